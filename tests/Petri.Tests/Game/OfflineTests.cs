using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class OfflineTests
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Plays a moment, quits, moves the clock and starts again on the same store.</summary>
    private static HeadlessHost RestartAfter(TimeSpan away, out MemoryPreferenceStore store, int cleared = 0)
    {
        store = Field.ClearedStore(cleared);
        var clock = new ManualClock(Noon, GameHost.LocalOffset);
        using (HeadlessHost first = GameHost.Create(new KeepOpen(store), clock, clockFollowsGameTime: false))
        {
            first.Step();
        }

        clock.Advance(away);
        return GameHost.Create(store, clock, clockFollowsGameTime: false);
    }

    /// <summary>
    /// Bacteria kinds whose roster damage value is 4 at the first slot: three kinds at the bottom, rewards 2, 3 and 3.
    /// A fourth kind from height 5 on, reward 4, makes it 12 × 2/3 = 8 from the second slot on.
    /// </summary>
    private static void UseDamageFour()
    {
        var kinds = BacteriaManager.Active.bacteriaDatabase;
        var look = kinds[0].bacteriaPrefab;
        kinds.Clear();
        foreach ((float low, double reward) in new[] { (-5f, 2.0), (-5f, 3.0), (-5f, 3.0), (5f, 4.0) })
        {
            kinds.Add(new BacteriaData { appearsInHeightArea = new Vector2(low, low + 5), bacteriaReward = new AlphabeticNotation(reward), bacteriaPrefab = look });
        }
    }

    [Theory]
    [InlineData(30 * 60, 0, 120.0)]
    [InlineData(30 * 60, 1, 240.0)]
    [InlineData(10, 0, 1.0)]
    [InlineData(3 * 24 * 3600, 0, 4320 * 4.0)]
    [InlineData(-3600, 0, 1.0)]
    public void The_offline_reward_pays_the_damage_value_of_the_current_virus_per_minute_away_and_at_least_one(int secondsAway, int cleared, double expected)
    {
        using HeadlessHost host = RestartAfter(TimeSpan.FromSeconds(secondsAway), out _, cleared);
        UseDamageFour();
        host.Step();

        Assert.Equal(expected, OfflineManager.Active.reward, 6);
        Assert.True(UIManager.Active.offlineRewardRoot!.ActiveSelf);
        Assert.Equal("<sprite=0> " + new AlphabeticNotation(expected).ToString("F2"), UIManager.Active.offlinerewardText!.Text);
    }

    [Theory]
    [InlineData(90, "away 90 s (00:01:30)")]
    [InlineData(26 * 3600 + 5, "away 93605 s (1.02:00:05)")]
    [InlineData(740_000L * 86_400 + 5, "away 63936000005 s (740000.00:00:05)")]
    public void The_log_shows_the_whole_time_away_and_the_reward_pays_all_of_it(long secondsAway, string logged)
    {
        using HeadlessHost host = RestartAfter(TimeSpan.FromSeconds(secondsAway), out _);
        UseDamageFour();
        host.Step();

        Assert.Contains(host.MemoryLog!.Lines, l => l.Message == "Offline: " + logged);
        Assert.InRange(OfflineManager.Active.reward / (secondsAway * 4.0 / 60), 1 - 1e-9, 1 + 1e-9);
    }

    [Fact]
    public void A_clock_set_back_is_reported_and_pays_the_minimum()
    {
        using HeadlessHost host = RestartAfter(TimeSpan.FromHours(-2), out _);
        host.Step();
        Assert.Equal(1.0, OfflineManager.Active.reward);
        Assert.Contains(host.MemoryLog!.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("clock is behind"));
    }

    [Fact]
    public void Claiming_adds_the_profit_bonus_and_every_claim_pays_again()
    {
        using HeadlessHost host = RestartAfter(TimeSpan.FromMinutes(30), out _);
        UseDamageFour();
        host.Step();
        GameHost.SetUpgradeValue(UpgradeType.Profit, 10f);

        OfflineManager.Active.GetReward();
        Assert.Equal(132, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), 6);
        OfflineManager.Active.GetReward();
        Assert.Equal(264, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), 6);
    }

    [Fact]
    public void A_first_start_offers_nothing()
    {
        using HeadlessHost host = GameHost.Create();
        host.Step();
        Assert.True(OfflineManager.Active.IsFirstLogin);
        Assert.False(UIManager.Active.offlineRewardRoot!.ActiveSelf);
        Assert.Equal(0, OfflineManager.Active.reward);
        Assert.Equal(host.Clock.UtcNow, OfflineManager.Active.LastLogoutTime);
    }

    [Fact]
    public void A_damaged_last_seen_date_reads_as_missing_with_a_warning_and_start_up_goes_on()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LAST_LOGOUT_TIME_day", 31);
        store.SetInt("LAST_LOGOUT_TIME_month", 2);
        store.SetInt("LAST_LOGOUT_TIME_year", 2026);
        using HeadlessHost host = GameHost.Create(store);
        host.Step(2);
        Assert.True(OfflineManager.Active.IsFirstLogin);
        Assert.False(UIManager.Active.offlineRewardRoot!.ActiveSelf);
        Assert.Contains(host.MemoryLog!.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("LAST_LOGOUT_TIME"));
        Assert.Contains(host.World.LoadedScenes, s => s.BuildIndex == PlayScene.BuildIndex);
    }

    [Fact]
    public void The_last_seen_time_keeps_whole_seconds_only()
    {
        var store = new MemoryPreferenceStore();
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, 750, DateTimeKind.Utc), GameHost.LocalOffset);
        using (HeadlessHost first = GameHost.Create(new KeepOpen(store), clock))
        {
            first.Step();
        }

        Assert.True(store.GetInt("LAST_LOGOUT_TIME_millisecond") > 0);
        using HeadlessHost second = GameHost.Create(store, clock);
        Assert.Equal(0, OfflineManager.Active.LastLogoutTime.Millisecond);
    }
}
