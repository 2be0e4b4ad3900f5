using System.Numerics;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// The interface fonts: the regular and bold faces the game ships with, rasterised once at a large size and drawn scaled down
/// through mipmaps (bilinear, nearest level), so small and large text both stay crisp. The window library's built-in font is the last resort.
/// </summary>
internal sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    /// <summary>Size the glyphs are rasterised at; text is drawn scaled from it.</summary>
    public const int RasterSize = 96;

    private Font regular;
    private Font bold;
    private readonly bool boldIsOwn;
    private byte[] scratch = new byte[256];

    // The premultiplied copy of the built-in font's texture, when that font is the one in use.
    private Texture2D ownTexture;

    private FontSet(Font regular, Font bold, bool boldIsOwn, string description)
    {
        this.regular = regular;
        this.bold = bold;
        this.boldIsOwn = boldIsOwn;
        Description = description;
    }

    /// <summary>Which fonts were loaded, for the log.</summary>
    public string Description { get; }

    /// <summary>Loads the fonts rasterised earlier (see <see cref="FontFiles.Prepare"/>); needs the window. Logs which fonts it uses.</summary>
    public static FontSet Load(ILog log, FontFiles files)
    {
        Font defaultFont = Raylib.GetFontDefault();
        Font? r = files.Regular?.Upload();
        Font? b = files.Bold?.Upload();
        string rDesc = files.Regular?.Description ?? "";
        string bDesc = files.Bold?.Description ?? "";
        FontSet set;
        if (r is null && b is null)
        {
            // Its texture is white where it is empty: a premultiplied copy, or its empty pixels would add light.
            Image image = Raylib.LoadImageFromTexture(defaultFont.Texture);
            Raylib.ImageAlphaPremultiply(&image);
            Font own = defaultFont;
            own.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            set = new FontSet(own, own, boldIsOwn: false, $"the window library's built-in font (the game's fonts are missing from {FontLocator.Folder})") { ownTexture = own.Texture };
        }
        else
        {
            Font regularFont = r ?? b!.Value;
            Font boldFont = b ?? regularFont;
            set = new FontSet(regularFont, boldFont, boldIsOwn: r is not null && b is not null,
                $"regular {(r is null ? "(the bold face)" : rDesc)}, bold {(b is null ? "(the regular face)" : bDesc)}");
        }

        log.Info("Fonts: " + set.Description);
        return set;
    }

    public Font Get(bool wantBold) => wantBold ? bold : regular;

    public float Measure(ReadOnlySpan<byte> utf8, bool wantBold, float size)
    {
        if (scratch.Length < utf8.Length + 1)
        {
            Array.Resize(ref scratch, Math.Max(utf8.Length + 1, scratch.Length * 2));
        }

        utf8.CopyTo(scratch);
        scratch[utf8.Length] = 0;
        fixed (byte* p = scratch)
        {
            return Raylib.MeasureTextEx(Get(wantBold), (sbyte*)p, size, 0f).X;
        }
    }

    /// <summary>Draws null-terminated UTF-8 with its top-left corner at <paramref name="topLeft"/>.</summary>
    public void Draw(bool wantBold, byte* text, Vector2 topLeft, float size, Raylib_cs.Color tint) =>
        Raylib.DrawTextEx(Get(wantBold), (sbyte*)text, topLeft, size, 0f, tint);

    public void Dispose()
    {
        Font defaultFont = Raylib.GetFontDefault();
        if (ownTexture.Id != 0)
        {
            // The built-in font's glyphs stay the window library's; only the copy of its texture is ours.
            Raylib.UnloadTexture(ownTexture);
            ownTexture = default;
        }
        else
        {
            if (regular.Texture.Id != defaultFont.Texture.Id)
            {
                Raylib.UnloadFont(regular);
            }

            if (boldIsOwn && bold.Texture.Id != defaultFont.Texture.Id)
            {
                Raylib.UnloadFont(bold);
            }
        }

        regular = defaultFont;
        bold = defaultFont;
    }

    /// <summary>Printable ASCII, Latin-1 letters and the few symbols the interface writes.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        // Bullet, ellipsis, arrows, times sign, the superscript "th" of tiny big-number magnitudes, the gear, and the
        // dashes of a level range and of a wait that cannot be told.
        list.AddRange([0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2715, 0x1D57, 0x02B0, 0x2699, 0x2013, 0x2014]);
        return [.. list];
    }
}
