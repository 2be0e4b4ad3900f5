using Petri.Desktop.Simulation;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class BalanceRunTests
{
    [Fact]
    public void An_active_player_clears_the_first_virus_within_about_a_minute_and_buys_along_the_way()
    {
        BalanceReport report = BalanceRun.Play(minutes: 3, seed: 1);

        KillRecord first = Assert.Single(report.Kills, k => k.Virus == 1);
        Assert.InRange(first.PlayedSeconds, 20, 90);
        Assert.True(report.Purchases > 0);
        Assert.True(report.LongestWaitWithoutPurchase.Length < 5 * 60);
        Assert.Equal(report.Kills.Count, BalanceRun.Table(report).Split('\n').Count(l => l.StartsWith("| ") && !l.StartsWith("| virus")));
        Assert.All(report.Samples.Zip(report.Samples.Skip(1)), p => Assert.True(p.Second.PlayedSeconds > p.First.PlayedSeconds));
    }

    [Fact]
    public void A_human_paced_player_buys_within_the_first_minute_and_clears_the_first_virus_within_two()
    {
        BalanceReport report = BalanceRun.Play(new BalanceOptions { Player = PlayerKind.Human, Seed = 1, LimitMinutes = 3, PlayRosterEnd = false });

        Assert.Single(report.Sessions);
        Assert.InRange(report.FirstPurchase ?? double.PositiveInfinity, 0, 60);
        Assert.InRange(Assert.Single(report.Kills, k => k.Virus == 1).PlayedSeconds, 0, 120);
        Assert.All(BalanceTargets.Check(report).Take(2), c => Assert.True(c.Met, c.Target + ": " + c.Measured));
    }

    [Fact]
    public void An_idle_player_finds_nothing_on_the_first_start_then_claims_the_games_offline_reward_and_buys_on_each_return()
    {
        // Three starts: the empty save at 8:00, then 12:00 and 16:00 on the same save file.
        BalanceReport report = BalanceRun.Play(new BalanceOptions { Player = PlayerKind.Idle, Seed = 1, LimitMinutes = 8 * 60 + 30, PlayRosterEnd = false });

        Assert.Equal(3, report.Sessions.Count);
        Assert.Equal(0, report.Sessions[0].OfflineReward);
        Assert.Equal(0, report.Sessions[0].Purchases);

        // Four hours away at the first slot's damage value of 1: 240 coins offered, by the game's own rule.
        Assert.Equal(240, report.Sessions[1].OfflineReward, 1);
        Assert.All(report.Sessions.Skip(1), s => Assert.True(s.Purchases > 0));
        Assert.Equal(4 * 3600, report.Sessions[2].StartCalendarSeconds - report.Sessions[1].StartCalendarSeconds - report.Sessions[1].PlayedSeconds, 1);
        Assert.NotEmpty(report.Kills);
    }
}
