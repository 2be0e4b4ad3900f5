/*
 * Exercises the object pool through a headless host that is stepped frame by frame. A template
 * builds each copy with a probe on the body, another on a child and a sphere collider, and both
 * probes write to one shared log. The tests spawn and despawn copies, then read the log, the build
 * counter and the pool's counts to see what was built, reused or told. xUnit makes a new instance
 * of the class for each test, so log, template and counter start afresh.
 */
using System.Collections;
using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection("World")]
public class ObjectPoolTests
{
    private readonly List<string> log = [];
    private readonly ObjectTemplate template;
    /// <summary>
    /// Counts runs of the template's build callback, which tells a newly built copy from a reused
    /// one.
    /// </summary>
    private int builds;

    public ObjectPoolTests()
    {
        // The body's probe is added before the tip's, and the expected log orders list body before
        // tip. The collider lets a test count enabled copies through the physics world.
        template = new ObjectTemplate("bullet", o =>
        {
            builds++;
            o.Add(new Probe(log, "body"));
            o.World.CreateObject("tip", o).Add(new Probe(log, "tip"));
            o.Add(new SphereCollider());
        });
    }

    [Fact]
    public void Spawn_builds_a_copy_once_and_reuses_it_after_despawn()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        ObjectPool pool = host.World.Pool;

        SceneObject a = pool.Spawn(template);
        Assert.True(ObjectPool.IsSpawned(a));
        Assert.Contains(a, host.World.ActiveScene!.Roots);
        Assert.True(a.ActiveInHierarchy);
        pool.Despawn(a);

        Assert.False(ObjectPool.IsSpawned(a));
        Assert.False(a.ActiveInHierarchy);
        Assert.Null(a.Scene);
        Assert.DoesNotContain(a, host.World.ActiveScene!.Roots);
        Assert.Equal(0, pool.InUseCount);

        SceneObject b = pool.Spawn(template);
        SceneObject c = pool.Spawn(template);

