/*
 * Gives the rate of change that goes with each curve, under the curve's name plus D and with the
 * same parameters. Start and end matter only through their difference, so moving both by the same
 * amount changes nothing. The methods are stateless and take their overshoot, elastic and bounce
 * constants from the curve half of the class, so a formula edited there has to be differentiated
 * again here. The in-bounce and in-elastic slopes are read from their out forms at 1 - value.
 */
namespace Utilities;

// The slope (rate of change) of every curve, c = end - start. The in-out slopes other than sine are taken
// with respect to u = 2 * value, so they read half the rate per unit of value; callers that plot them
// expect that scale. Unlike the curves, the slopes have no end-point special cases.
public partial class MathU
{
    /// <summary>
    /// Differentiating 2^(10 * x) brings out this factor. The halved one serves where the span is
    /// halved, or where the power carries an extra factor of 2.
    /// </summary>
    private const float TEN_LN2 = NATURAL_LOG_OF_2 * 10f;
    private const float FIVE_LN2 = TEN_LN2 / 2f;

    /// <summary>
    /// The value is not read: start 2 and end 5 give 3 throughout.
    /// </summary>
    public static float LinearD(float start, float end, float value) => end - start;

    public static float SpringD(float start, float end, float value)
    {
        float c = end - start;
        // The powers 2.2 and 1.2 below need a base that is not negative.
        float v = Math.Clamp(value, 0f, 1f);
        float v3 = v * v * v;
        // The same angle as the sine in Spring, so the two expressions must be changed together.
        float theta = PI * v * (2.5f * v3 + 0.2f);
        float rest = 1f - v;
        float sin = MathF.Sin(theta);
        float cos = MathF.Cos(theta);
        float restPow = MathF.Pow(rest, 2.2f);
        // At value 1 both powers of rest are zero, which leaves c - 1.2 * c = -0.2 * c: the spring
        // arrives while still moving back.
        return c * (6f * rest / 5f + 1f)
                 * (-2.2f * MathF.Pow(rest, 1.2f) * sin + restPow * (PI * (2.5f * v3 + 0.2f) + 7.5f * PI * v3) * cos + 1f)
               - 6f * c * (restPow * sin + v / 5f);
    }

    public static float EaseInQuadD(float start, float end, float value) => 2f * (end - start) * value;

    public static float EaseOutQuadD(float start, float end, float value)
    {
        float c = end - start;
        // Product rule on value * (value - 2), equal to 2 * c * (1 - value): 2 * c at the start
        // and 0 at the end.
        return -c * value - c * (value - 2f);
    }

    public static float EaseInOutQuadD(float start, float end, float value)
    {
        float c = end - start;
        float u = value * 2f;
        if (u < 1f)
        {
            return c * u;
        }

        // Falls from c at u = 1 to 0 at u = 2, mirroring the first half. The peak of c per unit of
        // u is 2 * c per unit of value.
        return c * (1f - (u - 1f));
    }

    public static float EaseInCubicD(float start, float end, float value) => 3f * (end - start) * value * value;

    public static float EaseOutCubicD(float start, float end, float value)
    {
        float w = value - 1f;
        // The square makes the sign of w irrelevant, so no minus is needed here, unlike in the
        // quartic.
        return 3f * (end - start) * w * w;
    }

    public static float EaseInOutCubicD(float start, float end, float value)
    {
        float c = end - start;
        float u = value * 2f;
        if (u < 1f)
        {
            return 1.5f * c * u * u;
        }

        float w = u - 2f;
        return 1.5f * c * w * w;
    }

    public static float EaseInQuartD(float start, float end, float value) =>
        4f * (end - start) * value * value * value;

    public static float EaseOutQuartD(float start, float end, float value)
    {
        float w = value - 1f;
        // The cube of w is negative in range, and the minus turns it into a slope in the direction
        // of the span: 0.5 gives -4 * -0.125 = 0.5 * c.
        return -4f * (end - start) * w * w * w;
    }

