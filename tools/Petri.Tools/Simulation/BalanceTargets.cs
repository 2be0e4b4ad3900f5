using System.Globalization;

namespace Petri.Desktop.Simulation;

/// <summary>The pacing targets each kind of player is held to, measured on the events of a run.</summary>
public static class BalanceTargets
{
    /// <summary>The human's first coin, first purchase and first virus, in played seconds.</summary>
    public const double FirstCoinSeconds = 10;

    public const double FirstPurchaseSeconds = 45;

    public const double FirstVirusSeconds = 180;

    /// <summary>A virus may take at most this many times as long as the one before it.</summary>
    public const double SmoothStep = 2.0;

    /// <summary>The longest stretch of play without a purchase, up to the last virus.</summary>
    public const double LongestGapSeconds = 600;

    /// <summary>A level reward is worth at least this many seconds of the income of its moment.</summary>
    public const double RewardSeconds = 30;

    /// <summary>A return finds a purchase worth at least this share of the income (<see cref="PurchaseWorth"/>).</summary>
    public const double ReturnWorth = 0.02;

    /// <summary>Calendar days the idle player should need for the whole roster: about two weeks.</summary>
    public const double IdleDaysMin = 11;

    public const double IdleDaysMax = 17;

    /// <summary>The roster's health should reach beyond T (magnitude 4): at least magnitude 5, "a".</summary>
    public const int HealthMagnitude = 5;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The targets of the player who played the run.</summary>
    public static IReadOnlyList<TargetCheck> Check(BalanceReport r)
    {
        var checks = new List<TargetCheck>();
        if (r.Player == PlayerKind.Human)
        {
            checks.Add(FirstCoin(r));
            checks.Add(FirstPurchase(r));
            checks.Add(FirstVirus(r));
        }

        checks.Add(SmoothKills(r));
        checks.Add(PurchaseGaps(r));
        checks.Add(LevelRewards(r));
        if (r.Player != PlayerKind.Active)
        {
            checks.Add(Returns(r));
        }

        checks.Add(Cleared(r));
        if (r.Player == PlayerKind.Idle)
        {
            checks.Add(TwoWeeks(r));
        }

        checks.AddRange(CultureTargets.Check(r));
        return checks;
    }

    /// <summary>The targets that belong to the content, not to a player.</summary>
    public static IReadOnlyList<TargetCheck> Content(BalanceReport r) => [Health(r), DroneFloor(r)];

    /// <summary>Every target of the run, the player's and the content's.</summary>
    public static IEnumerable<TargetCheck> All(BalanceReport r) => Check(r).Concat(Content(r));

    public static TargetCheck Health(BalanceReport r)
    {
        var top = new AlphabeticNotation(r.MaxHealth);
        return new TargetCheck("The roster's health reaches well into the letter names (beyond T)", top.magnitude >= HealthMagnitude,
            $"the last virus has {top.ToString("F2")}");
    }

    public static TargetCheck FirstCoin(BalanceReport r) => Within(string.Create(Inv, $"The first coin within {FirstCoinSeconds:0} s"), r.FirstIncome, FirstCoinSeconds, "no coin earned");

    public static TargetCheck FirstPurchase(BalanceReport r) =>
        Within(string.Create(Inv, $"The first purchase within {FirstPurchaseSeconds:0} s"), r.FirstPurchase, FirstPurchaseSeconds, "nothing bought");

    public static TargetCheck FirstVirus(BalanceReport r) =>
        Within(string.Create(Inv, $"The first virus within {BalanceRun.Clock(FirstVirusSeconds)}"), r.Kills.FirstOrDefault()?.PlayedSeconds, FirstVirusSeconds, "not cleared");

