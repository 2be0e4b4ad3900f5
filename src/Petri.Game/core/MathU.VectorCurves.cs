using System.Numerics;

namespace Utilities;

// The vector form of every curve: the float curve on each component with the shared value, so the
// clamping kinds clamp per component and the elastic end tests see the same value on every axis.
public partial class MathU
{
    public static Vector3 EaseInQuad(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuad(start.X, end.X, value), EaseInQuad(start.Y, end.Y, value), EaseInQuad(start.Z, end.Z, value));

    public static Vector3 EaseOutQuad(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuad(start.X, end.X, value), EaseOutQuad(start.Y, end.Y, value), EaseOutQuad(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuad(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuad(start.X, end.X, value), EaseInOutQuad(start.Y, end.Y, value), EaseInOutQuad(start.Z, end.Z, value));

    public static Vector3 EaseInCubic(Vector3 start, Vector3 end, float value) =>
        new(EaseInCubic(start.X, end.X, value), EaseInCubic(start.Y, end.Y, value), EaseInCubic(start.Z, end.Z, value));

    public static Vector3 EaseOutCubic(Vector3 start, Vector3 end, float value) =>
        new(EaseOutCubic(start.X, end.X, value), EaseOutCubic(start.Y, end.Y, value), EaseOutCubic(start.Z, end.Z, value));

    public static Vector3 EaseInOutCubic(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutCubic(start.X, end.X, value), EaseInOutCubic(start.Y, end.Y, value), EaseInOutCubic(start.Z, end.Z, value));

    public static Vector3 EaseInQuart(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuart(start.X, end.X, value), EaseInQuart(start.Y, end.Y, value), EaseInQuart(start.Z, end.Z, value));

    public static Vector3 EaseOutQuart(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuart(start.X, end.X, value), EaseOutQuart(start.Y, end.Y, value), EaseOutQuart(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuart(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuart(start.X, end.X, value), EaseInOutQuart(start.Y, end.Y, value), EaseInOutQuart(start.Z, end.Z, value));

    public static Vector3 EaseInQuint(Vector3 start, Vector3 end, float value) =>
        new(EaseInQuint(start.X, end.X, value), EaseInQuint(start.Y, end.Y, value), EaseInQuint(start.Z, end.Z, value));

    public static Vector3 EaseOutQuint(Vector3 start, Vector3 end, float value) =>
        new(EaseOutQuint(start.X, end.X, value), EaseOutQuint(start.Y, end.Y, value), EaseOutQuint(start.Z, end.Z, value));

    public static Vector3 EaseInOutQuint(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutQuint(start.X, end.X, value), EaseInOutQuint(start.Y, end.Y, value), EaseInOutQuint(start.Z, end.Z, value));

    public static Vector3 EaseInSine(Vector3 start, Vector3 end, float value) =>
        new(EaseInSine(start.X, end.X, value), EaseInSine(start.Y, end.Y, value), EaseInSine(start.Z, end.Z, value));

    public static Vector3 EaseOutSine(Vector3 start, Vector3 end, float value) =>
        new(EaseOutSine(start.X, end.X, value), EaseOutSine(start.Y, end.Y, value), EaseOutSine(start.Z, end.Z, value));

    public static Vector3 EaseInOutSine(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutSine(start.X, end.X, value), EaseInOutSine(start.Y, end.Y, value), EaseInOutSine(start.Z, end.Z, value));

    public static Vector3 EaseInExpo(Vector3 start, Vector3 end, float value) =>
        new(EaseInExpo(start.X, end.X, value), EaseInExpo(start.Y, end.Y, value), EaseInExpo(start.Z, end.Z, value));

    public static Vector3 EaseOutExpo(Vector3 start, Vector3 end, float value) =>
        new(EaseOutExpo(start.X, end.X, value), EaseOutExpo(start.Y, end.Y, value), EaseOutExpo(start.Z, end.Z, value));

    public static Vector3 EaseInOutExpo(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutExpo(start.X, end.X, value), EaseInOutExpo(start.Y, end.Y, value), EaseInOutExpo(start.Z, end.Z, value));

    public static Vector3 EaseInCirc(Vector3 start, Vector3 end, float value) =>
        new(EaseInCirc(start.X, end.X, value), EaseInCirc(start.Y, end.Y, value), EaseInCirc(start.Z, end.Z, value));

    public static Vector3 EaseOutCirc(Vector3 start, Vector3 end, float value) =>
        new(EaseOutCirc(start.X, end.X, value), EaseOutCirc(start.Y, end.Y, value), EaseOutCirc(start.Z, end.Z, value));

    public static Vector3 EaseInOutCirc(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutCirc(start.X, end.X, value), EaseInOutCirc(start.Y, end.Y, value), EaseInOutCirc(start.Z, end.Z, value));

    public static Vector3 Linear(Vector3 start, Vector3 end, float value) =>
        new(Linear(start.X, end.X, value), Linear(start.Y, end.Y, value), Linear(start.Z, end.Z, value));

    public static Vector3 Spring(Vector3 start, Vector3 end, float value) =>
        new(Spring(start.X, end.X, value), Spring(start.Y, end.Y, value), Spring(start.Z, end.Z, value));

    public static Vector3 EaseInBounce(Vector3 start, Vector3 end, float value) =>
        new(EaseInBounce(start.X, end.X, value), EaseInBounce(start.Y, end.Y, value), EaseInBounce(start.Z, end.Z, value));

    public static Vector3 EaseOutBounce(Vector3 start, Vector3 end, float value) =>
        new(EaseOutBounce(start.X, end.X, value), EaseOutBounce(start.Y, end.Y, value), EaseOutBounce(start.Z, end.Z, value));

    public static Vector3 EaseInOutBounce(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutBounce(start.X, end.X, value), EaseInOutBounce(start.Y, end.Y, value), EaseInOutBounce(start.Z, end.Z, value));

    public static Vector3 EaseInBack(Vector3 start, Vector3 end, float value) =>
        new(EaseInBack(start.X, end.X, value), EaseInBack(start.Y, end.Y, value), EaseInBack(start.Z, end.Z, value));

    public static Vector3 EaseOutBack(Vector3 start, Vector3 end, float value) =>
        new(EaseOutBack(start.X, end.X, value), EaseOutBack(start.Y, end.Y, value), EaseOutBack(start.Z, end.Z, value));

    public static Vector3 EaseInOutBack(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutBack(start.X, end.X, value), EaseInOutBack(start.Y, end.Y, value), EaseInOutBack(start.Z, end.Z, value));

    public static Vector3 EaseInElastic(Vector3 start, Vector3 end, float value) =>
        new(EaseInElastic(start.X, end.X, value), EaseInElastic(start.Y, end.Y, value), EaseInElastic(start.Z, end.Z, value));

    public static Vector3 EaseOutElastic(Vector3 start, Vector3 end, float value) =>
        new(EaseOutElastic(start.X, end.X, value), EaseOutElastic(start.Y, end.Y, value), EaseOutElastic(start.Z, end.Z, value));

    public static Vector3 EaseInOutElastic(Vector3 start, Vector3 end, float value) =>
        new(EaseInOutElastic(start.X, end.X, value), EaseInOutElastic(start.Y, end.Y, value), EaseInOutElastic(start.Z, end.Z, value));
}
