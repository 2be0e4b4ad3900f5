using Petri.Engine;
using Utilities;

/// <summary>The player's balance: every income goes through <see cref="AddToBalance"/>, every expense through <see cref="SpendFromBalance"/>.</summary>
public sealed class PlayerCurrencyManager : SceneComponent
{
    public const string PLAYER_BALANCE = "PLAYER_BALANCE";

    /// <summary>What the developer key adds: 999 × 1000^10.</summary>
    private static readonly AlphabeticNotation DeveloperGift = new(999, 10);
    private static PlayerCurrencyManager? _instance;

    private AlphabeticNotation playerBalance = AlphabeticNotation.zero;

    /// <summary>The registered instance; null before registration.</summary>
    public static PlayerCurrencyManager Active => _instance!;

    public AlphabeticNotation PlayerBalance => playerBalance;

    /// <summary>What came in over the last seconds, for the income figure and the floating numbers.</summary>
    public IncomeMeter Income { get; } = new();

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Player Currency Manager Already Exists");

    /// <summary>
    /// Adds an income plus the profit bonus, all of it times the strains' bonus; amounts that are not positive change
    /// nothing, and nor does what the old field pays in the frame all progress was reset.
    /// </summary>
    public void AddToBalance(AlphabeticNotation amountToAdd)
    {
        if (amountToAdd.ToDouble() <= 0 || GameManager.Active is { ResetThisFrame: true })
        {
            Income.Refused();
            return;
        }

        double profit = UpgradeManager.Active.GetUpgradeValue(UpgradeType.Profit);
        AlphabeticNotation total = amountToAdd + amountToAdd / 100 * profit;
        if (Culture.Active is { strains: > 0 } culture)
        {
            total *= culture.IncomeFactor;
        }
        playerBalance += total;
        Income.Add(Clock.Time, total);
        Statistics.Active?.Earned(total);
        GameEventsManager.Active.OnBalanceChanged?.Invoke();
    }

    /// <summary>Pays an amount if the balance covers it; refuses (false, nothing changed) otherwise.</summary>
    public bool SpendFromBalance(AlphabeticNotation amountToSpend)
    {
        AlphabeticNotation left = playerBalance - amountToSpend;

        // Balances and prices are sums of doubles, so paying what one has can leave a hair of either sign (4e-16
        // coins after three incomes of 1.1 pay for 3.3). Kept, it would read "0.44aᵗʰ" or refuse a purchase whose
        // price reads the same as the balance. Within a million-millionth of the price (far below what a double sum
        // can still tell apart, far above its rounding) it is nothing.
        if (IsRoundingHair(left, amountToSpend))
        {
            left = AlphabeticNotation.zero;
        }
        else if (left.ToDouble() < 0)
        {
            return false;
        }

        playerBalance = left;
        GameEventsManager.Active.OnBalanceChanged?.Invoke();
        return true;
    }

    private static bool IsRoundingHair(AlphabeticNotation left, AlphabeticNotation spent)
    {
        // Coefficients stay within [0.01, 1000): at the price's own magnitude a leftover is at least a
        // hundred-thousandth of it, and seven magnitudes down it is always under a million-millionth.
        long below = (long)spent.magnitude - left.magnitude;
        if (left.IsZero || below <= 0)
        {
            return false;
        }

        return below > 6 || Math.Abs(left.coefficient / spent.coefficient) / Math.Pow(1000, below) < 1e-12;
    }

    /// <summary>The developer key: only in developer mode, never in a normal run.</summary>
    protected override void OnFrame()
    {
        if (World.Services.Settings.DeveloperMode && World.Input.GetKeyDown(Key.A))
        {
            AddToBalance(DeveloperGift);
        }
    }

    public void Save() => PPFS.SetAlphabeticNotation(PLAYER_BALANCE, playerBalance);

    public void Load() => playerBalance = SavedRange.Amount(PLAYER_BALANCE, PPFS.GetAlphabeticNotation(PLAYER_BALANCE, 0));

    public void Clear()
    {
        playerBalance = AlphabeticNotation.zero;
        Income.Restart(Clock.Time);
    }
}
