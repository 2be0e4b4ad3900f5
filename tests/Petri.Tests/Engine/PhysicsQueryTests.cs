/*
 * Places colliders in a headless world and checks what ray casts, sphere casts and box overlaps
 * report, and how layers are named and masked. Each test gets its own host from the field
 * initializer, and xUnit disposes it afterwards. Queries follow directly on the setup, mostly
 * without a frame in between, so a new or moved collider has to be visible at once. Expected
 * distances come from plain geometry on round numbers.
 */
using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>
/// Layer names are global, and classes sharing a collection do not run in parallel with each other.
/// </summary>
[Collection("World")]
public sealed class PhysicsQueryTests : IDisposable
{
    private static readonly Quaternion Turn45 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);

    private readonly HeadlessHost host = TestHost.Boot(_ => { });

    [Fact]
    public void Ray_cast_returns_the_nearest_hit_on_the_masked_layers_within_the_distance()
    {
        // The near sphere gets a layer of its own so that a mask can leave it out and let the ray
        // reach the far one.
        int probeLayer = TestLayer("EngineTests.Probe");
        SphereCollider near = Sphere(new Vector3(0f, 0f, 5f), 0.5f, probeLayer);
        SphereCollider far = Sphere(new Vector3(0f, 0f, 10f), 0.5f);
        var ray = new Ray(Vector3.Zero, new Vector3(0f, 0f, 2f)); // not unit length: distances are still in world units
        PhysicsWorld physics = host.World.Physics;

        Assert.True(physics.Raycast(ray, 100f, ~0, out RaycastHit hit));
        Assert.Same(near, hit.Collider);
        // The centre is 5 away and the radius 0.5, giving 4.5. Measured in lengths of the
        // direction vector it would be 2.25.
        Assert.Equal(4.5f, hit.Distance, 4);
        Near.Equal(new Vector3(0f, 0f, 4.5f), hit.Point);

        // This mask skips the near sphere, so the hit is the far one at 10 − 0.5 = 9.5.
        Assert.True(physics.Raycast(ray, 100f, 1 << Layers.Default, out hit));
        Assert.Same(far, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);

        Assert.True(physics.Raycast(ray, 100f, Layers.GetMask("EngineTests.Probe"), out hit));
        Assert.Same(near, hit.Collider);
        // Three misses: the limit of 4 ends before the surface at 4.5, a zero mask matches no
        // layer, and the reversed ray has both spheres behind it.
        Assert.False(physics.Raycast(ray, 4f, ~0, out _));
        Assert.False(physics.Raycast(ray, 100f, 0, out _));
        Assert.False(physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 100f, ~0, out _));
    }

    [Theory]
    [InlineData(false, 1f, 4f)]
    [InlineData(true, 1f, 3.5857864f)] // 5 − √2: the corner of the turned box
    [InlineData(false, 3f, 2f)] // scaled along the ray
    public void Ray_cast_meets_boxes_turned_and_scaled_with_their_object(bool turned, float scaleX, float expected)
    {
        SceneObject o = host.World.CreateObject("box");
        o.LocalRotation = turned ? Turn45 : Quaternion.Identity;
        o.LocalScale = new Vector3(scaleX, 1f, 1f);
        // A side of 2 puts the face at x = −1, 4 away from the start at −5. Scaling by 3 moves the
        // face to −3, which leaves 2.
        o.Add(new BoxCollider { Size = new Vector3(2f) });

        Assert.True(host.World.Physics.Raycast(new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX), 100f, ~0, out RaycastHit hit));
        Assert.Equal(expected, hit.Distance, 4);
    }

    [Theory]
    [InlineData(0.5f, 100f, 10, 5)]
    [InlineData(0.8f, 100f, 10, 6)] // wide enough to graze the sphere beside the path
    [InlineData(0.5f, 100f, 3, 3)] // the caller's array is the limit
    [InlineData(0.5f, 4.5f, 10, 2)]
    public void Sphere_cast_writes_the_touched_colliders_into_the_callers_array(float radius, float maxDistance, int capacity, int expected)
    {
        for (int i = 1; i <= 5; i++)
        {
            // Centres at z = 2, 4, 6, 8 and 10. With both radii 0.5, contact comes 1 before each
            // centre: at 1, 3, 5, 7 and 9. A limit of 4.5 therefore keeps two.
            Sphere(new Vector3(0f, 0f, 2f * i), 0.5f);
        }

        // Sits 1.2 beside the path: out of reach for radii 0.5 + 0.5 = 1, within reach for 0.8 +
        // 0.5 = 1.3.
        Sphere(new Vector3(1.2f, 0f, 5f), 0.5f);
        Sphere(new Vector3(0f, 0f, -3f), 0.5f); // behind the start
        var results = new RaycastHit[capacity];

        int n = host.World.Physics.SphereCast(new Ray(Vector3.Zero, Vector3.UnitZ), radius, results, maxDistance, ~0);

        Assert.Equal(expected, n);
        Assert.All(results.Take(n), h => Assert.True(h.Collider is not null && h.Distance <= maxDistance));
        // A collider may fill only one slot. The order of the results is not checked.
        Assert.Equal(n, results.Take(n).Select(h => h.Collider).Distinct().Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Box_overlap_follows_the_orientation_of_the_query_box(bool turned)
    {
        SphereCollider alongDiagonal = Sphere(new Vector3(1f, 1f, 0f), 0.1f);
        SphereCollider alongX = Sphere(new Vector3(1.5f, 0f, 0f), 0.1f);
        var results = new Collider[4];

        // The size is given as half extents, so the box reaches 2 along its long axis and 0.25
        // across. Unturned it holds the sphere at x = 1.5; turned by 45° it holds the one at (1,
        // 1), which lies √2 ≈ 1.41 along that axis.
        int n = host.World.Physics.OverlapBox(Vector3.Zero, new Vector3(2f, 0.25f, 1f), results, turned ? Turn45 : Quaternion.Identity, ~0);

        Assert.Equal(1, n);
        Assert.Same(turned ? alongDiagonal : alongX, results[0]);
    }

    [Theory]
    [InlineData(0f, 0f, 3f, false)] // a long thin bar above the query box
    [InlineData(0f, 0f, 1.05f, true)] // the same bar grazing its top face
    [InlineData(90f, 3f, 0f, false)] // standing up beside it
    [InlineData(45f, 3f, 0f, false)] // slanted past its corner
    [InlineData(45f, 2f, 2f, true)] // slanted through it
    public void Box_overlap_is_exact_for_box_colliders(float degrees, float x, float y, bool expected)
    {
        SceneObject bar = host.World.CreateObject("bar");
        bar.LocalPosition = new Vector3(x, y, 0f);
        // At 45° and x = 3 the bar's axis-aligned bounds overlap the query box, yet its centre
        // line passes the corner (1, −1) at about 0.71, well over its half thickness of 0.1. A
        // test on bounds alone would report a false hit.
        bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        bar.Add(new BoxCollider { Size = new Vector3(10f, 0.2f, 0.2f) });
        var results = new Collider[2];

        int n = host.World.Physics.OverlapBox(Vector3.Zero, Vector3.One, results, Quaternion.Identity, ~0);

        Assert.Equal(expected ? 1 : 0, n);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("destroyed")]
    public void Colliders_that_are_off_are_not_found(string how)
    {
        SceneObject parent = host.World.CreateObject("parent");
        SceneObject o = host.World.CreateObject("o", parent);
        o.LocalPosition = new Vector3(0f, 0f, 5f);
        SphereCollider c = o.Add(new SphereCollider());
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        switch (how)
        {
            case "disabled":
                c.Enabled = false;
                break;
            case "inactive object":
                o.SetActive(false);
                break;
            case "inactive parent":
                parent.SetActive(false);
                break;
            default:
                o.Destroy();
                // Destruction gets one frame before the queries; the other three cases are checked
                // with no frame in between.
                host.Step();
                break;
        }

        Assert.False(host.World.Physics.Raycast(ray, 100f, ~0, out _));
        Assert.Equal(0, host.World.Physics.SphereCast(ray, 1f, new RaycastHit[4], 100f, ~0));
        Assert.Equal(0, host.World.Physics.OverlapBox(new Vector3(0f, 0f, 5f), Vector3.One, new Collider[4], Quaternion.Identity, ~0));
        // A collider that is off also leaves the count, besides being skipped by queries.
        Assert.Equal(0, host.World.Physics.ColliderCount);

        // Turning all three switches on undoes whichever one the case used, and the collider must
        // be found again without a frame passing. A destroyed object has no way back.
        if (how != "destroyed")
        {
            c.Enabled = true;
            o.SetActive(true);
            parent.SetActive(true);
            Assert.True(host.World.Physics.Raycast(ray, 100f, ~0, out _));
        }
    }

    [Fact]
    public void Layers_are_named_once_and_masks_are_built_from_names()
    {
        int a = TestLayer("EngineTests.A");
        int b = TestLayer("EngineTests.B");

        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(a, Layers.NameToLayer("EngineTests.A"));
        Assert.Equal("EngineTests.B", Layers.LayerToName(b));
        Assert.Equal(-1, Layers.NameToLayer("EngineTests.Nobody"));
        // The unknown name in the middle adds no bit and does not spoil the other two.
        Assert.Equal((1 << a) | (1 << b), Layers.GetMask("EngineTests.A", "EngineTests.Nobody", "EngineTests.B"));
        Assert.True(Layers.InMask(b, Layers.GetMask("EngineTests.B")));
        Assert.False(Layers.InMask(a, Layers.GetMask("EngineTests.B")));

        Layers.Define(a, "EngineTests.A"); // the same name again is fine
        Assert.Throws<InvalidOperationException>(() => Layers.Define(a, "EngineTests.Other"));
        // A mask is a 32-bit int with one bit per layer, so valid indices run from 0 to 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(32, "EngineTests.Other"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(-1, "EngineTests.Other"));
    }

    /// <summary>The layer with this name, defined on the highest free layer if need be (layer names are global).</summary>
    private static int TestLayer(string name)
    {
        // An earlier test in the same process may have defined the name already, so that layer is
        // taken again rather than using up another.
        int existing = Layers.NameToLayer(name);
        if (existing >= 0)
        {
            return existing;
        }

        // Stops above 0 because that index is the Default layer.
        for (int i = 31; i > 0; i--)
        {
            if (Layers.LayerToName(i) is null)
            {
                Layers.Define(i, name);
                return i;
            }
        }

        throw new InvalidOperationException("No free layer left for the tests.");
    }

    /// <summary>
    /// Returns the collider rather than the object, so a test can compare it by identity with the
    /// one in a hit.
    /// </summary>
    private SphereCollider Sphere(Vector3 position, float radius, int layer = Layers.Default)
    {
        SceneObject o = host.World.CreateObject("sphere");
        o.Layer = layer;
        o.LocalPosition = position;
        return o.Add(new SphereCollider { Radius = radius });
    }

    public void Dispose() => host.Dispose();
}
