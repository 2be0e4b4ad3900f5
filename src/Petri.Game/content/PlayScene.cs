using System.Numerics;
using Petri.Engine;

/// <summary>
/// The play field: the camera over the column of virus slots (3.5 units apart, bottom first), the stems between
/// them that turn green as the column is cleared, the bacteria generator and the slot scroll controls.
/// </summary>
public static class PlayScene
{
    public const int BuildIndex = 1;

    /// <summary>Vertical distance between two virus slots.</summary>
    public const float SlotSpacing = 3.5f;

    /// <summary>Where the camera stands for slot 0: a little below it, so the virus sits above the purchase panels.</summary>
    public static readonly Vector3 CameraStart = new(0f, -0.9f, -10f);

    /// <summary>World units per reference pixel of the panels that sit in the field.</summary>
    public const float PanelScale = 0.0042f;

    /// <summary>
    /// The smallest font of a field panel's text, in its reference pixels: its capitals stand at least 12 pixels tall
    /// in the smallest window (360 × 640, 64 pixels per world unit).
    /// </summary>
    public const float MinPanelFontSize = 74f;

    private static readonly Vector2 HealthPlateSize = new(420f, 116f);

    private static readonly Vector2 BasePanelSize = new(935f, 200f);

    public static void Build(World world, GameContent content)
    {
        GameLayers.Define();
        SceneObject cameraObject = world.CreateObject("Main Camera");
        cameraObject.Position = CameraStart;
        Camera cam = cameraObject.Add<Camera>();
        cam.OrthographicSize = 5f;
        cam.FarClip = 100f;
        cameraObject.Add<ViewFit>().halfHeight = 5f;
        CameraCollector collector = cameraObject.Add<CameraCollector>();
        collector.hitLayer = Layers.GetMask(GameLayers.Virus);
        collector.collectLayer = Layers.GetMask(GameLayers.Bacteria);
        collector.collectionRadius = 0.45f;
        collector.trailMat = new Material("trail", new Color(1f, 0.2f, 0.2f, 1f));

        int slots = content.Viruses.Count;
        SceneObject column = world.CreateObject("Column");
        VirusBaseManager manager = column.Add<VirusBaseManager>();
        manager.virusBaseContainers = new VirusBaseContainer[slots];
        for (int i = 0; i < slots; i++)
        {
            manager.virusBaseContainers[i] = Slot(world, column, i);
        }

        manager.bars = new SceneObject[Math.Max(0, slots - 1)];
        for (int j = 0; j < manager.bars.Length; j++)
        {
            SceneObject bar = world.CreateObject("Stem " + j, column);
            // A short link in the gap between two slots' circles.
            bar.LocalPosition = new Vector3(0f, SlotSpacing * j + SlotSpacing * 0.5f, 1f);
            bar.LocalRotation = Rotation.AngleAxis(90f, Vector3.UnitZ);
            SpriteRenderer r = bar.Add<SpriteRenderer>();
            r.Sprite = Sprite.Named("bar");
            r.Size = 0.55f;
            r.SortOrder = -5;
            manager.bars[j] = bar;
        }

        world.CreateObject("Bacteria Generator").Add<LevelGeneratorManager>();
        ScrollControls(world);
    }

    private static VirusBaseContainer Slot(World world, SceneObject column, int index)
    {
        SceneObject slot = world.CreateObject("Slot " + index, column);
        slot.LocalPosition = new Vector3(0f, SlotSpacing * index, 0f);
        VirusBaseContainer container = slot.Add<VirusBaseContainer>();

        SceneObject circles = world.CreateObject("Circles", slot);
        circles.LocalPosition = new Vector3(0f, 0f, 2f);
        SpriteRenderer c = circles.Add<SpriteRenderer>();
        c.Sprite = Sprite.Named("slot-circle");
        c.Color = new Color(0.25f, 0.55f, 0.9f, 0.55f);
        c.Size = 3.1f;
        c.SortOrder = -2;
        container.circleBackgrounds = circles;
        ObjectRotator drift = circles.Add<ObjectRotator>();
        drift.speed = 8f;
        drift.dir = Vector3.UnitZ;
        drift.flip = index % 2 == 1;

        SceneObject ring = world.CreateObject("Ring", slot);
        ring.LocalPosition = new Vector3(0f, 0f, 1.5f);
        SpriteRenderer ringSprite = ring.Add<SpriteRenderer>();
        ringSprite.Sprite = Sprite.Named("ring");
        ringSprite.Color = new Color(0.45f, 0.85f, 1f, 0f);
        ringSprite.Size = 2.2f;
        ringSprite.SortOrder = -1;
        EasingRescaleFader fader = ring.Add<EasingRescaleFader>();
        fader.targetSprite = ringSprite;
        fader.duration = 1.8f;
        fader.rescaleFactor = 1.55f;
        fader.easing = Utilities.MathU.Ease.EaseOutQuad;

        container.virusContainerRoot = world.CreateObject("Virus Root", slot);
        container.virusContainer = Art.VirusHolder;
        container.baseContainerRoot = world.CreateObject("Base Root", slot);
        container.baseContainer = Art.BaseHolder;

        // The health text under the virus, on a plate: the drones on their ring, their beams and the bacteria pass
        // behind it rather than across the number.
        SceneObject healthCanvas = WorldCanvas(world, container.virusContainerRoot, "Health", new Vector3(0f, -1.35f, -0.5f));
        VirusUI virusUI = healthCanvas.Add<VirusUI>();
        UiImage plate = UiFactory.Panel(world, healthCanvas, "Health Plate", Vector2.Zero, HealthPlateSize, Palette.Plate, blocksPointer: false);
        plate.CornerRadius = HealthPlateSize.Y * 0.5f;
        virusUI.costText = UiFactory.Text(world, healthCanvas, "Health Text", Vector2.Zero, HealthPlateSize - new Vector2(30f, 10f), "", 84f, Palette.TextLight, bold: true);
        TextPlate shown = healthCanvas.Add<TextPlate>();
        shown.plate = plate;
        shown.text = virusUI.costText;
        VirusHealthBar.Build(world, healthCanvas, virusUI);
        container.virusUI = virusUI;

        container.baseUI = BasePanel(world, container.baseContainerRoot);
        return container;
    }

