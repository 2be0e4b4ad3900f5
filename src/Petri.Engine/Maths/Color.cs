/*
 * Carries an immutable colour whose methods return new values; channels are stored as given, so
 * nothing here forces them into 0 to 1.
 */
namespace Petri.Engine;

/// <summary>A colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Equals default(Color), because the alpha default of 1 applies only when the constructor is
    /// called.
    /// </summary>
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>Builds a colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Stops extrapolation past either end: t = 1.5 acts as 1, though NaN passes through.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
