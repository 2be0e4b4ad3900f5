/*
 * Pins the numeric behaviour of the MathU and MoreMaths helpers: arcs, range mapping, rates,
 * random and spiral points, and rotations that face a target. The arc theory sends the names in
 * ArcNames through Arc, which picks the overload to call, while the other tests call the helpers
 * directly. Expected values are worked out by hand, so a changed weight, clamp or argument order
 * shows up as a wrong number.
 */
using System.Numerics;
using Morvex.MoreMaths;
using Petri.Engine;
using Utilities;

namespace Petri.Tests.Core;

public class InterpolationTests
{
    private const float Tolerance = 0.00001f;

    private static readonly Vector3 Start = new(1f, 2f, 3f);
    private static readonly Vector3 End = new(5f, -1f, 7.5f);

    // Every arc overload, as (name, function of t) over Start and End with arbitrary control values.
    public static TheoryData<string> ArcNames => new()
    {
        "MathU offset", "MathU height", "MathU points", "MoreMaths straight", "MoreMaths height", "MoreMaths points",
    };

    /// <summary>
    /// The arms must match the ArcNames entries, and an unknown name throws, so a new overload
    /// needs both. Argument order picks the MathU form: a float before the end is an offset, one
    /// after it a height.
    /// </summary>
    private static Vector3 Arc(string name, Vector3 start, Vector3 end, float t)
    {
        var c1 = new Vector3(-7.3f, 11.1f, 0.7f);
        var c2 = new Vector3(3.3f, -2.9f, 13.7f);
        return name switch
        {
            "MathU offset" => MathU.Blerp(start, 4.7f, end, t),
            "MathU height" => MathU.Blerp(start, end, 9.3f, t),
            "MathU points" => MathU.Blerp(start, end, c1, c2, t),
            "MoreMaths straight" => MoreMaths.Blerp(start, end, t),
            "MoreMaths height" => MoreMaths.Blerp(start, end, 9.3f, t),
            "MoreMaths points" => MoreMaths.Blerp(start, end, c1, c2, t),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    [Theory]
    [MemberData(nameof(ArcNames))]
    public void EveryArcStartsAndEndsExactlyOnItsEndPoints(string name)
    {
        // Coordinates of mixed size, compared without tolerance: a form such as start + (end -
        // start) * t could miss the end by a rounding step at t = 1.
        var start = new Vector3(0.1f, -123.456f, 1e-3f);
        var end = new Vector3(77.7f, 0.3f, -9.9f);

        Assert.Equal(start, Arc(name, start, end, 0f));
        Assert.Equal(end, Arc(name, start, end, 1f));
    }

    [Fact]
    public void ArcsAtHalfway()
    {
        // At t = 0.5 the ends weigh 1/8 each and the two control points 3/4 together. An offset of
        // 4 lifts the chord's middle, y = 0.5, by 3. A height of 9 is an absolute y for the
        // controls: (2 - 1) / 8 + 0.75 * 9 = 6.875.
        AssertClose(new Vector3(3f, 3.5f, 5.25f), MathU.Blerp(Start, 4f, End, 0.5f));
        AssertClose(new Vector3(3f, 6.875f, 5.25f), MathU.Blerp(Start, End, 9f, 0.5f));
        AssertClose(new Vector3(3f, 6.875f, 5.25f), MoreMaths.Blerp(Start, End, 9f, 0.5f));
        AssertClose(new Vector3(3f, 0.5f, 5.25f), MoreMaths.Blerp(Start, End, 0.5f));
    }

    [Fact]
    public void StraightArcStaysOnTheSegmentAndExtrapolates()
    {
        // The controls lie a quarter and three quarters along the chord, so progress is not linear
        // in t: at 0.2 the fraction is 0.384 * 0.25 + 0.096 * 0.75 + 0.008 = 0.176, and x = 1 + 4
        // * 0.176. At 1.3 it is 1.144, as t is not clamped.
        AssertClose(new Vector3(1.704f, 1.472f, 3.792f), MoreMaths.Blerp(Start, End, 0.2f));
        AssertClose(new Vector3(5.576f, -1.432f, 8.148f), MoreMaths.Blerp(Start, End, 1.3f));
    }

    [Fact]
    public void ExplicitControlPointsAreUsedAsGiven()
    {
        // Control points at the ends collapse the cubic to the weights (1-t)^3 + 3(1-t)^2 t on the start.
        Vector3 result = MathU.Blerp(Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One, 0.5f);
        AssertClose(new Vector3(0.5f), result);

        // Both ends are zero, which leaves the controls' joint weight of 3/4: 0.75 * 8 = 6.
        Vector3 lifted = MathU.Blerp(Vector3.Zero, Vector3.Zero, new Vector3(0f, 8f, 0f), new Vector3(0f, 8f, 0f), 0.5f);
        AssertClose(new Vector3(0f, 6f, 0f), lifted);
    }

    [Fact]
    public void ValueMapping()
    {
        // Remap, NormalizeUnclamped and Lerp run on past their range, while Normalize and
        // Denormalize stop at its ends: 1.5 over 0 to 10 gives 10, not 15.
        Assert.Equal(250f, MathU.Remap(0f, 10f, 100f, 200f, 15f), Tolerance);
        Assert.Equal(1f, MathU.Normalize(15f, 0f, 10f));
        Assert.Equal(0f, MathU.Normalize(-4f, 0f, 10f));
        Assert.Equal(1.5f, MathU.NormalizeUnclamped(15f, 0f, 10f), Tolerance);
        Assert.Equal(10f, MathU.Denormalize(1.5f, 0f, 10f));
        Assert.Equal(2.5f, MathU.Denormalize(0.25f, 0f, 10f), Tolerance);
        // Ranges that do not start at zero, so the offset must be taken off.
        Assert.Equal(150f, MathU.Remap(2f, 12f, 100f, 200f, 7f), Tolerance);
        Assert.Equal(6f, MathU.Denormalize(0.25f, 4f, 12f), Tolerance);
        Assert.Equal(5f, MathU.Lerp(2f, 4f, 1.5f), Tolerance);
        Assert.Equal(0.75f, MathU.InvLerp(2f, 6f, 5f), Tolerance);
        Assert.Equal(20f, new MathU().GetPercentageOfValue(80f, 25f), Tolerance);
    }

    /// <summary>
    /// Lowering 5 to 0 and then raising it to 10 leaves the minimum, which maps to 0; the opposite
    /// order would leave the maximum, which maps to 1.
    /// </summary>
    [Fact]
    public void NormalizeLowersToTheMaximumBeforeRaisingToTheMinimum()
    {
        // With an inverted range (min above max) the order decides: the minimum wins, giving 0.
        Assert.Equal(0f, MathU.Normalize(5f, 10f, 0f));
    }

    [Fact]
    public void ZeroSpanDividesByFloatRules()
    {
        // 0 / 0 is NaN and a positive number over 0 is infinity, so an empty span or zero speed
        // reaches the caller without an exception.
        Assert.True(float.IsNaN(MathU.InvLerp(3f, 3f, 3f)));
        Assert.True(float.IsPositiveInfinity(MathU.NormalizeUnclamped(4f, 3f, 3f)));
        Assert.True(float.IsPositiveInfinity(MathU.CalculateTimeToReach(5f, 0f)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(-0.5f)]
    [InlineData(1.75f)]
    public void VectorInvLerpGivesTheFractionAlongTheSegment(float fraction)
    {
        Vector3 onSegment = Start + (End - Start) * fraction;

        Assert.Equal(fraction, MathU.InvLerp(Start, End, onSegment), 0.0001f);
    }

    [Fact]
    public void VectorInvLerpProjectsAPointOffTheLine()
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(4f, 0f, 0f);

        // The offset is projected by dot product: (1 * 4) / (4 * 4) = 0.25, with y and z dropping
        // out.
        Assert.Equal(0.25f, MathU.InvLerp(a, b, new Vector3(1f, 3f, -2f)), Tolerance);
    }

    [Fact]
    public void RatesTakeTimeFirstForSpeed()
    {
        // Speed takes time before distance, 10 / 2 = 5; swapped arguments would give 0.2. Time to
        // reach takes distance before speed.
        Assert.Equal(5f, MathU.CalculateSpeed(2f, 10f), Tolerance);
        Assert.Equal(5.0, MathU.CalculateSpeed(2.0, 10.0), 1e-12);
        Assert.Equal(4f, MathU.CalculateTimeToReach(20f, 5f), Tolerance);
        Assert.Equal(4.0, MathU.CalculateTimeToReach(20.0, 5.0), 1e-12);
        Assert.Equal(12f, MathU.CalculateDistance(3f, 4f), Tolerance);
        Assert.Equal(12.0, MathU.CalculateDistance(3.0, 4.0), 1e-12);
    }

    [Fact]
    public void DoubleRatesKeepDoublePrecision()
    {
        // The tolerance is far below float rounding, so a double overload that passed through
        // float would fail here.
        Assert.Equal(1e-10, MathU.CalculateDistance(1e-20, 1e10), 1e-24);
        Assert.Equal(1.0 / 3.0, MathU.CalculateTimeToReach(1.0, 3.0));
    }

    [Fact]
    public void RandomInsideRadiusLiesInTheGroundDisc()
    {
        float maxRadiusSquared = 0f;
        for (int i = 0; i < 500; i++)
        {
            Vector3 p = MathU.RandomInsideRadius();
            Assert.Equal(0f, p.Y);
            float r2 = p.X * p.X + p.Z * p.Z;
            Assert.True(r2 <= 1.000001f, $"point {p} lies outside the unit disc");
            maxRadiusSquared = MathF.Max(maxRadiusSquared, r2);
        }

        // Not collapsed onto the centre or one axis.
        Assert.True(maxRadiusSquared > 0.5f);
    }

    [Fact]
    public void SpiralInDirectionWidensAroundTheDirection()
    {
        var dir = new Vector3(1f, 2f, 3f);

        Assert.Equal(dir, MathU.SpiralInDirection(dir, 0f));
        // The offset is t * (sin t, cos t, 0.1): at a quarter turn x grows by pi / 2, at a half
        // turn y drops by pi.
        AssertClose(new Vector3(1f + MathF.PI / 2f, 2f, 3f + MathF.PI / 20f), MathU.SpiralInDirection(dir, MathF.PI / 2f), 0.0001f);
        AssertClose(new Vector3(1f, 2f - MathF.PI, 3f + MathF.PI / 10f), MathU.SpiralInDirection(dir, MathF.PI), 0.0001f);
    }

    [Fact]
    public void LookRotationWithSameYIsIdentityStraightAbove()
    {
        var here = new Vector3(2f, 1f, -3f);

        // With height removed there is no direction left to normalise, so identity is expected
        // instead of NaN.
        Assert.Equal(Quaternion.Identity, MathU.LookRotationWithSameY(here, here + new Vector3(0f, 25f, 0f)));
        Assert.Equal(Quaternion.Identity, MathU.LookRotationWithSameY(here, here));
    }

    [Fact]
    public void LookRotationWithSameYIgnoresHeight()
    {
        var here = new Vector3(1f, 0f, 1f);
        Quaternion q = MathU.LookRotationWithSameY(here, new Vector3(4f, 50f, 1f));

        AssertClose(Vector3.UnitX, Rotation.Forward(q), 0.0001f);
        AssertClose(Vector3.UnitY, Rotation.Up(q), 0.0001f);
    }

    [Fact]
    public void LookRotationWithSameYUsesTheGivenUpHint()
    {
        Quaternion q = MathU.LookRotationWithSameY(Vector3.Zero, new Vector3(0f, 9f, 3f), -Vector3.UnitY);

        AssertClose(Vector3.UnitZ, Rotation.Forward(q), 0.0001f);
        AssertClose(-Vector3.UnitY, Rotation.Up(q), 0.0001f);

        // From off the origin, facing back towards it.
        Quaternion fromAside = MathU.LookRotationWithSameY(new Vector3(2f, 1f, 5f), new Vector3(2f, 9f, 3f), Vector3.UnitY);
        AssertClose(-Vector3.UnitZ, Rotation.Forward(fromAside), 0.0001f);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        // A NaN distance makes this comparison false, so a NaN result cannot pass.
        Assert.True(
            Vector3.Distance(expected, actual) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
