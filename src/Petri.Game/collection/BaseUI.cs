using System.Collections;
using System.Globalization;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>A slot's base panel: level, price of the next level, and the button that buys it.</summary>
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
    private int shownLevel = int.MinValue;
    private double shownPrice;
    private NumberNotation shownNotation;

    public BaseData? Data => data;

    public Vector3 RestPosition => startPos;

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

    public void UpdateCostText()
    {
        if (data is null)
        {
            return;
        }

        // PERF: the price depends on the level alone, so its text is rebuilt only when the level changes; every
        // balance change only re-tints the panel.
        NumberNotation notation = NumberText.NotationOf(World);
        if (data.currentLevel != shownLevel || notation != shownNotation)
        {
            shownLevel = data.currentLevel;
            shownNotation = notation;
            shownPrice = data.cost.GetValue(data.currentLevel);
            costText.Text = "<sprite=0> " + NumberText.Format(new AlphabeticNotation(shownPrice), notation);
            levelText.Text = "lv. " + data.currentLevel.ToString(CultureInfo.InvariantCulture);
        }

        double price = shownPrice;

        bool affordable = PlayerCurrencyManager.Active.PlayerBalance.ToDouble() >= price;
        Color state = affordable ? Affordable : NotAffordable;
        collectingText.Color = state;
        backgroundImage.Color = state;
        UiImage? buttonImage = levelUpButton.Get<UiImage>();
        if (buttonImage is not null)
        {
            buttonImage.Sprite = validSprites[affordable ? 0 : 1];
        }
    }

    /// <summary>The level-up button: pays and levels the base with a bump, or shakes when the balance is short.</summary>
    public void UpgradeBase()
    {
        if (data is null)
        {
            return;
        }

        var price = new AlphabeticNotation(data.cost.GetValue(data.currentLevel));
        if (PlayerCurrencyManager.Active.SpendFromBalance(price))
        {
            Stop(bumpRoutine);
            bumpRoutine = Run(BumpOnUpgrade());
            World.Haptics.Play(HapticKind.Success);
            Onboarding.Active.ToggleBaseOnBoarding(false);
            data.currentLevel += 1;
            UpdateCostText();
        }
        else
        {
            Stop(shakeRoutine);
            World.Haptics.Play(HapticKind.Failure);
            shakeRoutine = Run(ShakeOnNoMoney(0.5f, 0.025f));
        }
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
