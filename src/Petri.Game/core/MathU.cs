using System.Numerics;

namespace Utilities;

/// <summary>
/// The game's easing curves and interpolation helpers. Stateless: every curve and slope is a pure
/// single-precision function of (start, end, value); only the selectors allocate.
/// </summary>
public partial class MathU
{
    /// <summary>
    /// The easing kinds. The numbers are stored in authored data, so they must never change.
    /// </summary>
    public enum Ease
    {
        EaseInQuad = 0,
        EaseOutQuad = 1,
        EaseInOutQuad = 2,
        EaseInCubic = 3,
        EaseOutCubic = 4,
        EaseInOutCubic = 5,
        EaseInQuart = 6,
        EaseOutQuart = 7,
        EaseInOutQuart = 8,
        EaseInQuint = 9,
        EaseOutQuint = 10,
        EaseInOutQuint = 11,
        EaseInSine = 12,
        EaseOutSine = 13,
        EaseInOutSine = 14,
        EaseInExpo = 15,
        EaseOutExpo = 16,
        EaseInOutExpo = 17,
        EaseInCirc = 18,
        EaseOutCirc = 19,
        EaseInOutCirc = 20,
        Linear = 21,
        Spring = 22,
        EaseInBounce = 23,
        EaseOutBounce = 24,
        EaseInOutBounce = 25,
        EaseInBack = 26,
        EaseOutBack = 27,
        EaseInOutBack = 28,
        EaseInElastic = 29,
        EaseOutElastic = 30,
        EaseInOutElastic = 31,
    }

    /// <summary>A float curve or slope, called with (start, end, value).</summary>
    public delegate float FloatEasingFunction(float s, float e, float v);

    /// <summary>A curve applied to each component of a vector, called with (start, end, value).</summary>
    public delegate Vector3 Vector3EasingFunction(Vector3 s, Vector3 e, float v);

    // The slopes of the expo and elastic kinds work in multiples of ln 2.
    private const float NATURAL_LOG_OF_2 = 0.6931472f;

    /// <summary>
    /// A new function object for the float curve of <paramref name="easingFunction"/>, or null for a value
    /// outside the enumeration. (The name is part of the game's established interface.)
    /// </summary>
    public static FloatEasingFunction? GeatFloatEasingFunction(Ease easingFunction) => easingFunction switch
    {
        Ease.EaseInQuad => new FloatEasingFunction(EaseInQuad),
        Ease.EaseOutQuad => new FloatEasingFunction(EaseOutQuad),
        Ease.EaseInOutQuad => new FloatEasingFunction(EaseInOutQuad),
        Ease.EaseInCubic => new FloatEasingFunction(EaseInCubic),
        Ease.EaseOutCubic => new FloatEasingFunction(EaseOutCubic),
        Ease.EaseInOutCubic => new FloatEasingFunction(EaseInOutCubic),
        Ease.EaseInQuart => new FloatEasingFunction(EaseInQuart),
        Ease.EaseOutQuart => new FloatEasingFunction(EaseOutQuart),
        Ease.EaseInOutQuart => new FloatEasingFunction(EaseInOutQuart),
        Ease.EaseInQuint => new FloatEasingFunction(EaseInQuint),
        Ease.EaseOutQuint => new FloatEasingFunction(EaseOutQuint),
        Ease.EaseInOutQuint => new FloatEasingFunction(EaseInOutQuint),
        Ease.EaseInSine => new FloatEasingFunction(EaseInSine),
        Ease.EaseOutSine => new FloatEasingFunction(EaseOutSine),
        Ease.EaseInOutSine => new FloatEasingFunction(EaseInOutSine),
        Ease.EaseInExpo => new FloatEasingFunction(EaseInExpo),
        Ease.EaseOutExpo => new FloatEasingFunction(EaseOutExpo),
        Ease.EaseInOutExpo => new FloatEasingFunction(EaseInOutExpo),
        Ease.EaseInCirc => new FloatEasingFunction(EaseInCirc),
        Ease.EaseOutCirc => new FloatEasingFunction(EaseOutCirc),
        Ease.EaseInOutCirc => new FloatEasingFunction(EaseInOutCirc),
        Ease.Linear => new FloatEasingFunction(Linear),
        Ease.Spring => new FloatEasingFunction(Spring),
        Ease.EaseInBounce => new FloatEasingFunction(EaseInBounce),
        Ease.EaseOutBounce => new FloatEasingFunction(EaseOutBounce),
        Ease.EaseInOutBounce => new FloatEasingFunction(EaseInOutBounce),
        Ease.EaseInBack => new FloatEasingFunction(EaseInBack),
        Ease.EaseOutBack => new FloatEasingFunction(EaseOutBack),
        Ease.EaseInOutBack => new FloatEasingFunction(EaseInOutBack),
        Ease.EaseInElastic => new FloatEasingFunction(EaseInElastic),
        Ease.EaseOutElastic => new FloatEasingFunction(EaseOutElastic),
        Ease.EaseInOutElastic => new FloatEasingFunction(EaseInOutElastic),
        _ => null,
    };

