using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// Where the player stands in the roster: "Virus 3 of 26" over a roster bar on the right of the header card, the
/// banner, ring and flash of a cleared virus, and the arrow at the top of the field that points to the current virus
/// when it is out of view.
/// </summary>
public static class ProgressHud
{
    /// <summary>The counter's column on the header card (the level takes the left part of the card).</summary>
    private const float CounterX = 782f;

    /// <summary>The canvas order of the banner: over the HUD, under the tooltip, the settings and the reward windows.</summary>
    public const int BannerSortOrder = 15;

    /// <summary>The banner keeps left of the column of field controls at the right edge (the scroll bar, the arrow).</summary>
    public static readonly Vector2 BannerSize = new(900f, 110f);

    /// <summary>The banner's place over a virus in view: in the band between it and the top of the field.</summary>
    public static readonly Vector2 BannerHigh = new(470f, 1385f);

    /// <summary>Its place when the slot in view is a base: where a virus's health would stand.</summary>
    public static readonly Vector2 BannerLow = new(470f, 883f);

    /// <summary>The arrow: at the top right of the field, above the scroll controls and clear of a base's panel.</summary>
    public static readonly Vector2 PointerPosition = new(1005f, 1375f);

    public static readonly Vector2 PointerSize = new(130f, 190f);

    /// <summary>The counter and the roster bar, on the header card beside the level.</summary>
    public static void Counter(World world, SceneObject hudCanvas)
    {
        UiImage divider = UiFactory.Panel(world, hudCanvas, "Header Divider", new Vector2(500f, 1667f), new Vector2(4f, 96f), Palette.BarBack, blocksPointer: false);
        divider.CornerRadius = 2f;
        UiText text = UiFactory.Text(world, hudCanvas, "Virus Counter", new Vector2(CounterX, 1700f), new Vector2(520f, 72f), "", Hud.MinFontSize, Palette.TextDim, bold: true);
        UiImage back = UiFactory.Panel(world, hudCanvas, "Roster Bar", new Vector2(CounterX, 1630f), new Vector2(500f, 34f), Palette.BarBack, blocksPointer: false);
        back.CornerRadius = 17f;
        UiImage fill = UiFactory.Panel(world, back.Owner, "Roster Bar Fill", Vector2.Zero, new Vector2(500f, 34f), Palette.Accent, blocksPointer: false);
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0f;
        fill.CornerRadius = 17f;
        VirusCounter counter = text.Owner.Add<VirusCounter>();
        counter.text = text;
        counter.rosterFill = fill;
    }

    /// <summary>The banner on a canvas of its own, and the ring and flash in the world (not under a canvas: sprites).</summary>
    public static void Celebration(World world, SceneObject managers)
    {
        SceneObject canvasObject = world.CreateObject("Clear Banner", managers);
        Canvas canvas = canvasObject.Add<Canvas>();
        canvas.ReferenceWidth = Hud.Width;
        canvas.ReferenceHeight = Hud.Height;
        canvas.SortOrder = BannerSortOrder;

        // A gold rim around a dark plate; neither takes the pointer, so sweeps and clicks go through.
        UiImage rim = UiFactory.Panel(world, canvasObject, "Banner", BannerHigh, BannerSize, Palette.Gold, blocksPointer: false);
        rim.CornerRadius = BannerSize.Y * 0.5f;
        PanelAlpha alpha = rim.Owner.Add<PanelAlpha>();
        UiImage plate = UiFactory.Panel(world, rim.Owner, "Plate", Vector2.Zero, BannerSize - new Vector2(12f, 12f), Palette.WindowFace, blocksPointer: false);
        plate.CornerRadius = (BannerSize.Y - 12f) * 0.5f;
        UiText title = UiFactory.Text(world, plate.Owner, "Title", Vector2.Zero, new Vector2(860f, 80f), "", 64f, Palette.Gold, bold: true);
        rim.Owner.SetActive(false);

        SceneObject root = world.CreateObject("Clear Celebration", managers);
        ClearCelebration celebration = root.Add<ClearCelebration>();
        celebration.banner = rim.Owner;
        celebration.bannerAlpha = alpha;
        celebration.title = title;
        celebration.highPlace = BannerHigh;
        celebration.lowPlace = BannerLow;
        celebration.ring = WorldSprite(world, root, "Clear Ring", "ring", 2.2f, 15);
        celebration.flash = WorldSprite(world, root, "Clear Flash", "glow", 3f, 25);
    }

    /// <summary>The arrow to the current virus, on the field controls' canvas; it breathes a little to catch the eye.</summary>
    public static void Pointer(World world, SceneObject fieldCanvas)
    {
        SceneObject holder = UiFactory.Element(world, fieldCanvas, "Next Virus", PointerPosition, PointerSize);
        UIEasingRescaler pulse = holder.Add<UIEasingRescaler>();
        pulse.easingType = MathU.Ease.EaseInOutSine;
        pulse.rescaleOffset = 1.06f;
        pulse.rescaleSpeed = 1.4f;
        NextVirusPointer pointer = holder.Add<NextVirusPointer>();
        // Like the scroll controls below it: a glass plate, a lit arrow, the virus's number. The whole plate is the button.
        UiButton button = UiFactory.Button(world, holder, "Next Virus Button", Vector2.Zero, PointerSize, "", Palette.Glass, onClick: pointer.GoToCurrent);
        button.Owner.Get<UiImage>()!.CornerRadius = 60f;
        UiFactory.Panel(world, button.Owner, "Arrow", new Vector2(0f, 30f), new Vector2(110f, 110f), Palette.Accent, blocksPointer: false, sprite: "arrow-up");
        pointer.numberText = UiFactory.Text(world, button.Owner, "Number", new Vector2(0f, -58f), new Vector2(120f, 64f), "", Hud.MinFontSize, Palette.TextLight, bold: true);
        pointer.button = button.Owner;
        button.Owner.SetActive(false);
    }

    private static SpriteRenderer WorldSprite(World world, SceneObject parent, string name, string sprite, float size, int order)
    {
        SceneObject o = world.CreateObject(name, parent);
        SpriteRenderer r = o.Add<SpriteRenderer>();
        r.Sprite = Sprite.Named(sprite);
        r.Size = size;
        r.SortOrder = order;
        r.Color = new Color(1f, 1f, 1f, 0f);
        o.SetActive(false);
        return r;
    }
}