    public static float EaseInOutQuartD(float start, float end, float value)
    {
        float c = end - start;
        float u = value * 2f;
        if (u < 1f)
        {
            // Half the span times the 4 from the power gives the 2; the cubic and quintic get 1.5
            // and 2.5 the same way.
            return 2f * c * u * u * u;
        }

        float w = u - 2f;
        return -2f * c * w * w * w;
    }

    public static float EaseInQuintD(float start, float end, float value) =>
        5f * (end - start) * value * value * value * value;

    public static float EaseOutQuintD(float start, float end, float value)
    {
        float w = value - 1f;
        return 5f * (end - start) * w * w * w * w;
    }

    public static float EaseInOutQuintD(float start, float end, float value)
    {
        float c = end - start;
        float u = value * 2f;
        if (u < 1f)
        {
            return 2.5f * c * u * u * u * u;
        }

        float w = u - 2f;
        return 2.5f * c * w * w * w * w;
    }

    public static float EaseInSineD(float start, float end, float value) =>
        (end - start) * 0.5f * PI * MathF.Sin(value * HALF_PI);

    public static float EaseOutSineD(float start, float end, float value) =>
        HALF_PI * (end - start) * MathF.Cos(value * HALF_PI);

    // The one in-out slope at full rate per unit of value.
    public static float EaseInOutSineD(float start, float end, float value) =>
        (end - start) * 0.5f * PI * MathF.Sin(PI * value);

    public static float EaseInExpoD(float start, float end, float value) =>
        TEN_LN2 * (end - start) * MathF.Pow(2f, 10f * (value - 1f));

    /// <summary>
    /// The 1 in the exponent doubles the power, which makes up for using the halved constant.
    /// </summary>
    public static float EaseOutExpoD(float start, float end, float value) =>
        FIVE_LN2 * (end - start) * MathF.Pow(2f, 1f - 10f * value);

    public static float EaseInOutExpoD(float start, float end, float value)
    {
        float c = end - start;
        float u = value * 2f;
        if (u < 1f)
        {
            return FIVE_LN2 * c * MathF.Pow(2f, 10f * (u - 1f));
        }

        // Dividing by the growing power is the same as multiplying by 2^(-10 * (u - 1)). Both
        // branches give FIVE_LN2 * c at u = 1.
        return FIVE_LN2 * c / MathF.Pow(2f, 10f * (u - 1f));
    }

    /// <summary>
    /// The quarter circle ends vertically, so for a non-zero span the slope is infinite at value 1;
    /// callers that plot it must expect that.
    /// </summary>
    public static float EaseInCircD(float start, float end, float value) =>
        (end - start) * value / MathF.Sqrt(1f - value * value);

    public static float EaseOutCircD(float start, float end, float value)
    {
        float w = value - 1f;
        // Here the vertical point is at the start: w = -1 makes the root zero. The minus offsets
        // the negative w.
        return -(end - start) * w / MathF.Sqrt(1f - w * w);
    }

    public static float EaseInOutCircD(float start, float end, float value)
    {
        float c = end - start;
        float u = value * 2f;
        if (u < 1f)
        {
            return c * u / (2f * MathF.Sqrt(1f - u * u));
        }

        float w = u - 2f;
        // The vertical point is in the middle, at u = 1, where this branch divides by zero.
        return -c * w / (2f * MathF.Sqrt(1f - w * w));
    }

    /// <summary>
    /// No sign change is needed: the curve subtracts the shape and also reverses its progress, and
    /// the two minuses cancel.
    /// </summary>
    public static float EaseInBounceD(float start, float end, float value) =>
        EaseOutBounceD(start, end, 1f - value);