    /// <summary>
    /// A new function object for the per-component curve of <paramref name="easingFunction"/>, or null for a
    /// value outside the enumeration.
    /// </summary>
    public static Vector3EasingFunction? GetVector3EasingFunction(Ease easingFunction) => easingFunction switch
    {
        Ease.EaseInQuad => new Vector3EasingFunction(EaseInQuad),
        Ease.EaseOutQuad => new Vector3EasingFunction(EaseOutQuad),
        Ease.EaseInOutQuad => new Vector3EasingFunction(EaseInOutQuad),
        Ease.EaseInCubic => new Vector3EasingFunction(EaseInCubic),
        Ease.EaseOutCubic => new Vector3EasingFunction(EaseOutCubic),
        Ease.EaseInOutCubic => new Vector3EasingFunction(EaseInOutCubic),
        Ease.EaseInQuart => new Vector3EasingFunction(EaseInQuart),
        Ease.EaseOutQuart => new Vector3EasingFunction(EaseOutQuart),
        Ease.EaseInOutQuart => new Vector3EasingFunction(EaseInOutQuart),
        Ease.EaseInQuint => new Vector3EasingFunction(EaseInQuint),
        Ease.EaseOutQuint => new Vector3EasingFunction(EaseOutQuint),
        Ease.EaseInOutQuint => new Vector3EasingFunction(EaseInOutQuint),
        Ease.EaseInSine => new Vector3EasingFunction(EaseInSine),
        Ease.EaseOutSine => new Vector3EasingFunction(EaseOutSine),
        Ease.EaseInOutSine => new Vector3EasingFunction(EaseInOutSine),
        Ease.EaseInExpo => new Vector3EasingFunction(EaseInExpo),
        Ease.EaseOutExpo => new Vector3EasingFunction(EaseOutExpo),
        Ease.EaseInOutExpo => new Vector3EasingFunction(EaseInOutExpo),
        Ease.EaseInCirc => new Vector3EasingFunction(EaseInCirc),
        Ease.EaseOutCirc => new Vector3EasingFunction(EaseOutCirc),
        Ease.EaseInOutCirc => new Vector3EasingFunction(EaseInOutCirc),
        Ease.Linear => new Vector3EasingFunction(Linear),
        Ease.Spring => new Vector3EasingFunction(Spring),
        Ease.EaseInBounce => new Vector3EasingFunction(EaseInBounce),
        Ease.EaseOutBounce => new Vector3EasingFunction(EaseOutBounce),
        Ease.EaseInOutBounce => new Vector3EasingFunction(EaseInOutBounce),
        Ease.EaseInBack => new Vector3EasingFunction(EaseInBack),
        Ease.EaseOutBack => new Vector3EasingFunction(EaseOutBack),
        Ease.EaseInOutBack => new Vector3EasingFunction(EaseInOutBack),
        Ease.EaseInElastic => new Vector3EasingFunction(EaseInElastic),
        Ease.EaseOutElastic => new Vector3EasingFunction(EaseOutElastic),
        Ease.EaseInOutElastic => new Vector3EasingFunction(EaseInOutElastic),
        _ => null,
    };

    /// <summary>
    /// A new function object for the slope of <paramref name="easingFunction"/>, or null for a value outside
    /// the enumeration.
    /// </summary>
    public static FloatEasingFunction? GetFloatEasingFunctionDerivative(Ease easingFunction) => easingFunction switch
    {
        Ease.EaseInQuad => new FloatEasingFunction(EaseInQuadD),
        Ease.EaseOutQuad => new FloatEasingFunction(EaseOutQuadD),
        Ease.EaseInOutQuad => new FloatEasingFunction(EaseInOutQuadD),
        Ease.EaseInCubic => new FloatEasingFunction(EaseInCubicD),
        Ease.EaseOutCubic => new FloatEasingFunction(EaseOutCubicD),
        Ease.EaseInOutCubic => new FloatEasingFunction(EaseInOutCubicD),
        Ease.EaseInQuart => new FloatEasingFunction(EaseInQuartD),
        Ease.EaseOutQuart => new FloatEasingFunction(EaseOutQuartD),
        Ease.EaseInOutQuart => new FloatEasingFunction(EaseInOutQuartD),
        Ease.EaseInQuint => new FloatEasingFunction(EaseInQuintD),
        Ease.EaseOutQuint => new FloatEasingFunction(EaseOutQuintD),
        Ease.EaseInOutQuint => new FloatEasingFunction(EaseInOutQuintD),
        Ease.EaseInSine => new FloatEasingFunction(EaseInSineD),
        Ease.EaseOutSine => new FloatEasingFunction(EaseOutSineD),
        Ease.EaseInOutSine => new FloatEasingFunction(EaseInOutSineD),
        Ease.EaseInExpo => new FloatEasingFunction(EaseInExpoD),
        Ease.EaseOutExpo => new FloatEasingFunction(EaseOutExpoD),
        Ease.EaseInOutExpo => new FloatEasingFunction(EaseInOutExpoD),
        Ease.EaseInCirc => new FloatEasingFunction(EaseInCircD),
        Ease.EaseOutCirc => new FloatEasingFunction(EaseOutCircD),
        Ease.EaseInOutCirc => new FloatEasingFunction(EaseInOutCircD),
        Ease.Linear => new FloatEasingFunction(LinearD),
        Ease.Spring => new FloatEasingFunction(SpringD),
        Ease.EaseInBounce => new FloatEasingFunction(EaseInBounceD),
        Ease.EaseOutBounce => new FloatEasingFunction(EaseOutBounceD),
        Ease.EaseInOutBounce => new FloatEasingFunction(EaseInOutBounceD),
        Ease.EaseInBack => new FloatEasingFunction(EaseInBackD),
        Ease.EaseOutBack => new FloatEasingFunction(EaseOutBackD),
        Ease.EaseInOutBack => new FloatEasingFunction(EaseInOutBackD),
        Ease.EaseInElastic => new FloatEasingFunction(EaseInElasticD),
        Ease.EaseOutElastic => new FloatEasingFunction(EaseOutElasticD),
        Ease.EaseInOutElastic => new FloatEasingFunction(EaseInOutElasticD),
        _ => null,
    };
}
