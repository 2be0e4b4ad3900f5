using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// The sprites in shared atlas textures, so sprites of every kind draw from one texture and batch together. The
/// pictures the content names are prepared up front (see <see cref="Prepare"/>); a name seen only later is painted
/// the first time it is drawn, onto a page of its own. A locked virus's grey picture is a second entry of the same
/// name. Needs the window.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    private const int PageSize = AtlasPixels.PageSize;
    private const int Padding = AtlasPixels.Padding;

    private readonly List<Texture2D> pages = [];
    private readonly Dictionary<Sprite, AtlasEntry> normal = [];
    private readonly Dictionary<Sprite, AtlasEntry> disabled = [];
    private ShelfPacker packer = new(PageSize, Padding);
    private bool mipmapsStale;
    private int latePage = -1;

    public SpriteAtlas(ILog log) => Log = log;

    /// <summary>Where it reports a sprite it has no art for (the session's log once that is open).</summary>
    public ILog Log { get; set; }

    /// <summary>Sprites painted so far.</summary>
    public int Painted { get; private set; }

    /// <summary>The atlas entry of the sprite, painting it now if this is its first use.</summary>
    public AtlasEntry Get(Sprite sprite, bool grey = false)
    {
        Dictionary<Sprite, AtlasEntry> map = grey ? disabled : normal;
        if (map.TryGetValue(sprite, out AtlasEntry e))
        {
            return e;
        }

        e = Paint(sprite, grey);
        map[sprite] = e;
        return e;
    }

    /// <summary>Rebuilds the mipmaps of the page that late pictures went to; once a frame, before drawing.</summary>
    public void BeginFrame()
    {
        if (!mipmapsStale)
        {
            return;
        }

        mipmapsStale = false;
        Texture2D t = pages[latePage];
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        pages[latePage] = t;
    }

    public void Dispose()
    {
        foreach (Texture2D t in pages)
        {
            Raylib.UnloadTexture(t);
        }

        pages.Clear();
        normal.Clear();
        disabled.Clear();
    }

    /// <summary>The pictures a set of sprites needs: each sprite, and the grey picture of those that have one.</summary>
    public static List<(Sprite Sprite, bool Grey)> Jobs(IReadOnlyList<Sprite> sprites)
    {
        var jobs = new List<(Sprite Sprite, bool Grey)>();
        foreach (Sprite s in sprites)
        {
            jobs.Add((s, false));
            if (SpriteCatalog.HasDisabledLook(s.Name))
            {
                jobs.Add((s, true));
            }
        }

        return jobs;
    }

    /// <summary>
    /// The pixels of the sprites' atlas: from the disk cache when it holds this build's atlas, else painted on every
    /// core (and then cached). Needs no window, so it can run while the window opens.
    /// </summary>
    public static AtlasPixels Prepare(IReadOnlyList<Sprite> sprites, string? cacheFolder, ILog log)
    {
        List<(Sprite Sprite, bool Grey)> jobs = Jobs(sprites);
        if (cacheFolder is not null)
        {
            AtlasPixels? cached = AtlasCache.TryRead(cacheFolder, jobs, out string? problem);
            if (cached is not null)
            {
                return cached;
            }

            if (problem is not null)
            {
                log.Warning($"The cached sprites in {cacheFolder} are ignored ({problem}); painting them again.");
            }
        }

        AtlasPixels painted = AtlasPixels.Paint(jobs);
        if (cacheFolder is not null && !AtlasCache.TryWrite(cacheFolder, painted, out string? writeProblem))
        {
            log.Warning($"The painted sprites could not be cached in {cacheFolder} ({writeProblem}); the next start paints them again.");
        }

        return painted;
    }

    /// <summary>Hands prepared pixels to the graphics card (mipmaps included) and files every sprite in them.</summary>
    public unsafe void Install(IReadOnlyList<Sprite> sprites, AtlasPixels atlas)
    {
        List<(Sprite Sprite, bool Grey)> jobs = Jobs(sprites);
        var textures = new Texture2D[atlas.Pages.Length];
        fixed (byte* data = atlas.Buffer)
        {
            for (int p = 0; p < textures.Length; p++)
            {
                AtlasPage page = atlas.Pages[p];
                uint id = Rlgl.LoadTexture(data + page.Offset, page.Width, page.Height, PixelFormat.UncompressedR8G8B8A8, page.Levels);
                textures[p] = new Texture2D { Id = id, Width = page.Width, Height = page.Height, Mipmaps = page.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };

                // Bilinear within the nearest mipmap level: sharp enough at every size, and half the texel reads of
                // blending two levels, which software renderers feel.
                Raylib.SetTextureFilter(textures[p], TextureFilter.Bilinear);
                pages.Add(textures[p]);
            }
        }

        for (int i = 0; i < jobs.Count; i++)
        {
            (Sprite sprite, bool grey) = jobs[i];
            AtlasSlot slot = atlas.Slots[i];
            if (!slot.Known && !grey)
            {
                Log.Warning($"No art for the sprite \"{sprite.Name}\"; drawing a glowing disc in its place.");
            }

            AtlasPage page = atlas.Pages[slot.Page];
            Rectangle content = ContentOf(atlas.Buffer.AsSpan(page.Offset), page.Width, slot.X, slot.Y, slot.Side);
            (grey ? disabled : normal)[sprite] = new AtlasEntry(textures[slot.Page], new Rectangle(slot.X, slot.Y, slot.Side, slot.Side), SpriteArt.LookOf(sprite.Name), content);
            Painted++;
        }
    }

    /// <summary>Prepares and installs the sprites' atlas in one go (see <see cref="Prepare"/>).</summary>
    public void Preload(IReadOnlyList<Sprite> sprites, string? cacheFolder) => Install(sprites, Prepare(sprites, cacheFolder, Log));

    private AtlasEntry Paint(Sprite sprite, bool grey) => Upload(sprite, grey, PaintPixels(sprite, grey));

    private static (bool Known, int Size, byte[] Rgba) PaintPixels(Sprite sprite, bool grey) => AtlasPixels.Picture(sprite, grey);

    private AtlasEntry Upload(Sprite sprite, bool grey, (bool Known, int Size, byte[] Rgba) art)
    {
        if (!art.Known && !grey)
        {
            Log.Warning($"No art for the sprite \"{sprite.Name}\"; drawing a glowing disc in its place.");
        }

        int side = art.Size;
        if (latePage < 0 || !packer.TryPlace(side, out int x, out int y))
        {
            AddPage();
            packer.TryPlace(side, out x, out y);
        }

        Texture2D page = pages[latePage];
        var rect = new Rectangle(x, y, side, side);
        Raylib.UpdateTextureRec(page, rect, art.Rgba);
        mipmapsStale = true;
        Painted++;
        Rectangle content = ContentOf(art.Rgba, side, 0, 0, side);
        content.X += x;
        content.Y += y;
        return new AtlasEntry(page, rect, SpriteArt.LookOf(sprite.Name), content);
    }

    /// <summary>
    /// The part of a square picture whose pixels are not fully transparent, widened by the atlas's padding so the
    /// filtered edge stays whole, within the picture.
    /// </summary>
    internal static Rectangle ContentOf(ReadOnlySpan<byte> rgba, int stride, int x, int y, int side)
    {
        int x0 = side;
        int y0 = side;
        int x1 = -1;
        int y1 = -1;
        for (int row = 0; row < side; row++)
        {
            ReadOnlySpan<byte> line = rgba.Slice(((y + row) * stride + x) * 4, side * 4);
            for (int col = 0; col < side; col++)
            {
                if (line[col * 4 + 3] != 0)
                {
                    x0 = Math.Min(x0, col);
                    x1 = Math.Max(x1, col);
                    y0 = Math.Min(y0, row);
                    y1 = row;
                }
            }
        }

        if (x1 < 0)
        {
            return new Rectangle(x, y, side, side);
        }

        x0 = Math.Max(0, x0 - Padding);
        y0 = Math.Max(0, y0 - Padding);
        x1 = Math.Min(side, x1 + 1 + Padding);
        y1 = Math.Min(side, y1 + 1 + Padding);
        return new Rectangle(x + x0, y + y0, x1 - x0, y1 - y0);
    }

    private void AddPage()
    {
        Image blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        Texture2D t = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        latePage = pages.Count;
        pages.Add(t);
        packer = new ShelfPacker(PageSize, Padding);
    }
}