    public static float EaseOutBounceD(float start, float end, float value)
    {
        // The slope is that of a parabola around the centre of the current hop; the hop's height
        // offset drops out. It jumps at each limit, for example from about 5.5 * c to -2.75 * c at
        // the first.
        float centre;
        if (value < BOUNCE_LIMIT_1)
        {
            centre = 0f;
        }
        else if (value < BOUNCE_LIMIT_2)
        {
            centre = BOUNCE_CENTRE_2;
        }
        else if (value < BOUNCE_LIMIT_3)
        {
            centre = BOUNCE_CENTRE_3;
        }
        else
        {
            centre = BOUNCE_CENTRE_4;
        }

        return 2f * (end - start) * BOUNCE_FACTOR * (value - centre);
    }

    public static float EaseInOutBounceD(float start, float end, float value)
    {
        if (value < 0.5f)
        {
            // The 0.5 is the half height of each bounce, which leaves the slope per unit of u.
            return EaseOutBounceD(start, end, 1f - 2f * value) * 0.5f;
        }

        return EaseOutBounceD(start, end, 2f * value - 1f) * 0.5f;
    }

    public static float EaseInBackD(float start, float end, float value)
    {
        const float s = BACK_OVERSHOOT;
        float c = end - start;
        // Negative until about 0.42, where the curve turns round, then rising to (s + 3) * c at
        // value 1.
        return 3f * (s + 1f) * c * value * value - 2f * s * c * value;
    }

    public static float EaseOutBackD(float start, float end, float value)
    {
        const float s = BACK_OVERSHOOT;
        float c = end - start;
        float w = value - 1f;
        // Product rule on w * w * ((s + 1) * w + s). At value 0 it gives (s + 3) * c, the mirror
        // of the in form's end.
        return c * ((s + 1f) * w * w + 2f * w * ((s + 1f) * w + s));
    }

    public static float EaseInOutBackD(float start, float end, float value)
    {
        const float s = BACK_IN_OUT_OVERSHOOT;
        float c = end - start;
        float u = value * 2f;
        if (u < 1f)
        {
            // The 0.5 of the half span cancels the 2 from u * u in the second term only. At u = 1
            // both branches give 0.5 * (s + 3) * c.
            return 0.5f * c * (s + 1f) * u * u + c * u * ((s + 1f) * u - s);
        }

        float w = u - 2f;
        return 0.5f * c * ((s + 1f) * w * w + 2f * w * ((s + 1f) * w + s));
    }

    /// <summary>
    /// This mirroring relies on the phase shift being a quarter period; with another shift the in
    /// and out curves would no longer be reflections of each other.
    /// </summary>
    public static float EaseInElasticD(float start, float end, float value) =>
        EaseOutElasticD(start, end, 1f - value);

    public static float EaseOutElasticD(float start, float end, float value)
    {
        float c = end - start;
        // Twice the curve's decay, so the cosine term needs PI rather than TWO_PI and the sine
        // term the halved constant.
        float g = MathF.Pow(2f, 1f - 10f * value);
        float phase = TWO_PI * (value - ELASTIC_SHIFT) / ELASTIC_PERIOD;
        return c * PI * g * MathF.Cos(phase) / ELASTIC_PERIOD - FIVE_LN2 * c * g * MathF.Sin(phase);
    }

    public static float EaseInOutElasticD(float start, float end, float value)
    {
        float c = end - start;
        float u = value * 2f;
        float w = u - 1f;
        // Grows through both halves, so the second half divides by it to get the decay.
        float g = MathF.Pow(2f, 10f * w);
        float phase = TWO_PI * (w - ELASTIC_SHIFT) / ELASTIC_PERIOD;
        float sin = MathF.Sin(phase);
        float cos = MathF.Cos(phase);
        if (u < 1f)
        {
            return -FIVE_LN2 * c * g * sin - c * PI * g * cos / ELASTIC_PERIOD;
        }

        // At u = 1 the cosine is about 0, the sine -1 and g 1, so both branches give about
        // FIVE_LN2 * c.
        return c * PI * cos / (ELASTIC_PERIOD * g) - FIVE_LN2 * c * sin / g;
    }
}
