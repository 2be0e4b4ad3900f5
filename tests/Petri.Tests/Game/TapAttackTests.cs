using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class TapAttackTests : IDisposable
{
    /// <summary>Frames from a launch to its hit: the flight is 0.35 s, the hit comes on the frame after the last flight step.</summary>
    private const int FlightFrames = 21;

    private HeadlessHost host;

    public TapAttackTests() => host = Start(null);

    private static HeadlessHost Start(IPreferenceStore? store)
    {
        HeadlessHost h = Field.Boot(store: store);
        Field.Quiet(h);

        // The attack timer starts with the play scene: one more frame lets the first touch launch at once.
        h.Step();
        return h;
    }

    public void Dispose() => host.Dispose();

    private Vector2 OnVirus(int i) => host.ToScreen(Field.VirusPosition(i));

    private Vector2 OffVirus => host.ToScreen(new Vector3(-2f, -2.5f, 0f));

    /// <summary>Three kinds below the first threshold worth 20 in all: one shot deals 20 × 1/2 = 10.</summary>
    private static void ShotsOfTen() => Field.SetKinds([0f, 0f, 0f], [5, 5, 10]);

    private int Medium => Field.Haptics(host).Count(HapticKind.MediumImpact);

    [Fact]
    public void A_shot_the_balance_cannot_pay_for_is_not_launched()
    {
        ShotsOfTen();
        Field.SetBalance(5);
        Field.SetHealth(0, 1000, 1000);

        host.FingerDown(OnVirus(0));
        host.Step(30);

        Assert.Equal(5, Field.Balance);
        Assert.Equal(1000, Field.Virus(0).internalCurrentHealth.ToDouble());
        Assert.Equal(1000, Field.Virus(0).currentHealth.ToDouble());
        Assert.Equal(0, Medium);
    }

    [Fact]
    public void Once_the_launched_shots_cover_the_predicted_health_further_shots_cost_currency_and_launch_nothing()
    {
        ShotsOfTen();
        Field.SetBalance(50);
        Field.SetHealth(0, 1000, 25);

        host.FingerDown(OnVirus(0));
        var balances = new List<double>();
        var predicted = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            host.Step();
            balances.Add(Field.Balance);
            predicted.Add(Field.Virus(0).internalCurrentHealth.ToDouble());
        }

        Assert.Equal([40, 40, 30, 30, 20, 20, 10], balances);
        Assert.Equal([15, 15, 5, 5, -5, -5, -5], predicted);

        // A refused shot does not reset the timer: the next frame tries again.
        host.Step();
        Assert.Equal(0, Field.Balance);
        host.FingerUp(OnVirus(0));

        host.StepSeconds(0.5f);
        Assert.Equal(3, Medium);
        Assert.Equal(970, Field.Virus(0).currentHealth.ToDouble());
    }

    [Fact]
    public void Each_arriving_shot_gives_one_haptic_and_one_effect_but_a_running_shake_is_not_doubled()
    {
        Field.SetBalance(100);
        Field.SetHealth(0, 1e6, 1e6);

        // A camera that snaps to its target each frame shows exactly the frames a shake displaces it on.
        CameraCollector.Active.smoothTime = 0.0001f;
        host.Step();

        host.FingerDown(OnVirus(0));
        host.Step();
        host.FingerUp(OnVirus(0));
        int lone = DisplacedFrames(FlightFrames + 40);

        // The shake lasts a quarter second (15 frames, the first on the hit) and moves by up to 0.025 each way.
        Assert.Equal(15, lone);
        Assert.InRange(furthest.X, 0.01f, 0.025f + 1e-5f);
        Assert.InRange(furthest.Y, 0.01f, 0.025f + 1e-5f);
        Assert.Equal(0f, furthest.Z);

        // A jitter both ways, not a push in one direction.
        Assert.True(lowest.X < -0.003f && highest.X > 0.003f && lowest.Y < -0.003f && highest.Y > 0.003f, $"{lowest} .. {highest}");
        Assert.Equal(1, Medium);

        host.FingerDown(OnVirus(0));
        host.Step(3);
        host.FingerUp(OnVirus(0));
        host.Step(FlightFrames - 3);
        Assert.Equal(1, Medium);
        host.Step();
        Assert.Equal(2, Medium);
        Assert.True(CameraCollector.Active.IsShaking);
        host.Step(2);
        Assert.Equal(3, Medium);
        Assert.Equal(2, Field.CountActive(host.World, "Impact Burst"));

        // The second hit came while the first shake ran: still one shake's worth of displaced frames.
        Assert.Equal(lone, DisplacedFrames(40) + 3);
        Assert.Equal(1e6 - 3, Field.Virus(0).currentHealth.ToDouble(), 6);
        host.StepSeconds(1f);
        Assert.Equal(0, Field.CountActive(host.World, "Impact Burst"));
    }

    /// <summary>The largest displacement of the camera from its target on each axis seen by <see cref="DisplacedFrames"/>.</summary>
    private Vector3 furthest;

    /// <summary>The most negative and most positive displacement on each axis seen by <see cref="DisplacedFrames"/>.</summary>
    private Vector3 lowest;
    private Vector3 highest;

    private int DisplacedFrames(int frames)
    {
        int displaced = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            Vector3 off = CameraCollector.Active.Owner.Position - CameraCollector.Active.targetPos;
            furthest = Vector3.Max(furthest, Vector3.Abs(off));
            lowest = Vector3.Min(lowest, off);
            highest = Vector3.Max(highest, off);
            if (off.Length() > 1e-4f)
            {
                displaced++;
            }
        }

        return displaced;
    }

    [Theory]
    [InlineData(60, FlightFrames)]
    [InlineData(120, 42)] // 42 steps make the 0.35 s exactly: the shot lands on that frame
    public void A_shot_lands_on_the_first_frame_its_flight_time_is_reached(int fps, int frames)
    {
        host.Dispose();
        host = Field.BootAt(1f / fps);
        Field.Quiet(host);
        host.StepSeconds(0.1f);
        Field.SetBalance(100);
        Field.SetHealth(0, 1e6, 1e6);

        host.FingerDown(OnVirus(0));
        host.Step();
        host.FingerUp(OnVirus(0));
        Assert.Equal(99, Field.Balance);
        host.Step(frames - 1);
        Assert.Equal((0, 1e6), (Medium, Field.Virus(0).currentHealth.ToDouble()));
        host.Step();
        Assert.Equal((1, 1e6 - 1), (Medium, Field.Virus(0).currentHealth.ToDouble()));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_shot_costs_currency_only_when_the_virus_under_the_finger_is_unlocked(bool unlocked, double cost)
    {
        Field.SetBalance(100);
        Field.Virus(1).isUnlocked = unlocked;
        Field.SetHealth(1, 1000, 1000);

        host.FingerDown(OnVirus(1));
        host.Step();

        Assert.Equal(100 - cost, Field.Balance);
        Assert.Equal(1000 - cost, Field.Virus(1).internalCurrentHealth.ToDouble());
    }

    [Fact]
    public void A_damage_beyond_the_double_range_becomes_zero_and_the_shot_costs_and_deals_nothing()
    {
        Field.SetKinds([0f, 0f, 0f], [1, 1, 1]);
        foreach (BacteriaData kind in BacteriaManager.Active.bacteriaDatabase)
        {
            kind.bacteriaReward = new AlphabeticNotation(1, 200);
        }

        Field.SetBalance(100);
        Field.SetHealth(0, 1000, 1000);

        host.FingerDown(OnVirus(0));
        host.Step();
        host.FingerUp(OnVirus(0));
        host.StepSeconds(0.5f);

        Assert.Equal(1, Medium);
        Assert.Equal(100, Field.Balance);
        Assert.Equal(1000, Field.Virus(0).currentHealth.ToDouble());
    }

    [Fact]
    public void A_shot_that_lands_after_its_virus_died_deals_nothing_to_the_next_one()
    {
        Field.SetBalance(100);
        Field.SetHealth(0, 1000, 1000);
        host.FingerDown(OnVirus(0));
        host.Step();
        host.FingerUp(OnVirus(0));

        Field.Logic(0).TakeDamage(new AlphabeticNotation(1000));
        double next = Field.Virus(1).currentHealth.ToDouble();
        host.StepSeconds(0.5f);

        Assert.Equal(1, Medium);
        Assert.Equal(next, Field.Virus(1).currentHealth.ToDouble());
        Assert.Equal(0, Field.Virus(0).currentHealth.ToDouble());
    }

    [Fact]
    public void Further_up_the_column_a_shot_costs_and_deals_the_damage_of_the_current_virus_height()
    {
        host.Dispose();
        host = Start(Field.ClearedStore(2));

        // The view glides up to the third slot; at its height four kinds count: 100 × 2/3 (at the first slot, 1).
        host.StepSeconds(2f);
        Field.SetKinds([0f, 5f, 6f, 8.8918918f, 9f], [10, 20, 30, 40, 1000]);
        const double Damage = 100 / 1.5;
        Field.SetBalance(1000);
        Field.SetHealth(2, 1e6, 1e6);

        host.FingerDown(OnVirus(2));
        host.Step();
        host.FingerUp(OnVirus(2));
        Assert.Equal(1000 - Damage, Field.Balance, 9);
        Assert.Equal(1e6 - Damage, Field.Virus(2).internalCurrentHealth.ToDouble(), 6);

        host.Step(FlightFrames);
        Assert.Equal(1, Medium);
        Assert.Equal(1e6 - Damage, Field.Virus(2).currentHealth.ToDouble(), 6);
        Assert.Equal(new AlphabeticNotation(1e6 - Damage).ToString("F2"), Field.Slot(2).virusUI.costText.Text);
    }

    /// <summary>The offset that bends a cubic arc from a to b (control points a + r and b + r), read from one point on it.</summary>
    internal static Vector3 Bend(Vector3 a, Vector3 b, Vector3 point, float u) =>
        (point - Utilities.MathU.Blerp(a, b, a, b, u)) / (3f * u * (1f - u));

    [Fact]
    public void A_shot_flies_from_the_coin_display_to_the_virus_along_its_arc_for_0_35_s_growing_and_trailing_red_and_the_trail_goes_with_the_hit()
    {
        const float Dt = 1f / 60f;
        const float Flight = 0.35f;
        Field.SetBalance(100);
        Field.SetHealth(0, 1e6, 1e6);
        SceneObject coins = UIManager.Active.coinBalanceRoot;
        Vector3 coinRest = coins.LocalScale;
        Vector3 from = UIManager.Active.UiWorldPos(coins, 1f);
        Vector3 to = Field.VirusPosition(0);

        host.FingerDown(OnVirus(0));
        host.Step();
        host.FingerUp(OnVirus(0));
        var trails = new List<TrailRenderer>();
        host.World.FindAll(trails);
        TrailRenderer trail = Assert.Single(trails);
        SceneObject shot = trail.Owner;
        Assert.Same(CameraCollector.Active.trailMat, trail.Material);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), trail.StartColor);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), trail.EndColor);
        Assert.Equal((0.25f, 0.08f, 0f), (trail.Time, trail.StartWidth, trail.EndWidth));
        Assert.Equal(Layers.Default, shot.Layer);
        Assert.Equal(from, shot.Position);

        // Tilted by a random angle within 45° either way about the screen normal.
        Vector3 side = Vector3.Transform(Vector3.UnitX, shot.Rotation);
        Assert.Equal(0f, side.Z, 5);
        Assert.InRange(MathF.Atan2(side.Y, side.X) * 180f / MathF.PI, -45f, 44.99f);

        // Frame by frame until the hit: on the arc at t / 0.35, growing from 0.375 toward the camera's scale (1).
        var positions = new List<Vector3> { shot.Position };
        var scales = new List<float> { shot.LocalScale.X };
        var coinScales = new List<float>();
        var times = new List<float> { 0f };
        float t = 0f;
        while (true)
        {
            t += Dt;
            host.Step();
            coinScales.Add(coins.LocalScale.X / coinRest.X);
            if (t >= Flight)
            {
                break;
            }

            positions.Add(shot.Position);
            scales.Add(shot.LocalScale.X);
            times.Add(t);
        }

        Assert.Equal(FlightFrames, positions.Count);
        Vector3 r = Bend(from, to, positions[10], times[10] / Flight);
        Assert.Equal(0f, r.Z);
        Assert.InRange(MathF.Max(MathF.Abs(r.X), MathF.Abs(r.Y)), 1e-3f, 1f);
        for (int k = 0; k < positions.Count; k++)
        {
            Field.Near(Utilities.MathU.Blerp(from, to, from + r, to + r, times[k] / Flight), positions[k], 1e-4f);
        }

        Assert.Equal(0.25f + 0.125f * (Dt / Flight), scales[1], 5);
        for (int k = 2; k < scales.Count; k++)
        {
            Assert.Equal(0.375f + 0.625f * (times[k] / Flight), scales[k], 4);
        }

        // On the hit: the trail is taken off, the copy goes back to the pool at the end scale, the effect shows at the
        // last point pushed out by a little of the bend, and the virus starts its squash.
        Assert.Null(shot.Get<TrailRenderer>());
        Assert.False(ObjectPool.IsSpawned(shot));
        Field.Near(CameraCollector.Active.Owner.LocalScale, shot.LocalScale);
        SceneObject effect = Assert.Single(Field.ActiveNamed(host.World, "Impact Burst"));
        Field.Near(positions[^1] + r * 0.15f, effect.Position, 1e-4f);
        Field.Near(Field.Logic(0).startScale, Field.Logic(0).Owner.LocalScale);
        host.Step(3);
        Assert.True(Field.Logic(0).Owner.LocalScale.X < 0.9f * Field.Logic(0).startScale.X, "the hit squashes the virus");

        // The launch pulsed the coin display: down toward a quarter of its size for 0.15 s, then back at rest.
        Assert.InRange(coinScales.Min(), 0.625f, 0.7f);
        Assert.NotEqual(1f, coinScales[7]);
        Assert.All(coinScales.Skip(9), s => Assert.Equal(1f, s));
    }
}
