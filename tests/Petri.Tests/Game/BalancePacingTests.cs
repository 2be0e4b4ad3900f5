/*
 * Checks the arithmetic of the pacing targets, the culture targets and the plot data on hand-built
 * reports, so no game is simulated here. A test asks Runs for a human, active or idle report,
 * Runs.Make turns plain arrays of seconds into records, and the result goes to BalanceTargets,
 * CultureTargets or BalancePlot. The returned checks are compared on whether they are met, on
 * their measured text, or on their target text, which serves as a target's identity. The culture
 * tests start from a human report and replace its player and cultures. Times are played seconds
 * throughout, except that the plots work in minutes.
 */
using Petri.Desktop.Simulation;

namespace Petri.Tests.Game;

/// <summary>The pacing targets' arithmetic on small made-up runs, each case a step either side of a limit.</summary>
public sealed class BalanceTargetsTests
{
    /// <summary>
    /// The text of a row is its input as well as its name: the first word picks the target and the
    /// rest is parsed as the value. A new first word needs its own arm in the test's switch, or the
    /// row throws.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        // The human's first coin, purchase and virus.
        { "coin 10.0", true }, { "coin 10.1", false }, { "coin none", false },
        { "purchase 45", true }, { "purchase 46", false },
        { "virus 3:00", true }, { "virus 3:01", false },

        // A wait between purchases up to the last virus; the last wait ends at the last virus.
        { "gap 9:59", true }, { "gap 10:01", false }, { "tail 10:01", false },

        // Every virus at most twice the played time of the one before it.
        { "step 2.0", true }, { "step 2.02", false },

        // A level reward in seconds of the income of its moment; nothing earned makes any reward enough.
        { "reward 30", true }, { "reward 29", false }, { "reward no income", true },

        // The best upgrade on offer at a return; a return that paid no offline reward is a miss.
        { "return 2%", true }, { "return 1.99%", false }, { "return unrecorded", false },

