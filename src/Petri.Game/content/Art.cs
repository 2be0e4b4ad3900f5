using System.Numerics;
using Petri.Engine;

/// <summary>
/// The object templates of the play field. The pictures are procedural: each sprite is a name the drawing layer
/// turns into a texture once; these recipes say which picture, size, tint and behaviour each object has.
/// </summary>
public static class Art
{
    /// <summary>
    /// Colour variants of the virus bodies (the number after the look's dash). The pictures are painted in the same
    /// hues, so the tint brightens them; a tint across a picture of another hue darkened it (a blue tint over a red
    /// picture drew the sixth virus navy on the navy field).
    /// </summary>
    public static readonly Color[] VirusTints =
    [
        new(1.00f, 0.40f, 0.46f), new(0.78f, 0.52f, 1.00f), new(1.00f, 0.58f, 0.18f),
        new(0.22f, 0.95f, 0.68f), new(1.00f, 0.32f, 0.80f), new(0.30f, 0.72f, 1.00f),
    ];

    /// <summary>
    /// How large a virus is drawn in its picture: smaller than the square, so that its glow has faded out before the
    /// square's border (a glow cut off there showed as a box with hard edges around the ringed virus). The sprite is
    /// drawn larger by as much, so the body keeps its size on the field.
    /// </summary>
    public const float VirusPictureZoom = 0.75f;

    /// <summary>The tint the play field gives a virus of this look.</summary>
    public static Color TintOf(string look) => VirusTints[VariantOf(look) % VirusTints.Length];

    public static ObjectTemplate Virus(string look)
    {
        Color tint = TintOf(look);
        var material = new Material("virus/" + look, tint);
        return new ObjectTemplate("Virus_" + look, o =>
        {
            SpriteRenderer r = o.Add<SpriteRenderer>();
            r.Sprite = Sprite.Named("virus/" + look);
            r.Material = material;
            r.Color = tint;
            r.Size = 1.8f / VirusPictureZoom;
            r.SortOrder = 10;
            o.Add<Animator>();
        });
    }

    /// <summary>What the tap ray hits: a sphere around the virus, on the layer the slot gives it.</summary>
    public static readonly ObjectTemplate VirusHolder = new("VirusHolder", o => o.Add<SphereCollider>().Radius = 1.0f);

    public static readonly ObjectTemplate BaseHolder = new("BaseHolder", _ => { });

    public static ObjectTemplate Base(string look) => new("Base_" + look, o =>
    {
        SpriteRenderer r = o.Add<SpriteRenderer>();
        r.Sprite = Sprite.Named("base/" + look);
        r.Color = new Color(0.55f, 0.95f, 1f);
        r.Size = 1.9f;
        r.SortOrder = 10;
        BaseLogic b = o.Add<BaseLogic>();
        b.collectMask = Layers.GetMask(GameLayers.Bacteria);
        b.extends = new Vector3(6.5f, 2.6f, 6f);
        b.rescaleFactor = 1.35f;
        b.duration = 0.3f;
    });

    public static ObjectTemplate Bacterium(int index, string look, Color tint) => new("Bacteria_" + index, o =>
    {
        SpriteRenderer r = o.Add<SpriteRenderer>();
        r.Sprite = Sprite.Named("bacteria/" + look);
        r.Color = tint;
        r.Size = 0.55f;
        r.SortOrder = 20;
        o.Add<SphereCollider>().Radius = 0.28f;
        o.Add<BacteriaLogic>();
    });

    public static ObjectTemplate Drone(float ringRadius) => new("Drone", o =>
    {
        SpriteRenderer r = o.Add<SpriteRenderer>();
        r.Sprite = Sprite.Named("drone");
        r.Color = new Color(0.6f, 1f, 0.95f);
        r.Size = 0.6f;
        r.SortOrder = 30;
        DroneLogic d = o.Add<DroneLogic>();
        d.flyDuration = 0.6f;

        // The drone's local −y points at the virus once it has arrived: the beam runs that way.
        World w = o.World;
        SceneObject beam = w.CreateObject("Beam", o);
        LineRenderer line = beam.Add<LineRenderer>();
        line.StartColor = new Color(0.4f, 1f, 0.95f, 0.95f);
        line.EndColor = new Color(0.9f, 1f, 1f, 0.6f);
        line.Width = 0.06f;
        SceneObject start = w.CreateObject("Beam Start", o);
        start.LocalPosition = new Vector3(0f, -0.25f, 0f);
        SceneObject end = w.CreateObject("Beam End", o);
        end.LocalPosition = new Vector3(0f, -(ringRadius - 0.75f), 0f);
        d.lineRend = line;
        d.startTransform = start;
        d.endTransform = end;
    });

    public static readonly ObjectTemplate Marker = new("DronePosition", _ => { });

    public static ObjectTemplate Burst(string name, Color color, int count, float speed, float lifetime, float size) => new(name, o =>
    {
        ParticleBurst b = o.Add<ParticleBurst>();
        b.Color = color;
        b.Count = count;
        b.Speed = speed;
        b.Lifetime = lifetime;
        b.ParticleSize = size;
    });

    /// <summary>Tints of the bacteria kinds, cycled along the list.</summary>
    public static Color BacteriumTint(int index) => BacteriaTints[index % BacteriaTints.Length];

    private static readonly Color[] BacteriaTints =
    [
        new(0.45f, 1.00f, 0.55f), new(0.40f, 0.85f, 1.00f), new(1.00f, 0.85f, 0.35f), new(1.00f, 0.55f, 0.75f),
        new(0.70f, 0.60f, 1.00f), new(0.55f, 1.00f, 0.90f), new(1.00f, 0.65f, 0.40f), new(0.85f, 1.00f, 0.45f),
    ];

    private static int VariantOf(string look)
    {
        int dash = look.LastIndexOf('-');
        return dash >= 0 && int.TryParse(look.AsSpan(dash + 1), out int v) ? v : 0;
    }
}
