using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>
/// The end of the roster, played on the shipped content: every virus cleared (the last one by the tap attack), the
/// game running on afterwards, and a restart an hour later.
/// </summary>
[Collection("World")]
public sealed class RosterEndTests
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    [Fact]
    public void Clearing_the_whole_roster_keeps_the_damage_value_the_view_and_the_income_and_a_restart_pays_the_last_slots_offline_reward()
    {
        var store = new MemoryPreferenceStore();
        var clock = new ManualClock(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
        int n;
        double damage;
        double droneDamage;
        using (HeadlessHost host = GameHost.Create(new KeepOpen(store), clock, clockFollowsGameTime: false))
        {
            host.Step(2);
            GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
            host.StepSeconds(0.6f);
            UpgradeManager.Active.LevelUpUpgradeOfType(UpgradeType.Drone);
            n = VirusManager.Active.virusDatabase.Count;

            // Every virus but the last falls through its own kill sequence.
            for (int i = 0; i < n - 1; i++)
            {
                Assert.Equal(i, VirusManager.Active.CurrentVirusIndex());
                Field.Logic(i).TakeDamage(Field.Virus(i).currentHealth);
                host.Step(3);
            }

            // The second kill leaves the view where it is: the player scrolls up to the last virus.
            while (CameraCollector.Active.scrollIndex < n - 1)
            {
                CameraCollector.Active.SetCameraTarget(true);
            }

            host.StepSeconds(2f);
            Assert.Equal(n - 1, VirusManager.Active.CurrentVirusIndex());
            damage = VirusManager.Active.CalcDamage().ToDouble();
            droneDamage = DroneManager.Active.ActiveDrones[0].DamageValue.ToDouble();
            Assert.True(damage > 1);

            // The last virus falls to the tap attack: a few shots' worth of health left, the coins for them, the finger on it.
            Field.SetHealth(n - 1, 5 * damage, 5 * damage);
            Field.SetBalance(10 * damage);
            int heavy = Field.Haptics(host).Count(HapticKind.HeavyImpact);
            int success = Field.Haptics(host).Count(HapticKind.Success);
            Vector2 onVirus = host.ToScreen(Field.VirusPosition(n - 1));
            host.FingerDown(onVirus);
            Assert.True(host.StepUntil(() => Field.Virus(n - 1).isCleared, maxSeconds: 5f), "the last virus did not fall");
            host.FingerUp(onVirus);
            Assert.True(VirusManager.Active.AllCleared);

            // A moment the player sees: waves of bursts ring the last slot, each with a heavy haptic, then a success one.
            host.StepSeconds(0.4f);
            Assert.True(Field.CountActive(host.World, "Destruction Burst") + Field.CountActive(host.World, "Destruction Burst Violet") >= 6);
            host.StepSeconds(1f);
            Assert.Equal(heavy + 1 + 3, Field.Haptics(host).Count(HapticKind.HeavyImpact));
            Assert.Equal(success + 1, Field.Haptics(host).Count(HapticKind.Success));

            // Nothing falls back to the first slot: the current virus stays the last one, and so do the damage values.
            Assert.Equal(n - 1, VirusManager.Active.CurrentVirusIndex());
            Assert.Equal(damage, VirusManager.Active.CalcDamage().ToDouble());
            Assert.Equal(damage, CameraCollector.Active.CalcDamage().ToDouble());
            Assert.Equal(droneDamage, DroneManager.Active.ActiveDrones[0].DamageValue.ToDouble());
            VirusManager.Active.UnlockNextAvailable();
            Assert.Equal(n - 1, CameraCollector.Active.scrollIndex);

            // The view, the drones and the active slot stay at the top of the column; every stem is green.
            host.StepSeconds(2f);
            AssertTopOfColumn(n);
            Vector3 drone = DroneManager.Active.ActiveDrones[0].Owner.Position;
            Assert.InRange(Vector3.Distance(drone, Field.VirusPosition(n - 1)), 0f, DroneManager.Active.virusRadius + 0.2f);

            // The waves still bring every kind, and the bases keep paying with nobody at the mouse.
            IReadOnlyList<BacteriaData> kinds = BacteriaManager.Active.BacteriaDatabase;
            Assert.Contains(Field.Bacteria(host.World), b => b.thisData == kinds[^1]);
            double before = Field.Balance;
            host.StepSeconds(20f);
            Assert.True(Field.Balance > before, $"the bases paid nothing after the roster: {before} then {Field.Balance}");
        }

        for (int i = 0; i < n; i++)
        {
            Assert.Equal(1, store.GetInt($"VIRUS_PREFIX_{i}IS_CLEARED"));
            Assert.Equal(1, store.GetInt($"VIRUS_PREFIX_{i}IS_UNLOCKED"));
        }

        // An hour later: the offline reward is the last slot's damage value for every minute, and the field is whole.
        clock.Advance(TimeSpan.FromHours(1));
        using HeadlessHost again = GameHost.Create(store, clock, clockFollowsGameTime: false);
        again.Step(2);
        Assert.True(UIManager.Active.offlineRewardRoot!.ActiveSelf);
        Assert.Equal(damage * 60, OfflineManager.Active.reward, damage * 60 * 1e-9);
        Assert.True(VirusManager.Active.AllCleared);
        Assert.Equal(n - 1, VirusManager.Active.CurrentVirusIndex());
        Assert.Equal(damage, VirusManager.Active.CalcDamage().ToDouble());
        Assert.All(VirusBaseManager.Active.virusBaseContainers, s => Assert.True(s.baseContainerRoot.ActiveSelf && !s.virusContainerRoot.ActiveSelf));

        again.StepSeconds(3f);
        AssertTopOfColumn(n);
        Assert.Single(DroneManager.Active.ActiveDrones);
        Assert.InRange(Vector3.Distance(DroneManager.Active.ActiveDrones[0].Owner.Position, Field.VirusPosition(n - 1)), 0f, DroneManager.Active.virusRadius + 0.2f);
        Assert.Equal(0, again.MemoryLog!.Lines.Count(l => l.Level == LogLevel.Error));

        UIManager.Active.offlineRewardRoot!.FindChild("Claim")!.Get<UiButton>()!.Press();
        again.StepSeconds(1f);
        Assert.True(Field.Balance >= damage * 60);
    }

    [Fact]
    public void The_finale_rings_the_last_slot_with_three_waves_of_six_bursts_0_35_s_apart_each_ring_wider_then_a_success_haptic()
    {
        int n = ContentLoader.LoadDefault().Viruses.Count;
        using HeadlessHost host = Field.Boot(store: Field.ClearedStore(n - 1));
        Field.Quiet(host);
        RecordingHaptics haptics = Field.Haptics(host);
        haptics.Reset();
        VirusLogic last = Field.Logic(n - 1);
        Vector3 at = last.Owner.Position;
        ObjectTemplate[] effects = VFXManager.Active.destruction;

        last.TakeDamage(new AlphabeticNotation(1e300));
        Assert.Equal(1, haptics.Count(HapticKind.HeavyImpact));
        HashSet<SceneObject> shown = Bursts(host);

        // Frame by frame: the frames a heavy haptic comes on, and the bursts that appear on them.
        float dt = host.FixedDeltaTime;
        var waves = new List<(float Time, List<SceneObject> Bursts)>();
        int heavy = 1;
        for (int f = 1; f <= 90; f++)
        {
            host.Step();
            HashSet<SceneObject> now = Bursts(host);
            List<SceneObject> appeared = now.Where(b => !shown.Contains(b)).ToList();
            shown = now;
            if (haptics.Count(HapticKind.HeavyImpact) > heavy)
            {
                heavy = haptics.Count(HapticKind.HeavyImpact);
                waves.Add((f * dt, appeared));
            }
            else
            {
                Assert.Empty(appeared);
            }

            Assert.Equal(waves.Count == 3 ? 1 : 0, haptics.Count(HapticKind.Success));
        }

        Assert.Equal(3, waves.Count);
        for (int w = 0; w < 3; w++)
        {
            Assert.InRange(waves[w].Time, (0.35f * (w + 1)) - 1e-4f, (0.35f * (w + 1)) + dt + 1e-4f);

            // Six around the slot from straight above, turning toward +x, in front of it, the ring 35 % wider each wave.
            float radius = 1.7f * (1f + (0.35f * w));
            Assert.Equal(6, waves[w].Bursts.Count);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3f;
                Vector3 expected = at + new Vector3(radius * MathF.Sin(a), radius * MathF.Cos(a), -1.5f);
                SceneObject burst = Assert.Single(waves[w].Bursts, b => Vector3.Distance(b.Position, expected) < 1e-3f);
                Assert.Equal(effects[(i + w) % effects.Length].Name, burst.Name);
            }
        }
    }

    private static HashSet<SceneObject> Bursts(HeadlessHost host) =>
        [.. Field.ActiveNamed(host.World, "Destruction Burst"), .. Field.ActiveNamed(host.World, "Destruction Burst Violet")];

    /// <summary>The view on the last slot, the last slot active, every stem green.</summary>
    private static void AssertTopOfColumn(int n)
    {
        Assert.Equal(n - 1, CameraCollector.Active.scrollIndex);
        float top = PlayScene.CameraStart.Y + (PlayScene.SlotSpacing * (n - 1));
        Assert.InRange(CameraCollector.Active.Owner.Position.Y, top - 0.2f, top + 0.2f);
        Assert.Same(Field.Slot(n - 1).virusContainerRoot, VirusBaseManager.Active.GetActiveVirus());
        Assert.All(VirusBaseManager.Active.bars, b => Assert.Equal(Green, b.Get<SpriteRenderer>()!.Color));
    }
}
