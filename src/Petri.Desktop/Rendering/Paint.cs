using Petri.Engine;

namespace Petri.Desktop;

/// <summary>Engine colours to the window library's bytes.</summary>
internal static class Paint
{
    public static Raylib_cs.Color Of(Color c, float alpha = 1f) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    public static Raylib_cs.Color Rgba(float r, float g, float b, float a) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static float Luminance(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
