using System.Numerics;

namespace Petri.Engine;

/// <summary><see cref="IRandomSource"/> over <see cref="System.Random"/>; a fixed seed gives a fixed sequence.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    public SeededRandom() => random = new Random();

    public float Value() => (float)random.NextDouble();

    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by the next float above 1 lets max itself come up.
        double t = random.NextDouble() * 1.0000001;
        if (t > 1.0)
        {
            t = 1.0;
        }

        return (float)(min + (max - min) * t);
    }

    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public Vector2 InsideUnitCircle()
    {
        // Uniform over the disc: sqrt of a uniform radius, uniform angle.
        double r = Math.Sqrt(random.NextDouble());
        double a = random.NextDouble() * Math.PI * 2.0;
        return new Vector2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)));
    }
}
