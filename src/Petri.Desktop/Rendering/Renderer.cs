using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// Draws one frame of the world from its presentation data: the background, world sprites in sort order, trails,
/// lines and particle bursts through the main camera, then world-space canvases, then overlay canvases. It only
/// reads the scene; per-frame drawing allocates nothing once every sprite and text has been seen.
/// </summary>
internal sealed partial class Renderer : IDisposable
{
    private static readonly Sprite GlowSprite = Sprite.Named("glow");
    private static readonly Sprite CoinSprite = Sprite.Named("coin");
    private static readonly Sprite VignetteSprite = Sprite.Named(SpriteArt.VignetteName);

    private readonly World world;
    private readonly SpriteAtlas atlas;
    private readonly FontSet fonts;
    private readonly TextLayoutCache texts;
    private readonly PictureCache pictures = new();
    private readonly List<TrailRenderer> trails = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<ParticleBurst> bursts = [];
    private SpriteItem[] sprites = new SpriteItem[256];
    private long[] sortKeys = new long[256];
    private int spriteCount;
    private int width;
    private int height;
    private Camera? camera;
    private float pixelsPerUnit;

    public Renderer(World world, ILog log, FontSet fonts, SpriteAtlas? atlas = null)
    {
        this.world = world;
        this.fonts = fonts;
        this.atlas = atlas ?? new SpriteAtlas(log);
        texts = new TextLayoutCache(fonts);
    }

    public SpriteAtlas Atlas => atlas;

    public PictureCache Pictures => pictures;

    /// <summary>Whether panels and interface icons are copied from the picture cache (else drawn as shapes every frame).</summary>
    public bool CachePictures { get; set; } = true;

    public TextLayoutCache Texts => texts;

    /// <summary>World sprites drawn in the last frame.</summary>
    public int SpritesDrawn => spriteCount;

    /// <summary>Draws the frame; call between the window's begin and end of drawing.</summary>
    public void Draw()
    {
        if (world.Screen.Width != width || world.Screen.Height != height)
        {
            // Pictures are kept at the size they are shown; at a new window size none is shown again.
            pictures.Clear();
        }

        width = world.Screen.Width;
        height = world.Screen.Height;
        atlas.BeginFrame();
        counter.BeginFrame();
        paintsThisFrame = 0;

        // PERF: one blend for the whole frame (see Paint): glows and plain pictures share batches.
        Blend(Raylib_cs.BlendMode.AlphaPremultiply);
        UsePicturesForShapes();
        camera = world.MainCamera is { IsActiveAndEnabled: true } cam ? cam : null;
        pixelsPerUnit = camera is null ? 1f : height / (2f * MathF.Max(camera.OrthographicSize, 0.001f));

        DrawBackground();
        if (camera is not null)
        {
            CollectCovers();
            Collect();
            DrawSprites();
            DrawTrailsAndBeams();
            DrawBursts();
            DrawCanvases(worldSpace: true);
            DrawFloatingNumbers(onScreen: false);
        }
        else
        {
            spriteCount = 0;
        }

        DrawCanvases(worldSpace: false);
        DrawFloatingNumbers(onScreen: true);
        DrawSaveNotice();
        texts.EndFrame();
        counter.EndFrame();
    }

    public void Dispose()
    {
        if (backdrop.Id != 0)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(backdrop);
            backdrop = default;
        }

        // The shapes' white lives in the picture cache, which goes now.
        Raylib_cs.Raylib.SetShapesTexture(default, default);
        shapesTexture = 0;
        pictures.Dispose();
        atlas.Dispose();
    }
}
