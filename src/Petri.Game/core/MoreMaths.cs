using System.Numerics;
using Utilities;

namespace Morvex.MoreMaths;

/// <summary>The smaller set of arc functions; all but the first are the same arcs as <see cref="MathU"/>'s.</summary>
public static class MoreMaths
{
    /// <summary>
    /// The cubic arc with its inner control points on the straight segment, so the point stays on the
    /// segment and covers 0.75·t + 0.75·t² − 0.5·t³ of it (quick start, soft landing).
    /// </summary>
    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, float t) => MathU.Blerp(startPos, 0f, endPos, t);

    /// <inheritdoc cref="MathU.Blerp(Vector3, Vector3, float, float)"/>
    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, float controlPointY, float t) =>
        MathU.Blerp(startPos, endPos, controlPointY, t);

    /// <inheritdoc cref="MathU.Blerp(Vector3, Vector3, Vector3, Vector3, float)"/>
    public static Vector3 Blerp(Vector3 startPos, Vector3 endPos, Vector3 controlPoint1, Vector3 controlPoint2, float t) =>
        MathU.Blerp(startPos, endPos, controlPoint1, controlPoint2, t);
}
