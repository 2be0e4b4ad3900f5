/*
 * Turns a progress value, normally 0 to 1, into a point between start and end. The functions are
 * static and hold no state, so they can be called in any order, and start may be above end because
 * the span is then just negative. The in-out kinds with two branches give start plus half the span
 * from either side of the middle, so an edit to one branch must keep that meeting point. The three
 * bounce kinds share OutBounceShape. The constants also feed the slope methods ending in D, so
 * changing one changes a curve and its slope together.
 */
namespace Utilities;

// The float curves. c = end - start throughout. Only Linear and Spring clamp the value; every other kind
// extrapolates, which some authored motions rely on. The in-out kinds (except sine and bounce) work on
// u = 2 * value and switch halves at u = 1.
public partial class MathU
{
    private const float HALF_PI = 1.5707964f;
    private const float PI = 3.1415927f;
    private const float TWO_PI = 6.2831855f;

    // Back: overshoot, and the larger one of the in-out kind (1.70158 * 1.525).
    private const float BACK_OVERSHOOT = 1.70158f;
    /// <summary>
    /// Larger because the in-out kind applies it to half the span: the dip is about 0.2 of that
    /// half, which is again about 0.1 of the full span, as in EaseInBack.
    /// </summary>
    private const float BACK_IN_OUT_OVERSHOOT = 2.5949094f;

    // Elastic: period, and a quarter of it as phase shift; the amplitude is the span itself.
    private const float ELASTIC_PERIOD = 0.3f;
    /// <summary>
    /// Must stay a quarter of the period: the sine is then -1 where its angle starts, which makes
    /// the decaying wave cancel or complete the span there.
    /// </summary>
    private const float ELASTIC_SHIFT = 0.075f;

    // Bounce: parabola factor, range limits and the centres of the later bounces (1 / 2.75 steps).
    private const float BOUNCE_FACTOR = 7.5625f;
    /// <summary>
    /// In units of 1 / 2.75 the limits are 1, 2 and 2.5. The parabola factor is 2.75 squared, so
    /// the first parabola reaches exactly 1 at the first limit.
    /// </summary>
    private const float BOUNCE_LIMIT_1 = 0.36363637f;
    private const float BOUNCE_LIMIT_2 = 0.72727275f;
    private const float BOUNCE_LIMIT_3 = 0.9090909f;
    /// <summary>
    /// In the same units the centres are 1.5, 2.25 and 2.625, each midway between its neighbouring
    /// limits, with 1 closing the last range.
    /// </summary>
    private const float BOUNCE_CENTRE_2 = 0.54545456f;
    private const float BOUNCE_CENTRE_3 = 0.8181818f;
    private const float BOUNCE_CENTRE_4 = 0.95454544f;

    public static float Linear(float start, float end, float value) =>
        start + (end - start) * Math.Clamp(value, 0f, 1f);

