using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

[Collection("World")]
public class FrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_frame_steps_and_waiting_routines_allocate_nothing()
    {
        var spinners = new List<Spinner>();
        using HeadlessHost host = TestHost.Boot(w =>
        {
            for (int i = 0; i < 200; i++)
            {
                SceneObject o = w.CreateObject("spinner", i % 2 == 0 ? null : w.ActiveScene!.Roots[^1]);
                spinners.Add(o.Add<Spinner>());
            }
        });
        foreach (Spinner s in spinners)
        {
            s.Run(s.Spin());
            s.Run(s.SpinEndOfFrame());
        }

        host.Step(100); // warm-up: start steps, first calls, list growth

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(spinners, s => Assert.Equal(400, s.Frames));
        Assert.All(spinners, s => Assert.True(s.Spins >= 400));
    }

    [Fact]
    public void Physics_queries_allocate_nothing()
    {
        using HeadlessHost host = TestHost.Boot(w =>
        {
            for (int i = 0; i < 100; i++)
            {
                SceneObject o = w.CreateObject("c");
                o.LocalPosition = new Vector3(i % 10, i / 10, 5f);
                o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.1f);
                if (i % 2 == 0)
                {
                    o.Add(new SphereCollider());
                }
                else
                {
                    o.Add(new BoxCollider());
                }
            }
        });
        PhysicsWorld physics = host.World.Physics;
        var hits = new RaycastHit[16];
        var overlaps = new Collider[16];
        var ray = new Ray(new Vector3(4.5f, 4.5f, 0f), Vector3.UnitZ);
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        int found = 0;
        for (int i = 0; i < 10; i++)
        {
            found += Query();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            found += Query();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(found > 0);

        int Query()
        {
            int n = physics.Raycast(ray, 100f, ~0, out _) ? 1 : 0;
            n += physics.SphereCast(ray, 1f, hits, 100f, ~0);
            return n + physics.OverlapBox(new Vector3(4f, 4f, 5f), new Vector3(2f, 1f, 1f), overlaps, turn, ~0);
        }
    }
}
