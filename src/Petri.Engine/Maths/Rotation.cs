using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// Rotation helpers over <see cref="Quaternion"/>. Axes are left-handed (+x right, +y up, +z forward);
/// rotations are applied with <see cref="Vector3.Transform(Vector3, Quaternion)"/>, so a positive yaw
/// turns forward towards +x.
/// </summary>
public static class Rotation
{
    private const float DegToRad = MathF.PI / 180f;

    // Below this squared length a vector is treated as zero (no direction to work with).
    private const float TinySquared = 1e-12f;

    /// <summary>
    /// The rotation that turns +z onto <paramref name="forward"/> (normalised) and +y onto
    /// <paramref name="up"/> made perpendicular to it. A zero forward gives the identity; an up hint that is
    /// zero or parallel to forward is replaced by some perpendicular, keeping +x when possible.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float forwardSquared = forward.LengthSquared();
        if (!(forwardSquared > TinySquared))
        {
            return Quaternion.Identity;
        }

        Vector3 f = forward / MathF.Sqrt(forwardSquared);
        Vector3 right = Vector3.Cross(up, f);
        float rightSquared = right.LengthSquared();
        if (rightSquared > TinySquared)
        {
            right /= MathF.Sqrt(rightSquared);
        }
        else
        {
            // No usable up hint: take x (or z when forward lies along x) and strip its forward part.
            Vector3 axis = MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            right = Vector3.Normalize(axis - f * Vector3.Dot(axis, f));
        }

        Vector3 u = Vector3.Cross(f, right);

        // Row vectors: each row is the image of one basis axis.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>
    /// Rotation by Euler angles in degrees about the world axes, applied z first, then x, then y.
    /// </summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDeg * DegToRad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDeg * DegToRad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDeg * DegToRad);

        // The right-hand factor acts first.
        return qy * qx * qz;
    }

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/>; a zero axis gives the identity.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float axisSquared = axis.LengthSquared();
        if (!(axisSquared > TinySquared))
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(axisSquared), degrees * DegToRad);
    }

    /// <summary>Where the rotation sends +z.</summary>
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    /// <summary>Where the rotation sends +y.</summary>
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    /// <summary>Where the rotation sends +x.</summary>
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>Spherical interpolation along the shorter arc, with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, VectorMath.Clamp01(t));
}
