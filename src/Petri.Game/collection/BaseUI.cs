using System.Collections;
using System.Globalization;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// A slot's base panel: level, and the button with the price of what a press buys (one level, ten, or as many as the
/// balance pays for, as the player chose; beyond one, how many stands after the level).
/// </summary>
public sealed class BaseUI : SceneComponent
{
    private static readonly Color Affordable = new(0.2666667f, 0.7843137f, 0.08627451f, 1f);
    private static readonly Color NotAffordable = new(0.4666667f, 0.4666667f, 0.4666667f, 1f);

    private BaseData? data;
    public UiText costText = null!;
    public UiText levelText = null!;
    public UiButton levelUpButton = null!;
    public UiText collectingText = null!;
    public Sprite?[] validSprites = [null, null];
    public UiImage backgroundImage = null!;
    private Vector3 startScale = Vector3.One;
    private Vector3 startPos;
    public float rescaleFactor = 1.2f;
    public float duration = 0.3f;
    public MathU.Ease easing;
    private MathU.Vector3EasingFunction? rescaleFunction;
    private Routine? shakeRoutine;
    private Routine? bumpRoutine;
    private Action? onBalanceChanged;
    private readonly PurchasePlanner planner = new();
    private int shownLevel = int.MinValue;
    private double shownPrice = double.NaN;
    private NumberNotation shownNotation;
    private int shownLevels = int.MinValue;
    private BuyAmount shownAmount = (BuyAmount)(-1);
    private bool buying;

    public BaseData? Data => data;

    public Vector3 RestPosition => startPos;

    /// <summary>What a press buys now: the levels of the chosen amount from the current level, with their total.</summary>
    public PurchaseRun NextRun => planner.Plan(data!.cost, data.currentLevel, World.Services.Preferences.BuyAmount,
        PlayerCurrencyManager.Active.PlayerBalance.ToDouble());

    public void Init(BaseData baseData)
    {
        data = baseData;
        onBalanceChanged ??= UpdateCostText;
        GameEventsManager.Active.OnBalanceChanged += onBalanceChanged;
        rescaleFunction = MathU.GetVector3EasingFunction(easing);
        startPos = Owner.LocalPosition;
        startScale = Owner.LocalScale;
        UpdateCostText();
    }

    protected override void OnDestroyed()
    {
        if (onBalanceChanged is not null && Singleton.IsAlive(GameEventsManager.Active))
        {
            GameEventsManager.Active.OnBalanceChanged -= onBalanceChanged;
        }
    }

    /// <summary>
    /// The price of what a press buys and, beyond one level, how many after the level ("lv. 5  ×10", "lv. 5  +7"),
    /// tinted by whether the balance covers it.
    /// </summary>
    public void UpdateCostText()
    {
        // In the middle of a run the panel waits for the run's end: working out a run at every level bought would
        // cost the square of its size.
        if (data is null || buying)
        {
            return;
        }

        // PERF: the texts are rewritten only when the level, the run or the notation changes, from characters; every
        // other balance change only re-tints the panel.
        NumberNotation notation = NumberText.NotationOf(World);
        BuyAmount amount = World.Services.Preferences.BuyAmount;
        PurchaseRun run = NextRun;
        if (BitConverter.DoubleToInt64Bits(run.Price) != BitConverter.DoubleToInt64Bits(shownPrice) || notation != shownNotation)
        {
            shownPrice = run.Price;
            shownNotation = notation;
            PurchaseText.SetPrice(costText, run.Price, notation);
        }

        if (data.currentLevel != shownLevel || run.Levels != shownLevels || amount != shownAmount)
        {
            shownLevel = data.currentLevel;
            shownLevels = run.Levels;
            shownAmount = amount;
            Span<char> chars = stackalloc char[PurchaseText.MaxLength];
            int n = PurchaseText.Append(chars, "lv. ");
            data.currentLevel.TryFormat(chars[n..], out int written, default, CultureInfo.InvariantCulture);
            n += written;
            Span<char> count = stackalloc char[PurchaseText.MaxLength];
            int c = PurchaseText.WriteCount(count, run, amount);
            if (c > 0)
            {
                n += PurchaseText.Append(chars[n..], "  ");
                n += PurchaseText.Append(chars[n..], count[..c]);
            }

            levelText.SetText(chars[..n]);
        }

        bool affordable = run.Affordable;
        Color state = affordable ? Affordable : NotAffordable;
        collectingText.Color = state;
        backgroundImage.Color = state;
        UiImage? buttonImage = levelUpButton.Get<UiImage>();
        if (buttonImage is not null)
        {
            buttonImage.Sprite = validSprites[affordable ? 0 : 1];
        }
    }

    /// <summary>
    /// The level-up button: buys the run of levels the panel shows, one ordinary purchase after another, with one
    /// bump for the run; shakes when it buys none (a ×10 run is bought whole or not at all).
    /// </summary>
    public void UpgradeBase()
    {
        if (data is null)
        {
            return;
        }

        buying = true;
        int bought = NextRun.Buy(World.Services.Preferences.BuyAmount, BuyLevel);
        buying = false;

        if (bought > 0)
        {
            Stop(bumpRoutine);
            bumpRoutine = Run(BumpOnUpgrade());
            World.Haptics.Play(HapticKind.Success);
            World.Sounds.Play(SoundCue.Purchase);
            Onboarding.Active.ToggleBaseOnBoarding(false);
            UpdateCostText();
        }
        else
        {
            Stop(shakeRoutine);
            World.Haptics.Play(HapticKind.Failure);
            World.Sounds.Play(SoundCue.PurchaseRefused);
            shakeRoutine = Run(ShakeOnNoMoney(0.5f, 0.025f));
        }
    }

    /// <summary>One ordinary purchase: pays the price of the next level and raises the level; false when refused.</summary>
    private bool BuyLevel()
    {
        var price = new AlphabeticNotation(data!.cost.GetValue(data.currentLevel));
        if (!PlayerCurrencyManager.Active.SpendFromBalance(price))
        {
            return false;
        }

        data.currentLevel += 1;
        return true;
    }

    /// <summary>The log line of a bought level's bump: the plain word, labelled so that a reader of the log knows whose it is.</summary>
    public const string ScalingLine = "Base panel: Scaling (a level was bought)";

    /// <summary>The log line of the shake when the player cannot pay.</summary>
    public const string ShakingLine = "Base panel: Shaking (not enough coins)";

    private IEnumerator BumpOnUpgrade()
    {
        Log.Info(ScalingLine);
        return PanelMotion.Bump(Owner, startScale, rescaleFactor, duration, rescaleFunction ??= MathU.GetVector3EasingFunction(easing)!, Clock);
    }

    private IEnumerator ShakeOnNoMoney(float shakeDuration, float magnitude)
    {
        Log.Info(ShakingLine);
        return PanelMotion.Shake(Owner, startPos, shakeDuration, magnitude, World.Random, Clock);
    }
}