        // The drones' damage value at each virus.
        { "drones 2,3", true }, { "drones 2,1,3", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_target_is_met_up_to_its_limit_and_missed_past_it(string name, bool met)
    {
        // Each slice skips the first word and its space, so "gap 9:59" is cut at 4. That row buys
        // at 30, 629 and 900, a longest wait of 599 s; "tail 10:01" last buys at 399, leaving 601
        // s to the virus at 1000. In "step 2.02" the viruses fall at 100, 200 and 402, so the last
        // took 202 s after one of 100 s. "reward 29" pays 290 against 10 a second. "return
        // unrecorded" has three sessions but no return for the last. For "virus", an ending other
        // than 3:00 means 181 s.
        TargetCheck check = name.Split(' ')[0] switch
        {
            "coin" => BalanceTargets.FirstCoin(Runs.Human(firstIncome: name.EndsWith("none") ? null : double.Parse(name[5..], Runs.Inv))),
            "purchase" => BalanceTargets.FirstPurchase(Runs.Human(purchases: [double.Parse(name[9..], Runs.Inv)])),
            "virus" => BalanceTargets.FirstVirus(Runs.Human(kills: [name.EndsWith("3:00") ? 180 : 181])),
            "gap" => BalanceTargets.PurchaseGaps(Runs.Active(kills: [100, 1000], purchases: [30, 30 + Runs.Clock(name[4..]), 900])),
            "tail" => BalanceTargets.PurchaseGaps(Runs.Active(kills: [100, 1000], purchases: [30, 300, 1000 - Runs.Clock(name[5..])])),
            "step" => BalanceTargets.SmoothKills(Runs.Active(kills: [100, 200, 200 + (100 * double.Parse(name[5..], Runs.Inv))])),
            "reward" => BalanceTargets.LevelRewards(Runs.Active(kills: [1000], rewards:
                [Runs.Reward(100, 3000, 100), Runs.Reward(200, name.EndsWith("income") ? 10 : 10 * double.Parse(name[7..], Runs.Inv), name.EndsWith("income") ? 0 : 10)])),
            "return" => BalanceTargets.Returns(Runs.Idle(sessions: 3,
                returns: name.EndsWith("unrecorded") ? [Runs.Return(1, 0.05)] : [Runs.Return(1, 0.05), Runs.Return(2, double.Parse(name[7..^1], Runs.Inv) / 100)])),
            "drones" => BalanceTargets.DroneFloor(Runs.Active(kills: [10], drones: name[7..].Split(',').Select(d => double.Parse(d, Runs.Inv)).ToArray())),
            _ => throw new ArgumentException(name),
        };

        // Comparing with the expected flag lets one assertion serve both sides of a limit, and the
        // message shows what was measured when a row fails.
        Assert.True(check.Met == met, $"{name}: {check.Target}: {check.Measured}");
    }

    [Fact]
    public void A_missed_target_says_where_it_was_missed()
    {
        // The steps compare the time each virus took by itself, not the time since the start:
        // these kills took 60, 60, 240, 60 and 580 s. Virus 3 is 4× its predecessor and virus 5 is
        // 580 / 60 = 9.67×, so those two are over the limit of 2.
        TargetCheck step = BalanceTargets.SmoothKills(Runs.Active(kills: [60, 120, 360, 420, 1000]));
        Assert.Contains("the steepest step was 9.67× (virus 5: 9:40 after 1:00)", step.Measured);
        Assert.Contains("over at virus 3, 5", step.Measured);

        // The five drone values are counted by their place in the array, although the run has a
        // single kill. Neighbouring misses are joined into a range, here 1–3, and the 4 at virus 4
        // separates them from the miss at 5.
        TargetCheck floor = BalanceTargets.DroneFloor(Runs.Active(kills: [10], drones: [1, 1, 1, 4, 1]));
        Assert.Equal("at the floor of 1 for virus 1–3, 5 of 5", floor.Measured);

        // Divided by the income of 10 a second, the rewards are worth 300, 5 and 8 s. Two are
        // under 30 s, the first of them at level 3, and its 200 s of play are printed as 3:20.
        TargetCheck rewards = BalanceTargets.LevelRewards(Runs.Active(kills: [1000],
            rewards: [Runs.Reward(100, 3000, 10), Runs.Reward(200, 50, 10, level: 3), Runs.Reward(300, 80, 10, level: 4)]));
        Assert.Contains("the smallest was 5.0 s of income (level 3, at 3:20)", rewards.Measured);
        Assert.Contains("2 under 30 s, from level 3 on", rewards.Measured);

        // Rewards after the last virus are not held to the target.
        Assert.True(BalanceTargets.LevelRewards(Runs.Active(kills: [100], rewards: [Runs.Reward(200, 1, 10)])).Met);
    }

    [Fact]
    public void Each_player_is_held_to_its_own_targets_and_every_player_to_the_pacing_ones()
    {
        // Reduces a report to the target texts that Check lists for it, met or not, so the
        // assertions below are about which targets apply and not about results.
        static List<string> Names(BalanceReport r) => BalanceTargets.Check(r).Select(c => c.Target).ToList();

        List<string> human = Names(Runs.Human(kills: [100]));
        List<string> active = Names(Runs.Active(kills: [100]));
        List<string> idle = Names(Runs.Idle(sessions: 2, returns: []));
        // The wording is taken from the target methods on a minimal run instead of being repeated
        // here. This works as long as a target's text does not vary with the run's data.
        string[] shared = [BalanceTargets.SmoothKills(Runs.Active(kills: [1])).Target, BalanceTargets.PurchaseGaps(Runs.Active(kills: [1])).Target,
            BalanceTargets.LevelRewards(Runs.Active(kills: [1])).Target];
        Assert.All(shared, t => Assert.True(human.Contains(t) && active.Contains(t) && idle.Contains(t), t));
        Assert.Contains(BalanceTargets.FirstCoin(Runs.Human()).Target, human);
        Assert.DoesNotContain(BalanceTargets.FirstCoin(Runs.Human()).Target, active);
        string returns = BalanceTargets.Returns(Runs.Idle(sessions: 2, returns: [])).Target;
        Assert.Contains(returns, idle);
        // The human run has one session and no returns, yet the target must still be listed for
        // it.
        Assert.Contains(returns, human);
        Assert.DoesNotContain(returns, active);
    }
}

/// <summary>The cultures after the first: each at most 60 % of the played time of the one before, for the human and the idle player.</summary>
public sealed class CultureTargetsTests
{
    /// <summary>A run that was to play <paramref name="planned"/> cultures and cleared the roster in each of these played times (null: not cleared).</summary>
    private static BalanceReport Chain(PlayerKind player, int planned, params double?[] played) => Runs.Human(kills: [.. Enumerable.Range(1, 26).Select(i => i * 10.0)]) with
    {
        Player = player,
        CulturesPlanned = planned,
        Cultures = played.Select((t, i) => new CultureRecord(i + 1, i * 70, 0, 0, t, t, 1, t is null ? 13 : 26, 1e30, 70, 40)).ToList(),
    };

