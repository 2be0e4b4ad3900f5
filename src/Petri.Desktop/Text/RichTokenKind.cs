namespace Petri.Desktop;

internal enum RichTokenKind
{
    /// <summary>Characters without spaces.</summary>
    Word,

    /// <summary>One or more spaces.</summary>
    Space,

    /// <summary>An inline sprite, written &lt;sprite=N&gt;.</summary>
    Icon,

    /// <summary>A line break.</summary>
    Break,
}
