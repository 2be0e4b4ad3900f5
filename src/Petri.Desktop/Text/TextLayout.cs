using System.Runtime.InteropServices;
using System.Text;

namespace Petri.Desktop;

/// <summary>
/// A laid-out interface text: lines of text runs and inline sprites, measured at the text's own font size, with
/// every run kept as null-terminated UTF-8 so drawing hands the window library a pointer and allocates nothing.
/// Rebuilt only when the text's version, size, weight or wrap width changes; rebuilding reuses its buffers.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Advance of an inline sprite, in font sizes.</summary>
    public const float IconAdvance = 1.0f;

    /// <summary>Distance between lines, in font sizes.</summary>
    public const float LineSpacing = 1.12f;

    private readonly List<RichToken> tokens = [];
    private readonly List<TextPiece> pieces = [];
    private readonly List<float> lineWidths = [];
    private byte[] utf8 = new byte[64];
    private byte[] scratch = new byte[64];
    private int used;
    private int runStart = -1;
    private int runEnd;
    private float runX;
    private int runLine;

    public int Version { get; private set; } = -1;

    public float FontSize { get; private set; }

    public bool Bold { get; private set; }

    public float WrapWidth { get; private set; }

    /// <summary>The runs; text runs point into <see cref="Utf8"/>.</summary>
    public ReadOnlySpan<TextPiece> Pieces => CollectionsMarshal.AsSpan(pieces);

    /// <summary>Null-terminated UTF-8 of every text run.</summary>
    public byte[] Utf8 => utf8;

    public int LineCount => lineWidths.Count;

    public float LineHeight => FontSize * LineSpacing;

    public float Height => LineCount == 0 ? 0f : FontSize + (LineCount - 1) * LineHeight;

    public float LineWidth(int line) => lineWidths[line];

    /// <summary>Whether this layout still shows the text as it is now.</summary>
    public bool Matches(int version, float fontSize, bool bold, float wrapWidth) =>
        version == Version && fontSize == FontSize && bold == Bold && wrapWidth == WrapWidth;

    /// <summary>Lays the text out; lines wrap at spaces when wider than <paramref name="wrapWidth"/> (0 never wraps).</summary>
    public void Build(ReadOnlySpan<char> text, int version, float fontSize, bool bold, float wrapWidth, ITextMeasurer measurer)
    {
        Version = version;
        FontSize = fontSize;
        Bold = bold;
        WrapWidth = wrapWidth;
        tokens.Clear();
        pieces.Clear();
        lineWidths.Clear();
        used = 0;
        runStart = -1;
        RichText.Tokenize(text, tokens);

        float space = MeasureChars(" ", 0, 1, measurer);
        float x = 0f;
        int line = 0;
        bool pendingSpace = false;
        foreach (RichToken t in tokens)
        {
            switch (t.Kind)
            {
                case RichTokenKind.Break:
                    FlushRun(text, measurer);
                    lineWidths.Add(x);
                    line++;
                    x = 0f;
                    pendingSpace = false;
                    break;
                case RichTokenKind.Space:
                    pendingSpace = x > 0f;
                    break;
                default:
                    bool word = t.Kind == RichTokenKind.Word;
                    float w = word ? MeasureChars(text, t.Start, t.Length, measurer) : fontSize * IconAdvance;
                    float lead = pendingSpace ? space : 0f;
                    if (wrapWidth > 0f && x > 0f && x + lead + w > wrapWidth)
                    {
                        FlushRun(text, measurer);
                        lineWidths.Add(x);
                        line++;
                        x = 0f;
                        lead = 0f;
                    }

                    if (word)
                    {
                        if (runStart < 0)
                        {
                            runStart = t.Start;
                            runX = x + lead;
                            runLine = line;
                        }

                        runEnd = t.Start + t.Length;
                    }
                    else
                    {
                        FlushRun(text, measurer);
                        pieces.Add(new TextPiece(line, x + lead, w, -1, t.Icon));
                    }

                    x += lead + w;
                    pendingSpace = false;
                    break;
            }
        }

        FlushRun(text, measurer);
        lineWidths.Add(x);
    }

    private void FlushRun(ReadOnlySpan<char> text, ITextMeasurer measurer)
    {
        if (runStart < 0)
        {
            return;
        }

        ReadOnlySpan<char> chars = text.Slice(runStart, runEnd - runStart);
        int n = Encoding.UTF8.GetByteCount(chars);
        Grow(ref utf8, used + n + 1);
        Encoding.UTF8.GetBytes(chars, utf8.AsSpan(used));
        utf8[used + n] = 0;
        float width = measurer.Measure(utf8.AsSpan(used, n), Bold, FontSize);
        pieces.Add(new TextPiece(runLine, runX, width, used, -1));
        used += n + 1;
        runStart = -1;
    }

    private float MeasureChars(ReadOnlySpan<char> text, int start, int length, ITextMeasurer measurer)
    {
        ReadOnlySpan<char> chars = text.Slice(start, length);
        int n = Encoding.UTF8.GetByteCount(chars);
        Grow(ref scratch, n + 1);
        Encoding.UTF8.GetBytes(chars, scratch);
        return measurer.Measure(scratch.AsSpan(0, n), Bold, FontSize);
    }

    private static void Grow(ref byte[] buffer, int size)
    {
        if (buffer.Length < size)
        {
            Array.Resize(ref buffer, Math.Max(size, buffer.Length * 2));
        }
    }
}
