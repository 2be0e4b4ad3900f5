using System.Numerics;

namespace Petri.Engine;

/// <summary>The game's random numbers. Seedable so that tests and benchmarks repeat exactly.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float in the closed range [min, max].</summary>
    float Range(float min, float max);

    /// <summary>A uniform integer in the half-open range [min, max); returns min when max &lt;= min.</summary>
    int Range(int min, int max);

    /// <summary>A point drawn uniformly inside the unit circle.</summary>
    Vector2 InsideUnitCircle();

    /// <summary>A uniform float in [0, 1).</summary>
    float Value();
}
