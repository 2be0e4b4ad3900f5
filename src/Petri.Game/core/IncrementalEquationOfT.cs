using System.Globalization;
using System.Numerics;
using Petri.Engine;

namespace Morvex.MoreMaths;

/// <summary>
/// A generic twin of <see cref="IncrementalEquation"/> that converts its result to <typeparamref name="T"/>.
/// It has no precision scaling, and its master curve is the curve of another equation record.
/// </summary>
public class IncrementalEquation<T>
{
    /// <summary>How the value grows per level above the level range.</summary>
    public enum IncrementalType
    {
        PreviousPlusX = 0,
        PreviousPowerOfX = 1,
        PreviousMultiplyByX = 2,
    }

    public Vector2Int levelRange = new(1, 50);
    public Vector2 valueRange = new(5f, 10f);
    public KeyframeCurve levelRangeValuesCurve = KeyframeCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool clampWithinCurve;
    /// <summary>True: use <see cref="levelRangeValuesCurve"/>; false: the curve of the master equation.</summary>
    public bool overrideMasterCurve = true;
    public IncrementalType equationType = IncrementalType.PreviousMultiplyByX;
    public float xValue = 1.07f;
    /// <summary>Authoring aid only; never read while playing.</summary>
    public Vector2Int debugLevelRange = new(1, 20);
    /// <summary>Authoring aid only; never read while playing.</summary>
    public bool showDebugValues;
    private readonly IncrementalEquation? masterCurveEq;

    public IncrementalEquation()
    {
    }

    /// <param name="masterCurveEq">The record whose curve is used when <see cref="overrideMasterCurve"/> is false.</param>
    public IncrementalEquation(IncrementalEquation masterCurveEq)
    {
        this.masterCurveEq = masterCurveEq;
    }

    public T GetValue(float level)
    {
        int ly = levelRange.Y;
        float value;
        if (level > ly && !clampWithinCurve)
        {
            value = GrowAboveRange(level - ly);
        }
        else
        {
            // A unit scale reads the curve directly: multiplying and dividing by 1 is exact.
            value = IncrementalMath.ReadCurve(ResolveCurve(), level > ly ? ly : level, levelRange, valueRange, 1f);
        }

        return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    private float GrowAboveRange(float steps) =>
        IncrementalMath.TryGrow((int)equationType, valueRange.Y, xValue, steps, out float value)
            ? value
            : throw new InvalidOperationException("EquationType not found! " + equationType);

    private KeyframeCurve ResolveCurve()
    {
        if (overrideMasterCurve)
        {
            return levelRangeValuesCurve;
        }

        return masterCurveEq?.levelRangeValuesCurve
            ?? throw new InvalidOperationException(
                "This equation does not override the master curve, so it needs a master equation.");
    }
}
