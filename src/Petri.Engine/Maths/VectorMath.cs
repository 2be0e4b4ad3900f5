using System.Numerics;

namespace Petri.Engine;

/// <summary>Vector helpers the game's motion code needs beyond <see cref="Vector3"/> itself. Nothing here allocates.</summary>
public static class VectorMath
{
    private const float TinySquared = 1e-12f;

    /// <summary><paramref name="value"/> clamped to [0, 1]; not-a-number stays so.</summary>
    public static float Clamp01(float value)
    {
        if (value < 0f)
        {
            return 0f;
        }

        return value > 1f ? 1f : value;
    }

    /// <summary>Straight blend from <paramref name="a"/> to <paramref name="b"/>, with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        return a + (b - a) * t;
    }

    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>,
    /// without passing it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float delta = target - current;
        if (MathF.Abs(delta) <= maxDelta)
        {
            return target;
        }

        return current + MathF.Sign(delta) * maxDelta;
    }

    /// <summary>
    /// Spherical interpolation of two vectors: the direction turns along the great arc and the length
    /// blends linearly, with <paramref name="t"/> clamped to [0, 1]. A zero vector at either end falls back
    /// to a straight blend; opposite vectors turn about some perpendicular axis.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float lengthA = a.Length();
        float lengthB = b.Length();
        if (!(lengthA * lengthA > TinySquared) || !(lengthB * lengthB > TinySquared))
        {
            return a + (b - a) * t;
        }

        Vector3 dirA = a / lengthA;
        Vector3 dirB = b / lengthB;
        float length = lengthA + (lengthB - lengthA) * t;
        float cos = Math.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);

        Vector3 dir;
        if (cos > 0.9999f)
        {
            // Too close for a stable arc: a normalised straight blend is the same to float precision.
            dir = Vector3.Normalize(dirA + (dirB - dirA) * t);
        }
        else if (cos < -0.9999f)
        {
            Vector3 axis = MathF.Abs(dirA.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 perpendicular = Vector3.Normalize(axis - dirA * Vector3.Dot(axis, dirA));
            float angle = MathF.PI * t;
            dir = dirA * MathF.Cos(angle) + perpendicular * MathF.Sin(angle);
        }
        else
        {
            float angle = MathF.Acos(cos);
            float sin = MathF.Sin(angle);
            dir = (dirA * MathF.Sin((1f - t) * angle) + dirB * MathF.Sin(t * angle)) / sin;
        }

        return dir * length;
    }

    /// <summary>
    /// One step of critically damped smoothing from <paramref name="current"/> towards <paramref name="target"/>,
    /// carrying <paramref name="velocity"/> between calls. <paramref name="smoothTime"/> is roughly the time to
    /// get there (at least 0.0001); <paramref name="maxSpeed"/> caps the speed. The result never passes the target.
    /// </summary>
    public static Vector3 SmoothDamp(
        Vector3 current,
        Vector3 target,
        ref Vector3 velocity,
        float smoothTime,
        float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;

        // A cheap stand-in for exp(-x), accurate enough over the frame steps seen in play.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 change = current - target;
        Vector3 goal = target;

        float maxChange = maxSpeed * smoothTime;
        float changeSquared = change.LengthSquared();
        if (changeSquared > maxChange * maxChange)
        {
            change *= maxChange / MathF.Sqrt(changeSquared);
        }

        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vector3 output = target + (change + temp) * decay;

        // Stepped past the goal: stop on it.
        if (Vector3.Dot(goal - current, output - goal) > 0f)
        {
            output = goal;
            velocity = Vector3.Zero;
        }

        return output;
    }
}
