using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class VirusTests : IDisposable
{
    private static readonly AlphabeticNotation Lethal = new(1e12);

    private HeadlessHost host;

    public VirusTests() => host = Field.Boot();

    public void Dispose() => host.Dispose();

    private void Reboot(IPreferenceStore store)
    {
        host.Dispose();
        host = Field.Boot(store: store);
    }

    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Grey = new(0.6603774f, 0.6603774f, 0.6603774f, 1f);

    [Fact]
    public void A_fresh_game_fights_the_first_virus_shows_the_others_locked_and_hides_the_scroll_bar()
    {
        Assert.DoesNotContain(host.MemoryLog!.Lines, l => l.Level == LogLevel.Error);
        VirusBaseContainer fighting = Field.Slot(0);
        Assert.True(fighting.virusContainerRoot.ActiveSelf);
        Assert.False(fighting.baseContainerRoot.ActiveSelf);
        Assert.Equal(new AlphabeticNotation(Field.Virus(0).virusHealth.ToDouble()).ToString("F2"), fighting.virusUI.costText.Text);
        Assert.Equal(Field.Logic(0).startScale, Field.Logic(0).Owner.LocalScale);
        Assert.Same(Field.Logic(0).startMaterial, Field.Logic(0).Get<SpriteRenderer>()!.Material);
        Assert.True(fighting.GetInChildren<EasingRescaleFader>(includeInactive: true)!.isActive);

        VirusBaseContainer locked = Field.Slot(1);
        Assert.True(locked.virusContainerRoot.ActiveSelf);
        Assert.Equal("", locked.virusUI.costText.Text);
        Assert.Equal(Field.Logic(1).startScale * VirusManager.Active.disabledRescaleFactor, Field.Logic(1).Owner.LocalScale);
        Assert.Same(VirusManager.Active.disabledMaterial, Field.Logic(1).Get<SpriteRenderer>()!.Material);
        Assert.Equal(Field.Slot(0).circleBackgrounds.LocalScale * 0.65f, locked.circleBackgrounds.LocalScale);
        Assert.False(locked.GetInChildren<EasingRescaleFader>(includeInactive: true)!.isActive);

        InGameUiManager ui = host.World.FindFirst<InGameUiManager>()!;
        Assert.False(ui.scrollBarRoot.ActiveSelf);
        Assert.Equal("1", ui.virusIndexText.Text);
        Assert.Equal(Layers.NameToLayer(GameLayers.Virus), Field.Slot(0).virusContainerRoot.FindChild("VirusHolder")!.Layer);

        // The first kill shows the scroll bar; the unlocked virus takes the fighting look.
        Field.Logic(0).TakeDamage(Lethal);
        Assert.True(ui.scrollBarRoot.ActiveSelf);
        Assert.Equal(Field.Logic(1).startScale, Field.Logic(1).Owner.LocalScale);
        Assert.Same(Field.Logic(1).startMaterial, Field.Logic(1).Get<SpriteRenderer>()!.Material);
        Assert.Equal("InitAnim", Field.Logic(1).GetInParents<Animator>()!.LastTrigger);
        Assert.NotEqual("", locked.virusUI.costText.Text);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void The_bars_below_the_slot_before_the_active_one_turn_green(int cleared, int green)
    {
        Reboot(Field.ClearedStore(cleared));
        SceneObject[] bars = VirusBaseManager.Active.bars;

        // One stem in each gap between two slots, halfway up it.
        Assert.Equal(VirusBaseManager.Active.virusBaseContainers.Length - 1, bars.Length);
        for (int j = 0; j < bars.Length; j++)
        {
            Assert.Equal((Field.VirusPosition(j).Y + Field.VirusPosition(j + 1).Y) / 2f, bars[j].Position.Y, 4);
        }

        // Coloured by the scene start itself, before anything else asks for the active virus.
        for (int j = 0; j < bars.Length; j++)
        {
            Assert.Equal(j < green ? Green : Grey, bars[j].Get<SpriteRenderer>()!.Color);
        }

        Assert.Same(Field.Slot(cleared).virusContainerRoot, VirusBaseManager.Active.GetActiveVirus());
    }

    [Fact]
    public void With_every_virus_cleared_the_current_index_and_the_active_slot_stay_the_last_ones_every_bar_is_green_and_nothing_unlocks()
    {
        int n = VirusManager.Active.virusDatabase.Count;
        Reboot(Field.ClearedStore(n));

        // The end of the roster keeps the last virus current (its damage value, offline reward and view), not slot 0's.
        Assert.Equal(n - 1, VirusManager.Active.CurrentVirusIndex());
        Assert.Same(Field.Slot(n - 1).virusContainerRoot, VirusBaseManager.Active.GetActiveVirus());
        Assert.All(VirusBaseManager.Active.bars, b => Assert.Equal(Green, b.Get<SpriteRenderer>()!.Color));
        int view = CameraCollector.Active.scrollIndex;
        VirusManager.Active.UnlockNextAvailable();
        Assert.All(VirusManager.Active.virusDatabase, d => Assert.True(d.isUnlocked && d.isCleared));
        Assert.Equal(view, CameraCollector.Active.scrollIndex);
    }

    [Fact]
    public void More_slots_than_data_logs_the_error_and_leaves_the_extra_slot_empty()
    {
        host.Dispose();
        host = GameHost.Create(extraInBoot: w => w.FindFirst<BaseManager>()!.baseDatabase.RemoveAt(w.FindFirst<BaseManager>()!.baseDatabase.Count - 1));
        host.Step(2);

        Assert.Equal(1, host.MemoryLog!.Count(LogLevel.Error, "There are more Viruses in the scene than Virus or Base Data. Create the appropriate data and assign it to the BaseManager or VirusManager accordingly"));
        VirusBaseContainer[] slots = VirusBaseManager.Active.virusBaseContainers;
        Assert.Null(slots[^1].virusData);
        Assert.DoesNotContain(slots[^1].virusContainerRoot.Children, c => c.Name == "VirusHolder");
        Assert.NotNull(slots[^2].virusData);
        host.StepSeconds(1f);
        Assert.Same(Field.Slot(0).virusContainerRoot, VirusBaseManager.Active.GetActiveVirus());
    }

    [Fact]
    public void Admission_reserves_each_attack_against_the_predicted_health_and_refuses_once_it_is_used_up()
    {
        VirusLogic v = Field.Logic(0);
        Field.SetHealth(0, 100, 100);
        var shot = new AlphabeticNotation(60);

        Assert.True(v.IsAlive(shot));
        Assert.Equal(40, Field.Virus(0).internalCurrentHealth.ToDouble(), 9);
        Assert.True(v.IsAlive(shot));
        Assert.Equal(-20, Field.Virus(0).internalCurrentHealth.ToDouble(), 9);
        Assert.False(v.IsAlive(shot));
        Assert.Equal(-20, Field.Virus(0).internalCurrentHealth.ToDouble(), 9);

        // Admission reserves; only arriving damage lowers the health itself.
        Assert.Equal(100, Field.Virus(0).currentHealth.ToDouble(), 9);
    }

    [Fact]
    public void A_predicted_health_of_exactly_zero_refuses_and_damage_to_exactly_zero_kills()
    {
        VirusLogic v = Field.Logic(0);
        Field.SetHealth(0, 100, 0);

        Assert.False(v.IsAlive(new AlphabeticNotation(1)));
        Assert.True(Field.Virus(0).internalCurrentHealth.IsZero);

        v.TakeDamage(new AlphabeticNotation(99));
        Assert.False(Field.Virus(0).isCleared);
        Assert.Equal("1", Field.Slot(0).virusUI.costText.Text);

        v.TakeDamage(new AlphabeticNotation(1));
        Assert.True(Field.Virus(0).isCleared);
        Assert.True(Field.Slot(0).baseContainerRoot.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)] // the first kill unlocks the second virus and leaves the view where it is
    [InlineData(1, 1)] // every later unlock moves the view up one slot
    [InlineData(2, 1)]
    public void A_kill_clears_the_slot_unlocks_the_next_virus_bursts_bacteria_around_it_and_moves_the_drones(int index, int viewMoves)
    {
        if (index > 0)
        {
            Reboot(Field.ClearedStore(index));
        }

        host.StepSeconds(0.6f);
        DroneManager.Active.AddToCurrent();
        DroneManager.Active.AddToCurrent();
        Field.Quiet(host);

        // A z of the waves that differs from the virus's, to tell which one the burst uses.
        LevelGeneratorManager.Active.zOffset = 3f;
        RecordingHaptics haptics = Field.Haptics(host);
        haptics.Reset();
        VirusLogic v = Field.Logic(index);
        Vector3 p = v.Owner.Position;
        int view = CameraCollector.Active.scrollIndex;

        // The burst takes the leading kinds whose band starts at or below the dead virus's height.
        Field.SetKinds([p.Y - 5f, p.Y, p.Y + 0.01f, p.Y - 10f], [1, 1, 1, 1]);
        List<BacteriaData> kinds = BacteriaManager.Active.bacteriaDatabase;

        v.TakeDamage(Lethal);

        Assert.True(Field.Virus(index).isCleared);
        Assert.True(Field.Slot(index).baseContainerRoot.ActiveSelf);
        Assert.False(Field.Slot(index).virusContainerRoot.ActiveSelf);
        Assert.True(Field.Virus(index + 1).isUnlocked);
        Assert.False(Field.Virus(index + 2).isUnlocked);
        Assert.Equal(index + 1, VirusManager.Active.CurrentVirusIndex());
        Assert.Equal(view + viewMoves, CameraCollector.Active.scrollIndex);
        Assert.Equal(1, haptics.Count(HapticKind.HeavyImpact));

        // The burst: exactly 100, around the dead virus, at its depth. Their first drift step has already run.
        List<BacteriaLogic> burst = Field.Bacteria(host.World);
        Assert.Equal(100, burst.Count);
        Assert.Equal([kinds[0], kinds[1]], burst.Select(b => b.thisData!).Distinct().OrderBy(k => kinds.IndexOf(k)));
        Assert.All(burst, b =>
        {
            Vector3 q = b.Owner.Position;
            Assert.InRange(q.X - p.X, -2.55f, 2.55f);
            Assert.InRange(q.Y - p.Y, -2.55f, 2.55f);
            Assert.Equal(p.Z, q.Z, 3);
        });
        Assert.Contains(burst, b => b.Owner.Position.X < p.X - 1f);
        Assert.Contains(burst, b => b.Owner.Position.X > p.X + 1f);
        Assert.Contains(burst, b => b.Owner.Position.Y < p.Y - 1f);
        Assert.Contains(burst, b => b.Owner.Position.Y > p.Y + 1f);

        // The ring and every drone's destination move to the next virus.
        DroneManager drones = DroneManager.Active;
        Vector3 next = Field.VirusPosition(index + 1);
        Assert.Equal(next, drones.positionContainer.Position);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(drones.dronePositions[i].Position, drones.activeDrones[i].flyTarget);
            Assert.Equal(drones.virusRadius, Vector3.Distance(next, drones.activeDrones[i].flyTarget), 4);
        }

        // One destruction effect, in front of where the virus was, gone after a second.
        List<SceneObject> effects = [.. Field.ActiveNamed(host.World, "Destruction Burst"), .. Field.ActiveNamed(host.World, "Destruction Burst Violet")];
        SceneObject effect = Assert.Single(effects);
        Assert.Equal(p - new Vector3(0f, 0f, 1.5f), effect.Position);

        // The behaviour goes with the virus object back to the pool.
        host.Step();
        Assert.False(v.Exists);
        Assert.False(ObjectPool.IsSpawned(v.Owner));
        host.StepSeconds(1f);
        Assert.False(effect.ActiveSelf);

        // The clear chimes once; the end-of-roster finale (its waves of heavy haptics) belongs to the last virus only.
        Assert.Equal(1, haptics.Count(HapticKind.HeavyImpact));
        Assert.Equal(1, haptics.Count(HapticKind.Success));
    }

    [Fact]
    public void Killing_with_no_locked_virus_left_still_builds_the_base_and_bursts_but_unlocks_nothing_and_keeps_the_view()
    {
        foreach (VirusData data in VirusManager.Active.virusDatabase)
        {
            data.isUnlocked = true;
        }

        host.StepSeconds(0.6f);
        DroneManager.Active.AddToCurrent();
        Field.Quiet(host);
        int view = CameraCollector.Active.scrollIndex;

        Field.Logic(0).TakeDamage(Lethal);

        Assert.True(Field.Slot(0).baseContainerRoot.ActiveSelf);
        Assert.Equal(100, Field.Bacteria(host.World).Count);
        Assert.Equal(Field.VirusPosition(1), DroneManager.Active.positionContainer.Position);
        Assert.Equal(view, CameraCollector.Active.scrollIndex);
        Assert.All(VirusManager.Active.virusDatabase.Skip(1), d => Assert.True(d.isUnlocked && !d.isCleared));
    }

    [Fact]
    public void A_hit_that_lands_after_the_kill_does_nothing()
    {
        Field.Quiet(host);
        VirusLogic v = Field.Logic(0);
        v.TakeDamage(Lethal);
        double left = Field.Virus(0).currentHealth.ToDouble();
        double next = Field.Virus(1).currentHealth.ToDouble();
        RecordingHaptics haptics = Field.Haptics(host);
        Assert.Equal(1, haptics.Count(HapticKind.HeavyImpact));

        // A drone hit or a shot still in flight, in the same frame and later.
        v.TakeDamage(new AlphabeticNotation(5));
        host.Step();
        v.TakeDamage(new AlphabeticNotation(5));
        v.Bump();
        host.Step();

        Assert.Equal(left, Field.Virus(0).currentHealth.ToDouble());
        Assert.Equal(next, Field.Virus(1).currentHealth.ToDouble());
        Assert.False(Field.Virus(2).isUnlocked);
        Assert.Equal(1, haptics.Count(HapticKind.HeavyImpact));
        Assert.Equal(100, Field.Bacteria(host.World).Count);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(64)] // eight steps reach the midpoint exactly: that frame already grows back from three quarters
    public void A_squash_halves_the_virus_by_mid_time_jumps_to_three_quarters_and_grows_back_over_a_quarter_second_and_a_new_one_restarts(int fps)
    {
        float Dt = 1f / fps;
        const float D = 0.25f;
        if (fps != 60)
        {
            host.Dispose();
            host = Field.BootAt(Dt);
        }

        VirusLogic v = Field.Logic(0);
        Vector3 rest = v.startScale;

        // The squash's steps: t from 0 by the frame time while t ≤ 0.25; the scale stays where the last step left it.
        var expected = new List<float>();
        float last = 1f;
        float t = 0f;
        for (int k = 0; k < 24; k++)
        {
            if (t <= D)
            {
                last = t < D / 2f ? 1f - 0.5f * (2f * t / D) : 0.5f + 0.5f * (t / D);
                t += Dt;
            }

            expected.Add(last);
        }

        v.Bump();
        var seen = new List<float> { v.Owner.LocalScale.X / rest.X };
        for (int k = 1; k < expected.Count; k++)
        {
            host.Step();
            seen.Add(v.Owner.LocalScale.X / rest.X);
            Assert.Equal(rest.X / rest.Y, v.Owner.LocalScale.X / v.Owner.LocalScale.Y, 5);
        }

        Assert.Equal(expected, seen, (a, b) => MathF.Abs(a - b) < 1e-4f);

        // A squash started during another starts again from the start scale; nothing accumulates.
        v.Bump();
        host.Step(6);
        v.Bump();
        Field.Near(rest, v.Owner.LocalScale);
        host.Step(6);
        Assert.Equal(expected[6], v.Owner.LocalScale.X / rest.X, 4);
    }

    [Fact]
    public void The_ring_of_an_unlocked_slot_grows_and_fades_cycle_after_cycle_a_locked_one_holds_still_and_a_cleared_one_turns_green()
    {
        const float Dt = 1f / 60f;
        EasingRescaleFader ring = Field.Slot(0).GetInChildren<EasingRescaleFader>(includeInactive: true)!;
        EasingRescaleFader locked = Field.Slot(1).GetInChildren<EasingRescaleFader>(includeInactive: true)!;
        Vector3 rest = ring.Owner.LocalScale;
        (Vector3 Scale, Color Colour) lockedAtRest = (locked.Owner.LocalScale, locked.targetSprite!.Color);

        // One cycle: out-quad eased from the start scale toward start × factor while the alpha falls from 1 to 0,
        // a step per frame while the clock is short of the duration, then one frame with nothing written.
        var cycle = new List<float>();
        for (float c = 0f; c < ring.duration; c += Dt)
        {
            float x = c / ring.duration;
            cycle.Add(1f - ((1f - x) * (1f - x)));
        }

        cycle.Add(cycle[^1]);

        var eased = new List<float>();
        var scales = new List<float>();
        var colours = new List<Color>();
        for (int f = 0; f < 3 * cycle.Count; f++)
        {
            host.Step();
            colours.Add(ring.targetSprite!.Color);
            eased.Add(1f - colours[^1].A);
            scales.Add(ring.Owner.LocalScale.X / rest.X);
            Assert.Equal(lockedAtRest, (locked.Owner.LocalScale, locked.targetSprite!.Color));
        }

        // The first cycle begins a fifth of a second after the slot showed.
        int start = eased.IndexOf(0f);
        Assert.InRange(start, 10, 13);
        Assert.All(scales.Take(start), x => Assert.Equal(1f, x));
        for (int k = 0; k < 2 * cycle.Count; k++)
        {
            float e = cycle[k % cycle.Count];
            Assert.Equal(e, eased[start + k], 4);
            Assert.Equal(1f + (ring.rescaleFactor - 1f) * e, scales[start + k], 4);
        }

        // Its own colour while the virus stands; pure green from the first cycle after the kill.
        Assert.All(colours, c => Assert.Equal((0.45f, 0.85f, 1f), (c.R, c.G, c.B)));
        Field.Quiet(host);
        Field.Logic(0).TakeDamage(Lethal);
        Assert.True(host.StepUntil(() => ring.targetSprite!.Color.A == 1f, 2f));
        for (int k = 0; k < cycle.Count - 1; k++)
        {
            Color c = ring.targetSprite!.Color;
            Assert.Equal((0f, 1f, 0f), (c.R, c.G, c.B));
            Assert.Equal(1f - cycle[k], c.A, 4);
            host.Step();
        }
    }

    [Theory]
    [InlineData(1, 2, -50f, false, false)] // a cleared virus keeps the overkill of its last hit, and no warning says otherwise
    [InlineData(2, 0, 0f, true, true)]     // a locked virus saved with no health left gets its full health back
    [InlineData(0, 0, 40f, false, false)]  // the virus being fought keeps what it had left
    public void A_saved_health_loads_as_it_was_unless_no_play_could_have_left_it(int virus, int cleared, float saved, bool full, bool warns)
    {
        MemoryPreferenceStore store = Field.ClearedStore(cleared);
        string key = $"VIRUS_PREFIX_{virus}HEALTH";
        store.SetFloat(key + "_coeff", saved);
        store.SetInt(key + "_mag", 0);
        Reboot(store);

        VirusData v = Field.Virus(virus);
        Assert.Equal(full ? v.virusHealth.ToDouble() : saved, v.currentHealth.ToDouble());
        Assert.Equal(v.currentHealth.ToDouble(), v.internalCurrentHealth.ToDouble());
        Assert.Equal(virus < cleared, v.isCleared);
        Assert.Equal(warns, host.MemoryLog!.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(key, StringComparison.Ordinal)));
    }

    public static TheoryData<int, float[], double[], double, double> DamageCases => new()
    {
        // current virus index, lower band edges, rewards, roster (and shot) damage, drone damage
        { 0, [5f, 6f], [10, 10], 1, 1 },                            // nothing qualifies (threshold 1.8918918)
        { 0, [0f], [50], 1, 1 },                                     // one: a division by zero, floored at 1
        { 0, [0f, 0f], [50, 40], 1, 40 },                            // two: roster floored; the drone gets entry 1's reward
        { 0, [0f, 0f, 0f], [10, 20, 30], 30, 1 },                    // 60 × 1/2; the drone's two entries divide by infinity
        { 0, [0f, 0f, 0f], [0.4, 0.4, 0.4], 1, 1 },                  // 0.6 is floored at 1
        { 0, [0f, 0f, 0f, 5f, 0f], [10, 20, 30, 5, 1000], 30, 1 },   // a low band after a high one never counts
        { 0, [0f, 0f, 0f, 0f], [1, 10, 10, 10], 31 / 1.5, 10 },      // roster 31 × 2/3; drone 30 × 1/3
        { 0, [0f, 0f, 0f, 0f, 0f], [1, 10, 10, 10, 10], 41 / (double)(4f / 3f), 20 }, // roster 41 ÷ 4/3 in floats; drone 40 × 2/4
        { 0, [1.8918918f, 1.8918918f, 1.8918918f], [10, 20, 30], 30, 1 }, // a band starting at the threshold counts

        // Further up the column the threshold rises by 3.5 a slot: at index 2 it is 8.8918918.
        { 2, [0f, 5f, 6f, 8.8918918f, 9f], [10, 20, 30, 40, 1000], 100 / 1.5, 30 }, // roster 100 × 2/3; drone 90 × 1/3
        { 1, [0f, 5f, 6f, 8.8918918f, 9f], [10, 20, 30, 40, 1000], 1, 20 },         // at index 1 (5.3918918) two count: 30 / ∞; drone 20 × 1/1
        { 2, [0f, 5f, 6f, 8.9f], [10, 20, 30, 1000], 60 / 2.0, 1 },                // just above the threshold stays out
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damage_values_follow_the_leading_kinds_at_or_below_the_threshold_of_the_current_virus(int current, float[] lows, double[] rewards, double roster, double drone)
    {
        Field.SetKinds(lows, rewards);
        for (int i = 0; i < current; i++)
        {
            Field.Virus(i).isCleared = true;
        }

        Assert.Equal(current, VirusManager.Active.CurrentVirusIndex());
        IReadOnlyList<BacteriaData> kinds = BacteriaManager.Active.BacteriaDatabase;
        Assert.Equal(roster, DamageFormulas.RosterDamage(kinds, current).ToDouble(), 9);
        Assert.Equal(roster, VirusManager.Active.CalcDamage().ToDouble(), 9);
        Assert.Equal(roster, CameraCollector.Active.CalcDamage().ToDouble(), 9);
        Assert.Equal(drone, DamageFormulas.DroneDamage(kinds, current).ToDouble(), 9);
        Assert.Equal(drone, new DroneLogic().DamageValue.ToDouble(), 9);
    }
}
