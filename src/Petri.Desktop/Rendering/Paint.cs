using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// Engine colours to the window library's bytes, premultiplied by their alpha. Everything is drawn with one blend,
/// source plus destination times one less the source's alpha, from premultiplied textures: a plain colour covers
/// as usual, and a glow is a colour with no alpha (<see cref="Added"/>) that adds light, so the two mix in one batch
/// with no change of blend mode between them.
/// </summary>
internal static class Paint
{
    /// <summary>A colour that covers what is under it by its alpha.</summary>
    public static Raylib_cs.Color Of(Color c, float alpha = 1f) => Rgba(c.R, c.G, c.B, c.A * alpha);

    /// <summary>A colour that covers what is under it by its alpha, from straight components.</summary>
    public static Raylib_cs.Color Rgba(float r, float g, float b, float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        return new(ToByte(r * a), ToByte(g * a), ToByte(b * a), ToByte(a));
    }

    /// <summary>A colour that adds its light, as strong as its alpha, and covers nothing.</summary>
    public static Raylib_cs.Color Added(Color c, float alpha = 1f)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), (byte)0);
    }

    /// <summary>Straight 8-bit pixels to premultiplied ones, in place (RGBA).</summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                continue;
            }

            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static float Luminance(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
