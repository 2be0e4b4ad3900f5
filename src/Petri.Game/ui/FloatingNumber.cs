using System.Numerics;

/// <summary>One floating number's state; its text lives in the owner's character buffer.</summary>
public struct FloatingNumber
{
    public bool Alive;
    public FloatingNumberKind Kind;

    /// <summary>True for a number at a screen point (pixels, origin bottom-left), false for one at a world point.</summary>
    public bool OnScreen;
    public Vector3 Anchor;
    public AlphabeticNotation Amount;

    /// <summary>Seconds since it appeared.</summary>
    public float Age;

    /// <summary>Age at the last merge: the text pops a little each time it grows.</summary>
    public float BumpAge;
    public int Length;

    /// <summary>Bumped whenever the text changes, so drawing can keep its own copy until then.</summary>
    public int Version;
}
