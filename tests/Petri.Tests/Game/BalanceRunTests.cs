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
    public void A_human_paced_player_earns_buys_and_clears_the_first_virus_early_and_every_purchase_and_reward_is_recorded()
    {
        BalanceReport report = BalanceRun.Play(new BalanceOptions { Player = PlayerKind.Human, Seed = 1, LimitMinutes = 4, PlayRosterEnd = false });

        Assert.Single(report.Sessions);
        Assert.All(BalanceTargets.Check(report).Take(3), c => Assert.True(c.Met, c.Target + ": " + c.Measured));

        // Purchases seen as levels rising frame to frame: as many as the shop's count, in order, no level skipped.
        Assert.Equal(report.Sessions.Sum(s => s.Purchases), report.Purchases);
        Assert.True(report.FirstIncome <= report.FirstPurchase);
        Assert.Equal(report.PurchaseEvents.OrderBy(p => p.PlayedSeconds), report.PurchaseEvents);
        foreach (IGrouping<string, PurchaseRecord> kind in report.PurchaseEvents.GroupBy(p => p.Kind))
        {
            Assert.Equal(Enumerable.Range(2, kind.Count()), kind.Select(p => p.Level));
            Assert.All(kind.Zip(kind.Skip(1)), p => Assert.True(p.Second.Price > p.First.Price, $"{kind.Key} level {p.Second.Level} costs no more than the one before"));
        }

        Assert.Contains(report.PurchaseEvents, p => p.Kind == "Profit" && p.Worth > 0);
        Assert.Contains(report.PurchaseEvents, p => p.Kind == "SpawnRate" && p.Worth > 0);
        Assert.All(report.PurchaseEvents.Where(p => p.Kind == "Drone"), p => Assert.Null(p.Worth));

        // One reward per level reached, each paid once, against an income that was being earned.
        Assert.NotEmpty(report.LevelRewards);
        Assert.Equal(Enumerable.Range(2, report.LevelRewards.Count), report.LevelRewards.Select(l => l.Level));
        Assert.Equal(report.Kills[0].PlayerLevel, report.LevelRewards.Count(l => l.PlayedSeconds <= report.Kills[0].PlayedSeconds) + 1);
        Assert.All(report.LevelRewards, l => Assert.True(l.Amount > 0 && l.IncomePerSecond > 0, $"level {l.Level}: {l.Amount} against {l.IncomePerSecond}/s"));
        Assert.Empty(report.OfflineRewards);

        // The income curve: what was earned, over ten-second steps of play.
        Assert.All(report.Samples, s => Assert.True(s.Income >= 0 && s.Session == 0));
        Assert.Contains(report.Samples, s => s.Income > 1);
    }

    [Fact]
    public void A_run_read_back_from_its_json_is_the_same_run()
    {
        BalanceReport report = BalanceRun.Play(new BalanceOptions { Player = PlayerKind.Idle, Seed = 2, LimitMinutes = 4 * 60 + 10, PlayRosterEnd = false });
        string json = SimulateCommand.Serialize(report);

        BalanceReport back = SimulateCommand.Deserialize(json);

        Assert.Equal(json, SimulateCommand.Serialize(back));
        Assert.Equal(report.OfflineRewards, back.OfflineRewards);
        Assert.Equal(report.PurchaseEvents, back.PurchaseEvents);
        Assert.Equal(report.Returns, back.Returns);
        Assert.Equal(report.DroneDamage, back.DroneDamage);
    }

    [Fact]
    public void Simulate_exits_with_the_missed_targets_named()
    {
        var output = new StringWriter();
        var root = new System.CommandLine.RootCommand { SimulateCommand.Create(output) };

        int code = root.Parse(["simulate", "--player", "human", "--minutes", "1"]).Invoke();

        Assert.Equal(SimulateCommand.TargetsMissed, code);
        Assert.Contains("targets missed:", output.ToString());
        Assert.Contains("  The whole roster is cleared: human seed 1: ", output.ToString());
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

        // Each return's reward as paid, with the time away it paid for and the best upgrade the balance then covered.
        Assert.Equal([1, 2], report.OfflineRewards.Select(o => o.Session));
        Assert.Equal(240, report.OfflineRewards[0].Amount, 1);
        Assert.All(report.OfflineRewards, o => Assert.InRange(o.AwaySeconds, 4 * 3600, (4 * 3600) + 60));
        Assert.Equal(report.Sessions.Skip(1).Select(s => s.AwaySeconds), report.OfflineRewards.Select(o => o.AwaySeconds));
        Assert.Equal([1, 2], report.Returns.Select(x => x.Session));
        Assert.All(report.Returns, x => Assert.True(x.BestKind is not null && x.BestPrice <= x.Balance && x.BestWorth > 0, x.ToString()));
        Assert.Empty(report.LevelRewards);
    }
}
