/*
 * Judges a finished BalanceReport against pacing limits and returns each verdict with a readable
 * measurement. Check picks the list for the report's player, while Health looks only at the
 * roster's largest health and is called separately. Nothing is simulated here: the checks read the
 * kills, sessions and purchase times, and BalanceRun formats the times. A measurement that is
 * missing, such as no purchase or no kill, fails its target instead of throwing.
 */
using System.Globalization;

namespace Petri.Desktop.Simulation;

/// <summary>The pacing targets each kind of player is held to, measured on a run.</summary>
public static class BalanceTargets
{
    /// <summary>A virus may take at most this many times as long as the one before it.</summary>
    public const double SmoothStep = 2.0;

    /// <summary>Calendar days the idle player should need for the whole roster: about two weeks.</summary>
    public const double IdleDaysMin = 11;

    /// <summary>
    /// Both ends of the range are inclusive.
    /// </summary>
    public const double IdleDaysMax = 17;

    /// <summary>The roster's health should reach beyond T (magnitude 4): at least magnitude 5, "a".</summary>
    public const int HealthMagnitude = 5;

    /// <summary>
    /// The methods behind this are iterators; ToList runs them at once, so the caller gets finished
    /// results.
    /// </summary>
    public static IReadOnlyList<TargetCheck> Check(BalanceReport r) => r.Player switch
    {
        PlayerKind.Human => Human(r).ToList(),
        PlayerKind.Idle => Idle(r).ToList(),
        _ => Active(r).ToList(),
    };

    /// <summary>The targets that belong to the content, not to a player.</summary>
    public static TargetCheck Health(BalanceReport r)
    {
        // Only the magnitude is compared, so the coefficient does not matter.
        var top = new AlphabeticNotation(r.MaxHealth);
        return new TargetCheck("The roster's health reaches well into the letter names (beyond T)", top.magnitude >= HealthMagnitude,
            $"the last virus has {top.ToString("F2")}");
    }

    private static IEnumerable<TargetCheck> Human(BalanceReport r)
    {
        double? buy = r.FirstPurchase;
        // A null does not match the pattern, so a run without purchases fails. Exactly 60 s
        // passes.
        yield return new TargetCheck("A purchase within the first minute", buy is <= 60,
            buy is null ? "nothing bought" : "the first after " + BalanceRun.Clock(buy.Value));
        KillRecord? first = r.Kills.FirstOrDefault();
        // The pattern also fails on null, which covers a run without kills.
        yield return new TargetCheck("The first virus within 2 minutes", first is { PlayedSeconds: <= 120 },
            first is null ? "not cleared" : "cleared after " + BalanceRun.Clock(first.PlayedSeconds));
        yield return Cleared(r);
    }

    private static IEnumerable<TargetCheck> Active(BalanceReport r)
    {
        (double wait, double from) = r.LongestWaitWithoutPurchase;
        // The wait also covers the stretch before the first purchase and the one from the last
        // purchase to the last kill, or to the end of an uncleared run.
        yield return new TargetCheck("Never more than 10 minutes between purchases until the last virus", wait <= 600,
            string.Create(CultureInfo.InvariantCulture, $"the longest wait was {BalanceRun.Clock(wait)} (from {BalanceRun.Clock(from)})"));

        // Played time spent on each virus: kills at 100, 250 and 450 s give gaps of 100, 150 and
        // 200.
        var gaps = r.Kills.Select((k, i) => k.PlayedSeconds - (i == 0 ? 0 : r.Kills[i - 1].PlayedSeconds)).ToList();
        double worst = 0;
        int at = 0;
        for (int i = 1; i < gaps.Count; i++)
        {
            // Gaps under a second count as one, so viruses falling together cause no division by
            // zero or huge ratio: 0.2 s followed by 30 s gives 30, not 150.
            double ratio = gaps[i] / Math.Max(1, gaps[i - 1]);
            if (ratio > worst)
            {
                worst = ratio;
                // Gap i belongs to virus i + 1, since viruses are numbered from one.
                at = i + 1;
            }
        }

        // Range throws on a negative count, which a run without kills would otherwise pass. Equal
        // gaps are not listed as quicker.
        var faster = Enumerable.Range(1, Math.Max(0, gaps.Count - 1)).Where(i => gaps[i] < gaps[i - 1]).Select(i => (i + 1).ToString(CultureInfo.InvariantCulture)).ToList();
        // With fewer than two gaps there is no step to measure, and the target fails.
        yield return new TargetCheck(string.Create(CultureInfo.InvariantCulture, $"The time per virus grows smoothly: no virus takes more than {SmoothStep:0.#}× the one before"),
            gaps.Count > 1 && worst <= SmoothStep,
            string.Create(CultureInfo.InvariantCulture, $"the steepest step was {worst:0.00}× (virus {at})")
            + (faster.Count == 0 ? "; every virus took longer than the one before" : "; quicker than the one before: virus " + string.Join(", ", faster)));
        yield return Cleared(r);
    }

