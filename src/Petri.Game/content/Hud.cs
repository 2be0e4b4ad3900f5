using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// The heads-up display, laid out like a phone game on a 1080 × 1920 reference: balance at the top with the currency
/// icon, level and bar beneath, the reward windows in the middle, and the stat upgrade panels along the bottom edge.
/// </summary>
public static class Hud
{
    public const float Width = 1080f;
    public const float Height = 1920f;

    public static UIManager Build(World world, SceneObject parent, GameContent content)
    {
        SceneObject canvasObject = world.CreateObject("HUD", parent);
        Canvas canvas = canvasObject.Add<Canvas>();
        canvas.ReferenceWidth = Width;
        canvas.ReferenceHeight = Height;
        canvas.SortOrder = 10;
        UIManager ui = canvasObject.Add<UIManager>();

        // Balance: the coin display that bacteria fly to and shots fly from.
        UiImage balancePanel = UiFactory.Panel(world, canvasObject, "Balance", new Vector2(540f, 1800f), new Vector2(560f, 120f), Palette.Glass);
        ui.coinBalanceRoot = balancePanel.Owner;
        ui.totalBalanceText = UiFactory.Text(world, balancePanel.Owner, "Balance Text", Vector2.Zero, new Vector2(540f, 110f), "<sprite=0> 0", 72f, Palette.TextLight, bold: true);

        // Level and its bar.
        ui.playerLevel = UiFactory.Text(world, canvasObject, "Level Text", new Vector2(540f, 1695f), new Vector2(600f, 60f), "Level 1", 46f, Palette.TextDim, bold: true);
        UiImage barBack = UiFactory.Panel(world, canvasObject, "Level Bar", new Vector2(540f, 1640f), new Vector2(640f, 34f), Palette.BarBack, blocksPointer: false);
        barBack.CornerRadius = 17f;
        UiImage barFill = UiFactory.Panel(world, barBack.Owner, "Level Bar Fill", Vector2.Zero, new Vector2(640f, 34f), Palette.BarFill, blocksPointer: false);
        barFill.Fill = ImageFill.Horizontal;
        barFill.FillAmount = 0f;
        barFill.CornerRadius = 17f;
        ui.playerBarFill = barFill;
        // The pulse sits on a holder that stays active: a rescaler stops for good the first time its object is hidden,
        // and the control itself is hidden after every level-up.
        SceneObject levelUpPulse = UiFactory.Element(world, canvasObject, "Level Up Pulse", new Vector2(540f, 1560f), new Vector2(360f, 96f));
        UIEasingRescaler pulse = levelUpPulse.Add<UIEasingRescaler>();
        pulse.easingType = MathU.Ease.EaseInOutSine;
        pulse.rescaleOffset = 1.08f;
        pulse.rescaleSpeed = 1.6f;
        UiButton levelUp = UiFactory.Button(world, levelUpPulse, "Level Up", Vector2.Zero, new Vector2(360f, 96f), "LEVEL UP!", Palette.Accent, 44f,
            () => GameManager.Active.LevelUp());
        ui.playerLevelUpButton = levelUp.Owner;
        levelUp.Owner.SetActive(false);

        // Haptics switch, top right: one button shown at a time.
        UiButton on = UiFactory.Button(world, canvasObject, "Haptics On", new Vector2(1000f, 1800f), new Vector2(110f, 110f), "", Palette.Glass, onClick: () => UIManager.Active.HapticsOff());
        on.Owner.Get<UiImage>()!.Sprite = Sprite.Named("icon-vibrate-on");
        UiButton off = UiFactory.Button(world, canvasObject, "Haptics Off", new Vector2(1000f, 1800f), new Vector2(110f, 110f), "", Palette.Glass, onClick: () => UIManager.Active.HapticsOn());
        off.Owner.Get<UiImage>()!.Sprite = Sprite.Named("icon-vibrate-off");
        off.Owner.SetActive(false);
        ui.hapticsButton_statusOn = on;
        ui.hapticsButton_statusOff = off;

        // Reward windows: claim pays and closes; the cross closes without paying.
        (ui.levelUpRewardRoot, ui.rewardText) = RewardWindow(world, canvasObject, "Level Reward", "LEVEL UP!", "Your reward",
            () => GameManager.Active.ClaimRewardAtCurrentLevel());
        (ui.offlineRewardRoot, ui.offlinerewardText) = RewardWindow(world, canvasObject, "Offline Reward", "WELCOME BACK", "Earned while you were away",
            () => OfflineManager.Active.GetReward());

        UpgradePanels.Build(world, canvasObject, content);
        HudExtras.Build(world, parent, canvasObject, ui);
        OnboardingHints(world, parent, canvasObject);
        return ui;
    }

