using System.Numerics;

namespace Petri.Desktop;

/// <summary>Signed distances (negative inside) of the shapes the procedural art is built from, in texture units.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Circle(Vector2 p, float r) => p.Length() - r;

    /// <summary>A capsule around the segment a–b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r) => Tapered(p, a, b, r, r);

    /// <summary>A capsule whose radius goes from <paramref name="ra"/> at a to <paramref name="rb"/> at b.</summary>
    public static float Tapered(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        Vector2 pa = p - a;
        Vector2 ba = b - a;
        float len2 = ba.LengthSquared();
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
        return (pa - ba * t).Length() - (ra + (rb - ra) * t);
    }

    /// <summary>An ellipse (approximate distance, good enough for anti-aliased edges).</summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        Vector2 q = (p - c) / radii;
        float k = q.Length();
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>A rectangle with rounded corners; <paramref name="half"/> is half its size.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A shape given by its radius at each angle (0 = +x, counter-clockwise).</summary>
    public static float Polar(Vector2 p, Func<float, float> radius)
    {
        float a = MathF.Atan2(p.Y, p.X);
        return (p.Length() - radius(a)) * 0.85f;
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners at radius <paramref name="r"/>, one corner up.</summary>
    public static float Regular(Vector2 p, int sides, float r, float rotation = 0f)
    {
        // Distance to the nearest edge line: exact inside, close enough just outside for soft edges.
        float apothem = r * MathF.Cos(MathF.PI / sides);
        float best = float.MinValue;
        for (int i = 0; i < sides; i++)
        {
            float a = rotation + MathF.Tau * (i + 0.5f) / sides;
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            best = MathF.Max(best, Vector2.Dot(p, n) - apothem);
        }

        return best;
    }

    /// <summary>Exact distance to a closed polygon (any simple outline).</summary>
    public static float Outline(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i];
            Vector2 w = p - v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y;
            bool c2 = p.Y < v[j].Y;
            bool c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                inside = !inside;
            }
        }

        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    /// <summary>Distance to an open path of points, as a tube of radius <paramref name="r"/>.</summary>
    public static float Path(Vector2 p, ReadOnlySpan<Vector2> points, float r)
    {
        float best = float.MaxValue;
        for (int i = 1; i < points.Length; i++)
        {
            best = MathF.Min(best, Segment(p, points[i - 1], points[i], 0f));
        }

        return best - r;
    }

    /// <summary>The outline of a shape as a band of half-width <paramref name="halfWidth"/>.</summary>
    public static float Band(float d, float halfWidth) => MathF.Abs(d) - halfWidth;

    public static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>A union that fillets the joint over about <paramref name="k"/>.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    public static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians);
        float s = MathF.Sin(radians);
        return new Vector2(c * p.X + s * p.Y, -s * p.X + c * p.Y);
    }

    /// <summary>The direction at an angle (0 = +x, counter-clockwise).</summary>
    public static Vector2 Dir(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));
}
