using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class BacteriaTests
{
    private const float Dt = 1f / 60f;

    /// <summary>The authored kinds, standing still, so that every bacterium placed stays countable where it was put.</summary>
    private static GameContent StillContent(Action<GameContent>? change = null)
    {
        GameContent content = ContentLoader.LoadDefault();
        foreach (Authored<BacteriaData> kind in content.Bacteria)
        {
            kind.Data.floatSpeed = 0f;
        }

        change?.Invoke(content);
        return content;
    }

    private static void SetLow(GameContent content, int kind, float low) =>
        content.Bacteria[kind].Data.appearsInHeightArea = new Vector2(low, content.Bacteria[kind].Data.appearsInHeightArea.Y);

    private static int Count(HeadlessHost host) => Field.Bacteria(host.World).Count;

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(-1f, 0.1f)]
    public void The_first_wave_comes_a_quarter_second_after_scene_start_and_then_every_spawn_rate_seconds_but_at_least_a_tenth(float value, float interval)
    {
        using HeadlessHost host = GameHost.Create(content: StillContent());
        host.Step();
        double loaded = host.World.Clock.Time;
        GameHost.SetUpgradeValue(UpgradeType.SpawnRate, value);
        int count = Count(host);
        Assert.Equal(40, count);

        var waves = new List<double>();
        for (int f = 0; f < 90; f++)
        {
            host.Step();
            int now = Count(host);
            if (now != count)
            {
                Assert.Equal(2, now - count);
                waves.Add(host.World.Clock.Time);
                count = now;
            }
        }

        Assert.InRange(waves[0] - loaded, 0.25 - 1e-6, 0.25 + Dt + 1e-6);
        for (int i = 1; i < waves.Count; i++)
        {
            Assert.InRange(waves[i] - waves[i - 1], interval - 1e-6, interval + Dt + 1e-6);
        }

        Assert.True(waves.Count >= 1.25 / interval - 1, $"{waves.Count} waves in 1.5 s");
    }

    [Fact]
    public void The_spawn_rate_is_read_again_before_every_wave()
    {
        using HeadlessHost host = GameHost.Create(content: StillContent());
        host.Step();
        GameHost.SetUpgradeValue(UpgradeType.SpawnRate, 0.5f);
        int count = Count(host);
        var waves = new List<double>();
        while (waves.Count < 5 && host.World.Clock.Time < 5)
        {
            host.Step();
            if (Count(host) != count)
            {
                count = Count(host);
                waves.Add(host.World.Clock.Time);

                // A faster rate bought after the second wave: the wait already begun keeps 0.5, every later one is 0.2.
                if (waves.Count == 2)
                {
                    GameHost.SetUpgradeValue(UpgradeType.SpawnRate, 0.2f);
                }
            }
        }

        double[] expected = [0.5, 0.5, 0.2, 0.2];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(waves[i + 1] - waves[i], expected[i] - 1e-6, expected[i] + Dt + 1e-6);
        }
    }

    [Fact]
    public void With_generation_off_at_start_the_fill_still_happens_no_wave_comes_and_switching_it_on_brings_the_next_within_a_frame()
    {
        using HeadlessHost host = GameHost.Create(
            content: StillContent(),
            extraInPlay: w => w.FindFirst<LevelGeneratorManager>()!.allowGeneration = false);
        host.Step();
        Assert.Equal(40, Count(host));

        host.StepSeconds(2f);
        Assert.Equal(40, Count(host));

        LevelGeneratorManager.Active.allowGeneration = true;
        host.Step();
        Assert.Equal(42, Count(host));
    }

    [Fact]
    public void The_fill_places_20_of_every_unlocked_kind_in_both_side_columns_within_1_5_of_the_screen_edge()
    {
        using HeadlessHost host = GameHost.Create(
            content: StillContent(),
            extraInPlay: w => w.FindFirst<LevelGeneratorManager>()!.zOffset = 0.7f);
        host.Step();

        Camera cam = host.World.MainCamera!;
        Vector3 corner = cam.ScreenToWorldPoint(new Vector3(host.World.Screen.Width, host.World.Screen.Height, 0f));
        Vector2 bounds = LevelGeneratorManager.Active.ScreenBounds;
        Assert.Equal(new Vector2(corner.X, corner.Y), bounds);
        float edge = MathF.Abs(bounds.X);

        List<BacteriaLogic> placed = Field.Bacteria(host.World);
        IReadOnlyList<BacteriaData> kinds = BacteriaManager.Active.BacteriaDatabase;
        Assert.Equal(20, placed.Count(b => b.thisData == kinds[0]));
        Assert.Equal(20, placed.Count(b => b.thisData == kinds[1]));
        Assert.Equal(40, placed.Count);
        Assert.All(placed, b =>
        {
            Vector3 p = b.Owner.Position;
            Assert.InRange(MathF.Abs(p.X), edge - 1.5f, edge + 1.5f);
            Assert.InRange(p.Y, b.thisData!.appearsInHeightArea.X, b.thisData.appearsInHeightArea.Y);
            Assert.Equal(0.7f, p.Z);
            Assert.Equal(Layers.NameToLayer(GameLayers.Bacteria), b.Owner.Layer);
        });
        Assert.Contains(placed, b => b.Owner.Position.X < 0f);
        Assert.Contains(placed, b => b.Owner.Position.X > 0f);

        // Spread across the band around the edge: some already on screen, some still beyond it.
        Assert.Contains(placed, b => MathF.Abs(b.Owner.Position.X) < edge - 0.5f);
        Assert.Contains(placed, b => MathF.Abs(b.Owner.Position.X) > edge + 0.5f);
    }

    [Fact]
    public void A_wave_over_three_unlocked_kinds_places_exactly_one_of_each_1_25_beyond_the_screen_edge()
    {
        using HeadlessHost host = GameHost.Create(content: StillContent(c => SetLow(c, 2, 1f)));
        host.Step();
        var before = Field.Bacteria(host.World).ToHashSet();
        Assert.Equal(60, before.Count);

        Assert.True(host.StepUntil(() => Count(host) > 60, 1f));

        List<BacteriaLogic> wave = Field.Bacteria(host.World).Where(b => !before.Contains(b)).ToList();
        Assert.Equal(3, wave.Count);
        Assert.Equal(BacteriaManager.Active.BacteriaDatabase.Take(3), wave.Select(b => b.thisData!).OrderBy(k => BacteriaManager.Active.bacteriaDatabase.IndexOf(k)));
        float x = MathF.Abs(LevelGeneratorManager.Active.ScreenBounds.X) + 1.25f;
        Assert.All(wave, b => Assert.Equal(x, MathF.Abs(b.Owner.Position.X)));
        Assert.Equal(x, LevelGeneratorManager.Active.xScreenOffset);
    }

    [Fact]
    public void Every_kill_burst_draws_evenly_from_the_kinds_unlocked_at_its_own_height_whatever_burst_before()
    {
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        Field.SetKinds([-10f, 0f, 100f], [1, 1, 1]);
        List<BacteriaData> kinds = BacteriaManager.Active.bacteriaDatabase;

        // Low kills first: only the first kind bursts out.
        for (int i = 0; i < 5; i++)
        {
            LevelGeneratorManager.Active.SpawnBacteriaAtPosition(new Vector3(0f, -5f, 0f));
            List<BacteriaLogic> low = Field.Bacteria(host.World);
            Assert.Equal(100, low.Count);
            Assert.All(low, b => Assert.Same(kinds[0], b.thisData));
            Field.Quiet(host);
        }

        // Higher up two kinds are unlocked: each comes out about half the time, the earlier bursts count for nothing.
        LevelGeneratorManager.Active.SpawnBacteriaAtPosition(new Vector3(0f, 1f, 0f));
        List<BacteriaLogic> burst = Field.Bacteria(host.World);
        Assert.Equal(100, burst.Count);
        Assert.InRange(burst.Count(b => b.thisData == kinds[1]), 35, 65);
        Assert.DoesNotContain(burst, b => b.thisData == kinds[2]);
    }

    public static TheoryData<float[], int, int> ThresholdCases => new()
    {
        // lower band edges of the leading kinds (the others start far above), cleared viruses, kinds that take part
        { [-3.5f, 1.9f], 0, 1 },                          // threshold 1.8918918: the kind at 1.9 stays out, and the walk stops there
        { [-3.5f, 1.9f, 2.5f, 5.5f], 1, 3 },              // threshold 5.3918918: in, with the next kind (2.5); the one at 5.5 stops it
        { [2.0f, -3.0f], 0, 0 },                          // the first kind is out, so the lower second one never counts
        { [-3.5f, 1.9f, 5.0f, 8.8918918f, 8.9f], 2, 4 },  // threshold 8.8918918: a band starting at it counts, 8.9 does not
    };

    [Theory]
    [MemberData(nameof(ThresholdCases))]
    public void Kinds_take_part_while_their_lower_band_edge_is_at_or_below_the_threshold_of_the_first_uncleared_virus(
        float[] lows, int cleared, int eligible)
    {
        Assert.Equal(1.8918918f, DamageFormulas.HeightThreshold(0));
        Assert.Equal(5.3918918f, DamageFormulas.HeightThreshold(1));
        GameContent content = StillContent(c =>
        {
            for (int i = 0; i < c.Bacteria.Count; i++)
            {
                SetLow(c, i, i < lows.Length ? lows[i] : 50f + i);
            }
        });
        using HeadlessHost host = GameHost.Create(cleared > 0 ? Field.ClearedStore(cleared) : null, content: content);
        host.Step();

        List<BacteriaLogic> placed = Field.Bacteria(host.World);
        Assert.Equal(20 * eligible, placed.Count);
        Assert.Equal(eligible, placed.Select(b => b.thisData).Distinct().Count());

        // The waves bring the same kinds, one of each per wave.
        host.StepSeconds(1f);
        List<BacteriaLogic> later = Field.Bacteria(host.World);
        Assert.Equal(0, (later.Count - placed.Count) % Math.Max(1, eligible));
        Assert.Equal(eligible == 0, later.Count == 0);
        Assert.Equal(BacteriaManager.Active.BacteriaDatabase.Take(eligible), later.Select(b => b.thisData!).Distinct().OrderBy(k => BacteriaManager.Active.bacteriaDatabase.IndexOf(k)));
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-0.01f, 1)]
    [InlineData(0.01f, -1)]
    public void A_bacterium_drifts_toward_the_centre_line_facing_plus_x_unless_it_starts_right_of_0(float x, int direction)
    {
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        BacteriaLogic b = Field.Place(host, Field.Kind(speed: 1f), new Vector3(x, 0f, 0f));

        host.Step(10);

        Assert.Equal(direction, MathF.Sign(b.Owner.Position.X - x));
        Assert.True(MathF.Abs(b.Owner.Position.X - x) > 10 * Dt * 0.7f);
    }

    [Fact]
    public void Bacteria_drift_at_their_speed_tilted_up_to_45_degrees_each_its_own_way_and_spin_at_most_90_degrees_a_second()
    {
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        var placed = Enumerable.Range(0, 8).Select(i => Field.Place(host, Field.Kind(speed: 1f), new Vector3(-1f, i * 0.5f - 2f, 0f))).ToList();
        Vector3[] start = [.. placed.Select(b => b.Owner.Position)];
        Quaternion[] turned = [.. placed.Select(b => b.Owner.Rotation)];
        host.Step();
        for (int i = 0; i < placed.Count; i++)
        {
            turned[i] = placed[i].Owner.Rotation;
        }

        host.Step(29);
        Quaternion[] before = [.. placed.Select(b => b.Owner.Rotation)];
        host.Step();
        var tilts = new List<float>();
        var spun = new List<float>();
        for (int i = 0; i < placed.Count; i++)
        {
            Vector3 moved = placed[i].Owner.Position - start[i];
            Assert.Equal(31 * Dt, moved.Length(), 3);
            Assert.True(moved.X > 0f);
            tilts.Add(MathF.Atan2(MathF.Sqrt((moved.Y * moved.Y) + (moved.Z * moved.Z)), moved.X) * 180f / MathF.PI);

            // The spin: at most 90° a second, on the last frame and over the last 30.
            Assert.InRange(Turn(before[i], placed[i].Owner.Rotation), 0f, 90f * Dt + 0.05f);
            spun.Add(Turn(turned[i], placed[i].Owner.Rotation));
            Assert.InRange(spun[^1], 0f, 90f * 30 * Dt + 0.1f);
        }

        Assert.All(tilts, a => Assert.InRange(a, 0f, 45.01f));
        Assert.True(tilts.Max() - tilts.Min() > 5f, string.Join(", ", tilts));
        Assert.True(spun.Max() > 5f, string.Join(", ", spun));
    }

    [Fact]
    public void A_bacterium_returned_and_placed_again_within_a_frame_drifts_one_step_a_frame_and_a_deactivated_one_stops()
    {
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        BacteriaLogic b = Field.Place(host, Field.Kind(speed: 1f), new Vector3(-1f, 0f, 0f));
        host.Step(3);

        // The pool hands the same copy straight back: only its new life drifts, once a frame.
        host.World.Pool.Despawn(b.Owner);
        BacteriaLogic again = Field.Place(host, Field.Kind(speed: 1f), new Vector3(-1f, 1f, 0f));
        Assert.Same(b, again);
        Vector3 start = again.Owner.Position;
        host.Step(10);
        Assert.Equal(10 * Dt, (again.Owner.Position - start).Length(), 4);

        // Deactivated and active again without a new life: it stays where it was, as a stopped routine would.
        again.Owner.SetActive(false);
        again.Owner.SetActive(true);
        Vector3 stopped = again.Owner.Position;
        host.Step(5);
        Assert.Equal(stopped, again.Owner.Position);
    }

    [Fact]
    public void Drifts_that_end_in_the_middle_of_the_crowd_leave_every_other_bacterium_one_step_a_frame()
    {
        // Ending a drift leaves a gap the next pass fills with the last bacterium: one filled wrongly would stop, step
        // twice, or be ended in another's place.
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        var placed = Enumerable.Range(0, 10).Select(i => Field.Place(host, Field.Kind(speed: 1f), new Vector3(-1f, i * 0.4f - 2f, 0f))).ToList();
        host.Step();

        placed[2].Collect();
        host.World.Pool.Despawn(placed[5].Owner);
        placed[9].Owner.SetActive(false);
        BacteriaLogic back = Field.Place(host, Field.Kind(speed: 1f), new Vector3(-1f, 2.5f, 0f));
        Assert.Same(placed[5], back);
        List<BacteriaLogic> drifting = [.. placed.Where((_, i) => i is not 2 and not 9)];
        Assert.Equal(drifting.Count, BacteriaManager.Active.DriftingCount);

        for (int frame = 0; frame < 3; frame++)
        {
            Vector3[] before = [.. drifting.Select(b => b.Owner.Position)];
            host.Step();
            for (int i = 0; i < drifting.Count; i++)
            {
                Assert.Equal(Dt, (drifting[i].Owner.Position - before[i]).Length(), 4);
            }

            // A later ending, from the pass's far end, while the gaps are being filled.
            drifting[^1].Owner.SetActive(false);
            drifting.RemoveAt(drifting.Count - 1);
            Assert.Equal(drifting.Count, BacteriaManager.Active.DriftingCount);
        }

        placed[9].Owner.SetActive(true);
        Vector3 stopped = placed[9].Owner.Position;
        host.Step(2);
        Assert.Equal(stopped, placed[9].Owner.Position);
    }

    /// <summary>The angle in degrees of the turn from one rotation to another.</summary>
    private static float Turn(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.01f, -1)]
    public void A_bacterium_leaves_without_payout_once_it_passes_2_beyond_the_latest_column_offset(float start, int side)
    {
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        LevelGeneratorManager generator = LevelGeneratorManager.Active;
        generator.xScreenOffset = 3f;

        BacteriaLogic b = Field.Place(host, Field.Kind(speed: 6f), new Vector3(start, 0f, 0f));
        float last = b.Owner.Position.X;
        while (b.Owner.ActiveInHierarchy && host.World.Clock.Time < 5)
        {
            last = b.Owner.Position.X;
            host.Step();
        }

        Assert.False(ObjectPool.IsSpawned(b.Owner));
        Assert.InRange(side * last, 4.8f, 5f);
        Assert.Equal(0, Field.Balance);

        // The bound follows the latest offset: narrowing it removes a bacterium already past the new bound.
        BacteriaLogic c = Field.Place(host, Field.Kind(speed: 6f), new Vector3(start, 0f, 0f));
        host.StepUntil(() => side * c.Owner.Position.X > 2.6f, 2f);
        generator.xScreenOffset = 0.5f;
        host.Step();
        Assert.False(ObjectPool.IsSpawned(c.Owner));
        Assert.Equal(0, Field.Balance);
    }

    [Fact]
    public void Collecting_a_collected_bacterium_again_does_nothing()
    {
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        BacteriaLogic b = Field.Place(host, Field.Kind(reward: 10), new Vector3(1f, -1f, 0f));
        RecordingHaptics haptics = Field.Haptics(host);
        haptics.Reset();
        double progress = GameManager.Active.currCollectibleCount.ToDouble();

        b.Collect();
        b.Collect();
        host.Step();
        b.Collect();

        Assert.Equal(1, haptics.Count(HapticKind.LightImpact));
        Assert.Equal(progress + 1, GameManager.Active.currCollectibleCount.ToDouble());
        SceneObject effect = Assert.Single(Field.ActiveNamed(host.World, "Collect Burst"));
        Assert.Equal(new Vector3(1f, -1f, -2f), effect.Position);

        host.StepSeconds(1f);
        Assert.Equal(10, Field.Balance);
    }

    [Fact]
    public void A_reused_bacterium_starts_its_next_life_at_the_template_scale_whatever_its_flight_shrank_it_to()
    {
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        BacteriaLogic first = Field.Place(host, Field.Kind(), new Vector3(1f, -1f, 0f));
        first.Collect();
        host.StepSeconds(1f);
        Assert.False(ObjectPool.IsSpawned(first.Owner));
        Assert.True(first.Owner.LocalScale.X < 0.5f);

        BacteriaLogic again = Field.Place(host, Field.Kind(), new Vector3(-1f, -1f, 0f));

        Assert.Same(first, again);
        Assert.Equal(Vector3.One, again.Owner.LocalScale);
        Assert.False(again.isCollected);
    }

    [Theory]
    [InlineData(10, 25, 12.5, 1)]
    [InlineData(0, 25, 0, 0)]
    public void The_flight_pays_the_reward_with_the_profit_bonus_on_the_first_frame_at_which_0_55_seconds_have_passed(
        double reward, float profit, double paid, int events)
    {
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        GameHost.SetUpgradeValue(UpgradeType.Profit, profit);
        BacteriaLogic b = Field.Place(host, Field.Kind(reward: reward), new Vector3(1f, -1f, 0f));
        int raised = 0;
        GameEventsManager.Active.OnBalanceChanged += () => raised++;

        b.Collect();
        int frames = 0;
        for (float t = Dt; t < 0.55f; t += Dt)
        {
            frames++;
        }

        host.Step(frames);
        Assert.Equal(0, Field.Balance);
        Assert.True(ObjectPool.IsSpawned(b.Owner));

        host.Step();
        Assert.Equal(paid, Field.Balance, 9);
        Assert.Equal(events, raised);
        Assert.False(ObjectPool.IsSpawned(b.Owner));
    }

    [Fact]
    public void A_collected_bacterium_flies_along_its_arc_to_the_coin_display_for_0_55_s_swelling_then_shrinking_and_pays_on_arrival()
    {
        const float Flight = 0.55f;
        using HeadlessHost host = Field.Boot();
        Field.Quiet(host);
        // A drifting kind: once collected, only the flight moves it.
        BacteriaLogic b = Field.Place(host, Field.Kind(reward: 10, speed: 1f), new Vector3(1f, -1f, 0f));
        Vector3 from = b.Owner.Position;
        float rest = b.Owner.LocalScale.X;
        SceneObject coins = UIManager.Active.coinBalanceRoot;
        Vector3 coinRest = coins.LocalScale;
        Vector3 to = UIManager.Active.UiWorldPos(coins, 1f);

        b.Collect();
        Quaternion caught = b.Owner.Rotation;
        var positions = new List<Vector3> { b.Owner.Position };
        var scales = new List<float> { b.Owner.LocalScale.X };
        var times = new List<float> { 0f };
        float t = 0f;
        while (t + Dt < Flight)
        {
            t += Dt;
            host.Step();
            positions.Add(b.Owner.Position);
            scales.Add(b.Owner.LocalScale.X);
            times.Add(t);

            // The drift and its spin end with the catch.
            Assert.Equal(caught, b.Owner.Rotation);
        }

        Assert.Equal(from, positions[0]);
        Assert.Equal(0, Field.Balance);
        Vector3 r = TapAttackTests.Bend(from, to, positions[15], times[15] / Flight);
        Assert.Equal(0f, r.Z);
        Assert.InRange(MathF.Max(MathF.Abs(r.X), MathF.Abs(r.Y)), 1e-3f, 1f);
        for (int k = 0; k < positions.Count; k++)
        {
            Field.Near(Utilities.MathU.Blerp(from, to, from + r, to + r, times[k] / Flight), positions[k], 1e-4f);

            // Up to 2.25 × its size by half-time; then from there toward 0.15, with the progress over the whole flight.
            float u = times[k] / Flight;
            float expected = times[k] <= Flight * 0.5f ? rest * (1f + 1.25f * 2f * u) : 2.25f * rest + (0.15f - 2.25f * rest) * u;
            Assert.Equal(expected, scales[k], 4);
        }

        // The next frame it arrives: it pays, goes back to the pool, and the coin display swells by a quarter at most.
        host.Step();
        Assert.Equal(10, Field.Balance);
        Assert.False(ObjectPool.IsSpawned(b.Owner));
        float peak = 0f;
        for (int i = 0; i < 14; i++)
        {
            peak = MathF.Max(peak, coins.LocalScale.X / coinRest.X);
            host.Step();
        }

        Assert.InRange(peak, 1.1f, 1.125f + 1e-4f);
        Assert.Equal(coinRest, coins.LocalScale);
    }
}