    /// <summary>
    /// No virus takes more than <see cref="SmoothStep"/> times the played time of the one before it. A virus that fell
    /// across a break was paid for largely by the offline reward of the return, so its played time says little of the
    /// pace: the virus after it is measured against the longer of the two before it.
    /// </summary>
    public static TargetCheck SmoothKills(BalanceReport r)
    {
        var times = r.Kills.Select((k, i) => k.PlayedSeconds - (i == 0 ? 0 : r.Kills[i - 1].PlayedSeconds)).ToList();
        double worst = 0;
        int at = 0;
        var over = new List<int>();
        for (int i = 1; i < times.Count; i++)
        {
            bool acrossBreak = i >= 2 && r.Kills[i - 1].Session != r.Kills[i - 2].Session;
            double before = acrossBreak ? Math.Max(times[i - 1], times[i - 2]) : times[i - 1];
            double ratio = times[i] / Math.Max(1, before);
            if (ratio > SmoothStep)
            {
                over.Add(i + 1);
            }

            if (ratio > worst)
            {
                worst = ratio;
                at = i + 1;
            }
        }

        string target = string.Create(Inv, $"No virus takes more than {SmoothStep:0.#}× the played time of the one before");
        if (times.Count < 2)
        {
            return new TargetCheck(target, false, string.Create(Inv, $"{times.Count} virus cleared, nothing to compare"));
        }

        string measured = string.Create(Inv, $"the steepest step was {worst:0.00}× (virus {at}: {BalanceRun.Clock(times[at - 1])} after {BalanceRun.Clock(times[at - 2])})");
        if (over.Count > 1)
        {
            measured += "; over at virus " + string.Join(", ", over);
        }

        return new TargetCheck(target, over.Count == 0, measured);
    }

    /// <summary>No stretch of play longer than <see cref="LongestGapSeconds"/> without a purchase, up to the last virus.</summary>
    public static TargetCheck PurchaseGaps(BalanceReport r)
    {
        (double wait, double from) = r.LongestWaitWithoutPurchase;
        return new TargetCheck(string.Create(Inv, $"Never more than {LongestGapSeconds / 60:0} minutes of play between purchases until the last virus"), wait <= LongestGapSeconds,
            string.Create(Inv, $"the longest wait was {BalanceRun.Clock(wait)} (from {BalanceRun.Clock(from)} played)"));
    }

    /// <summary>Every level reward is worth at least <see cref="RewardSeconds"/> seconds of the income of its moment.</summary>
    public static TargetCheck LevelRewards(BalanceReport r)
    {
        string target = string.Create(Inv, $"Every level reward is worth at least {RewardSeconds:0} s of the income of its moment");
        var rewards = r.LevelRewards.Where(l => l.PlayedSeconds <= r.PacedUntil).ToList();
        if (rewards.Count == 0)
        {
            return new TargetCheck(target, true, "no level reward claimed (no level reached)");
        }

        LevelRewardRecord low = rewards.MinBy(l => l.SecondsOfIncome)!;
        var under = rewards.Where(l => l.SecondsOfIncome < RewardSeconds).ToList();
        string measured = string.Create(Inv, $"{rewards.Count} rewards; the smallest was {Seconds(low.SecondsOfIncome)} of income (level {low.Level}, at {BalanceRun.Clock(low.PlayedSeconds)})");
        if (under.Count > 0)
        {
            measured += string.Create(Inv, $"; {under.Count} under {RewardSeconds:0} s, from level {under[0].Level} on");
        }

        return new TargetCheck(target, under.Count == 0, measured);
    }

    /// <summary>Every return before the last virus finds an upgrade the balance covers worth at least <see cref="ReturnWorth"/>.</summary>
    public static TargetCheck Returns(BalanceReport r)
    {
        string target = string.Create(Inv, $"Every return finds a purchase worth at least {ReturnWorth:0%} of the income");
        var sessions = r.Sessions.Where(s => s.Index > 0 && s.ClearedBefore < r.RosterSize).ToList();
        if (sessions.Count == 0)
        {
            return new TargetCheck(target, true, "no return before the last virus");
        }

        var worth = sessions.Select(s => (Session: s.Index, Found: r.Returns.FirstOrDefault(x => x.Session == s.Index))).ToList();
        var under = worth.Where(w => w.Found is null || w.Found.BestWorth < ReturnWorth).ToList();
        (int session, ReturnRecord? low) = worth.MinBy(w => w.Found?.BestWorth ?? -1);
        string lowest = low is null
            ? string.Create(Inv, $"return {session} paid no offline reward")
            : low.BestKind is null
                ? string.Create(Inv, $"return {session} could pay for no upgrade")
                : string.Create(Inv, $"the poorest return ({session}) offered {low.BestWorth:0.00%} ({Label(low.BestKind)})");
        string measured = string.Create(Inv, $"{sessions.Count} returns; {lowest}");
        if (under.Count > 0)
        {
            measured += string.Create(Inv, $"; {under.Count} under {ReturnWorth:0%}, the first at return {under[0].Session}");
        }

        return new TargetCheck(target, under.Count == 0, measured);
    }

