using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// Queries against the enabled colliders: a nearest-hit ray cast, a sphere sweep and a box overlap, the last two
/// writing into arrays the caller owns. Nothing here allocates.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Below this many colliders every query reads them all; above it the height bands narrow the search.</summary>
    public const int BroadPhaseThreshold = 256;

    private readonly List<Collider> colliders = [];
    private readonly HeightBands bands = new();

    // PERF: by collider index, what the broad phase needs, kept up to date by the objects of tracked colliders (a
    // sphere centred on a parentless object, as every bacterium is); others are read when the bands are built.
    private ColliderSlot[] slots = new ColliderSlot[256];

    public int ColliderCount => colliders.Count;

    /// <summary>The frame being run; the broad phase is rebuilt once per frame. Set by the world.</summary>
    internal long Frame { get; set; }

    internal void Add(Collider c)
    {
        if (c.PhysicsIndex >= 0)
        {
            return;
        }

        c.PhysicsIndex = colliders.Count;
        colliders.Add(c);
        if (slots.Length < colliders.Count)
        {
            Array.Resize(ref slots, slots.Length * 2);
        }

        SceneObject o = c.Owner;
        if (c is SphereCollider s && s.Center == Vector3.Zero && o.Parent is null && !o.IsTracked)
        {
            slots[c.PhysicsIndex] = new ColliderSlot(ColliderSlotKind.Tracked, o.LocalPosition.Y, s.WorldRadius);
            o.Track(this, c.PhysicsIndex);
        }
        else
        {
            slots[c.PhysicsIndex] = new ColliderSlot(c is SphereCollider ? ColliderSlotKind.LiveSphere : ColliderSlotKind.Box, 0f, 0f);
        }

        bands.OnAdded(c);
    }

    /// <summary>Whether the collider at the index is tracked by its object.</summary>
    internal bool IsTracked(int index) => slots[index].Kind == ColliderSlotKind.Tracked;

    /// <summary>A tracked collider's object moved (parentless, so its local height is its height).</summary>
    internal void Moved(int index, float y) => slots[index].Y = y;

    /// <summary>A tracked collider's object was scaled.</summary>
    internal void Scaled(int index) => slots[index].Radius = ((SphereCollider)colliders[index]).WorldRadius;

    /// <summary>A tracked collider's object got a parent (or its collider changed shape): read it live from now on.</summary>
    internal void Untrack(int index)
    {
        colliders[index].Owner.Track(null, 0);
        slots[index] = new ColliderSlot(ColliderSlotKind.LiveSphere, 0f, 0f);
    }

    /// <summary>
    /// The colliders a query covering heights [y0, y1] must look at: all of them while they are few, else those in the
    /// covering bands (<paramref name="banded"/>) plus those added since the bands were built (<paramref name="added"/>).
    /// </summary>
    private ReadOnlySpan<Collider> Candidates(float y0, float y1, out ReadOnlySpan<Collider> added, out bool banded)
    {
        if (colliders.Count < BroadPhaseThreshold || !float.IsFinite(y0) || !float.IsFinite(y1))
        {
            added = ReadOnlySpan<Collider>.Empty;
            banded = false;
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colliders);
        }

        bands.EnsureBuilt(colliders, slots, Frame);
        float widen = HeightBands.Margin + bands.MaxRadius;
        banded = true;
        return bands.Candidates(y0 - widen, y1 + widen, out added);
    }

    /// <summary>Height range a ray can touch, widened by a sweep radius: one height for a ray along the view axis.</summary>
    private static (float Y0, float Y1) RayHeights(Vector3 origin, Vector3 dir, float radius) =>
        MathF.Abs(dir.Y) <= 1e-6f
            ? (origin.Y - radius, origin.Y + radius)
            : (float.NegativeInfinity, float.PositiveInfinity);

    internal void Remove(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0)
        {
            return;
        }

        if (slots[i].Kind == ColliderSlotKind.Tracked)
        {
            c.Owner.Track(null, 0);
        }

        // Swap-remove keeps removal O(1).
        int last = colliders.Count - 1;
        Collider moved = colliders[last];
        colliders[i] = moved;
        slots[i] = slots[last];
        moved.PhysicsIndex = i;
        if (slots[i].Kind == ColliderSlotKind.Tracked && i != last)
        {
            moved.Owner.Track(this, i);
        }

        colliders.RemoveAt(last);
        c.PhysicsIndex = -1;
    }

    /// <summary>The nearest collider on the masked layers that the ray meets within the distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        Vector3 dir = Vector3.Normalize(ray.Direction);
        var (y0, y1) = RayHeights(ray.Origin, dir, 0f);
        ReadOnlySpan<Collider> main = Candidates(y0, y1, out ReadOnlySpan<Collider> added, out bool banded);
        for (int pass = 0; pass < 2; pass++)
        {
            ReadOnlySpan<Collider> list = pass == 0 ? main : added;
            for (int i = 0; i < list.Length; i++)
            {
                Collider c = list[i];
                if (!Layers.InMask(c.Owner.Layer, layerMask) || (banded && !bands.IsCurrent(c, pass == 1)))
                {
                    continue;
                }

                if (Intersect(c, ray.Origin, dir, 0f, out float t) && t <= maxDistance && t < best)
                {
                    best = t;
                    hit = new RaycastHit { Collider = c, Distance = t, Point = ray.Origin + dir * t };
                }
            }
        }

        return hit.Collider is not null;
    }

    /// <summary>
    /// Sweeps a sphere along the ray and writes every collider it touches within the distance into
    /// <paramref name="results"/>, up to its length. Returns how many were written.
    /// </summary>
    public int SphereCast(Ray ray, float radius, RaycastHit[] results, float maxDistance, int layerMask)
    {
        int n = 0;
        Vector3 dir = Vector3.Normalize(ray.Direction);
        var (y0, y1) = RayHeights(ray.Origin, dir, radius);
        ReadOnlySpan<Collider> main = Candidates(y0, y1, out ReadOnlySpan<Collider> added, out bool banded);
        for (int pass = 0; pass < 2; pass++)
        {
            ReadOnlySpan<Collider> list = pass == 0 ? main : added;
            for (int i = 0; i < list.Length && n < results.Length; i++)
            {
                Collider c = list[i];
                if (!Layers.InMask(c.Owner.Layer, layerMask) || (banded && !bands.IsCurrent(c, pass == 1)))
                {
                    continue;
                }

                if (Intersect(c, ray.Origin, dir, radius, out float t) && t <= maxDistance)
                {
                    results[n++] = new RaycastHit { Collider = c, Distance = MathF.Max(t, 0f), Point = ray.Origin + dir * MathF.Max(t, 0f) };
                }
            }
        }

        return n;
    }

    /// <summary>Writes the colliders that overlap an oriented box into <paramref name="results"/>; returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask)
    {
        int n = 0;
        Quaternion inv = Quaternion.Conjugate(orientation);
        bool axisAligned = orientation.IsIdentity;

        // A turned box reaches at most its half-diagonal above and below its centre.
        float reach = axisAligned ? halfExtents.Y : halfExtents.Length();
        ReadOnlySpan<Collider> main = Candidates(center.Y - reach, center.Y + reach, out ReadOnlySpan<Collider> added, out bool banded);
        for (int pass = 0; pass < 2; pass++)
        {
            ReadOnlySpan<Collider> list = pass == 0 ? main : added;
            for (int i = 0; i < list.Length && n < results.Length; i++)
            {
                Collider c = list[i];
                if (!Layers.InMask(c.Owner.Layer, layerMask) || (banded && !bands.IsCurrent(c, pass == 1)))
                {
                    continue;
                }

                bool overlaps = c switch
                {
                    SphereCollider s => SphereInBox(axisAligned ? s.WorldCenter - center : Vector3.Transform(s.WorldCenter - center, inv), s.WorldRadius, halfExtents),
                    BoxCollider b => BoxInBox(b, center, halfExtents, orientation),
                    _ => false,
                };
                if (overlaps)
                {
                    results[n++] = c;
                }
            }
        }

        return n;
    }

    private static bool SphereInBox(Vector3 local, float r, Vector3 half)
    {
        Vector3 closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(closest, local) <= r * r;
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes, worked in the query box's frame: its three face normals, the
    /// collider's three and the nine edge cross products. (A bounding sphere would report long thin boxes far away.)
    /// </summary>
    private static bool BoxInBox(BoxCollider b, Vector3 center, Vector3 half, Quaternion orientation)
    {
        Quaternion inv = Quaternion.Conjugate(orientation);
        Vector3 otherHalf = b.Size * 0.5f * Vector3.Abs(b.Owner.LossyScale);
        Vector3 t = Vector3.Transform(b.WorldCenter - center, inv);
        Quaternion rel = inv * b.Owner.Rotation;

        // The collider's axes in the query frame: r[i, j] is component i of axis j.
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rel);
        Span<float> r = stackalloc float[9];
        r[0] = m.M11;
        r[3] = m.M12;
        r[6] = m.M13;
        r[1] = m.M21;
        r[4] = m.M22;
        r[7] = m.M23;
        r[2] = m.M31;
        r[5] = m.M32;
        r[8] = m.M33;

        // The epsilon keeps nearly parallel edges from producing a false separating axis.
        Span<float> abs = stackalloc float[9];
        for (int k = 0; k < 9; k++)
        {
            abs[k] = MathF.Abs(r[k]) + 1e-6f;
        }

        for (int i = 0; i < 3; i++)
        {
            float rb = otherHalf.X * abs[i * 3] + otherHalf.Y * abs[i * 3 + 1] + otherHalf.Z * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > half[i] + rb)
            {
                return false;
            }
        }

        for (int j = 0; j < 3; j++)
        {
            float ra = half.X * abs[j] + half.Y * abs[3 + j] + half.Z * abs[6 + j];
            float dist = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(dist) > ra + otherHalf[j])
            {
                return false;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3;
            int i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3;
                int j2 = (j + 2) % 3;
                float ra = half[i1] * abs[i2 * 3 + j] + half[i2] * abs[i1 * 3 + j];
                float rb = otherHalf[j1] * abs[i * 3 + j2] + otherHalf[j2] * abs[i * 3 + j1];
                float dist = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Distance along a unit ray at which a shape inflated by <paramref name="inflate"/> is met.</summary>
    private static bool Intersect(Collider c, Vector3 origin, Vector3 dir, float inflate, out float t)
    {
        switch (c)
        {
            case SphereCollider s:
                return RaySphere(origin, dir, s.WorldCenter, s.WorldRadius + inflate, out t);
            case BoxCollider b:
                {
                    Quaternion rot = b.Owner.Rotation;
                    Quaternion inv = Quaternion.Conjugate(rot);
                    Vector3 half = b.Size * 0.5f * Vector3.Abs(b.Owner.LossyScale) + new Vector3(inflate);
                    Vector3 o = Vector3.Transform(origin - b.WorldCenter, inv);
                    Vector3 d = Vector3.Transform(dir, inv);
                    return RayBox(o, d, half, out t);
                }

            default:
                t = 0f;
                return false;
        }
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        if (cc > 0f && b > 0f)
        {
            return false;
        }

        float disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }

        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t)
    {
        float tMin = 0f;
        float tMax = float.PositiveInfinity;
        t = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < -ha || oa > ha)
                {
                    return false;
                }

                continue;
            }

            float inv = 1f / da;
            float t1 = (-ha - oa) * inv;
            float t2 = (ha - oa) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        t = tMin;
        return true;
    }
}
