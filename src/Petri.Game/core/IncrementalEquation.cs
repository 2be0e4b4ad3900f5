using System.Numerics;
using Petri.Engine;

namespace Morvex.MoreMaths;

/// <summary>
/// Maps a level to a value: along a curve between two values inside the level range, by a growth rule
/// above it, and along a mirrored mapping below it. Evaluation is pure and done in float.
/// </summary>
public partial class IncrementalEquation
{
    /// <summary>How the value grows per level above the level range.</summary>
    public enum IncrementalType
    {
        PreviousPlusX = 0,
        PreviousPowerOfX = 1,
        PreviousMultiplyByX = 2,
    }

    /// <summary>The curve is authored on a scale of 10 to this power on both axes.</summary>
    public int precisionZeroes;
    public Vector2Int levelRange = new(1, 50);
    public Vector2 valueRange = new(5f, 10f);
    public KeyframeCurve levelRangeValuesCurve = KeyframeCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Levels above the range are evaluated as its last level.</summary>
    public bool clampWithinCurve;
    /// <summary>True: use <see cref="levelRangeValuesCurve"/>; false: the master curve.</summary>
    public bool overrideMasterCurve = true;
    public IncrementalType equationType = IncrementalType.PreviousMultiplyByX;
    public float xValue = 1.07f;
    /// <summary>Authoring aid only; never read while playing.</summary>
    public Vector2Int debugLevelRange = new(1, 20);
    /// <summary>Authoring aid only; never read while playing.</summary>
    public bool showDebugValues;

    public double GetValue(float level)
    {
        int ly = levelRange.Y;
        if (level > ly)
        {
            if (!clampWithinCurve)
            {
                return GrowAboveRange(level - ly);
            }

            level = ly;
        }

        float scale = MathF.Pow(10f, precisionZeroes);
        return IncrementalMath.ReadCurve(ResolveCurve(), level, levelRange, valueRange, scale);
    }

    public int GetIntValue(float level) => (int)MathF.Floor((float)GetValue(level));

    public int GetCeiledIntValue(float level) => (int)MathF.Ceiling((float)GetValue(level));

    public float GetFloatValue(float level) => (float)GetValue(level);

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

        return MasterCurveProvider.Current()
            ?? throw new InvalidOperationException(
                "No IncrementalMaster is loaded; an equation that does not override the master curve needs one.");
    }
}
