using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>The statistics: counted where the events happen, saved under their own keys, carried through a restart.</summary>
[Collection("World")]
public sealed class StatisticsTests
{
    private static Statistics Stats => Statistics.Active!;

    [Fact]
    public void Each_event_is_counted_once_where_it_happens_and_every_counter_survives_a_restart()
    {
        var store = new MemoryPreferenceStore();
        long drones;
        using (HeadlessHost host = Field.Boot(store: new KeepOpen(store)))
        {
            Field.Quiet(host);
            host.Step();

            // One bacterium collected twice counts once; its reward counts as coins when it arrives.
            BacteriaLogic b = Field.Place(host, Field.Kind(reward: 10), new Vector3(1f, -1f, 0f));
            b.Collect();
            b.Collect();
            host.StepSeconds(2f);
            Assert.Equal(1, Stats.bacteriaCollected);
            Assert.Equal(10, Stats.coinsThisCulture.ToDouble(), 6);

            // Shots of ten on a virus with 25 predicted health: three are launched, the rest are refused and not counted.
            Field.SetKinds([0f, 0f, 0f], [5, 5, 10]);
            Field.SetBalance(50);
            Field.SetHealth(0, 1000, 25);
            Vector2 onVirus = host.ToScreen(Field.VirusPosition(0));
            host.FingerDown(onVirus);
            host.Step(8);
            host.FingerUp(onVirus);
            host.StepSeconds(0.5f);
            Assert.Equal(3, Stats.shotsFired);

            // A drone's every hit is counted: the health it took is its hits times a quarter of its damage.
            Field.SetHealth(0, 1e9, 1e9);
            UpgradeManager.Active.LevelUpUpgradeOfType(UpgradeType.Drone);
            host.StepSeconds(4f);
            drones = Stats.droneHits;
            Assert.True(drones >= 2, $"{drones} drone hits in 4 s");
            double perHit = DroneManager.Active.ActiveDrones[0].DamageValue.ToDouble() / 4;
            Assert.Equal(1e9 - (drones * perHit), Field.Virus(0).currentHealth.ToDouble(), 3);

            // A level-up short of its requirement is none.
            GameManager.Active.LevelUp();
            Assert.Equal(0, Stats.levelUps);
            GameManager.Active.AddToDamageDone(100_000);
            GameManager.Active.LevelUp();
            Assert.Equal(1, Stats.levelUps);
            UIManager.Active.levelUpRewardRoot!.FindChild("Claim")!.Get<UiButton>()!.Press();

            Field.Logic(0).TakeDamage(Field.Virus(0).currentHealth);
            host.Step(3);
            Assert.Equal(1, Stats.virusesCleared);
            Assert.Equal(0, Stats.fastestCulture);
            Assert.Equal(Stats.coinsInAll.ToDouble(), Stats.coinsThisCulture.ToDouble());
            Assert.True(Stats.coinsThisCulture.ToDouble() > 10, "the level reward is income too");
            Assert.InRange(Stats.timePlayed, 6.5, 8);
            host.StepSeconds(0.6f);
        }

        using HeadlessHost second = GameHost.Create(store);
        second.Step(2);
        Assert.Equal(1, Stats.bacteriaCollected);
        Assert.Equal(3, Stats.shotsFired);
        Assert.InRange(Stats.droneHits, drones, drones + 2);
        Assert.Equal(1, Stats.levelUps);
        Assert.Equal(1, Stats.virusesCleared);
        Assert.Equal(1, Stats.culturesStarted);
        Assert.InRange(Stats.timePlayed, 7, 9);
        Assert.Equal(Stats.timePlayed, Stats.cultureTime, 3);
        Assert.True(Stats.coinsInAll.ToDouble() > 10);
    }

    [Theory]
    [InlineData(0, 300, 300)]
    [InlineData(900, 300, 300)]
    [InlineData(200, 300, 200)]
    public void Clearing_the_last_virus_records_the_cultures_time_when_it_is_the_fastest_yet(int fastestBefore, int cultureSeconds, int expected)
    {
        var store = Field.ClearedStore(VirusCount() - 1, ("STATS_FASTEST_CULTURE", fastestBefore), ("STATS_CULTURE_TIME", cultureSeconds));
        using HeadlessHost host = Field.Boot(store: store);
        int last = VirusManager.Active.virusDatabase.Count - 1;
        Assert.Equal(last, VirusManager.Active.CurrentVirusIndex());

        Field.Logic(last).TakeDamage(Field.Virus(last).currentHealth);
        host.Step(3);

        Assert.True(VirusManager.Active.AllCleared);
        Assert.Equal(expected, Stats.fastestCulture);
        Assert.Equal(1, Stats.virusesCleared);
    }

    [Fact]
    public void A_save_from_before_the_statistics_loads_as_a_first_culture_at_zero_and_out_of_range_values_are_clamped()
    {
        using (HeadlessHost host = Field.Boot(store: Field.ClearedStore(3)))
        {
            Assert.Equal(0, Stats.shotsFired);
            Assert.Equal(1, Stats.culturesStarted);
            Assert.Equal(0, Stats.fastestCulture);
            Assert.True(Stats.coinsInAll.IsZero);
        }

        var edited = Field.ClearedStore(0, ("STATS_SHOTS_FIRED_units", 5_000_000), ("STATS_SHOTS_FIRED_millions", 7), ("STATS_CULTURES_STARTED", 0), ("STATS_TIME_PLAYED", -40));
        using HeadlessHost again = Field.Boot(store: edited);
        Assert.Equal(7_999_999, Stats.shotsFired);
        Assert.Equal(1, Stats.culturesStarted);
        Assert.True(Stats.timePlayed < 1);
        Assert.Contains(again.MemoryLog!.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"STATS_SHOTS_FIRED_units\" is 5000000", StringComparison.Ordinal));
        Assert.Contains(again.MemoryLog!.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"STATS_CULTURES_STARTED\" is 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_count_past_an_int_is_saved_and_loaded_exactly()
    {
        var store = new MemoryPreferenceStore();
        using (HeadlessHost host = Field.Boot(store: new KeepOpen(store)))
        {
            Stats.droneHits = 12_345_678_901L;
            host.StepSeconds(0.6f);
        }

        Assert.Equal(12_345, store.GetInt("STATS_DRONE_HITS_millions"));
        Assert.Equal(678_901, store.GetInt("STATS_DRONE_HITS_units"));
        using HeadlessHost second = GameHost.Create(store);
        second.Step(2);
        Assert.Equal(12_345_678_901L, Stats.droneHits);
    }

    private static int VirusCount() => ContentLoader.LoadDefault().Viruses.Count;
}
