using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// One <see cref="TextLayout"/> per interface text, rebuilt only when the text changes. Layouts of texts that no
/// longer exist are dropped now and then.
/// </summary>
internal sealed class TextLayoutCache
{
    private const int PruneEvery = 600;

    private readonly ITextMeasurer measurer;
    private readonly Dictionary<UiText, TextLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> gone = [];
    private int frames;

    public TextLayoutCache(ITextMeasurer measurer) => this.measurer = measurer;

    public int Count => layouts.Count;

    /// <summary>Layouts built since the start (a layout that is rebuilt every frame shows up here).</summary>
    public int Builds { get; private set; }

    /// <summary>The layout of the text as it is now; wraps at <paramref name="wrapWidth"/> (reference pixels, 0 for none).</summary>
    public TextLayout Get(UiText text, float wrapWidth)
    {
        if (!layouts.TryGetValue(text, out TextLayout? layout))
        {
            layout = new TextLayout();
            layouts[text] = layout;
        }

        if (!layout.Matches(text.Version, text.FontSize, text.Bold, wrapWidth))
        {
            // The characters, not Text: building a string per change would allocate on every new balance.
            layout.Build(text.Chars, text.Version, text.FontSize, text.Bold, wrapWidth, measurer);
            Builds++;
        }

        return layout;
    }

    /// <summary>Called once a frame: every so often forgets the layouts of destroyed texts.</summary>
    public void EndFrame()
    {
        if (++frames % PruneEvery != 0)
        {
            return;
        }

        foreach (UiText t in layouts.Keys)
        {
            if (!t.Exists)
            {
                gone.Add(t);
            }
        }

        foreach (UiText t in gone)
        {
            layouts.Remove(t);
        }

        gone.Clear();
    }
}