    /// <summary>
    /// A decaying sine is added to the plain progress, then scaled by a factor that falls from 2.2
    /// to 1. From 0 to 1, a value of 0.5 gives about 1.05, so the result passes the end before
    /// settling on it.
    /// </summary>
    public static float Spring(float start, float end, float value)
    {
        // Keeps 1 - v from going negative, where the fractional power 2.2 would give not-a-number.
        float v = Math.Clamp(value, 0f, 1f);
        float wobble = MathF.Sin(PI * v * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v;
        return start + (end - start) * wobble * (1f + 1.2f * (1f - v));
    }

    public static float EaseInQuad(float start, float end, float value) =>
        start + (end - start) * value * value;

    /// <summary>
    /// The factor value - 2 is negative in range, hence the leading minus: 0.5 gives -0.5 * -1.5 =
    /// 0.75 of the span.
    /// </summary>
    public static float EaseOutQuad(float start, float end, float value) =>
        start - (end - start) * value * (value - 2f);

    public static float EaseInOutQuad(float start, float end, float value)
    {
        float half = (end - start) / 2f;
        float u = value * 2f;
        if (u < 1f)
        {
            return start + half * u * u;
        }

        // The second half restarts at w = 0, where the bracket is -1 and the result is the
        // midpoint; w = 1 gives -2, the full span.
        float w = u - 1f;
        return start - half * (w * (w - 2f) - 1f);
    }

    public static float EaseInCubic(float start, float end, float value) =>
        start + (end - start) * value * value * value;

    /// <summary>
    /// The in-cubic shifted to end at zero: w runs from -1 to 0, so adding 1 brings the factor to 0
    /// to 1. A value of 0.5 gives 1 - 0.125 = 0.875.
    /// </summary>
    public static float EaseOutCubic(float start, float end, float value)
    {
        float w = value - 1f;
        return start + (end - start) * (w * w * w + 1f);
    }

    public static float EaseInOutCubic(float start, float end, float value)
    {
        float half = (end - start) / 2f;
        float u = value * 2f;
        if (u < 1f)
        {
            return start + half * u * u * u;
        }

        // Here w runs from -1 to 0, so the bracket goes from 1 to 2 halves of the span.
        float w = u - 2f;
        return start + half * (w * w * w + 2f);
    }

    public static float EaseInQuart(float start, float end, float value) =>
        start + (end - start) * value * value * value * value;

    public static float EaseOutQuart(float start, float end, float value)
    {
        float w = value - 1f;
        // An even power loses the sign of w, so this subtracts where the cubic and quintic forms
        // add.
        return start - (end - start) * (w * w * w * w - 1f);
    }

    public static float EaseInOutQuart(float start, float end, float value)
    {
        float half = (end - start) / 2f;
        float u = value * 2f;
        if (u < 1f)
        {
            return start + half * u * u * u * u;
        }

        float w = u - 2f;
        return start - half * (w * w * w * w - 2f);
    }

    public static float EaseInQuint(float start, float end, float value) =>
        start + (end - start) * value * value * value * value * value;

    public static float EaseOutQuint(float start, float end, float value)
    {
        float w = value - 1f;
        return start + (end - start) * (w * w * w * w * w + 1f);
    }

    public static float EaseInOutQuint(float start, float end, float value)
    {
        float half = (end - start) / 2f;
        float u = value * 2f;
        if (u < 1f)
        {
            return start + half * u * u * u * u * u;
        }

        float w = u - 2f;
        return start + half * (w * w * w * w * w + 2f);
    }

    /// <summary>
    /// Subtracts a falling cosine from the full span, so it starts flat: the cosine is 1 at value 0
    /// and the two span terms cancel.
    /// </summary>
    public static float EaseInSine(float start, float end, float value)
    {
        float c = end - start;
        return start + c - c * MathF.Cos(value * HALF_PI);
    }

    public static float EaseOutSine(float start, float end, float value) =>
        start + (end - start) * MathF.Sin(value * HALF_PI);

    public static float EaseInOutSine(float start, float end, float value) =>
        start - (end - start) / 2f * (MathF.Cos(PI * value) - 1f);

    // The expo kinds never reach their ends exactly (2^-10 short); authored motions are tuned to that.
    public static float EaseInExpo(float start, float end, float value) =>
        start + (end - start) * MathF.Pow(2f, 10f * (value - 1f));

    /// <summary>
    /// The distance left halves with every 0.1 of value: 0.1 gives half the span, 0.2 three
    /// quarters.
    /// </summary>
    public static float EaseOutExpo(float start, float end, float value) =>
        start + (end - start) * (1f - MathF.Pow(2f, -10f * value));

    public static float EaseInOutExpo(float start, float end, float value)
    {
        float half = (end - start) / 2f;
        float u = value * 2f;
        if (u < 1f)
        {
            return start + half * MathF.Pow(2f, 10f * (u - 1f));
        }

        // At u = 1 the power is 1, leaving one half span, the same as the first branch approaches.
        return start + half * (2f - MathF.Pow(2f, -10f * (u - 1f)));
    }

    /// <summary>
    /// A quarter circle: 0.6 gives 1 - 0.8 = 0.2 of the span. Beyond 1 the root's argument is
    /// negative and the result is not-a-number.
    /// </summary>
    public static float EaseInCirc(float start, float end, float value) =>
        start - (end - start) * (MathF.Sqrt(1f - value * value) - 1f);

    /// <summary>
    /// The root needs w within [-1, 1], so a value below 0 or above 2 gives not-a-number.
    /// </summary>
    public static float EaseOutCirc(float start, float end, float value)
    {
        float w = value - 1f;
        return start + (end - start) * MathF.Sqrt(1f - w * w);
    }

    /// <summary>
    /// Each half has its own root, which allows values from -0.5 to 1.5; outside that the result is
    /// not-a-number.
    /// </summary>
    public static float EaseInOutCirc(float start, float end, float value)
    {
        float half = (end - start) / 2f;
        float u = value * 2f;
        if (u < 1f)
        {
            return start - half * (MathF.Sqrt(1f - u * u) - 1f);
        }

        float w = u - 2f;
        return start + half * (MathF.Sqrt(1f - w * w) + 1f);
    }

    /// <summary>
    /// The out-bounce played backwards and upside down: progress is flipped to 1 - value and the
    /// shape is taken off the span.
    /// </summary>
    public static float EaseInBounce(float start, float end, float value)
    {
        float c = end - start;
        return start + c - OutBounceShape(c, 1f - value);
    }

    public static float EaseOutBounce(float start, float end, float value) =>
        start + OutBounceShape(end - start, value);

    /// <summary>
    /// Each half runs a complete bounce at half height. At 0.25 the shape is read at 0.5, giving
    /// 0.765625, so the result is (1 - 0.765625) / 2, about 0.117 of the span.
    /// </summary>
    public static float EaseInOutBounce(float start, float end, float value)
    {
        float c = end - start;
        if (value < 0.5f)
        {
            return start + (c - OutBounceShape(c, 1f - 2f * value)) / 2f;
        }

        return start + OutBounceShape(c, 2f * value - 1f) / 2f + c / 2f;
    }

    /// <summary>
    /// Negative until about 0.63, so the motion first backs away from start, by about a tenth of
    /// the span near 0.42.
    /// </summary>
    public static float EaseInBack(float start, float end, float value) =>
        start + (end - start) * value * value * ((BACK_OVERSHOOT + 1f) * value - BACK_OVERSHOOT);

    public static float EaseOutBack(float start, float end, float value)
    {
        float w = value - 1f;
        return start + (end - start) * (w * w * ((BACK_OVERSHOOT + 1f) * w + BACK_OVERSHOOT) + 1f);
    }

    /// <summary>
    /// Both halves meet at the midpoint whatever s is, since s cancels at u = 1 and at w = -1.
    /// </summary>
    public static float EaseInOutBack(float start, float end, float value)
    {
        const float s = BACK_IN_OUT_OVERSHOOT;
        float half = (end - start) / 2f;
        float u = value * 2f;
        if (u < 1f)
        {
            return start + half * u * u * ((s + 1f) * u - s);
        }

        float w = u - 2f;
        return start + half * (w * w * ((s + 1f) * w + s) + 2f);
    }

    // The elastic kinds land exactly on their ends by explicit tests, since 2^-10 * sin(...) would not.
    public static float EaseInElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f)
        {
            return start;
        }

