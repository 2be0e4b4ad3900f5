/*
 * Pins down the conventions of the rotation and vector helpers: the sense of positive angles, the
 * order of Euler turns, and how blending and damping treat their limits. Most checks rotate known
 * axes and compare the resulting vectors instead of quaternion components, as q and −q are the
 * same rotation. Inputs without a unique answer, such as a zero forward or opposite vectors, are
 * held only to what must be true of any good result. The tests share no state beyond one
 * tolerance.
 */
using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

public class RotationTests
{
    /// <summary>
    /// Largest distance allowed between two vectors, and largest difference between two scalars.
    /// </summary>
    private const float Tolerance = 0.0001f;

    [Theory]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void YawTurnsForwardTowardsPositiveXForPositiveAngles(float yaw, float expectedX, float expectedZ)
    {
        var expected = new Vector3(expectedX, 0f, expectedZ);

        AssertClose(expected, Rotation.Forward(Rotation.Euler(0f, yaw, 0f)));
        AssertClose(expected, Rotation.Forward(Rotation.AngleAxis(yaw, Vector3.UnitY)));
        // The axis has length 5, so this holds only if AngleAxis brings it to unit length.
        AssertClose(expected, Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(yaw, new Vector3(0f, 5f, 0f))));
    }

    [Fact]
    public void PitchAndRollFollowTheSameRule()
    {
        // +x rotation turns up towards forward; +z rotation turns right towards up.
        AssertClose(Vector3.UnitZ, Rotation.Up(Rotation.Euler(90f, 0f, 0f)));
        AssertClose(Vector3.UnitY, Rotation.Right(Rotation.Euler(0f, 0f, 90f)));
    }

    [Theory]
    [InlineData(30f, 50f, 70f)]
    [InlineData(90f, 90f, 0f)]
    [InlineData(0f, 90f, 90f)]
    [InlineData(-45f, 120f, 10f)]
    public void EulerAppliesZThenXThenY(float x, float y, float z)
    {
        Quaternion euler = Rotation.Euler(x, y, z);
        // The three axes pin the rotation down; the fourth vector is off-axis and not of unit
        // length.
        var probes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -1.2f, 2f) };

        foreach (Vector3 v in probes)
        {
            // Each turn is about a fixed world axis and acts on the result of the one before: z,
            // then x, then y. Swapping two of these lines would describe another rotation.
            Vector3 stepwise = Vector3.Transform(v, Rotation.AngleAxis(z, Vector3.UnitZ));
            stepwise = Vector3.Transform(stepwise, Rotation.AngleAxis(x, Vector3.UnitX));
            stepwise = Vector3.Transform(stepwise, Rotation.AngleAxis(y, Vector3.UnitY));

            AssertClose(stepwise, Vector3.Transform(v, euler));
        }
    }

    [Fact]
    public void EulerOrderIsObservable()
    {
        // 90° about x then 90° about y sends up to (1, 0, 0) via forward; the other order would leave it at +z.
        AssertClose(Vector3.UnitX, Rotation.Up(Rotation.Euler(90f, 90f, 0f)));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(3f, 4f, -2f, 0f, 1f, 0f)]
    [InlineData(-1f, 0.5f, -3f, 0.2f, 1f, 0.4f)]
    [InlineData(0f, 0f, -5f, 1f, 1f, 0f)]
    public void LookRotationMapsForwardAndKeepsUp(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var up = new Vector3(ux, uy, uz);
        Quaternion q = Rotation.LookRotation(forward, up);

        Vector3 f = Vector3.Normalize(forward);
        // Takes the part along forward out of the hint and scales the rest to length 1. For
        // forward (3, 4, −2) and up (0, 1, 0), f is about (0.56, 0.74, −0.37) and the expected up
        // about (−0.62, 0.67, 0.41).
        Vector3 expectedUp = Vector3.Normalize(up - f * Vector3.Dot(up, f));
        AssertClose(f, Rotation.Forward(q));
        AssertClose(expectedUp, Rotation.Up(q));
        // Right is up × forward, which for y and z gives +x.
        AssertClose(Vector3.Normalize(Vector3.Cross(up, f)), Rotation.Right(q));
        Assert.Equal(1f, q.Length(), Tolerance);
    }

    [Fact]
    public void LookRotationWithZeroForwardIsIdentity()
    {
        // A zero vector has no direction to normalise. The comparison is exact, so no rounding is
        // tolerated.
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f)]
    [InlineData(2f, 0f, 0f)]
    public void LookRotationAlongTheUpHintStillFacesForward(float fx, float fy, float fz)
    {
        var forward = new Vector3(fx, fy, fz);
        // With forward as its own up hint, the cross product is zero and gives no right axis. Any
        // up that is perpendicular and of unit length will do; which one is chosen is left open.
        Quaternion q = Rotation.LookRotation(forward, forward);

        AssertClose(Vector3.Normalize(forward), Rotation.Forward(q));
        Assert.Equal(0f, Vector3.Dot(Rotation.Up(q), Rotation.Forward(q)), Tolerance);
        Assert.Equal(1f, Rotation.Up(q).Length(), Tolerance);
    }

    [Fact]
    public void QuaternionSlerpClampsItsParameter()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Rotation.AngleAxis(90f, Vector3.UnitY);

        AssertClose(Rotation.Forward(Rotation.AngleAxis(45f, Vector3.UnitY)), Rotation.Forward(Rotation.Slerp(a, b, 0.5f)));
        // Parameters of 3 and −1 must end on b and a; without clamping the turn would run on past
        // them.
        AssertClose(Rotation.Forward(b), Rotation.Forward(Rotation.Slerp(a, b, 3f)));
        AssertClose(Rotation.Forward(a), Rotation.Forward(Rotation.Slerp(a, b, -1f)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void VectorSlerpOfParallelVectorsBlendsTheLength(float t)
    {
        var s = new Vector3(2f, -1f, 4f);

        // Only the length changes: at t = 0.6 the factor is 1 − 0.3 = 0.7. The angle is 0 here, so
        // a formula that divides by its sine would break down.
        AssertClose((1f - 0.5f * t) * s, VectorMath.Slerp(s, 0.5f * s, t));
    }

    [Fact]
    public void VectorSlerpTurnsAlongTheArcAndClamps()
    {
        var a = new Vector3(2f, 0f, 0f);
        var b = new Vector3(0f, 0f, 4f);

        // Halfway, the length is the mean of 2 and 4 and the direction is at 45°, so each
        // component is 3 / √2 ≈ 2.12.
        float half = 3f / MathF.Sqrt(2f);
        AssertClose(new Vector3(half, 0f, half), VectorMath.Slerp(a, b, 0.5f));
        AssertClose(b, VectorMath.Slerp(a, b, 2f));
        AssertClose(a, VectorMath.Slerp(a, b, -2f));
    }

    [Fact]
    public void VectorSlerpOfOppositeVectorsPassesThroughAPerpendicular()
    {
        var a = new Vector3(0f, 0f, 1f);
        Vector3 mid = VectorMath.Slerp(a, -a, 0.5f);

        // A straight blend of opposite vectors would pass through zero. Infinitely many arcs join
        // them, so the test asks only for full length and a right angle to the start.
        Assert.Equal(1f, mid.Length(), Tolerance);
        Assert.Equal(0f, Vector3.Dot(mid, a), Tolerance);
    }

    [Fact]
    public void SmoothDampConvergesWithoutOvershoot()
    {
        var current = new Vector3(-3f, 10f, 2f);
        var target = new Vector3(5f, 1f, 2f);
        Vector3 velocity = Vector3.Zero;
        float previousDistance = Vector3.Distance(current, target);
        // Fixed at the start, so the dot product with the remaining way turns negative once the
        // target is passed. The small allowance further down is for rounding.
        Vector3 towardTarget = Vector3.Normalize(target - current);

        for (int frame = 0; frame < 600; frame++)
        {
            // The velocity is carried from call to call by reference. 600 frames of 1/60 s make 10
            // s, far longer than the smooth time of 0.3 s.
            current = VectorMath.SmoothDamp(current, target, ref velocity, 0.3f, 1f / 60f);
            float distance = Vector3.Distance(current, target);
            Assert.True(distance <= previousDistance, $"frame {frame}: moved away ({distance} > {previousDistance})");
            Assert.True(Vector3.Dot(target - current, towardTarget) >= -1e-5f, $"frame {frame}: passed the target");
            previousDistance = distance;
        }

        AssertClose(target, current, 0.001f);
        Assert.True(velocity.Length() < 0.01f);
    }

    [Fact]
    public void SmoothDampStopsOnTheTargetWhenALongStepWouldPassIt()
    {
        // A speed of 50 towards a target only 1 away, with a step five times the smooth time. The
        // result must be the target exactly and the velocity zero, or the next call would carry it
        // past.
        Vector3 velocity = new(0f, 0f, 50f);
        Vector3 result = VectorMath.SmoothDamp(Vector3.Zero, new Vector3(0f, 0f, 1f), ref velocity, 0.1f, 0.5f);

        Assert.Equal(new Vector3(0f, 0f, 1f), result);
        Assert.Equal(Vector3.Zero, velocity);
    }

    [Fact]
    public void SmoothDampRespectsMaxSpeedAndMinimumSmoothTime()
    {
        Vector3 velocity = Vector3.Zero;
        Vector3 capped = VectorMath.SmoothDamp(Vector3.Zero, new Vector3(100f, 0f, 0f), ref velocity, 1f, 0.1f, maxSpeed: 2f);
        // Speed 2 for 0.1 s allows at most 0.2, plus a little for rounding.
        Assert.True(capped.X > 0f && capped.X <= 2f * 0.1f + 1e-5f, $"moved {capped.X} in one step at max speed 2");

        Vector3 v2 = Vector3.Zero;
        // A smooth time of 0 must not lead to a division by zero; one frame has to bring the value
        // practically onto the target.
        Vector3 instant = VectorMath.SmoothDamp(Vector3.Zero, Vector3.One, ref v2, 0f, 1f / 60f);
        AssertClose(Vector3.One, instant, 0.001f);
        Assert.False(float.IsNaN(instant.X));
    }

    [Fact]
    public void SmoothDampWithNoTimePassingStaysPut()
    {
        Vector3 velocity = new(1f, 2f, 3f);
        // The position must stay exactly as it was despite the velocity passed in. What becomes of
        // the velocity is not checked.
        Vector3 result = VectorMath.SmoothDamp(new Vector3(4f, 4f, 4f), Vector3.Zero, ref velocity, 0.5f, 0f);

        Assert.Equal(new Vector3(4f, 4f, 4f), result);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    public void Clamp01AndClampedLerp(float t, float expected)
    {
        Assert.Equal(expected, VectorMath.Clamp01(t));
        // Lerp clamps the same way: t = 7 counts as 1 and gives (10, 0, −1), and t = −0.5 gives
        // the start.
        AssertClose(new Vector3(10f * expected, 0f, -expected), VectorMath.Lerp(Vector3.Zero, new Vector3(10f, 0f, -1f), t));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 4f, 1f)]
    public void MoveTowardsStepsWithoutPassing(float current, float target, float maxDelta, float expected)
    {
        // The step is a positive size in either direction: from 5 towards −5 by 4 gives 1. From 0
        // to 2 by 3 it stops at 2.
        Assert.Equal(expected, VectorMath.MoveTowards(current, target, maxDelta), Tolerance);
    }

    /// <summary>
    /// A NaN in either vector fails the check, since comparisons with NaN are false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(
            Vector3.Distance(expected, actual) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
