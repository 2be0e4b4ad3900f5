/*
 * Pins how IncrementalEquation turns a level into a value, with defaults of levels 1 to 50 and
 * values 5 to 10. Three branches are covered: a curve reading inside the range, a mirrored run
 * towards negative values below it, and a growth rule above it unless clamping is on. The curve
 * comes from the equation or, without an override, from MasterCurveProvider.Current. Tests that
 * replace this process-wide hook must restore it in a finally block.
 */
using System.Numerics;
using Morvex.MoreMaths;
using Petri.Engine;
using static Morvex.MoreMaths.IncrementalEquation;

namespace Petri.Tests.Core;

// The master-curve tests swap a process-wide hook; the collection keeps other users of it from running alongside.
[Collection(nameof(MasterCurveProvider))]
public class IncrementalEquationTests
{
    /// <summary>
    /// Below the range the value runs from 4 at level 0 down to -10 at level -50 and stays there.
    /// Above it, each level multiplies by 1.07 in float, which explains the long decimals: 10 ×
    /// 1.07 is 10.700000762939453 once widened to double.
    /// </summary>
    public static TheoryData<float, bool, double> DefaultCases => new()
    {
        { 1f, false, 5.0 },
        { 50f, false, 10.0 },
        { 25.5f, false, 7.5 },
        { 51f, false, 10.700000762939453 },
        { 60f, false, 19.671524047851562 },
        { 0f, false, 4.0 },
        { -25f, false, -3.0 }, // halfway down the mirrored range: Lerp(−10, 4, 0.5)
        { -50f, false, -10.0 },
        { -80f, false, -10.0 },
        { 80f, true, 10.0 },
        { 50f, true, 10.0 },
        { 25.5f, true, 7.5 },
    };

    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void Default_equation_gives_the_known_values(float level, bool clamp, double expected)
    {
        IncrementalEquation equation = new() { clampWithinCurve = clamp };

        Assert.Equal(expected, equation.GetValue(level));
    }

    /// <summary>
    /// The other tests here build on these defaults and set just what they vary, so a changed
    /// default would shift their expected numbers too.
    /// </summary>
    [Fact]
    public void Defaults_are_the_authored_ones()
    {
        IncrementalEquation equation = new();

        Assert.Equal(0, equation.precisionZeroes);
        Assert.Equal(new Vector2Int(1, 50), equation.levelRange);
        Assert.Equal(new Vector2(5f, 10f), equation.valueRange);
        Assert.Equal([new Keyframe(0f, 0f), new Keyframe(1f, 1f)], equation.levelRangeValuesCurve.Keys);
        Assert.False(equation.clampWithinCurve);
        Assert.True(equation.overrideMasterCurve);
        Assert.Equal(IncrementalType.PreviousMultiplyByX, equation.equationType);
        Assert.Equal(1.07f, equation.xValue);
        Assert.Equal(new Vector2Int(1, 20), equation.debugLevelRange);
        Assert.False(equation.showDebugValues);
        // The numeric values are pinned along with the names, so reordering the members fails.
        Assert.Equal([0, 1, 2], Enum.GetValues<IncrementalType>().Select(t => (int)t));
    }

    /// <summary>
    /// Fractions of a level are handled differently by each rule. Adding scales the step, so half a
    /// level of 2 gives 11. Multiplying uses a fractional power, 10 × 4^0.5 = 20, and not the
    /// midpoint 25. The power rule interpolates between whole levels: 52.5 lies halfway between
    /// 177.83 and 177.83^1.5, about 2371.37.
    /// </summary>
    [Theory]
    [InlineData(IncrementalType.PreviousPlusX, 2f, 53f, 16.0)]
    [InlineData(IncrementalType.PreviousPlusX, 2f, 50.5f, 11.0)]
    [InlineData(IncrementalType.PreviousPowerOfX, 1.5f, 51f, 31.62277603149414)] // 10^1.5
    [InlineData(IncrementalType.PreviousPowerOfX, 1.5f, 52f, 177.82794189453125)] // (10^1.5)^1.5
    [InlineData(IncrementalType.PreviousPowerOfX, 1.5f, 52.5f, 1274.6008f)]
    [InlineData(IncrementalType.PreviousPowerOfX, 1.5f, 50.5f, 20.811388f)] // Lerp(10, 31.622776, 0.5)
    [InlineData(IncrementalType.PreviousMultiplyByX, 2f, 53f, 80.0)]
    [InlineData(IncrementalType.PreviousMultiplyByX, 4f, 50.5f, 20.0)]
    public void Levels_above_the_range_grow_by_the_rule(IncrementalType type, float x, float level, double expected)
    {
        IncrementalEquation equation = new() { equationType = type, xValue = x };

        Assert.Equal(expected, equation.GetValue(level));
    }

