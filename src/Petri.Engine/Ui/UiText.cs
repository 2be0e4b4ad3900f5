namespace Petri.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text on an element. Rich text: the tag <c>&lt;sprite=0&gt;</c> draws the currency icon inline. The text is kept as
/// given; the backend caches its layout until it changes.
/// </summary>
public sealed class UiText : SceneComponent
{
    private char[] buffer = new char[32];
    private int length;
    private string? text = "";

    /// <summary>The text. Reading it after <see cref="SetText"/> builds the string once per change.</summary>
    public string Text
    {
        get => text ??= new string(buffer, 0, length);
        set
        {
            value ??= "";
            if (!value.AsSpan().SequenceEqual(Chars))
            {
                SetText(value);
                text = value;
            }
        }
    }

    /// <summary>The text without building a string: what drawing reads.</summary>
    public ReadOnlySpan<char> Chars => buffer.AsSpan(0, length);

    /// <summary>
    /// Replaces the text from characters (for example formatted into a stack buffer). Nothing is allocated when the
    /// text is unchanged or fits the current buffer, so values that change every moment make no garbage.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }

        if (value.Length > buffer.Length)
        {
            buffer = new char[Math.Max(value.Length, buffer.Length * 2)];
        }

        value.CopyTo(buffer);
        length = value.Length;
        text = null;
        Version++;
    }

    /// <summary>Bumped whenever <see cref="Text"/> changes, so drawing can cache by version.</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}
