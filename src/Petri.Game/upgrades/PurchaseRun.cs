using Petri.Engine;

/// <summary>
/// What one press on a purchase panel buys: a number of levels from the current one, their total price (the price
/// of each next level summed level by level, as single presses would pay them), and whether the balance covers it.
/// </summary>
public readonly record struct PurchaseRun(int Levels, double Price, bool Affordable)
{
    /// <summary>
    /// Buys the run level by level through <paramref name="buyLevel"/> (each an ordinary purchase by the rules),
    /// stopping at the first level the balance refuses; a ×10 run the balance does not cover whole buys nothing, so
    /// the price shown is what a press pays. Returns the levels bought.
    /// </summary>
    public int Buy(BuyAmount amount, Func<bool> buyLevel)
    {
        if (!Affordable && amount == BuyAmount.Ten)
        {
            return 0;
        }

        int bought = 0;
        while (bought < Levels && buyLevel())
        {
            bought++;
        }

        return bought;
    }
}

/// <summary>
/// Works out the run a press would buy for one panel. The sums of the next levels' prices are kept from one call to
/// the next while the level and the price equation stay the same, so the panel can ask on every balance change:
/// the sums only grow when the balance does, and nothing is allocated after the first call.
/// </summary>
public sealed class PurchasePlanner
{
    /// <summary>The most levels one press buys (a Max press with a balance far beyond the prices).</summary>
    public const int MaxLevels = 1000;

    // sums[k]: the price of the next k levels from `level`; known: how many of them are worked out.
    private readonly double[] sums = new double[MaxLevels + 1];
    private int known;
    private int level = int.MinValue;
    private Morvex.MoreMaths.IncrementalEquation? cost;

    /// <summary>The most levels a run may buy from a level: <see cref="MaxLevels"/>, and never past the saved level cap.</summary>
    public static int Limit(int level) => Math.Clamp(Utilities.SavedRange.MaxItemLevel - level, 1, MaxLevels);

    /// <summary>
    /// The run for the amount: ×1 the next level, ×10 the next ten, Max as many as <paramref name="balance"/> pays
    /// for (at least one, unaffordable, when it pays for none).
    /// </summary>
    public PurchaseRun Plan(Morvex.MoreMaths.IncrementalEquation price, int currentLevel, BuyAmount amount, double balance)
    {
        if (!ReferenceEquals(price, cost) || currentLevel != level)
        {
            cost = price;
            level = currentLevel;
            known = 0;
        }

        int limit = Limit(currentLevel);
        if (amount != BuyAmount.Max)
        {
            int levels = Math.Min(amount == BuyAmount.Ten ? 10 : 1, limit);
            double total = Sum(levels);
            return new PurchaseRun(levels, total, Covers(balance, total));
        }

        // The sums rise level by level (no price is negative), so the affordable count is the last sum within the
        // balance: found by halving among the sums already known, else by working out further ones.
        int affordable;
        if (known > 0 && !Covers(balance, sums[known]))
        {
            int lo = 0;
            int hi = known;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) / 2;
                if (Covers(balance, sums[mid]))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            affordable = lo;
        }
        else
        {
            affordable = known;
            while (affordable < limit && Covers(balance, Sum(affordable + 1)))
            {
                affordable++;
            }
        }

        return affordable == 0 ? new PurchaseRun(1, Sum(1), false) : new PurchaseRun(affordable, sums[affordable], true);
    }

    /// <summary>
    /// Whether the balance pays for a price. A balance short of it by a rounding hair (a million-millionth of it, far
    /// below what the sums of doubles behind both can tell apart) pays, as the balance itself lets it.
    /// </summary>
    public static bool Covers(double balance, double price) => price <= balance || price - balance <= price * 1e-12;

    /// <summary>The price of the next <paramref name="levels"/> levels, summed in the order they are bought.</summary>
    private double Sum(int levels)
    {
        while (known < levels)
        {
            double next = cost!.GetValue(level + known);

            // A price that is not a number can never be paid: it stops the sums like a price beyond every balance.
            sums[known + 1] = double.IsNaN(next) ? double.PositiveInfinity : sums[known] + next;
            known++;
        }

        return sums[levels];
    }
}
