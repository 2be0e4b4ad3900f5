using System.Text;
using Petri.Desktop;
using Raylib_cs;

namespace Petri.Tests.Desktop;

/// <summary>
/// Measures text with the fonts the game draws with (the faces <see cref="FontLocator"/> finds), read with the window
/// library's own font loader at the size the game rasterises them, so widths equal the game's to the pixel. Needs no
/// window: it reads glyph metrics only. Also tells how tall a capital stands per pixel of font size.
/// </summary>
internal sealed unsafe class SystemFontMeasurer : ITextMeasurer
{
    private readonly Face regular;
    private readonly Face bold;

    private SystemFontMeasurer(Face regular, Face bold, string description)
    {
        this.regular = regular;
        this.bold = bold;
        Description = description;
    }

    public string Description { get; }

    /// <summary>The height of a capital H over the font size, the smaller of the two faces.</summary>
    public float CapHeightRatio => MathF.Min(regular.CapHeightRatio, bold.CapHeightRatio);

    /// <summary>The game's fonts (its own files beside the build), or null when they are missing (the game then uses the library's own).</summary>
    public static SystemFontMeasurer? Load()
    {
        (string Path, string How)? r = FontLocator.Find(bold: false);
        (string Path, string How)? b = FontLocator.Find(bold: true);
        if (r is null && b is null)
        {
            return null;
        }

        Face regular = Face.Read((r ?? b)!.Value.Path);
        Face bold = b is null ? regular : Face.Read(b.Value.Path);
        return new SystemFontMeasurer(regular, bold, $"{Path.GetFileName((r ?? b)!.Value.Path)}, {Path.GetFileName((b ?? r)!.Value.Path)}");
    }

    public float Measure(ReadOnlySpan<byte> utf8, bool wantBold, float size)
    {
        Face face = wantBold ? bold : regular;
        float width = 0f;
        foreach (Rune rune in Encoding.UTF8.GetString(utf8).EnumerateRunes())
        {
            width += face.Advance(rune.Value);
        }

        return width * size / FontSet.RasterSize;
    }

    private sealed class Face
    {
        private readonly Dictionary<int, float> advances = [];
        private float fallback;

        public float CapHeightRatio { get; private set; }

        public static Face Read(string path)
        {
            var face = new Face();
            byte[] file = File.ReadAllBytes(path);
            int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).ToArray();
            fixed (byte* data = file)
            fixed (int* cp = codepoints)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, FontSet.RasterSize, cp, codepoints.Length, FontType.Default);
                if (glyphs is null)
                {
                    throw new InvalidOperationException("The font " + path + " could not be read.");
                }

                for (int i = 0; i < codepoints.Length; i++)
                {
                    GlyphInfo g = glyphs[i];
                    // As the library measures: the advance, or the glyph's width and offset when it has none.
                    face.advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                    if (g.Value == 'H')
                    {
                        face.CapHeightRatio = g.Image.Height / (float)FontSet.RasterSize;
                    }
                }

                face.fallback = face.advances.GetValueOrDefault('?');
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }

            return face;
        }

        public float Advance(int codepoint) => advances.TryGetValue(codepoint, out float a) ? a : fallback;
    }
}
