/*
 * Checks the generic IncrementalEquation, which maps a level to a value and converts that value to
 * its type argument. Levels inside the range follow a curve, taken from the equation itself or
 * from a master equation given to the constructor, and levels above it follow a growth rule.
 * Several expectations repeat those of the non-generic equation, so a change to the shared rules
 * has to keep both in agreement.
 */
using System.Numerics;
using Morvex.MoreMaths;
using Petri.Engine;

namespace Petri.Tests.Core;

public class IncrementalEquationOfTTests
{
    [Theory]
    [InlineData(1f, 5.0)]
    [InlineData(25.5f, 7.5)]
    [InlineData(51f, 10.700000762939453)]
    [InlineData(60f, 19.671524047851562)]
    [InlineData(0f, 4.0)]
    public void Evaluates_like_the_float_record(float level, double expected)
    {
        Assert.Equal(expected, new IncrementalEquation<double>().GetValue(level));
        // The fixed numbers could be updated for one type alone; this comparison makes the two
        // drift apart visibly.
        Assert.Equal(new IncrementalEquation().GetValue(level), new IncrementalEquation<double>().GetValue(level));
    }

    [Fact]
    public void Result_is_converted_to_the_type_argument()
    {
        Assert.Equal(7.5f, new IncrementalEquation<float>().GetValue(25.5f));
        // The general conversion rounds halves to even, unlike the record's integer helpers.
        Assert.Equal(8, new IncrementalEquation<int>().GetValue(25.5f));
        // 7.5 to 8 would also fit rounding halves up. 6.5 to 6 rules that out.
        Assert.Equal(6, new IncrementalEquation<int> { valueRange = new Vector2(6.5f, 10f) }.GetValue(1f));
        Assert.Equal(7.5m, new IncrementalEquation<decimal>().GetValue(25.5f));
        Assert.Equal("7.5", new IncrementalEquation<string>().GetValue(25.5f));
    }

    [Fact]
    public void Curve_is_read_without_precision_scaling()
    {
        // Read directly, an ease authored on 0..100 barely leaves its start in the unit range:
        // at time 1 it is 100·(3·0.01² − 2·0.01³) = 0.0298, where a scaled reading would give 1.
        IncrementalEquation<double> equation = new() { levelRangeValuesCurve = KeyframeCurve.EaseInOut(0f, 0f, 100f, 100f) };

        Assert.Equal(5.149, equation.GetValue(50f), 5);
        // Level 25.5 is time 0.5, where the curve reads 100·(3·0.005² − 2·0.005³) = 0.007475, and
        // 5 + 5 × 0.007475 = 5.037375.
        Assert.Equal(5.037375, equation.GetValue(25.5f), 4);
    }

    [Fact]
    public void Without_an_override_the_master_equations_curve_is_used()
    {
        IncrementalEquation master = new() { levelRangeValuesCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f) };
        IncrementalEquation<double> equation = new(master) { overrideMasterCurve = false, levelRange = new Vector2Int(0, 10) };

        // Level 2 of 0 to 10 is time 0.2. The linear master gives 5 + 5 × 0.2 = 6, and the
        // equation's own ease gives 3·0.2² − 2·0.2³ = 0.104, hence 5.52.
        Assert.Equal(6.0, equation.GetValue(2f), 5);
        equation.overrideMasterCurve = true;
        Assert.Equal(5.52, equation.GetValue(2f), 5);
    }

    /// <summary>
    /// Construction without a master succeeds; the failure comes when a level inside the range
    /// needs the curve. Level 51 uses the growth rule and still works.
    /// </summary>
    [Fact]
    public void Without_an_override_a_master_equation_is_required()
    {
        IncrementalEquation<double> equation = new() { overrideMasterCurve = false };

        InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => equation.GetValue(20f));
        Assert.Contains("needs a master equation", error.Message);
        Assert.Equal(10.700000762939453, equation.GetValue(51f));
    }

    /// <summary>
    /// Growth starts from 10, the value at level 50. Three levels on, adding 2 gives 16 and
    /// doubling gives 80.
    /// </summary>
    [Theory]
    [InlineData(IncrementalEquation<double>.IncrementalType.PreviousPlusX, 2f, 53f, 16.0)]
    [InlineData(IncrementalEquation<double>.IncrementalType.PreviousPowerOfX, 1.5f, 52.5f, 1274.6008f)]
    [InlineData(IncrementalEquation<double>.IncrementalType.PreviousMultiplyByX, 2f, 53f, 80.0)]
    public void Levels_above_the_range_grow_by_the_rule(IncrementalEquation<double>.IncrementalType type, float x, float level, double expected)
    {
        IncrementalEquation<double> equation = new() { equationType = type, xValue = x };

        Assert.Equal(expected, equation.GetValue(level));
    }

    [Fact]
    public void Unknown_type_throws_the_same_message_above_the_range_only()
    {
        // An undefined number, so no growth rule matches it.
        IncrementalEquation<double> equation = new() { equationType = (IncrementalEquation<double>.IncrementalType)3 };

        InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => equation.GetValue(51f));
        Assert.Equal("EquationType not found! 3", error.Message);
        Assert.Equal(new IncrementalEquation<double>().GetValue(20f), equation.GetValue(20f));
        // Clamping holds levels above 50 at the top value, so the unknown rule is not consulted.
        equation.clampWithinCurve = true;
        Assert.Equal(10.0, equation.GetValue(80f));
    }
}