        Assert.Same(a, b);
        Assert.NotSame(a, c);
        // The first spawn builds a, b takes a back from the pool, and c finds the pool empty and
        // is built: two builds for three spawns.
        Assert.Equal(2, builds);
        Assert.Equal(2, pool.CreatedCount);
        Assert.Equal(2, pool.InUseCount);
    }

    [Fact]
    public void Copies_and_their_children_hear_spawn_and_despawn_while_active()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        ObjectPool pool = host.World.Pool;

        SceneObject a = pool.Spawn(template);
        LogFrames.Before(log, "body.enabled", "body.spawned");
        LogFrames.Before(log, "tip.enabled", "tip.spawned");
        // Dropping the entries of the first spawn lets the next checks compare the whole log
        // exactly.
        log.Clear();

        pool.Despawn(a);
        // The despawn notice reaches the whole copy before anything is disabled, and on spawn
        // everything is enabled before the notice. Either way the components hear it while active.
        Assert.Equal(["body.despawned", "tip.despawned", "body.disabled", "tip.disabled"], log);
        log.Clear();

        pool.Spawn(template);
        Assert.Equal(["body.enabled", "tip.enabled", "body.spawned", "tip.spawned"], log);
    }

    [Fact]
    public void Despawning_twice_or_something_that_is_not_a_copy_throws()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        ObjectPool pool = host.World.Pool;
        SceneObject a = pool.Spawn(template);
        pool.Despawn(a);

        var twice = Assert.Throws<InvalidOperationException>(() => pool.Despawn(a));
        Assert.Contains("twice", twice.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => pool.Despawn(host.World.CreateObject("stranger")));
        // The two rejected calls must leave the count alone: it went from 1 to 0 and must not drop
        // below.
        Assert.Equal(0, pool.InUseCount);
    }

    [Fact]
    public void Delayed_despawn_fires_once_the_delay_of_game_time_has_passed()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        ObjectPool pool = host.World.Pool;
        host.Step();
        SceneObject a = pool.Spawn(template);

        pool.Despawn(a, 0.5f);
        // A frame is 1/60 s, so 0.5 s takes 30 frames: the copy is still out after 29 and back
        // after one more.
        host.Step(29);
        Assert.True(ObjectPool.IsSpawned(a));
        host.Step();

        Assert.False(ObjectPool.IsSpawned(a));
        Assert.Equal(0, pool.InUseCount);
    }

    [Fact]
    public void Delayed_despawn_meant_for_an_earlier_life_is_ignored()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        ObjectPool pool = host.World.Pool;
        SceneObject a = pool.Spawn(template);
        SceneObject doomed = pool.Spawn(template);

        // The timer belongs to the first life, which ends on the next line. The following spawn
        // hands out the same object, so the object alone cannot tell the pool which life was
        // meant.
        pool.Despawn(a, 0.5f);
        pool.Despawn(a);
        SceneObject again = pool.Spawn(template);
        pool.Despawn(doomed, 0.1f);
        // Destroyed before its 0.1 s have passed, so that timer comes due for an object that is
        // gone. The 60 frames outlast both delays.
        doomed.Destroy();
        host.Step(60);

        Assert.Same(a, again);
        Assert.True(ObjectPool.IsSpawned(again));
        Assert.Equal(1, pool.InUseCount);
    }

    [Fact]
    public void Copies_go_to_the_active_scene_or_under_the_parent_at_the_given_world_pose()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        ObjectPool pool = host.World.Pool;
        SceneObject parent = host.World.CreateObject("parent");
        // Offset, turn and uneven scale make a local pose differ from a world pose: (1, 2, 3)
        // taken as local would land near (7.7, 3.9, 4).
        parent.LocalPosition = new Vector3(10f, -2f, 1f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        parent.LocalScale = new Vector3(2f, 3f, 1f);
        var pose = new Vector3(1f, 2f, 3f);
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);

        SceneObject loose = pool.Spawn(template, pose, turn);
        SceneObject held = pool.Spawn(template, pose, turn, parent);
        SceneObject atParent = pool.Spawn(template, parent);

        Assert.Null(loose.Parent);
        Assert.Contains(loose, host.World.ActiveScene!.Roots);
        Assert.Same(parent, held.Parent);
        Assert.Same(parent.Scene, held.Scene);
        foreach (SceneObject o in new[] { loose, held })
        {
            Near.Equal(pose, o.Position);
            Near.SameRotation(turn, o.Rotation);
        }

        Near.Equal(parent.Position, atParent.Position);
    }

    [Fact]
    public void Despawning_stops_the_routines_of_the_copy_for_good()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });
        ObjectPool pool = host.World.Pool;
        SceneObject a = pool.Spawn(template);
        int ticks = 0;
        Routine r = a.Get<Probe>()!.Run(Ticking());
        // One tick runs inside Run and one in each of two frames, so the count is 3. The three
        // frames after the respawn must add none.
        host.Step(2);

        pool.Despawn(a);
        pool.Spawn(template);
        host.Step(3);

        Assert.False(r.IsRunning);
        Assert.Equal(3, ticks);

        IEnumerator Ticking()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copies_spawned_while_a_scene_is_built_are_created_and_enabled_with_the_scene(bool reused)
    {
        SceneObject? spawned = null;
        var scenes = new SceneRegistry()
            .Register(0, "Empty", _ => { })
            .Register(1, "Spawning", w => spawned = w.Pool.Spawn(template));
        using HeadlessHost host = TestHost.Create(scenes);
        host.Boot(reused ? 0 : 1);
        if (reused)
        {
            // Leaves one idle copy in the pool, so the build of scene 1 reuses it instead of
            // building its own.
            host.World.Pool.Despawn(host.World.Pool.Spawn(template));
            host.World.RequestSceneLoad(1);
            host.Step();
        }

        // The reused copy was enabled once before the load and once with the scene; a new one only
        // with the scene. In both cases it is created once.
        Assert.Equal(reused ? 2 : 1, log.Count(e => e == "body.enabled"));
        Assert.Equal(1, log.Count(e => e == "body.created"));
        Assert.Equal(1, host.World.Physics.ColliderCount);
        log.Clear();
        host.Step();
        Assert.Contains("body.frame", log);
        Assert.Same(spawned, host.World.FindFirst<Probe>()!.Owner);
    }
}
