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
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value ?? "";
                Version++;
            }
        }
    }

    /// <summary>Bumped whenever <see cref="Text"/> changes, so drawing can cache by version.</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 48f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}
