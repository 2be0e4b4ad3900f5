using Petri.Desktop;

namespace Petri.Tests.Desktop;

/// <summary>Every UTF-8 byte is half the font size wide (bold a little wider), so layouts can be worked out by hand.</summary>
internal sealed class FixedWidthMeasurer : ITextMeasurer
{
    public int Calls { get; private set; }

    public float Measure(ReadOnlySpan<byte> utf8, bool bold, float size)
    {
        Calls++;
        return utf8.Length * size * (bold ? 0.6f : 0.5f);
    }
}
