using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class DroneTests
{
    private const float Dt = 1f / 60f;

    private static DroneManager Fleet => DroneManager.Active;

    private static MemoryPreferenceStore Owning(int drones)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(DroneManager.ACTIVE_DRONE_INDEX, drones);
        return store;
    }

    /// <summary>Ring markers out of the pool.</summary>
    private static int Markers(HeadlessHost host) => Field.CountActive(host.World, "DronePosition");

    private static Vector3 Offset(float degrees, float r) =>
        new(r * MathF.Sin(degrees * MathF.PI / 180f), r * MathF.Cos(degrees * MathF.PI / 180f), 0f);

    [Theory]
    [InlineData(1, new float[] { 0f })]
    [InlineData(3, new float[] { 0f, 120f, 240f })]
    [InlineData(4, new float[] { 0f, 90f, 180f, 270f })]
    public void The_ring_starts_straight_above_the_active_virus_and_turns_toward_plus_x_in_even_steps(int n, float[] degrees)
    {
        using HeadlessHost host = Field.Boot(store: Owning(n));
        host.StepSeconds(0.5f);

        Assert.Equal(n, Fleet.activeDrones.Count);
        Assert.Equal(n, Fleet.DroneCount);
        Vector3 centre = Field.VirusPosition(0);
        float r = Fleet.virusRadius;
        for (int i = 0; i < n; i++)
        {
            Vector3 marker = Fleet.dronePositions[i].Position;
            Field.Near(Offset(degrees[i], r), marker - centre, 1e-4f);
            Assert.Equal(i, Fleet.activeDrones[i].droneIndex);
            Assert.Equal(marker, Fleet.activeDrones[i].flyTarget);
        }

        // Four drones in round numbers, as the ring's quarter points.
        if (n == 4)
        {
            Field.Near(new Vector3(r, 0f, 0f), Fleet.dronePositions[1].Position - centre, 1e-4f);
            Field.Near(new Vector3(0f, -r, 0f), Fleet.dronePositions[2].Position - centre, 1e-4f);
        }

        // Each flight ends one frame short of its marker, and the drone keeps that spot.
        host.StepSeconds(1f);
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(Vector3.Distance(Fleet.activeDrones[i].Owner.Position, Fleet.dronePositions[i].Position), 0f, 0.06f);
        }
    }

    [Fact]
    public void Adding_the_third_drone_moves_the_two_to_0_and_120_degrees_and_the_new_one_flies_from_the_virus_to_240()
    {
        using HeadlessHost host = Field.Boot(store: Owning(2));
        host.StepSeconds(1.5f);
        Vector3 centre = Field.VirusPosition(0);
        float r = Fleet.virusRadius;
        Field.Near(Offset(180f, r), Fleet.activeDrones[1].flyTarget - centre, 1e-4f);

        Fleet.AddToCurrent();

        Assert.Equal(3, Fleet.spawnedDrones);
        Assert.Equal(3, Fleet.DroneCount);
        DroneLogic added = Fleet.activeDrones[2];
        Assert.Equal(2, added.droneIndex);
        Field.Near(centre, added.Owner.Position);
        Field.Near(Offset(0f, r), Fleet.activeDrones[0].flyTarget - centre, 1e-4f);
        Field.Near(Offset(120f, r), Fleet.activeDrones[1].flyTarget - centre, 1e-4f);
        Field.Near(Offset(240f, r), added.flyTarget - centre, 1e-4f);

        // A fourth bought while they fly: every drone still ends at its marker of the new ring of four. The markers of
        // each earlier ring go back to the pool.
        host.Step(10);
        Fleet.AddToCurrent();
        Assert.Equal(4, Markers(host));
        host.StepSeconds(1.5f);
        for (int i = 0; i < 4; i++)
        {
            Field.Near(Fleet.dronePositions[i].Position, Fleet.activeDrones[i].flyTarget);
            Assert.InRange(Vector3.Distance(Fleet.activeDrones[i].Owner.Position, Fleet.dronePositions[i].Position), 0f, 0.06f);
        }
    }

    [Fact]
    public void The_ring_is_built_half_a_second_after_the_play_scene_loads()
    {
        using HeadlessHost host = GameHost.Create(Owning(2));
        host.Step();
        double loaded = host.World.Clock.Time;
        Assert.Equal(2, Fleet.spawnedDrones);

        Assert.True(host.StepUntil(() => Fleet.activeDrones.Count == 2, 2f));
        Assert.InRange(host.World.Clock.Time - loaded, 0.5 - 1e-6, 0.5 + Dt + 1e-6);
        Assert.Equal(2, Fleet.DroneCount);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(64)] // 64 steps make the second exactly: the hit comes on that frame
    public void Four_drones_start_beaming_a_quarter_second_apart_after_their_flights_and_hit_for_a_quarter_of_their_value_each_second(int fps)
    {
        float dt = 1f / fps;
        using HeadlessHost host = Field.BootAt(dt, Owning(4));
        Field.SetKinds([0f, 0f, 0f, 0f], [1, 10, 10, 10]);
        Field.SetHealth(0, 1e6, 1e6);
        host.StepUntil(() => Fleet.activeDrones.Count == 4, 1f);

        var lastMove = new long[4];
        var beamOn = new long[4];
        var positions = Fleet.activeDrones.Select(d => d.Owner.Position).ToArray();
        var hits = new List<(long Frame, double Amount)>();
        double health = Field.Virus(0).currentHealth.ToDouble();
        for (int f = 0; f < 240; f++)
        {
            host.Step();
            long frame = host.World.Clock.FrameCount;
            for (int i = 0; i < 4; i++)
            {
                DroneLogic d = Fleet.activeDrones[i];
                if (d.Owner.Position != positions[i])
                {
                    lastMove[i] = frame;
                    positions[i] = d.Owner.Position;
                }

                if (beamOn[i] == 0 && d.lineRend!.Owner.ActiveSelf)
                {
                    beamOn[i] = frame;
                }
            }

            double now = Field.Virus(0).currentHealth.ToDouble();
            if (now != health)
            {
                hits.Add((frame, health - now));
                health = now;
            }
        }

        // The flight ends on the frame after its last move; the start delay counts from there (a zero wait is one frame).
        float[] delays = [0f, 0.25f, 0.5f, 0.75f];
        for (int i = 0; i < 4; i++)
        {
            float waited = (beamOn[i] - (lastMove[i] + 1)) * dt;
            Assert.InRange(waited, delays[i] - 1e-4f, delays[i] + dt + 1e-4f);
        }

        // A hit once a second of summed frame times has passed since the beam showed, then again a frame plus that
        // second after each hit; each a quarter of the value 10.
        int second = 0;
        for (float t = 0f; t < 1f; t += dt)
        {
            second++;
        }

        Assert.Equal(10, Fleet.activeDrones[0].DamageValue.ToDouble(), 9);
        var expected = new SortedSet<long>();
        long lastFrame = host.World.Clock.FrameCount;
        for (int i = 0; i < 4; i++)
        {
            for (long h = beamOn[i] + second; h <= lastFrame; h += second + 1)
            {
                expected.Add(h);
            }
        }

        Assert.Equal(expected, hits.Select(h => h.Frame));
        Assert.All(hits, h => Assert.Equal(2.5, h.Amount, 6));
    }

    [Fact]
    public void A_drone_whose_virus_is_covered_stays_idle_with_its_beam_shown_until_the_ring_moves()
    {
        using HeadlessHost host = Field.Boot(store: Owning(1));
        Field.SetHealth(0, 1000, 1000);
        Assert.True(host.StepUntil(() => Field.Virus(0).currentHealth.ToDouble() < 1000, 3f));
        DroneLogic drone = Fleet.activeDrones[0];
        Vector3 spot = drone.Owner.Position;

        Field.Virus(0).internalCurrentHealth = AlphabeticNotation.zero;
        double health = Field.Virus(0).currentHealth.ToDouble();
        host.StepSeconds(3f);

        Assert.Equal(health, Field.Virus(0).currentHealth.ToDouble());
        Assert.True(drone.lineRend!.Owner.ActiveSelf);
        Assert.Equal(spot, drone.Owner.Position);

        Fleet.AssignDronePositions();
        Assert.False(drone.lineRend.Owner.ActiveSelf);
    }

    [Fact]
    public void A_kill_and_a_purchase_before_the_ring_is_built_do_not_fail_and_the_build_makes_every_drone()
    {
        using HeadlessHost host = Field.Boot(store: Owning(2));
        Assert.Empty(Fleet.activeDrones);

        Field.Logic(0).TakeDamage(new AlphabeticNotation(1e12));
        Fleet.AddToCurrent();
        Assert.Equal(3, Fleet.spawnedDrones);
        Assert.Empty(Fleet.activeDrones);

        host.StepSeconds(0.6f);
        Assert.Equal(3, Fleet.activeDrones.Count);
        Assert.Equal(3, Fleet.DroneCount);
        Assert.Equal([0, 1, 2], Fleet.activeDrones.Select(d => d.droneIndex));

        // The early kill moved the ring to the next virus; the build still centres it there.
        Vector3 centre = Field.VirusPosition(1);
        for (int i = 0; i < 3; i++)
        {
            Field.Near(Offset(120f * i, Fleet.virusRadius), Fleet.dronePositions[i].Position - centre, 1e-4f);
            Assert.Equal(Fleet.dronePositions[i].Position, Fleet.activeDrones[i].flyTarget);
        }
    }

    [Theory]
    [InlineData(0f)]   // within the half second of the first load: its build must not run as well
    [InlineData(0.6f)] // with the old ring standing
    public void A_reset_before_the_ring_is_built_builds_one_ring_for_the_drones_bought_since(float playedBeforeReset)
    {
        // One drone is bought in the very frame of the reset, before the field is built again.
        using HeadlessHost host = Field.Boot(store: Owning(1));
        host.StepSeconds(playedBeforeReset);
        GameManager.Active.ClearData();
        Fleet.AddToCurrent();
        host.Step();
        Fleet.AddToCurrent();

        host.StepSeconds(1f);

        Assert.Equal(2, Fleet.activeDrones.Count);
        Assert.Equal(2, Fleet.DroneCount);
        var drones = new List<DroneLogic>();
        host.World.FindAll(drones);
        Assert.Equal(2, drones.Count);
    }

    [Fact]
    public void After_a_reset_no_drone_or_marker_is_left_and_the_next_build_makes_none()
    {
        var store = Owning(3);
        using HeadlessHost host = Field.Boot(store: new KeepOpen(store));
        host.StepSeconds(1.5f);
        Assert.Equal(3, Fleet.activeDrones.Count);

        GameManager.Active.ClearData();
        host.StepSeconds(1.5f);

        Assert.Equal(0, Fleet.spawnedDrones);
        Assert.Empty(Fleet.activeDrones);
        Assert.Empty(Fleet.dronePositions);
        Assert.Equal(0, Markers(host));
        var drones = new List<DroneLogic>();
        host.World.FindAll(drones);
        Assert.Empty(drones);
        Assert.Equal(0, store.GetInt(DroneManager.ACTIVE_DRONE_INDEX, -1));
    }

    [Fact]
    public void Further_up_the_column_the_ring_circles_the_current_virus_and_beams_it_for_a_quarter_of_the_value_at_its_height()
    {
        using HeadlessHost host = Field.Boot(store: Field.ClearedStore(2, (DroneManager.ACTIVE_DRONE_INDEX, 3)));

        // At the third slot's height the drone's value is 90 × 1/3 = 30 (at the first slot's, 1).
        Field.SetKinds([0f, 5f, 6f, 8.8918918f, 9f], [10, 20, 30, 40, 1000]);
        Field.SetHealth(2, 1e6, 1e6);
        Assert.True(host.StepUntil(() => Field.Virus(2).currentHealth.ToDouble() < 1e6, 4f));

        Assert.Equal(1e6 - 7.5, Field.Virus(2).currentHealth.ToDouble(), 6);
        Vector3 centre = Field.VirusPosition(2);
        for (int i = 0; i < 3; i++)
        {
            DroneLogic drone = Fleet.activeDrones[i];
            Field.Near(centre + Offset(120f * i, Fleet.virusRadius), Fleet.dronePositions[i].Position, 1e-4f);
            Assert.InRange(Vector3.Distance(drone.Owner.Position, Fleet.dronePositions[i].Position), 0f, 0.06f);

            // Each beam points at this virus, and each drone still shows the face it showed the camera.
            Vector3 beam = drone.endTransform!.Position - drone.startTransform!.Position;
            Assert.True(Vector3.Dot(Vector3.Normalize(beam), Vector3.Normalize(centre - drone.Owner.Position)) > 0.998f, $"beam {beam}");
            Assert.True(Vector3.Dot(drone.Owner.Forward, Vector3.UnitZ) > 0.99f, $"forward {drone.Owner.Forward}");
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(65)] // 39 steps make the 0.6 s exactly: that frame already beams instead of moving on
    public void A_drone_flies_straight_from_the_virus_to_its_marker_in_0_6_s_turning_until_its_beam_points_at_the_virus(int fps)
    {
        float dt = 1f / fps;
        using HeadlessHost host = Field.BootAt(dt, Owning(3));
        Assert.True(host.StepUntil(() => Fleet.activeDrones.Count == 3, 1f));
        Vector3 virus = Field.VirusPosition(0);
        DroneLogic drone = Fleet.activeDrones[1];
        Vector3 marker = Fleet.dronePositions[1].Position;
        Field.Near(virus, drone.Owner.Position);

        float t = 0f;
        while (t + dt < drone.flyDuration)
        {
            t += dt;
            host.Step();
            Field.Near(Vector3.Lerp(virus, marker, t / drone.flyDuration), drone.Owner.Position, 1e-4f);
            Assert.False(drone.lineRend!.Owner.ActiveSelf);
        }

        // Arrived (a frame short of the marker): the drone stays where its last step put it, and the beam runs from
        // the drone toward the virus, its end short of it.
        host.Step();
        Field.Near(Vector3.Lerp(virus, marker, t / drone.flyDuration), drone.Owner.Position, 1e-4f);
        Assert.InRange(Vector3.Distance(drone.Owner.Position, marker), 0.03f, 0.06f);
        Vector3 toVirus = Vector3.Normalize(virus - drone.Owner.Position);
        Vector3 beam = drone.endTransform!.Position - drone.startTransform!.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(beam), toVirus) > 0.998f, $"beam {beam} against {toVirus}");
        Assert.InRange(Vector3.Distance(drone.endTransform.Position, virus), 0.7f, 0.85f);
        host.StepSeconds(1f);
        Assert.True(drone.lineRend!.Owner.ActiveSelf);
        Assert.Equal((drone.startTransform.Position, drone.endTransform.Position), (drone.lineRend.Start, drone.lineRend.End));

        // The ring moves on with the kill: every drone stops beaming and hurts nothing while it flies there.
        Field.SetHealth(1, 1e6, 1e6);
        Field.Logic(0).TakeDamage(new AlphabeticNotation(1e12));
        for (float f = 0f; f < drone.flyDuration - dt; f += dt)
        {
            host.Step();
            Assert.All(Fleet.activeDrones, d => Assert.False(d.lineRend!.Owner.ActiveSelf));
            Assert.Equal(1e6, Field.Virus(1).currentHealth.ToDouble());
        }
    }
}
