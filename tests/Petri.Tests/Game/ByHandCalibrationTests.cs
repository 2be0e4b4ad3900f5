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
    public void The_first_minute_s_income_counts_the_level_rewards_of_that_minute_as_play_by_hand_sees_them()
    {
        BalanceReport run = Runs.Human() with
        {
            Samples = [new BalanceSample(30, 30, 0, 0, 1, 9, 0), new BalanceSample(61, 61, 0, 0, 1, 2, 0), new BalanceSample(90, 90, 0, 0, 1, 50, 0)],
            LevelRewards = [new LevelRewardRecord(5, 5, 30, 1, 2, 0), new LevelRewardRecord(59, 59, 30, 1, 3, 0), new LevelRewardRecord(70, 70, 999, 1, 4, 0)],
        };

        Assert.Equal(2 + (60 / 60.0), ByHandCalibration.FirstMinuteIncome(run));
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
