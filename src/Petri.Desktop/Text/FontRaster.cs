using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// One font face rasterised into its glyph atlas, with the atlas's mipmaps, in main memory. Rasterising needs no
/// window, so it runs while the window opens; <see cref="Upload"/> then hands the atlas to the graphics card.
/// </summary>
internal sealed unsafe class FontRaster
{
    private const int GlyphPadding = 4;

    private readonly GlyphInfo* glyphs;
    private readonly Rectangle* recs;
    private readonly int count;
    private readonly int size;
    private Image atlas;

    private FontRaster(GlyphInfo* glyphs, Rectangle* recs, int count, int size, Image atlas, string description)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.size = size;
        this.atlas = atlas;
        Description = description;
    }

    /// <summary>The file and how it was found, for the log.</summary>
    public string Description { get; }

    /// <summary>The face's glyphs at <paramref name="size"/> pixels, or null when the file is missing or unreadable.</summary>
    public static FontRaster? Make((string Path, string How)? found, int size, int[] codepoints)
    {
        if (found is not (string path, string how))
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        Image image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        int rows = RowsTaken(recs, codepoints.Length, image.Height);
        if (rows < image.Height)
        {
            Raylib.ImageCrop(&image, new Rectangle(0, 0, image.Width, rows));
        }

        // The glyphs' own images are in the atlas now; drawing reads only their metrics, so they go (a few MB a face).
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        // Premultiplied, like everything drawn (see Paint); before the mipmaps, which then average light.
        Raylib.ImageAlphaPremultiply(&image);
        Raylib.ImageMipmaps(&image);
        return new FontRaster(glyphs, recs, codepoints.Length, size, image, $"{Path.GetFileName(path)} ({how})");
    }

    /// <summary>
    /// The rows of the atlas to keep: MEMORY: the window library sizes the atlas in powers of two, and the glyphs took
    /// only the top half or so of its 2048×1024 (some 5 MB of the two faces with their mipmaps were empty). Kept to a
    /// multiple of 128 rows, so the first mipmap levels still halve exactly.
    /// </summary>
    internal static int RowsTaken(Rectangle* recs, int count, int height)
    {
        float bottom = 0f;
        for (int i = 0; i < count; i++)
        {
            bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        }

        return Math.Min(height, ((int)MathF.Ceiling(bottom) + GlyphPadding + 127) / 128 * 128);
    }

    /// <summary>The atlas in main memory, until <see cref="Upload"/> hands it over.</summary>
    internal Image Atlas => atlas;

    /// <summary>Each glyph's place in the atlas.</summary>
    internal ReadOnlySpan<Rectangle> Places => new(recs, count);

    /// <summary>The font, its atlas on the graphics card (needs the window); null when the upload failed.</summary>
    public Font? Upload()
    {
        Texture2D texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return null;
        }

        // Bilinear within the nearest mipmap level: text is drawn from a large raster at a fraction of its size.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