    private static SceneObject WorldCanvas(World world, SceneObject parent, string name, Vector3 localPosition)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.LocalPosition = localPosition;
        o.LocalScale = new Vector3(PanelScale, PanelScale, 1f);
        Canvas canvas = o.Add<Canvas>();
        canvas.WorldSpace = true;
        return o;
    }

    /// <summary>The base panel above the base: its state label and level on the left, the level-up button on the right.</summary>
    private static BaseUI BasePanel(World world, SceneObject baseRoot)
    {
        // Above the base, in the gap below the next slot's health plate: below it, the purchase panels would cover it.
        SceneObject canvas = WorldCanvas(world, baseRoot, "Base Panel", new Vector3(0f, 1.42f, -0.5f));
        BaseUI ui = canvas.Add<BaseUI>();
        Vector2 size = BasePanelSize;

        // The state colour tints the rim and the label; the glass inside stays dark so the label reads on it.
        UiImage rim = UiFactory.Panel(world, canvas, "Background", Vector2.Zero, size, Palette.Glass, blocksPointer: true);
        rim.CornerRadius = 48f;
        ui.backgroundImage = rim;
        UiFactory.Panel(world, canvas, "Glass", Vector2.Zero, size - new Vector2(24f, 24f), new Color(0.04f, 0.06f, 0.11f, 0.97f), blocksPointer: false).CornerRadius = 38f;

        // The label counts up its dots, so it is left-aligned: the word stays put while the dots come and go.
        float left = -size.X * 0.5f + 26f;
        const float LabelWidth = 515f;
        ui.collectingText = UiFactory.Text(world, canvas, "Collecting", new Vector2(left + LabelWidth * 0.5f, 42f), new Vector2(LabelWidth, 86f), "COLLECTING", MinPanelFontSize, Palette.TextLight, TextAlign.Left, bold: true);
        TextAnimator dots = ui.collectingText.Owner.Add<TextAnimator>();
        dots.animatedText = ui.collectingText;
        dots.animationDuration = 2f;
        ui.levelText = UiFactory.Text(world, canvas, "Level", new Vector2(left + LabelWidth * 0.5f, -44f), new Vector2(LabelWidth, 86f), "lv. 1", MinPanelFontSize, Palette.TextLight, TextAlign.Left, bold: true);

        var buttonSize = new Vector2(360f, 150f);
        UiButton button = UiFactory.Button(world, canvas, "Level Up", new Vector2(size.X * 0.5f - 22f - buttonSize.X * 0.5f, 0f), buttonSize, "", Palette.Claim, onClick: null);
        button.Click += ui.UpgradeBase;
        button.Owner.Get<UiImage>()!.Color = Color.White; // the state sprite carries the colour
        ui.levelUpButton = button;
        ui.costText = UiFactory.Text(world, button.Owner, "Price", Vector2.Zero, buttonSize - new Vector2(20f, 40f), "", MinPanelFontSize, Palette.TextLight, bold: true);
        ui.validSprites = [Sprite.Named("button-green"), Sprite.Named("button-grey")];
        ui.rescaleFactor = 1.15f;
        ui.duration = 0.3f;
        ui.easing = Utilities.MathU.Ease.EaseInOutSine;
        return ui;
    }

    /// <summary>The slot number and the up/down controls at the right edge, shown once the first virus is cleared.</summary>
    private static void ScrollControls(World world)
    {
        SceneObject canvasObject = world.CreateObject("Field Controls");
        Canvas canvas = canvasObject.Add<Canvas>();
        canvas.SortOrder = 5;
        InGameUiManager ui = canvasObject.Add<InGameUiManager>();
        SceneObject bar = UiFactory.Element(world, canvasObject, "Scroll Bar", new Vector2(1005f, 960f), new Vector2(130f, 420f));
        UiFactory.Panel(world, bar, "Back", Vector2.Zero, new Vector2(130f, 420f), Palette.Glass).CornerRadius = 60f;
        UiButton up = UiFactory.Button(world, bar, "Up", new Vector2(0f, 140f), new Vector2(110f, 110f), "", Palette.AccentDeep, onClick: () =>
        {
            CameraCollector.Active.SetCameraTarget(true);
            ui.SendHaptic();
        });
        up.Owner.Get<UiImage>()!.Sprite = Sprite.Named("arrow-up");
        UiButton down = UiFactory.Button(world, bar, "Down", new Vector2(0f, -140f), new Vector2(110f, 110f), "", Palette.AccentDeep, onClick: () =>
        {
            CameraCollector.Active.SetCameraTarget(false);
            ui.SendHaptic();
        });
        down.Owner.Get<UiImage>()!.Sprite = Sprite.Named("arrow-down");
        ui.virusIndexText = UiFactory.Text(world, bar, "Slot Number", Vector2.Zero, new Vector2(120f, 90f), "1", 60f, Palette.TextLight, bold: true);
        ui.scrollBarRoot = bar;
        ProgressHud.Pointer(world, canvasObject);
    }
}
