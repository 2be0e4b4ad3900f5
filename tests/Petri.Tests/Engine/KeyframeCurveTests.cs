/*
 * Checks a keyframe curve that interpolates cubically between keys, using a tangent on either side
 * of each key. Expected values are worked out by hand from the Hermite basis and compared with a
 * small tolerance where rounding can occur. The remaining tests cover the edges: times outside the
 * keys, unsorted or coinciding keys, a single key or none, isolation from the caller's array, and
 * allocation.
 */
using Petri.Engine;

namespace Petri.Tests.Engine;

public class KeyframeCurveTests
{
    private static readonly KeyframeCurve Ease = KeyframeCurve.EaseInOut(0f, 0f, 1f, 1f);

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)] // 3t² − 2t³
    [InlineData(0.75f, 0.84375f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)] // held before the first key
    [InlineData(7f, 1f)] // held after the last key
    public void Ease_in_out_follows_the_smoothstep_and_holds_its_ends(float time, float expected)
    {
        Assert.Equal(expected, Ease.Evaluate(time), 6);
    }

    [Theory]
    [InlineData(2f, 10f)]
    [InlineData(3f, 15f)]
    [InlineData(5.5f, 27.5f)]
    public void Linear_curve_is_a_straight_line(float time, float expected)
    {
        // The slope is (30 − 10) / (6 − 2) = 5, so time 5.5 gives 10 + 3.5 · 5 = 27.5. Both
        // tangents facing the segment must equal that slope, or the cubic would bend away from the
        // line.
        KeyframeCurve line = KeyframeCurve.Linear(2f, 10f, 6f, 30f);

        Assert.Equal(expected, line.Evaluate(time), 4);
        Assert.Equal(5f, line.Keys[0].OutTangent);
        Assert.Equal(5f, line.Keys[1].InTangent);
    }

    /// <summary>
    /// At s = 0.25 the basis values are h10 = 0.140625, h01 = 0.15625 and h11 = −0.046875; the left
    /// key's value is 0, so its term drops out.
    /// </summary>
    [Fact]
    public void Uses_the_left_out_tangent_and_right_in_tangent_scaled_by_the_interval()
    {
        // The unused tangents are huge, so reading the wrong ones is obvious.
        KeyframeCurve curve = new(
            new Keyframe(0f, 0f, InTangent: 99f, OutTangent: 2f),
            new Keyframe(2f, 1f, InTangent: -1f, OutTangent: 99f));

        // s = 0.25, interval 2: h10·2·2 + h01·1 + h11·2·(−1) = 0.5625 + 0.15625 + 0.09375
        Assert.Equal(0.8125f, curve.Evaluate(0.5f), 6);
    }

    [Fact]
    public void Finds_the_segment_among_many_keys_given_in_any_order()
    {
        Keyframe[] sorted =
        [
            new(0f, 0f, 1f, 1f),
            new(1f, 1f, 1f, 1f),
            new(3f, 5f, 2f, 2f),
            new(4f, -2f, -7f, -7f),
            new(10f, 0f, 0f, 0f),
        ];
        // The constructor has to sort: a segment search relies on ascending times.
        KeyframeCurve shuffled = new(sorted[3], sorted[0], sorted[4], sorted[2], sorted[1]);

        Assert.Equal(sorted, shuffled.Keys);
        // At a key the curve passes through it exactly.
        foreach (Keyframe key in sorted)
        {
            Assert.Equal(key.Value, shuffled.Evaluate(key.Time), 5);
        }

        // Halfway along the segment from (3, 5) to (4, −2): (5 + −2)/2 + interval·(2 − (−7))/8.
        Assert.Equal(1.5f + 9f / 8f, shuffled.Evaluate(3.5f), 5);
    }

    [Fact]
    public void Keys_sharing_a_time_step_to_the_later_authored_key()
    {
        // Time 1 has two keys, 0 and then 5. The curve stays at 0 right up to it and takes 5
        // exactly on it.
        KeyframeCurve step = new(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));

        Assert.Equal(0f, step.Evaluate(0.999f), 5);
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(5f, step.Evaluate(1.5f), 5);
    }

    [Theory]
    [InlineData(-100f)]
    [InlineData(0.3f)]
    [InlineData(float.NaN)]
    public void Single_key_is_constant_and_no_keys_is_zero(float time)
    {
        // The tangents of 3 must not extrapolate from a lone key. NaN fails every ordered
        // comparison, so these two cases cannot depend on where the time falls.
        Assert.Equal(4.5f, new KeyframeCurve(new Keyframe(2f, 4.5f, 3f, 3f)).Evaluate(time));
        Assert.Equal(0f, new KeyframeCurve().Evaluate(time));
    }

    [Fact]
    public void Keys_cannot_be_changed_through_the_list_or_the_source_array()
    {
        Keyframe[] source = [new(0f, 0f), new(1f, 1f)];
        KeyframeCurve curve = new(source);
        // Had the curve kept the caller's array, Evaluate(1) would now return 50.
        source[1] = new Keyframe(1f, 50f);

        Assert.Equal(1f, curve.Evaluate(1f));
        // A list that was really an array could be cast back and written to.
        Assert.False(curve.Keys is Keyframe[]);
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        KeyframeCurve curve = new(new Keyframe(0f, 0f), new Keyframe(1f, 2f, 1f, 1f), new Keyframe(3f, 1f), new Keyframe(4f, 4f));
        // A call before measuring keeps one-time first-call work out of the count.
        float sum = curve.Evaluate(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Times run from −0.5 to 4.495, so the loop covers both held ends and all three
            // segments.
            sum += curve.Evaluate(i * 0.005f - 0.5f);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(float.IsFinite(sum));
    }
}
