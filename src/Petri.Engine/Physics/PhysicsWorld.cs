using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// Queries against the enabled colliders: a nearest-hit ray cast, a sphere sweep and a box overlap, the last two
/// writing into arrays the caller owns. Nothing here allocates.
/// </summary>
/// <remarks>
/// PERF: colliders are kept by index beside a slot of what the broad phase needs. A sphere centred on a parentless
/// object (every bacterium) is tracked: its object writes its centre and radius into the slot as it moves, so the
/// band build and the exact tests read the dense slot array and visit a collider only when it is hit. A removed
/// collider leaves an empty place for the rest of the frame, so indices (and the bands built from them) hold within a
/// frame; <see cref="EndFrame"/> fills the places from the end, O(1) each.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>Below this many colliders every query reads them all; above it the height bands narrow the search.</summary>
    public const int BroadPhaseThreshold = 256;

    private readonly HeightBands bands = new();
    private Collider?[] entries = new Collider?[256];
    private ColliderSlot[] slots = new ColliderSlot[256];
    private int[] everyIndex = [];
    private int count;
    private int removed;

    /// <summary>Colliders registered now.</summary>
    public int ColliderCount => count - removed;

    /// <summary>The frame being run; the broad phase is rebuilt once per frame. Set by the world.</summary>
    internal long Frame { get; set; }

    internal void Add(Collider c)
    {
        if (c.PhysicsIndex >= 0)
        {
            return;
        }

        if (count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
            Array.Resize(ref slots, entries.Length);
        }

        int index = count++;
        c.PhysicsIndex = index;
        entries[index] = c;
        SceneObject o = c.Owner;
        if (c is SphereCollider s && s.Center == Vector3.Zero && o.Parent is null && !o.IsTracked)
        {
            slots[index] = new ColliderSlot(ColliderSlotKind.Tracked, o.LocalPosition, s.WorldRadius);
            o.Track(this, index);
        }
        else
        {
            slots[index] = new ColliderSlot(c is SphereCollider ? ColliderSlotKind.LiveSphere : ColliderSlotKind.Box, Vector3.Zero, 0f);
        }

        bands.OnAdded(index);
    }

    /// <summary>Whether the collider at the index is tracked by its object.</summary>
    internal bool IsTracked(int index) => slots[index].Kind == ColliderSlotKind.Tracked;

    /// <summary>A tracked collider's object moved (parentless, so its local position is its position).</summary>
    internal void Moved(int index, Vector3 position) => slots[index].Center = position;

    /// <summary>A tracked collider's object was scaled.</summary>
    internal void Scaled(int index) => slots[index].Radius = ((SphereCollider)entries[index]!).WorldRadius;

    /// <summary>A tracked collider's object got a parent (or its collider changed shape): read it live from now on.</summary>
    internal void Untrack(int index)
    {
        entries[index]!.Owner.Track(null, 0);
        slots[index] = new ColliderSlot(ColliderSlotKind.LiveSphere, Vector3.Zero, 0f);
    }

    /// <summary>
    /// The collider indices a query covering heights [y0, y1] must look at: all of them while they are few, else those
    /// in the covering bands (<paramref name="added"/>: those added since the bands were built, and the boxes).
    /// </summary>
    private ReadOnlySpan<int> Candidates(float y0, float y1, out ReadOnlySpan<int> added)
    {
        if (ColliderCount < BroadPhaseThreshold || !float.IsFinite(y0) || !float.IsFinite(y1))
        {
            added = ReadOnlySpan<int>.Empty;
            if (everyIndex.Length < count)
            {
                everyIndex = new int[entries.Length];
                for (int i = 0; i < everyIndex.Length; i++)
                {
                    everyIndex[i] = i;
                }
            }

            return everyIndex.AsSpan(0, count);
        }

        bands.EnsureBuilt(entries, slots, count, Frame);
        float widen = HeightBands.Margin + bands.MaxRadius;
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

        entries[i] = null;
        slots[i].Kind = ColliderSlotKind.Removed;
        c.PhysicsIndex = -1;
        removed++;
    }

    /// <summary>
    /// Fills the places removed colliders left, each with the last collider; called between frames, when no query's
    /// candidates are held. The bands are built again at the next query.
    /// </summary>
    internal void EndFrame()
    {
        if (removed == 0)
        {
            return;
        }

        int i = 0;
        while (i < count)
        {
            if (entries[i] is not null)
            {
                i++;
                continue;
            }

            int last = --count;
            if (i != last)
            {
                Collider? moved = entries[last];
                entries[i] = moved;
                slots[i] = slots[last];
                if (moved is not null)
                {
                    moved.PhysicsIndex = i;
                    if (slots[i].Kind == ColliderSlotKind.Tracked)
                    {
                        moved.Owner.Track(this, i);
                    }
                }
            }

            entries[last] = null;
        }

        removed = 0;
        bands.Invalidate();
    }

    /// <summary>The nearest collider on the masked layers that the ray meets within the distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        Vector3 dir = Vector3.Normalize(ray.Direction);
        var (y0, y1) = RayHeights(ray.Origin, dir, 0f);
        ReadOnlySpan<int> main = Candidates(y0, y1, out ReadOnlySpan<int> added);
        for (int pass = 0; pass < 2; pass++)
        {
            ReadOnlySpan<int> list = pass == 0 ? main : added;
            for (int i = 0; i < list.Length; i++)
            {
                if (Cast(list[i], ray.Origin, dir, 0f, layerMask, out Collider? c, out float t) && t <= maxDistance && t < best)
                {
                    best = t;
                    hit = new RaycastHit { Collider = c!, Distance = t, Point = ray.Origin + dir * t };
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
        ReadOnlySpan<int> main = Candidates(y0, y1, out ReadOnlySpan<int> added);
        for (int pass = 0; pass < 2; pass++)
        {
            ReadOnlySpan<int> list = pass == 0 ? main : added;
            for (int i = 0; i < list.Length && n < results.Length; i++)
            {
                if (Cast(list[i], ray.Origin, dir, radius, layerMask, out Collider? c, out float t) && t <= maxDistance)
                {
                    results[n++] = new RaycastHit { Collider = c!, Distance = MathF.Max(t, 0f), Point = ray.Origin + dir * MathF.Max(t, 0f) };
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
        ReadOnlySpan<int> main = Candidates(center.Y - reach, center.Y + reach, out ReadOnlySpan<int> added);
        for (int pass = 0; pass < 2; pass++)
        {
            ReadOnlySpan<int> list = pass == 0 ? main : added;
            for (int i = 0; i < list.Length && n < results.Length; i++)
            {
                int index = list[i];
                ref ColliderSlot slot = ref slots[index];
                bool overlaps;
                Collider c;
                if (slot.Kind == ColliderSlotKind.Removed)
                {
                    continue;
                }
                else if (slot.Kind == ColliderSlotKind.Tracked)
                {
                    // From the slot alone: the collider is visited only when it overlaps.
                    overlaps = SphereInBox(axisAligned ? slot.Center - center : Vector3.Transform(slot.Center - center, inv), slot.Radius, halfExtents);
                    c = entries[index]!;
                }
                else
                {
                    c = entries[index]!;
                    overlaps = c switch
                    {
                        SphereCollider s => SphereInBox(axisAligned ? s.WorldCenter - center : Vector3.Transform(s.WorldCenter - center, inv), s.WorldRadius, halfExtents),
                        BoxCollider b => BoxInBox(b, center, halfExtents, orientation),
                        _ => false,
                    };
                }

                if (overlaps && Layers.InMask(c.Owner.Layer, layerMask))
                {
                    results[n++] = c;
                }
            }
        }

        return n;
    }

    /// <summary>Whether the ray (inflated by a sweep radius) meets the collider at an index on the masked layers, and where.</summary>
    private bool Cast(int index, Vector3 origin, Vector3 dir, float inflate, int layerMask, out Collider? c, out float t)
    {
        ref ColliderSlot slot = ref slots[index];
        c = null;
        t = 0f;
        if (slot.Kind == ColliderSlotKind.Removed)
        {
            return false;
        }

        if (slot.Kind == ColliderSlotKind.Tracked)
        {
            if (!RaySphere(origin, dir, slot.Center, slot.Radius + inflate, out t))
            {
                return false;
            }

            c = entries[index]!;
        }
        else
        {
            c = entries[index]!;
            if (!Intersect(c, origin, dir, inflate, out t))
            {
                return false;
            }
        }

        return Layers.InMask(c.Owner.Layer, layerMask);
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
