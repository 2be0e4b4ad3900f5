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

    [Theory]
    [InlineData("position")]
    [InlineData("local position")]
    [InlineData("scale")]
    [InlineData("radius")]
    [InlineData("parent")]
    [InlineData("centre")]
    [InlineData("removed and added")]
    [InlineData("removed")]
    public void The_bands_of_the_next_frame_follow_every_way_a_collider_changes_its_place_or_size(string how)
    {
        var (host, spheres) = Crowd();
        using (host)
        {
            World w = host.World;
            SceneObject carrier = w.CreateObject("Carrier");
            for (int i = 0; i < Count; i += 9)
            {
                SphereCollider s = spheres[i];
                SceneObject o = s.Owner;
                switch (how)
                {
                    case "position":
                        o.Position += new Vector3(0f, 17f, 0f);
                        break;
                    case "local position":
                        o.LocalPosition -= new Vector3(0f, 23f, 0f);
                        break;
                    case "scale":
                        o.LocalScale = new Vector3(6f);
                        break;
                    case "radius":
                        s.Radius = 2.5f;
                        break;
                    case "parent":
                        o.SetParent(carrier);
                        break;
                    case "centre":
                        s.Center = new Vector3(0f, 9f, 0f);
                        break;
                    case "removed":
                        s.Enabled = false;
                        break;
                    default:
                        s.Enabled = false;
                        spheres[Count - 1 - i].Owner.Position += new Vector3(0f, 11f, 0f);
                        s.Enabled = true;
                        break;
                }
            }

            // The carrier moves its children after they joined it: their places come through the parent.
            carrier.Position = new Vector3(0f, 31f, 0f);
            host.Step();
            if (how.StartsWith("removed", StringComparison.Ordinal))
            {
                // The frame's end filled each gap with the last collider: every one moved there must keep reporting its
                // place.
                for (int i = 0; i < Count; i += 9)
                {
                    spheres[i].Owner.Position -= new Vector3(0f, 7f, 0f);
                    spheres[Count - 1 - i].Owner.Position -= new Vector3(0f, 5f, 0f);
                }

                host.Step();
            }

            var buffer = new Collider[Count];
            for (float y = -40f; y < 110f; y += 2.9f)
            {
                var center = new Vector3(0.5f, y, 0f);
                var half = new Vector3(3.5f, 1.3f, 3f);
                int n = w.Physics.OverlapBox(center, half, buffer, Quaternion.Identity, ~0);
                Assert.Equal(BruteBox(spheres, center, half), buffer.Take(n).ToHashSet());
            }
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
