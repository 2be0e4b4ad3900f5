using System.Collections;
using System.Globalization;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// The panel that sells one stat upgrade: title, level, price and the level-up button. It shows whether the next
/// level is affordable, redraws on every balance change, bumps on a purchase and shakes when the player cannot pay.
/// </summary>
public sealed class UpgradeUI : SceneComponent
{
    private const string CurrencyTag = "<sprite=0> ";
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

    // The texts only change with the level and the price; rebuilding them on every balance change would allocate
    // once per collected bacterium.
    private bool setUp;
    private int shownLevel = int.MinValue;
    private double shownPrice = double.NaN;
    private NumberNotation shownNotation;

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

    /// <summary>The level-up button's action: buy the next level, or shake when the balance does not cover it.</summary>
    public void Upgrade()
    {
        var price = new AlphabeticNotation(thisUpgrade.cost.GetValue(thisUpgrade.currentLevel));

        // The spend raises the balance event, so every panel has already redrawn at the old levels.
        if (PlayerCurrencyManager.Active.SpendFromBalance(price))
        {
            UpgradeManager.Active.LevelUpUpgradeOfType(thisUpgrade.UpgradeType);
            World.Haptics.Play(HapticKind.Success);
            Stop(bumpRoutine);
            bumpRoutine = Run(BumpOnUpgrade());
        }
        else
        {
            Stop(shakeRoutine);
            World.Haptics.Play(HapticKind.Failure);
            shakeRoutine = Run(ShakeOnNoMoney(ShakeDuration, ShakeMagnitude));
        }

        RedrawUI();
    }

    /// <summary>State colours and sprite for whether the next level is affordable, the level and the price.</summary>
    public void RedrawUI()
    {
        // Before its start step the panel has no rest colour to show; the start step draws it.
        if (!setUp)
        {
            return;
        }

        int level = thisUpgrade.currentLevel;
        double price = thisUpgrade.cost.GetValue(level);
        bool affordable = price <= PlayerCurrencyManager.Active.PlayerBalance.ToDouble();
        Color state = affordable ? startColor : NotAffordableColor;
        titleText.Color = state;
        backgroundImage.Color = state;
        containerImage.Sprite = validSprites[affordable ? 0 : 1];

        if (level != shownLevel)
        {
            shownLevel = level;
            levelText.Text = "lv. " + level.ToString(CultureInfo.InvariantCulture);
        }

        // Compared as bits, so that a price that is not a number is drawn once and not on every call.
        NumberNotation notation = NumberText.NotationOf(World);
        if (BitConverter.DoubleToInt64Bits(price) != BitConverter.DoubleToInt64Bits(shownPrice) || notation != shownNotation)
        {
            shownPrice = price;
            shownNotation = notation;
            costText.Text = CurrencyTag + NumberText.Format(new AlphabeticNotation(price), notation);
        }
    }

    /// <summary>Out towards rest × factor and back over the duration; the progress runs over the whole bump in both halves.</summary>
    private IEnumerator BumpOnUpgrade() => PanelMotion.Bump(Owner, startScale, rescaleFactor, duration, rescaleFunction!, Clock);

    private IEnumerator ShakeOnNoMoney(float shakeDuration, float magnitude) => PanelMotion.Shake(Owner, startPos, shakeDuration, magnitude, World.Random, Clock);
}
