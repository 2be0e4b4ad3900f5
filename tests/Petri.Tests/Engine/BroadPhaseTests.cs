using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>
/// With many colliders the queries read only the height bands they cover. They must still find exactly what a
/// full scan finds, including colliders added, removed or moved since the bands were built in this frame.
/// </summary>
[Collection("World")]
public sealed class BroadPhaseTests
{
    private const int Count = 900;

    private static (HeadlessHost Host, List<SphereCollider> Spheres) Crowd()
    {
        var spheres = new List<SphereCollider>();
        HeadlessHost host = TestHost.Boot(w =>
        {
            var random = new Random(7);
            for (int i = 0; i < Count; i++)
            {
                SceneObject o = w.CreateObject("Dot " + i);
                o.Position = new Vector3((float)(random.NextDouble() * 6 - 3), (float)(random.NextDouble() * 80 - 10), 0f);
                SphereCollider s = o.Add<SphereCollider>();
                s.Radius = 0.3f;
                spheres.Add(s);
            }
        });
        host.Step();
        return (host, spheres);
    }

    private static HashSet<Collider> BruteBox(IEnumerable<SphereCollider> all, Vector3 center, Vector3 half) =>
        all.Where(s => s.IsActiveAndEnabled && Vector3.DistanceSquared(Vector3.Clamp(s.WorldCenter - center, -half, half), s.WorldCenter - center) <= s.WorldRadius * s.WorldRadius)
            .Cast<Collider>().ToHashSet();

    [Fact]
    public void Box_overlaps_match_a_full_scan_at_every_height()
    {
        var (host, spheres) = Crowd();
        using (host)
        {
            var buffer = new Collider[Count];
            for (float y = -12f; y < 75f; y += 3.7f)
            {
                var center = new Vector3(0.5f, y, 0f);
                var half = new Vector3(2.5f, 1.3f, 3f);
                int n = host.World.Physics.OverlapBox(center, half, buffer, Quaternion.Identity, ~0);
                Assert.Equal(BruteBox(spheres, center, half), buffer.Take(n).ToHashSet());
            }
        }
    }

    [Fact]
    public void Changes_after_the_bands_were_built_are_seen_in_the_same_frame()
    {
        var (host, spheres) = Crowd();
        using (host)
        {
            PhysicsWorld physics = host.World.Physics;
            var buffer = new Collider[Count];
            var center = new Vector3(0f, 20f, 0f);
            var half = new Vector3(3f, 1f, 3f);
            physics.OverlapBox(center, half, buffer, Quaternion.Identity, ~0); // builds the bands for this frame

            // Moved in by a little (a frame of drift), added, and removed since the build.
            SphereCollider moved = spheres.First(s => MathF.Abs(s.WorldCenter.Y - 20f) > 1.6f && MathF.Abs(s.WorldCenter.Y - 20f) < 1.9f);
            moved.Owner.Position = new Vector3(moved.Owner.Position.X, 20f + 0.9f * MathF.Sign(moved.Owner.Position.Y - 20f), 0f);
            SceneObject fresh = host.World.CreateObject("Fresh");
            fresh.Position = new Vector3(0f, 20f, 0f);
            SphereCollider added = fresh.Add<SphereCollider>();
            SphereCollider removed = spheres.First(s => BruteBox([s], center, half).Count == 1 && s != moved);
            removed.Enabled = false;

            int n = physics.OverlapBox(center, half, buffer, Quaternion.Identity, ~0);
            var found = buffer.Take(n).ToHashSet();
            Assert.Contains(moved, found);
            Assert.Contains(added, found);
            Assert.DoesNotContain(removed, found);
            Assert.Equal(BruteBox(spheres.Append(added), center, half), found);
        }
    }

    [Fact]
    public void A_sweep_along_the_view_axis_finds_what_a_full_scan_finds()
    {
        var (host, spheres) = Crowd();
        using (host)
        {
            var hits = new RaycastHit[Count];
            for (float y = -5f; y < 70f; y += 5.3f)
            {
                var ray = new Ray(new Vector3(0.2f, y, -10f), Vector3.UnitZ);
                int n = host.World.Physics.SphereCast(ray, 0.45f, hits, 100f, ~0);
                var expected = spheres.Where(s => new Vector2(s.WorldCenter.X - 0.2f, s.WorldCenter.Y - y).Length() <= 0.45f + s.WorldRadius).Cast<Collider>().ToHashSet();
                Assert.Equal(expected, hits.Take(n).Select(h => h.Collider).ToHashSet());
            }
        }
    }
}
