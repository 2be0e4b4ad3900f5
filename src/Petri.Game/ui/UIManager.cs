using System.Globalization;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// The heads-up display: balance with the currency icon, level text and bar with the level-up control, the level
/// and offline reward windows, the haptics switch, and the bump of the balance display when coins move.
/// </summary>
public sealed partial class UIManager : SceneComponent
{
    public const string HAPTICS_KEY = "HAPTICS_KEY";
    private const string CurrencyTag = "<sprite=0> ";

    private static UIManager? _instance;

    private Vector3 playerBalanceUIstartScale = Vector3.One;
    public MathU.Ease bumpUiFunction = MathU.Ease.EaseInOutSine;
    private MathU.Vector3EasingFunction? easingFunc;
    private ScaleBump? balanceBumpRoutine;
    public SceneObject coinBalanceRoot = null!;
    public UiButton? hapticsButton_statusOn;
    public UiButton? hapticsButton_statusOff;
    public UiText totalBalanceText = null!;
    public UiText playerLevel = null!;
    public UiImage playerBarFill = null!;
    public SceneObject playerLevelUpButton = null!;
    public SceneObject? levelUpRewardRoot;
    public SceneObject? offlineRewardRoot;
    public UiText? rewardText;
    public UiText? offlinerewardText;

    private int shownLevel = int.MinValue;

    private ScaleBump BalanceBump => balanceBumpRoutine ??= new ScaleBump(this);

    /// <summary>The registered instance; null before registration.</summary>
    public static UIManager Active => _instance!;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "UI Manager Already Exists");

    protected override void OnStart()
    {
        GameEventsManager.Active.OnBalanceChanged += UpdateCpsText;
        easingFunc = MathU.GetVector3EasingFunction(bumpUiFunction);
        playerBalanceUIstartScale = coinBalanceRoot.LocalScale;
        UpdatePlayerLevel();
        UpdateCpsText();

        // The stored haptics choice is applied at start, to the buttons and to the haptics themselves.
        CheckHaptics();
        World.Haptics.Enabled = World.Prefs.GetInt(HAPTICS_KEY, 1) == 1;
    }

    protected override void OnDestroyed()
    {
        GameEventsManager events = GameEventsManager.Active;
        if (Singleton.IsAlive(events))
        {
            events.OnBalanceChanged -= UpdateCpsText;
        }
    }

    public void UpdateAll()
    {
        UpdatePlayerLevel();
        UpdateCpsText();
    }

    /// <summary>Level text, the bar against the current level's requirement, and the level-up control when it is full.</summary>
    public void UpdatePlayerLevel()
    {
        GameManager gm = GameManager.Active;
        if (gm.currentPlayerLevel != shownLevel)
        {
            shownLevel = gm.currentPlayerLevel;
            playerLevel.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", gm.currentPlayerLevel);
        }

        float requirement = (float)gm.playerProgressionEquation.GetValue(gm.currentPlayerLevel);
        playerBarFill.FillAmount = (float)(gm.currCollectibleCount / requirement).ToDouble();
        playerLevelUpButton.SetActive(playerBarFill.FillAmount >= 1f);
    }

    /// <summary>The balance text (the name is historical: it shows the balance, not a rate).</summary>
    private void UpdateCpsText()
    {
        var shown = new AlphabeticNotation(PlayerCurrencyManager.Active.PlayerBalance.ToDouble());

        // PERF: runs on every coin; formatted on the stack so the balance display makes no garbage.
        Span<char> chars = stackalloc char[64];
        CurrencyTag.AsSpan().CopyTo(chars);
        NumberText.TryFormat(World, shown, chars[CurrencyTag.Length..], out int written);
        totalBalanceText.SetText(chars[..(CurrencyTag.Length + written)]);
    }

    public void ToggleLevelUpRewardWindow(double rewardAmount)
    {
        levelUpRewardRoot?.SetActive(true);
        shownReward = rewardAmount;
        if (rewardText is not null)
        {
            rewardText.Text = CurrencyTag + NumberText.Format(World, new AlphabeticNotation(rewardAmount));
        }
    }

    public void ToggleOfflineRewardWindow(double rewardAmount)
    {
        if (offlineRewardRoot is { ActiveSelf: false })
        {
            World.Sounds.Play(SoundCue.WindowOpen);
        }

        offlineRewardRoot?.SetActive(true);
        shownOfflineReward = rewardAmount;
        if (offlinerewardText is not null)
        {
            offlinerewardText.Text = CurrencyTag + NumberText.Format(World, new AlphabeticNotation(rewardAmount));
        }
    }

    /// <summary>The world point at an interface element's screen position, the given distance in front of the camera.</summary>
    public Vector3 UiWorldPos(SceneObject uiItem, float screenToWorldPosZ)
    {
        Vector3 p = uiItem.Position;
        Camera cam = World.MainCamera ?? throw new InvalidOperationException("No main camera to place interface points in the world.");
        return cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, screenToWorldPosZ));
    }

    /// <summary>Pulses the balance display; a new pulse replaces a running one, starting again from the rest scale.</summary>
    public void BumpUI(float rescaleFactor, float duration) =>
        BalanceBump.Restart(coinBalanceRoot, playerBalanceUIstartScale, rescaleFactor, duration, easingFunc ??= MathU.GetVector3EasingFunction(bumpUiFunction)!);

    public void HapticsOn()
    {
        hapticsButton_statusOn?.Owner.SetActive(true);
        hapticsButton_statusOff?.Owner.SetActive(false);
        World.Haptics.Enabled = true;
        World.Prefs.SetInt(HAPTICS_KEY, 1);
    }

    public void HapticsOff()
    {
        hapticsButton_statusOff?.Owner.SetActive(true);
        hapticsButton_statusOn?.Owner.SetActive(false);
        World.Haptics.Enabled = false;
        World.Prefs.SetInt(HAPTICS_KEY, 0);
    }

    public void SentUIHaptic() => World.Haptics.Play(HapticKind.LightImpact);

    /// <summary>Shows the haptics button that matches the stored setting.</summary>
    private void CheckHaptics()
    {
        bool on = World.Prefs.GetInt(HAPTICS_KEY, 1) == 1;
        hapticsButton_statusOn?.Owner.SetActive(on);
        hapticsButton_statusOff?.Owner.SetActive(!on);
    }
}
