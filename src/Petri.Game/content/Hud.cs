using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// The heads-up display, laid out like a phone game on a 1080 × 1920 reference: balance at the top with the currency
/// icon, level and bar beneath, the stat upgrade panels along the bottom edge, the first-run hints, and the reward
/// windows on a canvas of their own above everything.
/// Every text a player reads is at least <see cref="MinFontSize"/> reference pixels, so that its capitals stand at
/// least 12 pixels tall in the smallest window (360 × 640, a third of the reference).
/// </summary>
public static class Hud
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>The smallest font of a text a player must read, in reference pixels.</summary>
    public const float MinFontSize = 60f;

    /// <summary>The bottom edge of the header, a little under the level-up control at the height of its pulse: the play field's upper bound.</summary>
    public const float HeaderBottom = 1476f;

    /// <summary>The canvas order of the reward windows: above every other canvas.</summary>
    public const int WindowsSortOrder = 100;

    public static UIManager Build(World world, SceneObject parent, GameContent content)
    {
        SceneObject canvasObject = world.CreateObject("HUD", parent);
        Canvas canvas = canvasObject.Add<Canvas>();
        canvas.ReferenceWidth = Width;
        canvas.ReferenceHeight = Height;
        canvas.SortOrder = 10;
        UIManager ui = canvasObject.Add<UIManager>();

        // The play field between the header and the shop: panels that sit in the field are drawn only inside it.
        float fieldBottom = UpgradePanels.Top;
        SceneObject field = UiFactory.Element(world, canvasObject, "Field", new Vector2(Width * 0.5f, (fieldBottom + HeaderBottom) * 0.5f),
            new Vector2(100000f, HeaderBottom - fieldBottom));
        field.Add<WorldViewport>();

        // Balance: the coin display that bacteria fly to and shots fly from.
        UiImage balancePanel = UiFactory.Panel(world, canvasObject, "Balance", new Vector2(565f, 1810f), new Vector2(500f, 110f), Palette.Card);
        ui.coinBalanceRoot = balancePanel.Owner;
        ui.totalBalanceText = UiFactory.Text(world, balancePanel.Owner, "Balance Text", Vector2.Zero, new Vector2(480f, 100f), "<sprite=0> 0", 72f, Palette.TextLight, bold: true);

        // Level and its bar on the left of a card across the header, the virus counter on its right (ProgressHud):
        // the locked virus above and passing bacteria stay behind it.
        UiImage header = UiFactory.Panel(world, canvasObject, "Level Card", new Vector2(540f, 1666f), new Vector2(1040f, 144f), Palette.Card);
        header.CornerRadius = 34f;
        ui.playerLevel = UiFactory.Text(world, canvasObject, "Level Text", new Vector2(250f, 1700f), new Vector2(420f, 72f), "Level 1", MinFontSize, Palette.TextDim, bold: true);
        UiImage barBack = UiFactory.Panel(world, canvasObject, "Level Bar", new Vector2(250f, 1630f), new Vector2(400f, 34f), Palette.BarBack, blocksPointer: false);
        barBack.CornerRadius = 17f;
        UiImage barFill = UiFactory.Panel(world, barBack.Owner, "Level Bar Fill", Vector2.Zero, new Vector2(400f, 34f), Palette.BarFill, blocksPointer: false);
        barFill.Fill = ImageFill.Horizontal;
        barFill.FillAmount = 0f;
        barFill.CornerRadius = 17f;
        ui.playerBarFill = barFill;
        ProgressHud.Counter(world, canvasObject);
        // The pulse sits on a holder that stays active: a rescaler stops for good the first time its object is hidden,
        // and the control itself is hidden after every level-up.
        SceneObject levelUpPulse = UiFactory.Element(world, canvasObject, "Level Up Pulse", new Vector2(540f, 1534f), new Vector2(380f, 86f));
        UIEasingRescaler pulse = levelUpPulse.Add<UIEasingRescaler>();
        pulse.easingType = MathU.Ease.EaseInOutSine;
        pulse.rescaleOffset = 1.04f;
        pulse.rescaleSpeed = 1.6f;
        UiButton levelUp = UiFactory.Button(world, levelUpPulse, "Level Up", Vector2.Zero, new Vector2(380f, 86f), "LEVEL UP!", Palette.Accent, MinFontSize,
            () => GameManager.Active.LevelUp());
        ui.playerLevelUpButton = levelUp.Owner;
        levelUp.Owner.SetActive(false);

        // Vibration switch (a gamepad's rumble), top right: one button shown at a time.
        UiButton on = UiFactory.Button(world, canvasObject, "Haptics On", new Vector2(1005f, 1810f), new Vector2(100f, 100f), "", Palette.Glass, onClick: () => UIManager.Active.HapticsOff());
        on.Owner.Get<UiImage>()!.Sprite = Sprite.Named("icon-vibrate-on");
        UiButton off = UiFactory.Button(world, canvasObject, "Haptics Off", new Vector2(1005f, 1810f), new Vector2(100f, 100f), "", Palette.Glass, onClick: () => UIManager.Active.HapticsOn());
        off.Owner.Get<UiImage>()!.Sprite = Sprite.Named("icon-vibrate-off");
        off.Owner.SetActive(false);
        ui.hapticsButton_statusOn = on;
        ui.hapticsButton_statusOff = off;

        UpgradePanels.Build(world, canvasObject, content);
        OnboardingHints(world, parent, canvasObject);

        // Reward windows, on their own canvas above the HUD, its hints and the field controls. Every way of closing
        // one pays its reward (see RewardWindow).
        SceneObject windows = world.CreateObject("Windows", parent);
        Canvas windowsCanvas = windows.Add<Canvas>();
        windowsCanvas.ReferenceWidth = Width;
        windowsCanvas.ReferenceHeight = Height;
        windowsCanvas.SortOrder = WindowsSortOrder;
        (ui.levelUpRewardRoot, ui.rewardText) = BuildRewardWindow(world, windows, "Level Reward", "LEVEL UP!", "Your reward",
            () => GameManager.Active.ClaimRewardAtCurrentLevel());
        (ui.offlineRewardRoot, ui.offlinerewardText) = BuildRewardWindow(world, windows, "Offline Reward", "WELCOME BACK", "While you were away",
            () => OfflineManager.Active.GetReward());
        HudExtras.Build(world, parent, canvasObject, ui);
        CultureWindow.Build(world, parent, canvasObject);
        ProgressHud.Celebration(world, parent);
        return ui;
    }

    private static (SceneObject Root, UiText Amount) BuildRewardWindow(World world, SceneObject canvas, string name, string title, string subtitle, Action claim)
    {
        // A full-screen dimmer; the modal layer makes the whole play screen ignore fingers and keys while it is open.
        UiImage dim = UiFactory.Panel(world, canvas, name, new Vector2(540f, 960f), new Vector2(100000f, 100000f), new Color(0f, 0f, 0f, 0.6f));
        SceneObject root = dim.Owner;
        root.Add<ModalLayer>();
        RewardWindow window = root.Add<RewardWindow>();
        window.claim = claim;

        // An opaque face: nothing of the field shows through the amount.
        UiImage face = UiFactory.Panel(world, root, "Window", Vector2.Zero, new Vector2(860f, 660f), Palette.WindowFace);
        face.CornerRadius = 40f;
        UiFactory.Text(world, face.Owner, "Title", new Vector2(0f, 215f), new Vector2(700f, 100f), title, 76f, Palette.Gold, bold: true);
        UiFactory.Text(world, face.Owner, "Subtitle", new Vector2(0f, 120f), new Vector2(800f, 72f), subtitle, MinFontSize, Palette.TextDim);
        UiText amount = UiFactory.Text(world, face.Owner, "Amount", new Vector2(0f, 20f), new Vector2(800f, 110f), "<sprite=0> 0", 96f, Palette.TextLight, bold: true);
        UiButton claimButton = UiFactory.Button(world, face.Owner, "Claim", new Vector2(0f, -225f), new Vector2(440f, 120f), "CLAIM", Palette.Claim, 68f, window.Close);
        claimButton.Keys = [Key.Enter, Key.Space];
        UIEasingTranslator sway = claimButton.Owner.Add<UIEasingTranslator>();
        sway.easingType = MathU.Ease.EaseInOutSine;
        sway.translateStrength = 14f;

        // The cross closes too, and so pays too: a shown reward is never lost.
        UiButton close = UiFactory.Button(world, face.Owner, "Close", new Vector2(370f, 270f), new Vector2(100f, 100f), "X", Palette.Close, MinFontSize, window.Close);
        close.Keys = [Key.Escape];
        root.SetActive(false);
        return (root, amount);
    }

    private static void OnboardingHints(World world, SceneObject managers, SceneObject canvas)
    {
        // Low on the field, above the shop: clear of the virus, its health and the base panel below it.
        Onboarding onboarding = world.CreateObject("Onboarding", managers).Add<Onboarding>();
        onboarding.OnboardingBacteria = Hint(world, canvas, "Hint Bacteria", HintPosition, "Sweep across the screen to collect bacteria");
        onboarding.OnboardingVirus = Hint(world, canvas, "Hint Virus", HintPosition, "Hold on the virus to attack it: every shot costs coins");
        onboarding.OnboardingBase = Hint(world, canvas, "Hint Base", HintPosition, "Level up the base: it pulls passing bacteria in");
    }

    /// <summary>Where the hints stand: in the band between the shop and the lower base's panel.</summary>
    public static readonly Vector2 HintPosition = new(540f, 535f);

    public static readonly Vector2 HintSize = new(960f, 160f);

    private static SceneObject Hint(World world, SceneObject canvas, string name, Vector2 position, string text)
    {
        UiImage panel = UiFactory.Panel(world, canvas, name, position, HintSize, Palette.HintFace, blocksPointer: false);
        panel.CornerRadius = 36f;
        panel.Owner.Add<PanelAlpha>();
        UiFactory.Text(world, panel.Owner, "Text", Vector2.Zero, HintSize - new Vector2(50f, 20f), text, MinFontSize, Palette.TextLight, bold: true);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }
}
