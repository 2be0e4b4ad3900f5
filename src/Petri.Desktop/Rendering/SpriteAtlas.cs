using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Paints each sprite name once, the first time it is drawn, into a shared atlas texture, so sprites of every kind
/// draw from one texture and batch together. A locked virus's grey picture is a second entry of the same name.
/// Needs the window.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    private const int PageSize = 2048;
    private const int Padding = 4;

    private readonly ILog log;
    private readonly List<Texture2D> pages = [];
    private readonly Dictionary<Sprite, AtlasEntry> normal = [];
    private readonly Dictionary<Sprite, AtlasEntry> disabled = [];
    private ShelfPacker packer = new(PageSize, Padding);
    private bool mipmapsStale;

    public SpriteAtlas(ILog log) => this.log = log;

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

    /// <summary>Rebuilds the mipmaps of pages that changed; once a frame, before drawing.</summary>
    public void BeginFrame()
    {
        if (!mipmapsStale)
        {
            return;
        }

        mipmapsStale = false;
        for (int i = 0; i < pages.Count; i++)
        {
            Texture2D t = pages[i];
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            pages[i] = t;
        }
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

    /// <summary>
    /// Paints the sprites (and the grey pictures of those that have one) on every core at once, then uploads them, so
    /// the first frames do not stall on painting.
    /// </summary>
    public void Preload(IReadOnlyList<Sprite> sprites)
    {
        var jobs = new List<(Sprite Sprite, bool Grey)>();
        foreach (Sprite s in sprites)
        {
            if (!normal.ContainsKey(s))
            {
                jobs.Add((s, false));
            }

            if (SpriteCatalog.HasDisabledLook(s.Name) && !disabled.ContainsKey(s))
            {
                jobs.Add((s, true));
            }
        }

        var painted = new (bool Known, int Size, byte[] Rgba)[jobs.Count];
        Parallel.For(0, jobs.Count, i => painted[i] = PaintPixels(jobs[i].Sprite, jobs[i].Grey));
        for (int i = 0; i < jobs.Count; i++)
        {
            (Sprite sprite, bool grey) = jobs[i];
            (grey ? disabled : normal)[sprite] = Upload(sprite, grey, painted[i]);
        }
    }

    private AtlasEntry Paint(Sprite sprite, bool grey) => Upload(sprite, grey, PaintPixels(sprite, grey));

    private static (bool Known, int Size, byte[] Rgba) PaintPixels(Sprite sprite, bool grey)
    {
        bool known = SpriteArt.TryPaint(sprite.Name, out PixelCanvas canvas);
        byte[] rgba = canvas.ToRgba8();
        if (grey)
        {
            SpriteArt.Disable(rgba);
        }

        return (known, canvas.Size, rgba);
    }

    private AtlasEntry Upload(Sprite sprite, bool grey, (bool Known, int Size, byte[] Rgba) art)
    {
        if (!art.Known && !grey)
        {
            log.Warning($"No art for the sprite \"{sprite.Name}\"; drawing a glowing disc in its place.");
        }

        int side = art.Size;
        if (pages.Count == 0 || !packer.TryPlace(side, out int x, out int y))
        {
            AddPage();
            packer.TryPlace(side, out x, out y);
        }

        Texture2D page = pages[^1];
        var rect = new Rectangle(x, y, side, side);
        Raylib.UpdateTextureRec(page, rect, art.Rgba);
        mipmapsStale = true;
        Painted++;
        return new AtlasEntry(page, rect, SpriteArt.LookOf(sprite.Name));
    }

    private void AddPage()
    {
        Image blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        Texture2D t = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        pages.Add(t);
        packer = new ShelfPacker(PageSize, Padding);
    }
}
