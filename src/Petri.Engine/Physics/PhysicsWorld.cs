using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// Queries against the enabled colliders: a nearest-hit ray cast, a sphere sweep and a box overlap, the last two
/// writing into arrays the caller owns. Nothing here allocates.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = [];

    public int ColliderCount => colliders.Count;

    internal void Add(Collider c)
    {
        if (c.PhysicsIndex >= 0)
        {
            return;
        }

        c.PhysicsIndex = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0)
        {
            return;
        }

        // Swap-remove keeps removal O(1).
        int last = colliders.Count - 1;
        Collider moved = colliders[last];
        colliders[i] = moved;
        moved.PhysicsIndex = i;
        colliders.RemoveAt(last);
        c.PhysicsIndex = -1;
    }

    /// <summary>The nearest collider on the masked layers that the ray meets within the distance.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = float.PositiveInfinity;
        Vector3 dir = Vector3.Normalize(ray.Direction);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!Layers.InMask(c.Owner.Layer, layerMask))
            {
                continue;
            }

            if (Intersect(c, ray.Origin, dir, 0f, out float t) && t <= maxDistance && t < best)
            {
                best = t;
                hit = new RaycastHit { Collider = c, Distance = t, Point = ray.Origin + dir * t };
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
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            Collider c = colliders[i];
            if (!Layers.InMask(c.Owner.Layer, layerMask))
            {
                continue;
            }

            if (Intersect(c, ray.Origin, dir, radius, out float t) && t <= maxDistance)
            {
                results[n++] = new RaycastHit { Collider = c, Distance = MathF.Max(t, 0f), Point = ray.Origin + dir * MathF.Max(t, 0f) };
            }
        }

        return n;
    }

    /// <summary>Writes the colliders that overlap an oriented box into <paramref name="results"/>; returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask)
    {
        int n = 0;
        Quaternion inv = Quaternion.Conjugate(orientation);
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            Collider c = colliders[i];
            if (!Layers.InMask(c.Owner.Layer, layerMask))
            {
                continue;
            }

            bool overlaps = c switch
            {
                SphereCollider s => SphereInBox(Vector3.Transform(s.WorldCenter - center, inv), s.WorldRadius, halfExtents),
                BoxCollider b => BoxInBox(b, center, halfExtents, orientation),
                _ => false,
            };
            if (overlaps)
            {
                results[n++] = c;
            }
        }

        return n;
    }

    private static bool SphereInBox(Vector3 local, float r, Vector3 half)
    {
        Vector3 closest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(closest, local) <= r * r;
    }

    private static bool BoxInBox(BoxCollider b, Vector3 center, Vector3 half, Quaternion orientation)
    {
        // Conservative: the other box as its bounding sphere.
        Vector3 otherHalf = b.Size * 0.5f * Vector3.Abs(b.Owner.LossyScale);
        Vector3 local = Vector3.Transform(b.WorldCenter - center, Quaternion.Conjugate(orientation));
        return SphereInBox(local, otherHalf.Length(), half);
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