    private static IEnumerable<TargetCheck> Idle(BalanceReport r)
    {
        // The first start of an empty save offers nothing; every start after it is a return.
        var returns = r.Sessions.Where(s => s.Index > 0 && s.ClearedBefore < r.RosterSize).ToList();
        // Visits that bought nothing, numbered from one. Those that began with the roster already
        // cleared were left out above.
        var empty = returns.Where(s => s.Purchases == 0).Select(s => (s.Index + 1).ToString(CultureInfo.InvariantCulture)).ToList();
        // A run without returns fails, as it proves nothing. DefaultIfEmpty keeps Min from
        // throwing in that case and yields 0.
        yield return new TargetCheck("Something worth buying on every return", returns.Count > 0 && empty.Count == 0,
            string.Create(CultureInfo.InvariantCulture, $"{returns.Count} returns, ")
            + (empty.Count == 0
                ? string.Create(CultureInfo.InvariantCulture, $"each bought at least {returns.Select(s => s.Purchases).DefaultIfEmpty().Min()} (median {Median(returns.Select(s => (double)s.Purchases)):0})")
                : "nothing bought on visit " + string.Join(", ", empty)));
        // Infinity for an uncleared roster fails the upper bound below without a case of its own.
        double days = r.RosterCleared ? r.Kills[^1].CalendarSeconds / 86400 : double.PositiveInfinity;
        yield return new TargetCheck(string.Create(CultureInfo.InvariantCulture, $"The roster cleared in about two weeks ({IdleDaysMin:0}-{IdleDaysMax:0} days)"),
            days >= IdleDaysMin && days <= IdleDaysMax,
            r.RosterCleared ? "the last virus fell after " + BalanceRun.Days(r.Kills[^1].CalendarSeconds) : string.Create(CultureInfo.InvariantCulture, $"{r.Kills.Count} of {r.RosterSize} in {BalanceRun.Days(r.CalendarSeconds)}"));
    }

    /// <summary>
    /// The last kill is read only once the roster is known to be cleared. Calendar time is added
    /// for the players who take breaks.
    /// </summary>
    private static TargetCheck Cleared(BalanceReport r) => new("The whole roster is cleared", r.RosterCleared,
        r.RosterCleared
            ? string.Create(CultureInfo.InvariantCulture, $"the last virus fell after {BalanceRun.Clock(r.Kills[^1].PlayedSeconds)} played")
                + (r.Player == PlayerKind.Active ? "" : ", " + BalanceRun.Days(r.Kills[^1].CalendarSeconds) + " on the calendar")
            : string.Create(CultureInfo.InvariantCulture, $"{r.Kills.Count} of {r.RosterSize} in {BalanceRun.Clock(r.PlayedSeconds)} played"));

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        // An even count averages the middle two: 2, 3, 5, 8 gives 4. An odd count takes the middle
        // one, and an empty list gives 0.
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[(v.Count / 2) - 1] + v[v.Count / 2]) / 2;
    }
}
