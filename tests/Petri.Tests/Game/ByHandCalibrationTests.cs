using Petri.Desktop.Simulation;

namespace Petri.Tests.Game;

/// <summary>Holding the simulated human to play by hand, and the screen size the balance runs play on.</summary>
public sealed class ByHandCalibrationTests
{
    [Theory]
    [InlineData(100.0, 130.0, true)]
    [InlineData(100.0, 130.5, false)]
    [InlineData(100.0, 70.0, true)]
    [InlineData(100.0, 69.5, false)]
    [InlineData(2.5, 2.5, true)]
    public void A_simulated_figure_agrees_with_play_by_hand_within_thirty_percent_either_way(double byHand, double simulated, bool agrees) =>
        Assert.Equal(agrees, ByHandCalibration.Agrees(byHand, simulated));

    [Fact]
    public void A_figure_missing_on_either_side_is_neither_agreement_nor_disagreement()
    {
        Assert.Null(ByHandCalibration.Agrees(null, 5));
        Assert.Null(ByHandCalibration.Agrees(5, null));
        Assert.Null(ByHandCalibration.Agrees(0, 5));
    }

    [Fact]
    public void The_first_minute_s_income_adds_up_the_samples_to_the_minute_and_its_level_rewards_as_play_by_hand_sees_them()
    {
        BalanceReport run = Runs.Human() with
        {
            Samples = [new BalanceSample(30, 30, 0, 0, 1, 9, 0), new BalanceSample(61, 61, 0, 0, 1, 2, 0), new BalanceSample(90, 90, 0, 0, 1, 50, 0)],
            LevelRewards = [new LevelRewardRecord(5, 5, 30, 1, 2, 0), new LevelRewardRecord(59, 59, 30, 1, 3, 0), new LevelRewardRecord(70, 70, 999, 1, 4, 0)],
        };

        // 9 a second for the first 30 s, 2 a second for the next 30 (the sample at 61 s covers 30-61 s), and the two
        // rewards of the minute; the sample at 90 s and the reward at 70 s lie beyond it.
        Assert.Equal(((9 * 30) + (2 * 30) + 60) / 60.0, ByHandCalibration.FirstMinuteIncome(run)!.Value, 9);
        Assert.Null(ByHandCalibration.FirstMinuteIncome(run with { Samples = [new BalanceSample(30, 30, 0, 0, 1, 9, 0)] }));
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("360x640", 360, 640)]
    [InlineData("540", 0, 0)]
    [InlineData("100x960", 0, 0)]
    [InlineData("540x-960", 0, 0)]
    [InlineData("axb", 0, 0)]
    public void The_screen_size_of_a_balance_run_is_width_by_height_within_sensible_bounds(string text, int width, int height)
    {
        (int Width, int Height)? size = SimulateCommand.ParseSize(text);
        Assert.Equal(width == 0 ? null : (width, height), size);
    }
}

/// <summary>The smooth-pace target when a break falls inside a virus.</summary>
public sealed class SmoothKillsAcrossBreaksTests
{
    private static BalanceReport Kills(params (double At, int Session)[] kills) => Runs.Human() with
    {
        Kills = [.. kills.Select((k, i) => new KillRecord(i + 1, "virus", 100, k.At, k.At, 0, 1, 0, 1, 1, 1, 0, k.Session))],
    };

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_virus_paid_by_a_return_is_not_the_measure_of_the_one_after_it(int sessionOfThird, bool met)
    {
        // 100 s, 100 s, then one that fell 20 s into the next session, then 190 s: against the 100 s before the quick
        // one when a break fell inside it, against the quick 20 s when it did not.
        BalanceReport run = Kills((100, 0), (200, 0), (220, sessionOfThird), (410, sessionOfThird));
        Assert.Equal(met, BalanceTargets.SmoothKills(run).Met);
    }
}

/// <summary>The human's first figures held alike across window sizes.</summary>
public sealed class SizeComparisonTests
{
    private static BalanceReport At(string size, double firstVirus, double firstPurchase = 5) =>
        Runs.Human(kills: [firstVirus], purchases: [firstPurchase]) with { Screen = size };

    [Theory]
    // Medians over the seeds are compared: one slow seed at a size does not move its median.
    [InlineData(new[] { 100.0, 100, 100 }, new[] { 120.0, 125, 900 }, true)]
    [InlineData(new[] { 100.0, 100, 100 }, new[] { 125.0, 126, 126 }, false)]
    [InlineData(new[] { 125.0, 125, 125 }, new[] { 100.0, 100, 100 }, true)]
    public void The_first_virus_may_differ_by_a_quarter_between_the_slowest_and_the_fastest_size(double[] tall, double[] wide, bool met)
    {
        List<BalanceReport> runs = [.. tall.Select(t => At("540x960", t)), .. wide.Select(t => At("1280x720", t))];
        TargetCheck virus = SizeComparison.Check(runs).Single(c => c.Target.Contains("first virus", StringComparison.Ordinal));
        Assert.Equal(met, virus.Met);
    }

    [Fact]
    public void A_seed_that_never_got_there_counts_as_the_slowest_not_as_missing()
    {
        // 100 and 110 with a third seed that never cleared the virus: the median is 110, not 105.
        Assert.Equal(110, SizeComparison.Median([100, null, 110]));
        Assert.Null(SizeComparison.Median([100, null, null]));
    }

    [Fact]
    public void One_size_alone_is_not_compared_and_a_size_that_never_bought_misses()
    {
        Assert.Empty(SizeComparison.Check([At("540x960", 100), At("540x960", 90)]));

        BalanceReport neverBought = At("360x640", 100) with { PurchaseEvents = [] };
        TargetCheck purchase = SizeComparison.Check([At("540x960", 100), neverBought]).Single(c => c.Target.Contains("purchase", StringComparison.Ordinal));
        Assert.False(purchase.Met);
        Assert.Contains("360x640", purchase.Measured, StringComparison.Ordinal);
    }
}