    private static (SceneObject Root, UiText Amount) RewardWindow(World world, SceneObject canvas, string name, string title, string subtitle, Action claim)
    {
        // A full-screen dimmer that also keeps sweeps from reaching the field while the window is open.
        UiImage dim = UiFactory.Panel(world, canvas, name, new Vector2(540f, 960f), new Vector2(4000f, 4000f), new Color(0f, 0f, 0f, 0.55f));
        SceneObject root = dim.Owner;
        UiImage window = UiFactory.Panel(world, root, "Window", Vector2.Zero, new Vector2(820f, 640f), Palette.Glass);
        window.CornerRadius = 40f;
        UiFactory.Text(world, window.Owner, "Title", new Vector2(0f, 220f), new Vector2(760f, 90f), title, 70f, Palette.Gold, bold: true);
        UiFactory.Text(world, window.Owner, "Subtitle", new Vector2(0f, 130f), new Vector2(760f, 60f), subtitle, 40f, Palette.TextDim);
        UiText amount = UiFactory.Text(world, window.Owner, "Amount", new Vector2(0f, 10f), new Vector2(760f, 120f), "<sprite=0> 0", 96f, Palette.TextLight, bold: true);
        UiButton claimButton = UiFactory.Button(world, window.Owner, "Claim", new Vector2(0f, -190f), new Vector2(420f, 120f), "CLAIM", Palette.Claim, 56f, () =>
        {
            claim();
            root.SetActive(false);
        });
        UIEasingTranslator sway = claimButton.Owner.Add<UIEasingTranslator>();
        sway.easingType = MathU.Ease.EaseInOutSine;
        sway.translateStrength = 14f;
        UiFactory.Button(world, window.Owner, "Close", new Vector2(350f, 260f), new Vector2(90f, 90f), "X", Palette.Close, 44f, () => root.SetActive(false));
        root.SetActive(false);
        return (root, amount);
    }

    private static void OnboardingHints(World world, SceneObject managers, SceneObject canvas)
    {
        Onboarding onboarding = world.CreateObject("Onboarding", managers).Add<Onboarding>();
        onboarding.OnboardingBacteria = Hint(world, canvas, "Hint Bacteria", new Vector2(540f, 520f), "Sweep across the screen to collect bacteria");
        onboarding.OnboardingVirus = Hint(world, canvas, "Hint Virus", new Vector2(540f, 1280f), "Hold on the virus to attack it - every shot costs coins");
        onboarding.OnboardingBase = Hint(world, canvas, "Hint Base", new Vector2(540f, 1280f), "Level up the base: it pulls passing bacteria in");
    }

    private static SceneObject Hint(World world, SceneObject canvas, string name, Vector2 position, string text)
    {
        UiImage panel = UiFactory.Panel(world, canvas, name, position, new Vector2(900f, 130f), new Color(0.05f, 0.35f, 0.55f, 0.9f), blocksPointer: false);
        panel.CornerRadius = 36f;
        panel.Owner.Add<PanelAlpha>();
        UiFactory.Text(world, panel.Owner, "Text", Vector2.Zero, new Vector2(860f, 110f), text, 42f, Palette.TextLight, bold: true);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }
}
