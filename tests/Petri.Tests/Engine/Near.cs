using System.Numerics;

namespace Petri.Tests.Engine;

/// <summary>Float comparisons for vectors and rotations.</summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    /// <summary>Same rotation: q and −q turn alike.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"Expected {expected}, got {actual}.");
}
