namespace Petri.Desktop;

/// <summary>Measures text for layout: the window's fonts in the game, a fixed-width stand-in in tests.</summary>
internal interface ITextMeasurer
{
    /// <summary>Width in pixels of UTF-8 text (no terminator) drawn at <paramref name="size"/> pixels.</summary>
    float Measure(ReadOnlySpan<byte> utf8, bool bold, float size);
}
