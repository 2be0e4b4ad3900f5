using System.Numerics;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Interface pictures (a panel with its shadow, gloss and edge; an icon at the size it is shown) painted once into a
/// page of their own and then drawn as one quad each. PERF: a panel is five layered shapes of up to 45 quads each, and
/// a software renderer pays for every layer's fill and every small triangle, frame after frame; a copy costs one
/// layer and two triangles. Pictures are kept at the size they are shown, so they are copied texel for texel.
/// </summary>
/// <remarks>
/// A picture is painted by the usual drawing calls into a scratch render texture, where the frame's premultiplied
/// blend (see <see cref="Paint"/>) leaves the layers' sum over transparency as it would lie over anything, then read
/// back and copied into the page. When the page is full it starts over empty: the pictures still in use are painted again as they are drawn.
/// The page also holds a white block, so plain shapes drawn among the pictures stay in their batch.
/// </remarks>
internal sealed unsafe class PictureCache : IDisposable
{
    /// <summary>
    /// The page's size in pixels; a picture larger than the page is not cached. MEMORY: 2048×1280, 10 MB of the driver's
    /// memory, where it was 2048×2048 (16 MB, all of it resident in a software renderer): packed by their skyline, the
    /// pictures of a session's first minute at 540×960 take 822 rows, where shelves took 1,365, so the smaller page
    /// holds as many pictures before it starts over as the larger one did.
    /// </summary>
    public const int PageWidth = 2048;

    /// <inheritdoc cref="PageWidth"/>
    public const int PageHeight = 1280;

    private const int Padding = 2;
    private const int WhiteSide = 8;

    private readonly Dictionary<PictureKey, PictureCell> cells = [];
    private readonly Dictionary<PictureKey, int> paintings = [];
    private SkylinePacker packer = NewPacker();
    private Texture2D page;
    private RenderTexture2D scratch;
    private byte[] pixels = [];
    private int paintWidth;
    private int paintHeight;

    /// <summary>The page's texture (after <see cref="Load"/>).</summary>
    public Texture2D Texture => page;

    /// <summary>A white block in the page, well inside it, for plain shapes.</summary>
    public static Rectangle White => new(Padding + WhiteSide / 4f, Padding + WhiteSide / 4f, WhiteSide / 2f, WhiteSide / 2f);

    /// <summary>Pictures painted so far (each start of the page over counts its pictures again).</summary>
    public int Painted { get; private set; }

    /// <summary>Times the page was full and started over.</summary>
    public int Restarts { get; private set; }

    /// <summary>Rows of the page taken by the pictures since it was last started over.</summary>
    public int UsedHeight => packer.UsedHeight;

