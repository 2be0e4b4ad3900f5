/*
 * Checks the easing curves of MathU, their slope functions and their Vector3 versions against
 * fixed numbers and against one another. Most tests get their functions by passing an Ease kind to
 * one of three selectors, then call them with start, end and a position that normally runs from 0
 * to 1. ReferenceTable holds the expected numbers for the unit span, and other tests carry these
 * over to scaled spans and to vectors. A new kind needs a row in that table and a new count in
 * ReferenceTableCoversEveryKind.
 */
using System.Numerics;
using static Utilities.MathU;

namespace Petri.Tests.Core;

public class EasingTests
{
    /// <summary>
    /// The table is rounded to five decimals, an error of up to 0.000005, so this leaves about as
    /// much again for float arithmetic.
    /// </summary>
    private const float Tolerance = 0.00001f;

    // Start 0, end 1: values at 0.25, 0.5, 0.75, then slopes at 0.25 and 0.75.
    public static TheoryData<Ease, float, float, float, float, float> ReferenceTable => new()
    {
        { Ease.EaseInQuad, 0.06250f, 0.25000f, 0.56250f, 0.50000f, 1.50000f },
        { Ease.EaseOutQuad, 0.43750f, 0.75000f, 0.93750f, 1.50000f, 0.50000f },
        { Ease.EaseInOutQuad, 0.12500f, 0.50000f, 0.87500f, 0.50000f, 0.50000f },
        { Ease.EaseInCubic, 0.01562f, 0.12500f, 0.42188f, 0.18750f, 1.68750f },
        { Ease.EaseOutCubic, 0.57812f, 0.87500f, 0.98438f, 1.68750f, 0.18750f },
        { Ease.EaseInOutCubic, 0.06250f, 0.50000f, 0.93750f, 0.37500f, 0.37500f },
        { Ease.EaseInQuart, 0.00391f, 0.06250f, 0.31641f, 0.06250f, 1.68750f },
        { Ease.EaseOutQuart, 0.68359f, 0.93750f, 0.99609f, 1.68750f, 0.06250f },
        { Ease.EaseInOutQuart, 0.03125f, 0.50000f, 0.96875f, 0.25000f, 0.25000f },
        { Ease.EaseInQuint, 0.00098f, 0.03125f, 0.23730f, 0.01953f, 1.58203f },
        { Ease.EaseOutQuint, 0.76270f, 0.96875f, 0.99902f, 1.58203f, 0.01953f },
        { Ease.EaseInOutQuint, 0.01562f, 0.50000f, 0.98438f, 0.15625f, 0.15625f },
        { Ease.EaseInSine, 0.07612f, 0.29289f, 0.61732f, 0.60112f, 1.45123f },
        { Ease.EaseOutSine, 0.38268f, 0.70711f, 0.92388f, 1.45123f, 0.60112f },
        { Ease.EaseInOutSine, 0.14645f, 0.50000f, 0.85355f, 1.11072f, 1.11072f },
        { Ease.EaseInExpo, 0.00552f, 0.03125f, 0.17678f, 0.03829f, 1.22532f },
        { Ease.EaseOutExpo, 0.82322f, 0.96875f, 0.99448f, 1.22532f, 0.03829f },
        { Ease.EaseInOutExpo, 0.01562f, 0.50000f, 0.98438f, 0.10830f, 0.10830f },
        { Ease.EaseInCirc, 0.03175f, 0.13397f, 0.33856f, 0.25820f, 1.13389f },
        { Ease.EaseOutCirc, 0.66144f, 0.86603f, 0.96825f, 1.13389f, 0.25820f },
        { Ease.EaseInOutCirc, 0.06699f, 0.50000f, 0.93301f, 0.28868f, 0.28868f },
        { Ease.Linear, 0.25000f, 0.50000f, 0.75000f, 1.00000f, 1.00000f },
        { Ease.Spring, 0.66334f, 1.05102f, 0.98635f, 1.56221f, -0.59236f },
        { Ease.EaseInBounce, 0.02734f, 0.23438f, 0.52734f, -1.03125f, 3.78125f },
        { Ease.EaseOutBounce, 0.47266f, 0.76562f, 0.97266f, 3.78125f, -1.03125f },
        { Ease.EaseInOutBounce, 0.11719f, 0.50000f, 0.88281f, -0.34375f, -0.34375f },
        { Ease.EaseInBack, -0.06414f, -0.08770f, 0.18259f, -0.34424f, 2.00655f },
        { Ease.EaseOutBack, 0.81741f, 1.08770f, 1.06414f, 2.00655f, -0.34424f },
        { Ease.EaseInOutBack, -0.09968f, 0.50000f, 1.09968f, 0.05064f, 0.05064f },
        { Ease.EaseInElastic, -0.00552f, -0.01563f, 0.08839f, -0.03829f, -2.59371f },
        { Ease.EaseOutElastic, 0.91161f, 1.01562f, 1.00552f, -2.59371f, -0.03829f },
        { Ease.EaseInOutElastic, -0.00781f, 0.50000f, 1.00781f, -0.33756f, -0.33756f },
    };