        if (value == 1f)
        {
            return start + c;
        }

        float w = value - 1f;
        return start - c * MathF.Pow(2f, 10f * w) * MathF.Sin((w - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD);
    }

    /// <summary>
    /// The wave rides on the end value and decays: at 0.15 the sine peaks and 2^-1.5 puts the
    /// result about 0.35 of the span past the end.
    /// </summary>
    public static float EaseOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f)
        {
            return start;
        }

        if (value == 1f)
        {
            return start + c;
        }

        return start + c + c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD);
    }

    public static float EaseInOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0f)
        {
            return start;
        }

        float u = value * 2f;
        if (u == 2f)
        {
            return start + c;
        }

        float w = u - 1f;
        // Shared by both halves. At w = 0 it is -1, so either formula gives half the span there.
        float wave = MathF.Sin((w - ELASTIC_SHIFT) * TWO_PI / ELASTIC_PERIOD);
        if (u < 1f)
        {
            return start - c / 2f * MathF.Pow(2f, 10f * w) * wave;
        }

        return start + c + c / 2f * MathF.Pow(2f, -10f * w) * wave;
    }

    // The out-bounce shape over x in [0, 1]: one rising parabola, then three ever smaller hops.
    private static float OutBounceShape(float c, float x)
    {
        // There is no lower bound, so a negative x also uses this parabola; an x above 1 stays on
        // the last one.
        if (x < BOUNCE_LIMIT_1)
        {
            return c * (BOUNCE_FACTOR * x * x);
        }

        if (x < BOUNCE_LIMIT_2)
        {
            // Moves x to the hop's centre. The added 0.75 is the lowest point, and the parabola
            // adds 0.25 at either limit, so hops join at the full span. The later hops dip by 1/16
            // and 1/64.
            x -= BOUNCE_CENTRE_2;
            return c * (BOUNCE_FACTOR * x * x + 0.75f);
        }

        if (x < BOUNCE_LIMIT_3)
        {
            x -= BOUNCE_CENTRE_3;
            return c * (BOUNCE_FACTOR * x * x + 0.9375f);
        }

        x -= BOUNCE_CENTRE_4;
        return c * (BOUNCE_FACTOR * x * x + 0.984375f);
    }
}
