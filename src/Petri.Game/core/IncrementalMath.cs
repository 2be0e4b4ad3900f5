using System.Numerics;
using Petri.Engine;

namespace Morvex.MoreMaths;

/// <summary>The float arithmetic shared by both equation records, so the two cannot drift apart.</summary>
internal static class IncrementalMath
{
    /// <summary>p + (q − p) × s with s clamped to [0, 1].</summary>
    internal static float Lerp(float p, float q, float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        return p + (q - p) * s;
    }

    /// <summary>
    /// Growth above the level range by rule number (0: plus x, 1: power of x, 2: times x; both equation kinds number
    /// their rules alike). False for a number that is no rule; the caller reports it with its own type's name.
    /// </summary>
    internal static bool TryGrow(int rule, float vy, float x, float steps, out float value)
    {
        switch (rule)
        {
            case 0:
                value = vy + steps * x;
                return true;
            case 1:
                value = PowerSteps(vy, x, steps);
                return true;
            case 2:
                value = vy * MathF.Pow(x, steps);
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    /// <summary>
    /// Raises <paramref name="start"/> to the power <paramref name="x"/> once per whole step, then
    /// interpolates linearly towards the next step for the fractional part.
    /// </summary>
    internal static float PowerSteps(float start, float x, float steps)
    {
        int whole = (int)MathF.Floor(steps);
        float c = start;
        for (int i = 0; i < whole; i++)
        {
            c = MathF.Pow(c, x);
        }

        return Lerp(c, MathF.Pow(c, x), steps - whole);
    }

    /// <summary>
    /// Maps a level at or below the last level of the range through the curve. Levels inside the range
    /// run from the first to the last value; levels below it (from −Ly up to Lx − 1) run from −vy up to vx − 1.
    /// <paramref name="scale"/> is the factor the curve's axes were authored on.
    /// </summary>
    internal static float ReadCurve(KeyframeCurve curve, float level, Vector2Int levelRange, Vector2 valueRange, float scale)
    {
        int lx = levelRange.X;
        int ly = levelRange.Y;
        float vx = valueRange.X;
        float vy = valueRange.Y;
        // Tested as "below" rather than "at or above" so that a NaN level is read inside the range.
        if (level < lx)
        {
            return Lerp(-vy, vx - 1f, curve.Evaluate(scale * (level + ly) / (ly + lx - 1)) / scale);
        }

        return Lerp(vx, vy, curve.Evaluate(scale * (level - lx) / (ly - lx)) / scale);
    }
}
