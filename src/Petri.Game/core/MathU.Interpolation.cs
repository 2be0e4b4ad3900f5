using System.Numerics;
using Petri.Engine;

namespace Utilities;

// Value mapping, the cubic arcs of flying objects, rates and a few ground-plane helpers. Nothing here
// clamps unless it says so: a zero span divides to infinity or not-a-number by ordinary float rules.
public partial class MathU
{
    private const float QUARTER = 0.25f;
    private const float THREE_QUARTERS = 0.75f;

    /// <summary>
    /// The cubic arc from <paramref name="startPos"/> to <paramref name="endPos"/> whose inner control points
    /// sit at the quarter and three-quarter points of the segment, each lifted by <paramref name="yOffset"/>.
    /// <paramref name="t"/> is not clamped.
    /// </summary>
    public static Vector3 Blerp(Vector3 startPos, float yOffset, Vector3 endPos, float t)
    {
        Vector3 p1 = PointAlong(startPos, endPos, QUARTER);
        Vector3 p2 = PointAlong(startPos, endPos, THREE_QUARTERS);
        p1.Y += yOffset;
        p2.Y += yOffset;
        return Blerp(startPos, endPos, p1, p2, t);
    }

    /// <summary>
    /// The cubic arc whose inner control points take x and z from the quarter and three-quarter points of
    /// the segment and sit at the absolute height <paramref name="controlPointY"/>.
    /// </summary>
    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, float controlPointY, float t)
    {
        Vector3 p1 = PointAlong(startPos, endPos, QUARTER);
        Vector3 p2 = PointAlong(startPos, endPos, THREE_QUARTERS);
        p1.Y = controlPointY;
        p2.Y = controlPointY;
        return Blerp(startPos, endPos, p1, p2, t);
    }

    /// <summary>
    /// The cubic arc through <paramref name="startPos"/> and <paramref name="endPos"/> with the given inner
    /// control points. Exact at both ends; <paramref name="t"/> outside [0, 1] extrapolates.
    /// </summary>
    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, Vector3 controlPoint1, Vector3 controlPoint2, float t)
    {
        float r = 1f - t;
        float w0 = r * r * r;
        float w1 = 3f * r * r * t;
        float w2 = 3f * r * t * t;
        float w3 = t * t * t;
        return new Vector3(
            startPos.X * w0 + controlPoint1.X * w1 + controlPoint2.X * w2 + endPos.X * w3,
            startPos.Y * w0 + controlPoint1.Y * w1 + controlPoint2.Y * w2 + endPos.Y * w3,
            startPos.Z * w0 + controlPoint1.Z * w1 + controlPoint2.Z * w2 + endPos.Z * w3);
    }

    public static float InvLerp(float a, float b, float v) => (v - a) / (b - a);

    /// <summary>
    /// Where <paramref name="value"/> lies along the segment from <paramref name="startPos"/> to
    /// <paramref name="endPos"/>: the fraction of its projection onto the segment's line,
    /// dot(value − start, end − start) / |end − start|². A point at fraction f of the segment gives f, a point
    /// off the line gives the fraction of its closest point on the line, and there is no clamping. A
    /// zero-length segment gives not-a-number.
    /// </summary>
    public static float InvLerp(Vector3 startPos, Vector3 endPos, Vector3 value)
    {
        Vector3 span = endPos - startPos;
        return Vector3.Dot(value - startPos, span) / span.LengthSquared();
    }

    /// <summary>The straight blend b·t + (1 − t)·a, not clamped (unlike the Linear curve).</summary>
    public static float Lerp(float a, float b, float t) => b * t + (1f - t) * a;

    public static float Remap(float inputMin, float inputMax, float outputMin, float outputMax, float v)
    {
        float t = (v - inputMin) / (inputMax - inputMin);
        return outputMax * t + (1f - t) * outputMin;
    }

    public static float NormalizeUnclamped(float value, float valueMin, float valueMax) =>
        (value - valueMin) / (valueMax - valueMin);

    /// <summary>
    /// <paramref name="value"/> limited to the range, then mapped to [0, 1]. The upper limit is applied
    /// first, so with an inverted range the lower one wins.
    /// </summary>
    public static float Normalize(float value, float valueMin, float valueMax)
    {
        if (value > valueMax)
        {
            value = valueMax;
        }

        if (value < valueMin)
        {
            value = valueMin;
        }

        return NormalizeUnclamped(value, valueMin, valueMax);
    }

    public static float Denormalize(float normalizedValue, float valueMin, float valueMax) =>
        valueMin + (valueMax - valueMin) * Math.Clamp(normalizedValue, 0f, 1f);

    // An instance member by the established interface, though it reads no instance data.
    /// <summary><paramref name="percentage"/> percent of <paramref name="value"/>.</summary>
    public float GetPercentageOfValue(float value, float percentage) => value / 100f * percentage;

    public static float CalculateTimeToReach(float distance, float speed) => distance / speed;

    public static double CalculateTimeToReach(double distance, double speed) => distance / speed;

    public static float CalculateDistance(float time, float speed) => time * speed;

    public static double CalculateDistance(double time, double speed) => time * speed;

    /// <summary>Speed over <paramref name="distance"/> in <paramref name="time"/>; note time comes first.</summary>
    public static float CalculateSpeed(float time, float distance) => distance / time;

    /// <summary>Speed over <paramref name="distance"/> in <paramref name="time"/>; note time comes first.</summary>
    public static double CalculateSpeed(double time, double distance) => distance / time;

    /// <summary>A point drawn uniformly inside the unit circle of the ground plane (y = 0).</summary>
    public static Vector3 RandomInsideRadius()
    {
        Vector2 p = GameRandom.InsideUnitCircle();
        return new Vector3(p.X, 0f, p.Y);
    }

    /// <summary>A point on a widening spiral around <paramref name="dir"/>, <paramref name="t"/> in radians.</summary>
    public static Vector3 SpiralInDirection(Vector3 dir, float t) =>
        new(dir.X + t * MathF.Sin(t), dir.Y + t * MathF.Cos(t), dir.Z + t / 10f);

    /// <summary>
    /// Faces from <paramref name="curPos"/> towards <paramref name="endPos"/> on the ground plane, world up
    /// kept, ignoring the height difference. The identity when the points are (nearly) one above the other.
    /// </summary>
    public static Quaternion LookRotationWithSameY(Vector3 curPos, Vector3 endPos)
    {
        var direction = new Vector3(endPos.X - curPos.X, 0f, endPos.Z - curPos.Z);
        if (direction.LengthSquared() < 1e-10f)
        {
            return Quaternion.Identity;
        }

        return Rotation.LookRotation(direction, Vector3.UnitY);
    }

    /// <summary>
    /// Faces along the flattened direction to <paramref name="endPos"/> with <paramref name="upwards"/> as the
    /// up hint.
    /// </summary>
    public static Quaternion LookRotationWithSameY(Vector3 curPos, Vector3 endPos, Vector3 upwards)
    {
        var direction = new Vector3(endPos.X - curPos.X, 0f, endPos.Z - curPos.Z);
        return Rotation.LookRotation(direction, upwards);
    }

    private static Vector3 PointAlong(Vector3 from, Vector3 to, float fraction) => from + (to - from) * fraction;
}