    [Fact]
    public void Power_rule_is_computed_in_float()
    {
        IncrementalEquation equation = new() { equationType = IncrementalType.PreviousPowerOfX, xValue = 1.5f };

        Assert.Equal((double)1274.6008f, equation.GetValue(52.5f));
        // The same digits as a double literal are a different number, so moving the calculation to
        // double precision would be noticed.
        Assert.NotEqual(1274.6008, equation.GetValue(52.5f));
    }

    [Fact]
    public void Unknown_type_throws_above_the_range_only()
    {
        IncrementalEquation equation = new() { equationType = (IncrementalType)3 };

        InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => equation.GetValue(51f));
        Assert.Equal("EquationType not found! 3", error.Message);
        Assert.Equal(new IncrementalEquation().GetValue(20f), equation.GetValue(20f));
        // Level 50 still belongs to the range, so the rule is not looked up there.
        Assert.Equal(10.0, equation.GetValue(50f));

        equation.clampWithinCurve = true;
        Assert.Equal(10.0, equation.GetValue(51f));
    }

    /// <summary>
    /// The line reads 3t − 1 at time t. Level 9 is t = 8/49, a reading of about −0.51 that is held
    /// at 0, and level 42 reads about 1.51, held at 1. The mirrored branch below the range is held
    /// the same way.
    /// </summary>
    [Theory]
    [InlineData(1f, 5.0)] // curve reads −1
    [InlineData(9f, 5.0)]
    [InlineData(25.5f, 7.5)] // curve reads 0.5
    [InlineData(42f, 10.0)]
    [InlineData(50f, 10.0)] // curve reads 2
    [InlineData(-50f, -10.0)]
    [InlineData(0f, 4.0)]
    public void Curve_readings_outside_zero_to_one_stay_within_the_values(float level, double expected)
    {
        IncrementalEquation equation = new() { levelRangeValuesCurve = KeyframeCurve.Linear(0f, -1f, 1f, 2f) };

        Assert.Equal(expected, equation.GetValue(level), 5);
    }

    [Fact]
    public void Nan_level_is_read_inside_the_range()
    {
        // A curve without keys reads 0 at any time, so the two lower branches give distinct values.
        IncrementalEquation equation = new()
        {
            levelRangeValuesCurve = new KeyframeCurve(),
            equationType = (IncrementalType)3,
            clampWithinCurve = false,
        };

        // Comparisons with NaN are false, so such a level counts as neither above nor below the
        // range. The reading of 0 then gives 5; the growth branch would have thrown for type 3.
        Assert.Equal(5.0, equation.GetValue(float.NaN));
        // 0.5 is below level 1, so it takes the mirrored branch, where a reading of 0 means its
        // far end.
        Assert.Equal(-10.0, equation.GetValue(0.5f));
        // With a real curve the NaN travels through the reading into the result.
        Assert.True(double.IsNaN(new IncrementalEquation().GetValue(float.NaN)));
    }

    public static TheoryData<float> PrecisionLevels => new() { 1f, 7f, 13.3f, 20f, 33f, 44.9f, 50f, 0f, -12f, -37.5f };

    [Theory]
    [MemberData(nameof(PrecisionLevels))]
    public void Precision_zeroes_read_a_curve_authored_on_a_larger_scale(float level)
    {
        // An uneven curve, so a reading at the wrong position cannot match by symmetry.
        Keyframe[] unit = [new(0f, 0f, 0f, 0f), new(0.3f, 0.6f, 1f, 1f), new(1f, 1f, 0f, 0f)];
        // Both axes scaled by 100 keep every slope the same.
        Keyframe[] hundred = unit.Select(k => k with { Time = k.Time * 100f, Value = k.Value * 100f }).ToArray();
        IncrementalEquation onUnit = new() { levelRangeValuesCurve = new KeyframeCurve(unit) };
        // Two zeroes mean a factor of 100: the time is multiplied by it before the curve is read
        // and the reading is divided by it after.
        IncrementalEquation onHundred = new() { levelRangeValuesCurve = new KeyframeCurve(hundred), precisionZeroes = 2 };
        IncrementalEquation unscaled = new() { levelRangeValuesCurve = new KeyframeCurve(hundred) };

        double expected = onUnit.GetValue(level);

        Assert.Equal(expected, onHundred.GetValue(level), 4);
        // At level 1 both curves are read at time 0 and agree, so a difference is demanded just
        // strictly inside the range. It shows that precisionZeroes matters for these levels.
        if (level > 1f && level < 50f)
        {
            Assert.NotEqual(expected, unscaled.GetValue(level), 2);
        }
    }

    /// <summary>
    /// Level −30 is 0.4 of the way from −50 to 0. The ease turns that into 0.352, and −10 + 14 ×
    /// 0.352 = −5.072. A whole result such as 5 is left alone by both directions.
    /// </summary>
    [Theory]
    [InlineData(1f, 5, 5)]
    [InlineData(25.5f, 7, 8)]
    [InlineData(51f, 10, 11)]
    [InlineData(-30f, -6, -5)] // −5.072: rounds down, not towards zero
    public void Integer_values_round_down_or_up(float level, int floor, int ceiling)
    {
        IncrementalEquation equation = new();

        Assert.Equal(floor, equation.GetIntValue(level));
        Assert.Equal(ceiling, equation.GetCeiledIntValue(level));
        Assert.Equal((float)equation.GetValue(level), equation.GetFloatValue(level));
    }

    [Fact]
    public void Without_an_override_the_master_curve_is_used()
    {
        // The hook is shared by the whole process, so the finally block puts it back even when an
        // assertion throws.
        Func<KeyframeCurve?> saved = MasterCurveProvider.Current;
        try
        {
            KeyframeCurve master = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
            MasterCurveProvider.Current = () => master;
            IncrementalEquation equation = new() { overrideMasterCurve = false, levelRange = new Vector2Int(0, 10) };

            // Linear master: level 2 of 0..10 is 20% of the way from 5 to 10; the own ease curve would give 5.52.
            Assert.Equal(6.0, equation.GetValue(2f), 5);
            equation.overrideMasterCurve = true;
            Assert.Equal(5.52, equation.GetValue(2f), 5);
        }
        finally
        {
            MasterCurveProvider.Current = saved;
        }
    }

    [Fact]
    public void Without_an_override_and_without_a_master_evaluation_fails()
    {
        Func<KeyframeCurve?> saved = MasterCurveProvider.Current;
        try
        {
            MasterCurveProvider.Current = () => null;
            IncrementalEquation equation = new() { overrideMasterCurve = false };

            // Level 20 lies inside the range, so the missing curve is needed and the failure
            // surfaces at evaluation, not at construction.
            InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => equation.GetValue(20f));
            Assert.Equal(
                "No IncrementalMaster is loaded; an equation that does not override the master curve needs one.",
                error.Message);
            // The growth rules above the range do not read the curve.
            Assert.Equal(10.700000762939453, equation.GetValue(51f));
        }
        finally
        {
            MasterCurveProvider.Current = saved;
        }
    }

    [Fact]
    public void Evaluation_allocates_nothing()
    {
        IncrementalEquation multiply = new();
        IncrementalEquation power = new() { equationType = IncrementalType.PreviousPowerOfX, xValue = 1.1f };
        IncrementalEquation plus = new() { equationType = IncrementalType.PreviousPlusX };
        // Runs each growth rule once before measuring, so that one-time allocations are not
        // counted.
        double sum = multiply.GetValue(3f) + power.GetValue(53f) + plus.GetValue(53f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Levels −60 to 59 pass through all three branches. The power equation is moved to 44 to
        // 55.9 in steps of 0.1, so it crosses the limit at 50 with fractional levels.
        for (int level = -60; level < 60; level++)
        {
            sum += multiply.GetValue(level) + power.GetValue(level * 0.1f + 50f) + plus.GetIntValue(level);
        }

        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Uses the accumulated results and shows that no level produced NaN or an overflow.
        Assert.True(double.IsFinite(sum));
    }
}
