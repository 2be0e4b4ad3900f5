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
        Assert.InRange(first.GameSeconds, 20, 90);
        Assert.True(report.Purchases > 0);
        Assert.True(report.LongestWaitWithoutPurchase < 5 * 60);
        Assert.Equal(report.Kills.Count, BalanceRun.Table(report).Split('\n').Count(l => l.StartsWith("| ") && !l.StartsWith("| virus")));
        Assert.All(report.Samples.Zip(report.Samples.Skip(1)), p => Assert.True(p.Second.GameSeconds > p.First.GameSeconds));
    }
}