    /// <summary>Makes the page; needs the window.</summary>
    public void Load()
    {
        if (page.Id != 0)
        {
            return;
        }

        Image blank = Raylib.GenImageColor(PageWidth, PageHeight, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref blank, Padding, Padding, WhiteSide, WhiteSide, new Raylib_cs.Color(255, 255, 255, 255));
        page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The picture painted with the key's detail (scale and offset), or with a detail of zero its latest painting at
    /// any detail, if it has been painted.
    /// </summary>
    public bool TryGet(in PictureKey key, out PictureCell cell) => cells.TryGetValue(key, out cell);

    /// <summary>
    /// Starts painting a picture of the given size: until <see cref="EndPaint"/>, the drawing calls paint into a
    /// scratch texture, in pixels from the picture's top-left corner at <paramref name="origin"/>. False (and nothing
    /// started) when the picture would not fit the page.
    /// </summary>
    public bool BeginPaint(int w, int h, out Vector2 origin)
    {
        origin = Vector2.Zero;
        if (w <= 0 || h <= 0 || w + 2 * Padding > PageWidth || h + 2 * Padding > PageHeight - WhiteSide - 2 * Padding)
        {
            return false;
        }

        // PERF: the scratch is only as large as the largest picture so far in each direction (a square power of two
        // held 8 MB with its depth buffer for a wide header, and every picture read all of it back).
        if (scratch.Id == 0 || scratch.Texture.Width < w || scratch.Texture.Height < h)
        {
            int sw = Math.Max(scratch.Id == 0 ? 0 : scratch.Texture.Width, RoundUp(w));
            int sh = Math.Max(scratch.Id == 0 ? 0 : scratch.Texture.Height, RoundUp(h));
            if (scratch.Id != 0)
            {
                Raylib.UnloadRenderTexture(scratch);
            }

            scratch = ColourTarget.Load(sw, sh);
        }

        // The texture's first rows (read back first) are the bottom of what is drawn: paint in the lower left corner.
        int s = scratch.Texture.Height;
        origin = new Vector2(0f, s - h);
        paintWidth = w;
        paintHeight = h;
        Raylib.BeginTextureMode(scratch);
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangle(0, s - h, w, h, new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>
    /// Ends the painting <see cref="BeginPaint"/> started and files the picture with what it was painted at; returns
    /// it with its place in the page.
    /// </summary>
    public PictureCell EndPaint(in PictureKey key, PictureCell painted)
    {
        int w = paintWidth;
        int h = paintHeight;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();

        // The texture's rows run bottom up, and the picture is in its lower left corner.
        int s = scratch.Texture.Width;
        if (pixels.Length < w * h * 4)
        {
            pixels = new byte[w * h * 4];
        }

        byte* all = (byte*)Rlgl.ReadTexturePixels(scratch.Texture.Id, s, scratch.Texture.Height, PixelFormat.UncompressedR8G8B8A8);
        for (int row = 0; row < h; row++)
        {
            new ReadOnlySpan<byte>(all + (long)row * s * 4, w * 4).CopyTo(pixels.AsSpan((h - 1 - row) * w * 4, w * 4));
        }

        Raylib.MemFree(all);
        if (!packer.TryPlace(w, h, out int x, out int y))
        {
            // Full (a string of window sizes, say): start over; what is still drawn is painted again as it comes.
            cells.Clear();
            paintings.Clear();
            packer = NewPacker();
            Restarts++;
            packer.TryPlace(w, h, out x, out y);
        }

        PictureCell cell = painted with { Source = new Rectangle(x, y, w, h) };
        fixed (byte* p = pixels)
        {
            Raylib.UpdateTextureRec(page, cell.Source, p);
        }
        cells[key with { Detail = painted.Detail }] = cell;
        cells[key with { Detail = 0 }] = cell;
        paintings[key with { Detail = 0 }] = Paintings(key) + 1;
        Painted++;
        return cell;
    }

    /// <summary>How many times the picture has been painted, at any scale or offset, since the page was last started over.</summary>
    public int Paintings(in PictureKey key) => paintings.GetValueOrDefault(key with { Detail = 0 });

    /// <summary>Forgets every picture (the window changed size, so none of them will be drawn again).</summary>
    public void Clear()
    {
        cells.Clear();
        paintings.Clear();
        packer = NewPacker();
    }

    public void Dispose()
    {
        if (scratch.Id != 0)
        {
            Raylib.UnloadRenderTexture(scratch);
            scratch = default;
        }

        if (page.Id != 0)
        {
            Raylib.UnloadTexture(page);
            page = default;
        }

        cells.Clear();
    }

    private static int RoundUp(int n) => (n + 127) / 128 * 128;

    private static SkylinePacker NewPacker()
    {
        // The pictures start below the white block.
        var p = new SkylinePacker(PageWidth, PageHeight, Padding);
        p.TryPlace(PageWidth - 2 * Padding, WhiteSide, out _, out _);
        return p;
    }
}

/// <summary>
/// What a cached interface picture looks like, whatever its scale: its kind, its size and corner radius at scale 1 in
/// eighths of a pixel (or a size class), its colour, its flags (a button, pressed) and the atlas picture it shows.
/// </summary>
internal readonly record struct PictureKey(int Kind, int Width, int Height, int Radius, uint Colour, int Flags, long Picture)
{
    /// <summary>
    /// The scale and the offset within a pixel it was painted at: zero for the picture's latest painting at any of
    /// them, to stand in while an element moves.
    /// </summary>
    public long Detail { get; init; }
}

/// <summary>
/// A cached picture: its rectangle in the page, the scale it was painted at, where the element's corner lies in it
/// (margin and offset within a pixel) and a number for all three of those, to tell an exact copy.
/// </summary>
internal readonly record struct PictureCell(Rectangle Source, float Scale, float Left, float Top, long Detail);