    /// <summary>The drones' damage value stands above its floor of 1 at every virus.</summary>
    public static TargetCheck DroneFloor(BalanceReport r)
    {
        var floor = r.DroneDamage.Select((d, i) => (d, Virus: i + 1)).Where(x => x.d <= 1).Select(x => x.Virus).ToList();
        string measured = r.DroneDamage.Count == 0
            ? "not measured"
            : floor.Count == 0
                ? string.Create(Inv, $"above 1 at all {r.DroneDamage.Count} viruses (the lowest {BalanceRun.Big(r.DroneDamage.Min())})")
                : string.Create(Inv, $"at the floor of 1 for virus {Ranges(floor)} of {r.DroneDamage.Count}");
        return new TargetCheck("The drones' damage value is above its floor (1) at every virus", r.DroneDamage.Count > 0 && floor.Count == 0, measured);
    }

    public static TargetCheck Cleared(BalanceReport r) => new("The whole roster is cleared", r.RosterCleared,
        r.RosterCleared
            ? string.Create(Inv, $"the last virus fell after {BalanceRun.Clock(r.Kills[^1].PlayedSeconds)} played")
                + (r.Player == PlayerKind.Active ? "" : ", " + BalanceRun.Days(r.Kills[^1].CalendarSeconds) + " on the calendar")
            : string.Create(Inv, $"{r.Kills.Count} of {r.RosterSize} in {BalanceRun.Clock(r.PlayedSeconds)} played"));

    private static TargetCheck TwoWeeks(BalanceReport r)
    {
        double days = r.RosterCleared ? r.Kills[^1].CalendarSeconds / 86400 : double.PositiveInfinity;
        return new TargetCheck(string.Create(Inv, $"The roster cleared in about two weeks ({IdleDaysMin:0}-{IdleDaysMax:0} days)"),
            days >= IdleDaysMin && days <= IdleDaysMax,
            r.RosterCleared ? "the last virus fell after " + BalanceRun.Days(r.Kills[^1].CalendarSeconds) : string.Create(Inv, $"{r.Kills.Count} of {r.RosterSize} in {BalanceRun.Days(r.CalendarSeconds)}"));
    }

    private static TargetCheck Within(string target, double? at, double limit, string none) =>
        new(target, at is double t && t <= limit, at is double s ? "after " + Seconds(s) : none);

    /// <summary>Seconds as "7.2 s" below a minute, else as a clock.</summary>
    public static string Seconds(double s) => double.IsPositiveInfinity(s)
        ? "∞ s (nothing earned)"
        : s < 0.1 ? s.ToString("0.0E+0", Inv) + " s" : s < 60 ? s.ToString("0.0", Inv) + " s" : BalanceRun.Clock(s);

    /// <summary>A purchase kind as the shop names it.</summary>
    public static string Label(string kind) => kind switch
    {
        "SpawnRate" => "Spawn Rate",
        "Drone" => "Drones",
        _ => kind,
    };

    /// <summary>Whole numbers as runs: 1–3, 5.</summary>
    public static string Ranges(IReadOnlyList<int> values)
    {
        var parts = new List<string>();
        for (int i = 0; i < values.Count;)
        {
            int j = i;
            while (j + 1 < values.Count && values[j + 1] == values[j] + 1)
            {
                j++;
            }

            parts.Add(j == i ? values[i].ToString(Inv) : string.Create(Inv, $"{values[i]}–{values[j]}"));
            i = j + 1;
        }

        return string.Join(", ", parts);
    }
}
