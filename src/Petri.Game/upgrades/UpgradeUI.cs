using System.Collections;
using System.Globalization;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// The panel that sells one stat upgrade: title, level, and the level-up button with the price of what a press buys
/// (one level, ten, or as many as the balance pays for, as the player chose) and, beyond one, how many. It shows
/// whether that is affordable, redraws on every balance change, bumps on a purchase and shakes when the player
/// cannot pay.
/// </summary>
public sealed class UpgradeUI : SceneComponent
{
    private const float ShakeDuration = 0.5f;
    private const float ShakeMagnitude = 10f;

    /// <summary>The state colour of a level the player cannot pay for: (119, 119, 119) in 8 bits.</summary>
    public static readonly Color NotAffordableColor = new(0.4666667f, 0.4666667f, 0.4666667f, 1f);

    public StatUpgradeData thisUpgrade = null!;
    public UiText levelText = null!;
    public UiText costText = null!;
    public UiText titleText = null!;
    public UiButton levelUpButton = null!;
    private Vector3 startScale = Vector3.One;
    private Vector3 startPos;
    public float rescaleFactor = 1.15f;
    public float duration = 0.3f;
    public MathU.Ease easing;
    private MathU.Vector3EasingFunction? rescaleFunction;
    private Routine? shakeRoutine;
    private Routine? bumpRoutine;

    /// <summary>Element 0: affordable; element 1: not affordable.</summary>
    public Sprite[] validSprites = [];
    public UiImage backgroundImage = null!;
    public UiImage containerImage = null!;
    private Color startColor;

    /// <summary>The second line of the buy button: how many levels a press buys ("×10", "+7"); empty at ×1.</summary>
    public UiText? countText;

    /// <summary>Where the price stands on the button (its height from the button's middle) while a count shows under it.</summary>
    public float priceLineY;

    // The texts only change with the level, the run and the price; rebuilding them on every balance change would
    // allocate once per collected bacterium.
    private readonly PurchasePlanner planner = new();
    private bool setUp;
    private int shownLevel = int.MinValue;
    private double shownPrice = double.NaN;
    private NumberNotation shownNotation;
    private int shownLevels = int.MinValue;
    private BuyAmount shownAmount = (BuyAmount)(-1);
    private bool buying;

    protected override void OnStart()
    {
        GameEventsManager.Active.OnBalanceChanged += RedrawUI;
        startColor = titleText.Color;
        levelUpButton.Click += Upgrade;
        rescaleFunction = MathU.GetVector3EasingFunction(easing);
        startPos = Owner.LocalPosition;
        startScale = Owner.LocalScale;
        setUp = true;
        RedrawUI();
    }

    protected override void OnDestroyed()
    {
        GameEventsManager events = GameEventsManager.Active;
        if (Singleton.IsAlive(events))
        {
            events.OnBalanceChanged -= RedrawUI;
        }

        if (setUp)
        {
            levelUpButton.Click -= Upgrade;
        }
    }

    /// <summary>What a press buys now: the levels of the chosen amount from the current level, with their total.</summary>
    public PurchaseRun NextRun => planner.Plan(thisUpgrade.cost, thisUpgrade.currentLevel, World.Services.Preferences.BuyAmount,
        PlayerCurrencyManager.Active.PlayerBalance.ToDouble());

    /// <summary>
    /// The level-up button's action: buys the run of levels the button shows, one ordinary purchase after another,
    /// with one bump for the run; shakes when it buys none (a ×10 run is bought whole or not at all).
    /// </summary>
    public void Upgrade()
    {
        buying = true;
        int bought = NextRun.Buy(World.Services.Preferences.BuyAmount, BuyLevel);
        buying = false;

        if (bought > 0)
        {
            World.Haptics.Play(HapticKind.Success);
            World.Sounds.Play(SoundCue.Purchase);
            Stop(bumpRoutine);
            bumpRoutine = Run(BumpOnUpgrade());
        }
        else
        {
            Stop(shakeRoutine);
            World.Haptics.Play(HapticKind.Failure);
            World.Sounds.Play(SoundCue.PurchaseRefused);
            shakeRoutine = Run(ShakeOnNoMoney(ShakeDuration, ShakeMagnitude));
        }

        RedrawUI();
    }

    /// <summary>One ordinary purchase: pays the price of the next level and raises the level; false when refused.</summary>
    private bool BuyLevel()
    {
        var price = new AlphabeticNotation(thisUpgrade.cost.GetValue(thisUpgrade.currentLevel));

        // The spend raises the balance event, so every panel has already redrawn at the old levels.
        if (!PlayerCurrencyManager.Active.SpendFromBalance(price))
        {
            return false;
        }

        UpgradeManager.Active.LevelUpUpgradeOfType(thisUpgrade.UpgradeType);
        return true;
    }

    /// <summary>State colours and sprite for whether the run is affordable, the level, the run's price and its size.</summary>
    public void RedrawUI()
    {
        // Before its start step the panel has no rest colour to show; the start step draws it. In the middle of a
        // run it waits for the run's end: working out a run at every level bought would cost the square of its size.
        if (!setUp || buying)
        {
            return;
        }

        int level = thisUpgrade.currentLevel;
        BuyAmount amount = World.Services.Preferences.BuyAmount;
        PurchaseRun run = NextRun;
        bool affordable = run.Affordable;
        Color state = affordable ? startColor : NotAffordableColor;
        titleText.Color = state;
        backgroundImage.Color = state;
        containerImage.Sprite = validSprites[affordable ? 0 : 1];

        // The drone card counts the drones the player has (its first level owns none, so it read "lv. 1" over none).
        int shown = thisUpgrade.UpgradeType == UpgradeType.Drone && Singleton.IsAlive(DroneManager.Active) ? DroneManager.Active.spawnedDrones : level;
        if (shown != shownLevel)
        {
            shownLevel = shown;
            levelText.Text = "lv. " + shown.ToString(CultureInfo.InvariantCulture);
        }

        // Compared as bits, so that a price that is not a number is drawn once and not on every call.
        NumberNotation notation = NumberText.NotationOf(World);
        double price = run.Price;
        if (BitConverter.DoubleToInt64Bits(price) != BitConverter.DoubleToInt64Bits(shownPrice) || notation != shownNotation)
        {
            shownPrice = price;
            shownNotation = notation;
            PurchaseText.SetPrice(costText, price, notation);
        }

        if (run.Levels != shownLevels || amount != shownAmount)
        {
            shownLevels = run.Levels;
            shownAmount = amount;
            Span<char> chars = stackalloc char[PurchaseText.MaxLength];
            int n = PurchaseText.WriteCount(chars, run, amount);
            if (countText is not null)
            {
                // At ×1 the price stands alone in the middle of the button; otherwise it makes room for the count.
                countText.SetText(chars[..n]);
                Vector3 at = costText.Owner.LocalPosition;
                costText.Owner.LocalPosition = at with { Y = n == 0 ? 0f : priceLineY };
            }
        }
    }

    /// <summary>Out towards rest × factor and back over the duration; the progress runs over the whole bump in both halves.</summary>
    private IEnumerator BumpOnUpgrade() => PanelMotion.Bump(Owner, startScale, rescaleFactor, duration, rescaleFunction!, Clock);

    private IEnumerator ShakeOnNoMoney(float shakeDuration, float magnitude) => PanelMotion.Shake(Owner, startPos, shakeDuration, magnitude, World.Random, Clock);
}
