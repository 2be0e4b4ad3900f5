using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// The random source of the running game, for code that has no component at hand (maths helpers).
/// The host sets <see cref="Source"/> when it boots; tests give it a seed.
/// </summary>
public static class GameRandom
{
    public static IRandomSource Source { get; set; } = new SeededRandom();

    public static float Range(float min, float max) => Source.Range(min, max);

    public static int Range(int min, int max) => Source.Range(min, max);

    public static Vector2 InsideUnitCircle() => Source.InsideUnitCircle();

    public static float Value() => Source.Value();
}