    /// <summary>
    /// The flags stand for culture 2, culture 3 and so on, one for each later culture that was
    /// planned, so a planned culture that never started counts as a miss. Each is measured against
    /// its direct predecessor: with 1000, 601 and 360 the second is at 60.1 % and misses, while the
    /// third is at 360 / 601, about 59.9 %, and passes.
    /// </summary>
    public static TheoryData<string, PlayerKind, int, double?[], bool[]> Cases => new()
    {
        { "each at exactly 60 %", PlayerKind.Human, 3, [1000, 600, 360], [true, true] },
        { "the second a second over", PlayerKind.Idle, 3, [1000, 601, 360], [false, true] },
        { "the third a second over", PlayerKind.Human, 3, [1000, 600, 361], [true, false] },
        { "the second not cleared", PlayerKind.Idle, 2, [1000, null], [false] },
        { "the third never started", PlayerKind.Human, 3, [1000, 500], [true, false] },
        { "the active player is only reported", PlayerKind.Active, 3, [1000, 900, 900], [] },
        { "one culture planned", PlayerKind.Human, 1, [1000], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_later_culture_is_held_to_60_percent_of_the_one_before_and_counts_among_the_runs_targets(string name, PlayerKind player, int planned, double?[] played, bool[] met)
    {
        BalanceReport r = Chain(player, planned, played);
        var checks = CultureTargets.Check(r).ToList();
        // Comparing whole sequences also fixes the number of checks, so the empty arrays prove
        // that no check is made for the active player or for a single culture.
        Assert.True(met.SequenceEqual(checks.Select(c => c.Met)), $"{name}: " + string.Join("; ", checks.Select(c => $"{c.Met} {c.Measured}")));

        // They are among the targets the run's exit code comes from.
        Assert.All(checks, c => Assert.Contains(BalanceTargets.Check(r), x => x.Target == c.Target && x.Met == c.Met));
    }

    [Fact]
    public void A_missed_culture_says_how_long_it_took_against_the_one_before()
    {
        // 8000 s print as 2:13:20 and 4000 s as 1:06:40. The null makes the third culture an
        // uncleared one, which Chain records with 13 viruses, so its text gives progress instead
        // of a time.
        List<TargetCheck> checks = [.. CultureTargets.Check(Chain(PlayerKind.Human, 3, 8000, 4000, null))];
        Assert.Equal("Culture 2 reaches the last virus in at most 60% of culture 1's played time", checks[0].Target);
        Assert.Equal("1:06:40 after 2:13:20 (50%), with 70 strains", checks[0].Measured);
        Assert.Equal("13 of 26 cleared", checks[1].Measured);
    }
}

/// <summary>How the plots cut their data: never a line across a break.</summary>
public sealed class BalancePlotDataTests
{
    [Fact]
    public void A_break_splits_a_series_and_a_value_that_cannot_be_drawn_leaves_a_hole_not_a_join()
    {
        (double Played, int Session, double Value)[] points =
            [(0, 0, 1), (60, 0, 2), (120, 0, 3), (120, 1, 30), (180, 1, double.NaN), (240, 1, 40), (240, 2, 400)];

        // Two points share the time 120 but belong to sessions 0 and 1, so the split has to follow
        // the session key and not the time.
        IReadOnlyList<BalancePlot.Segment> segments = BalancePlot.Segments(points, p => p.Played, p => p.Session, p => p.Value);

        Assert.Equal(new[] { 0, 1, 2 }, segments.Select(s => s.Session));
        Assert.Equal(new double[] { 0, 1, 2 }, segments[0].Xs);
        Assert.Equal(new double[] { 1, 2, 3 }, segments[0].Ys);
        // Seconds have become minutes. The NaN at 180 s is left out of both lists, which keeps Xs
        // and Ys in step without starting a new segment.
        Assert.Equal(new double[] { 2, 4 }, segments[1].Xs);
        Assert.Equal(new double[] { 30, 40 }, segments[1].Ys);
        Assert.Equal(new double[] { 400 }, segments[2].Ys);
    }

    [Fact]
    public void Breaks_sit_where_the_sessions_after_the_first_began_and_waits_end_at_the_last_virus()
    {
        BalanceReport r = Runs.Human(kills: [600, 1200], purchases: [30, 90, 90, 700, 1300], sessions: [(0, 500), (500, 400), (900, 600), (1500, 100)]);

        // The break before the session that began after the last virus is not part of the paced run.
        Assert.Equal(new[] { 500 / 60.0, 900 / 60.0 }, BalancePlot.BreakMinutes(r));
        (double, double)[] waits = [(30, 30), (90, 60), (700, 610), (1200, 500)];
        // Each pair is the moment a wait ended and its length. The first wait counts from 0, the
        // second purchase at 90 adds no wait of zero length, and the purchase at 1300 gives way to
        // a closing wait of 1200 − 700 = 500. The break at 500 does not restart the wait from 90
        // to 700.
        Assert.Equal(waits, BalancePlot.Waits(r));
    }
}

/// <summary>Made-up runs: only what a target reads is filled in.</summary>
internal static class Runs
{
    /// <summary>
    /// Keeps "10.1" readable as a decimal on machines whose own culture uses a comma.
    /// </summary>
    public static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>
    /// Turns minutes:seconds into seconds: "10:01" gives 10 × 60 + 1 = 601.
    /// </summary>
    public static double Clock(string mss) => (int.Parse(mss.Split(':')[0], Inv) * 60) + int.Parse(mss.Split(':')[1], Inv);

    /// <summary>
    /// Omitted arrays get defaults, but a null firstIncome is passed on as it is and means that
    /// nothing was ever earned.
    /// </summary>
    public static BalanceReport Human(double[]? kills = null, double[]? purchases = null, double? firstIncome = 1, (double Start, double Length)[]? sessions = null) =>
        Make(PlayerKind.Human, kills ?? [100], purchases ?? [5], [], sessions ?? [(0, 1000)], [], [2], firstIncome);

    /// <summary>
    /// The one session ends 10 s after the last kill, so kills must not be empty: Max would throw.
    /// </summary>
    public static BalanceReport Active(double[] kills, double[]? purchases = null, LevelRewardRecord[]? rewards = null, double[]? drones = null) =>
        Make(PlayerKind.Active, kills, purchases ?? [], rewards ?? [], [(0, kills.Max() + 10)], [], drones ?? [2], 1);

    /// <summary>
    /// Sessions of 60 s follow each other without a gap in played time, which matches the session *
    /// 60 in Return.
    /// </summary>
    public static BalanceReport Idle(int sessions, ReturnRecord[] returns) =>
        Make(PlayerKind.Idle, [1000], [5], [], Enumerable.Range(0, sessions).Select(i => (i * 60.0, 60.0)).ToArray(), returns, [2], 1);

    public static LevelRewardRecord Reward(double played, double amount, double income, int level = 2) => new(played, played, amount, income, level, 0);

    public static ReturnRecord Return(int session, double worth) => new(session, session * 60, session * 14400, 100, worth, "Profit", 50);

    private static BalanceReport Make(PlayerKind player, double[] kills, double[] purchases, LevelRewardRecord[] rewards, (double Start, double Length)[] sessions,
        ReturnRecord[] returns, double[] drones, double? firstIncome)
    {
        var k = kills.Select((t, i) => new KillRecord(i + 1, "virus", 100, t, t, 0, 1, 0, 1, 1, 1, 0, 0)).ToList();
        var p = purchases.Select(t => new PurchaseRecord(t, t, "Profit", 40, 2, 0, 0.025)).ToList();
        // Kills are counted strictly before the session's start, so a virus cleared at that very
        // second is not included.
        var s = sessions.Select((x, i) => new SessionRecord(i, x.Start, x.Length, 0, 1, k.Count(kill => kill.PlayedSeconds < x.Start), 0, x.Start, i == 0 ? 0 : 3600)).ToList();
        // The latest session end serves as both of the report's end times; at least one session is
        // needed for Max.
        double end = sessions.Max(x => x.Start + x.Length);
        return new BalanceReport(player, 1, k.Count, 1e20, k, [], s, p, rewards, [], returns, drones, firstIncome, end, end, null);
    }
}