    public static IEnumerable<object[]> AllKinds => Enum.GetValues<Ease>().Select(k => new object[] { k });

    /// <summary>
    /// The three expo kinds are left out because they miss their ends by a small residue, which
    /// ExpoCurvesStopShortOfTheirEnds measures.
    /// </summary>
    public static IEnumerable<object[]> KindsThatLandOnTheirEnds =>
        Enum.GetValues<Ease>()
            .Where(k => k is not (Ease.EaseInExpo or Ease.EaseOutExpo or Ease.EaseInOutExpo))
            .Select(k => new object[] { k });

    [Fact]
    public void ReferenceTableCoversEveryKind()
    {
        var listed = ReferenceTable.Select(row => (Ease)row[0]).ToHashSet();
        // Sets ignore order and repeats, so this finds a kind that has no row; the count below
        // also notices an added alias for an existing value.
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), listed);
        Assert.Equal(32, Enum.GetValues<Ease>().Length);
    }

    /// <summary>
    /// The rows can be checked against one another, since an Out kind mirrors its In kind: out(v) =
    /// 1 - in(1 - v), with the two slopes swapped. EaseOutQuad at 0.25 is 1 - 0.5625 = 0.4375, and
    /// its slopes 1.5 and 0.5 are those of EaseInQuad in reverse.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReferenceTable))]
    public void SelectedCurveAndSlopeMatchReferenceValues(Ease kind, float at25, float at50, float at75, float slope25, float slope75)
    {
        // The selectors return null for a value that is not a kind; the rows hold real kinds, so
        // the null-forgiving marks are justified here.
        FloatEasingFunction curve = GeatFloatEasingFunction(kind)!;
        FloatEasingFunction slope = GetFloatEasingFunctionDerivative(kind)!;
        Vector3EasingFunction vectorCurve = GetVector3EasingFunction(kind)!;

        Assert.Equal(at25, curve(0f, 1f, 0.25f), Tolerance);
        Assert.Equal(at50, curve(0f, 1f, 0.5f), Tolerance);
        Assert.Equal(at75, curve(0f, 1f, 0.75f), Tolerance);
        Assert.Equal(slope25, slope(0f, 1f, 0.25f), Tolerance);
        Assert.Equal(slope75, slope(0f, 1f, 0.75f), Tolerance);
        // One component at one position is enough here, because the next test ties the vector form
        // to the float form in full.
        Assert.Equal(at25, vectorCurve(Vector3.Zero, Vector3.One, 0.25f).Y, Tolerance);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void VectorCurveIsTheFloatCurveOfTheSameKindOnEachComponent(Ease kind)
    {
        FloatEasingFunction curve = GeatFloatEasingFunction(kind)!;
        Vector3EasingFunction vectorCurve = GetVector3EasingFunction(kind)!;
        // The components differ in start and in span (1, 2 and 4), so a mixed-up component or a
        // shared span would show.
        var start = new Vector3(0f, 2f, -1f);
        var end = new Vector3(1f, 4f, 3f);

        // Positions outside 0 to 1 are included on purpose. The comparison has no tolerance, and
        // where a circ curve yields NaN both forms must yield it, as Assert.Equal treats two NaN
        // values as equal.
        foreach (float v in new[] { -0.3f, 0f, 0.2f, 0.5f, 0.8f, 1f, 1.4f })
        {
            Vector3 result = vectorCurve(start, end, v);
            Assert.Equal(curve(start.X, end.X, v), result.X);
            Assert.Equal(curve(start.Y, end.Y, v), result.Y);
            Assert.Equal(curve(start.Z, end.Z, v), result.Z);
        }
    }

    [Fact]
    public void VectorEaseOutQuadExample()
    {
        // The eased share at 0.25 is 0.4375, applied to each span: 0 + 1 × 0.4375, 2 + 2 × 0.4375
        // = 2.875 and -1 + 4 × 0.4375 = 0.75.
        Vector3 result = EaseOutQuad(new Vector3(0f, 2f, -1f), new Vector3(1f, 4f, 3f), 0.25f);

        Assert.Equal(0.4375f, result.X, Tolerance);
        Assert.Equal(2.875f, result.Y, Tolerance);
        Assert.Equal(0.75f, result.Z, Tolerance);
    }

    [Theory]
    [MemberData(nameof(KindsThatLandOnTheirEnds))]
    public void CurvesLandExactlyOnTheirEnds(Ease kind)
    {
        FloatEasingFunction curve = GeatFloatEasingFunction(kind)!;

        Assert.Equal(0f, curve(0f, 1f, 0f));
        Assert.Equal(1f, curve(0f, 1f, 1f));
    }

    /// <summary>
    /// The residue is 2^-10, about 0.00098, where the exponential should reach zero; the in-out
    /// form halves it to 0.00049. Callers that need the exact end must set it themselves.
    /// </summary>
    [Fact]
    public void ExpoCurvesStopShortOfTheirEnds()
    {
        Assert.Equal(0.00098f, EaseInExpo(0f, 1f, 0f), Tolerance);
        Assert.Equal(0.99902f, EaseOutExpo(0f, 1f, 1f), Tolerance);
        Assert.Equal(0.00049f, EaseInOutExpo(0f, 1f, 0f), Tolerance);
        Assert.Equal(0.99951f, EaseInOutExpo(0f, 1f, 1f), Tolerance);
        Assert.NotEqual(0f, EaseInExpo(0f, 1f, 0f));
        Assert.NotEqual(1f, EaseOutExpo(0f, 1f, 1f));
    }

    [Fact]
    public void OnlyLinearAndSpringClampTheValue()
    {
        Assert.Equal(10f, Linear(0f, 10f, 1.5f));
        Assert.Equal(0f, Linear(0f, 10f, -2f));
        Assert.Equal(0f, Spring(0f, 1f, -0.5f));
        Assert.Equal(1f, Spring(0f, 1f, 3f));
        // Without a clamp the curve simply continues: 10 × 1.5² = 22.5.
        Assert.Equal(22.5f, EaseInQuad(0f, 10f, 1.5f), Tolerance);
        Assert.Equal(1.76309f, EaseOutBack(0f, 1f, 1.5f), Tolerance);
    }

    [Fact]
    public void LinearSlopeIsNotClamped()
    {
        // Linear itself stands still past 1, yet its slope function goes on returning end - start,
        // here 10 at position 5.
        Assert.Equal(10f, LinearD(0f, 10f, 5f));
    }

    [Fact]
    public void BackCurvesOvershootByTenPercent()
    {
        (float peak, float peakAt) = Extreme(v => EaseOutBack(0f, 1f, v), Math.Max);
        (float dip, float dipAt) = Extreme(v => EaseInBack(0f, 1f, v), Math.Min);

        // The height is held tightly and the position loosely, because a curve is flat around its
        // extreme. The dip at 0.42 is the mirror of the peak at 0.58.
        Assert.Equal(1.1f, peak, 0.0001f);
        Assert.Equal(0.58f, peakAt, 0.01f);
        Assert.Equal(-0.1f, dip, 0.0001f);
        Assert.Equal(0.42f, dipAt, 0.01f);
    }

    [Fact]
    public void ElasticCurvesTakeTheirEndTestsOnTheSharedValue()
    {
        // The spans are 1, 10 and 0, yet all three components must arrive together at the same
        // position. Exact equality leaves no room for a remainder of the wave.
        var start = new Vector3(1f, -3f, 0.5f);
        var end = new Vector3(2f, 7f, 0.5f);

        Assert.Equal(start, EaseInElastic(start, end, 0f));
        Assert.Equal(end, EaseOutElastic(start, end, 1f));
        Assert.Equal(end, EaseInOutElastic(start, end, 1f));
    }

    [Fact]
    public void ScaledSpanScalesCurveAndSlope()
    {
        // c = end - start enters every kind; an offset start moves the curve but not the slope.
        foreach (Ease kind in Enum.GetValues<Ease>())
        {
            FloatEasingFunction curve = GeatFloatEasingFunction(kind)!;
            FloatEasingFunction slope = GetFloatEasingFunctionDerivative(kind)!;
            // Both halves of the in-out kinds, and the first and last hop of the bounces.
            foreach (float v in new[] { 0.03f, 0.3f, 0.7f, 0.97f })
            {
                float unit = curve(0f, 1f, v);
                float unitSlope = slope(0f, 1f, v);

                // From 2 to 6 the span is 4, so the curve becomes 2 + 4 × unit, while the slope is
                // multiplied by 4 without the offset. The tolerance grows with values above 1.
                Assert.Equal(2f + 4f * unit, curve(2f, 6f, v), 0.0001f * Math.Max(1f, Math.Abs(unit)));
                Assert.Equal(4f * unitSlope, slope(2f, 6f, v), 0.0001f * Math.Max(1f, Math.Abs(unitSlope)));
            }
        }
    }

    [Fact]
    public void BounceCurvesLandOnTheirLastSmallHop()
    {
        // 7.5625 · (0.97 − 0.954545)² + 0.984375: just past the top of the last hop.
        Assert.Equal(0.98618f, EaseOutBounce(0f, 1f, 0.97f), 0.00001f);
        // The in form is the out form mirrored, so 0.03 reads the same hop as 0.97.
        Assert.Equal(1f - 0.98618f, EaseInBounce(0f, 1f, 0.03f), 0.00001f);
        // The second half of the in-out form squeezes the out form into 0.5 to 1: position 0.985
        // maps to 2 × 0.985 - 1 = 0.97.
        Assert.Equal(0.5f + (0.98618f / 2f), EaseInOutBounce(0f, 1f, 0.985f), 0.00001f);
    }

    // Exactly at a hop's limit the slope is already the next hop's: it leaves the floor going down.
    [Theory]
    [InlineData(0.36363637f, -2.75f)]
    [InlineData(0.72727275f, -1.375f)]
    [InlineData(0.9090909f, -0.6875f)]
    public void BounceSlopeAtEachHopLimitBelongsToTheNextHop(float value, float expected)
    {
        // At 1/2.75 the next hop's centre lies at 1.5/2.75, giving 2 × 7.5625 × (0.363636 -
        // 0.545455) = -2.75. The hop that ends there would give +5.5, so a comparison changed from
        // < to <= is caught by the sign.
        Assert.Equal(expected, EaseOutBounceD(0f, 1f, value), 0.0001f);
        Assert.Equal(expected, EaseInBounceD(0f, 1f, 1f - value), 0.0001f);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void SelectorsReturnNoFunctionOutsideTheKinds(int value)
    {
        // C# casts any int to an enum without a check, so the selectors themselves must handle
        // undefined values, and they answer null instead of throwing.
        var kind = (Ease)value;

        Assert.Null(GeatFloatEasingFunction(kind));
        Assert.Null(GetVector3EasingFunction(kind));
        Assert.Null(GetFloatEasingFunctionDerivative(kind));
    }

    /// <summary>
    /// A cached delegate would fail here. Code that evaluates a curve often should keep the
    /// function it got instead of asking again.
    /// </summary>
    [Fact]
    public void EachSelectorCallGivesANewFunctionObject()
    {
        Assert.NotSame(GeatFloatEasingFunction(Ease.Linear), GeatFloatEasingFunction(Ease.Linear));
        Assert.NotSame(GetVector3EasingFunction(Ease.Linear), GetVector3EasingFunction(Ease.Linear));
    }

    [Fact]
    public void CircCurvesGiveNotANumberOutsideTheirRange()
    {
        // The curve takes the root of 1 - v², and 1 - 2.25 is negative. The out form does the same
        // with v - 1, so it fails below 0 instead of above 1.
        Assert.True(float.IsNaN(EaseInCirc(0f, 1f, 1.5f)));
        Assert.True(float.IsNaN(EaseOutCirc(0f, 1f, -0.5f)));
        // At 1 the root is zero and the slope v / √(1 - v²) divides by it.
        Assert.True(float.IsInfinity(EaseInCircD(0f, 1f, 1f)));
    }

    /// <summary>
    /// Scans 0 to 1 in 10,000 steps and returns the extreme value with its position; pick is
    /// Math.Max for a peak or Math.Min for a dip.
    /// </summary>
    private static (float Value, float At) Extreme(Func<float, float> f, Func<float, float, float> pick)
    {
        float best = f(0f);
        float bestAt = 0f;
        for (int i = 1; i <= 10000; i++)
        {
            // Dividing the counter, instead of adding a step, avoids accumulated error and makes
            // the last position exactly 1.
            float v = i / 10000f;
            float y = f(v);
            // A sample replaces the best one when pick prefers it and it differs, so among equal
            // extremes the first position is kept.
            if (pick(y, best) == y && y != best)
            {
                best = y;
                bestAt = v;
            }
        }

        return (best, bestAt);
    }
}
