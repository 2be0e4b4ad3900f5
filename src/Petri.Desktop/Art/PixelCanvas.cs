using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// A square of premultiplied float pixels that the procedural art paints into, in texture units: x and y from -1 to
/// 1, y up (row 0 is the top). Painting happens once per sprite name, so clarity beats speed here.
/// </summary>
internal sealed class PixelCanvas
{
    private static readonly Vector2 LightDir = Vector2.Normalize(new Vector2(-0.55f, 0.8f));
    private readonly Vector4[] px;

    public PixelCanvas(int size)
    {
        Size = size;
        px = new Vector4[size * size];
    }

    public int Size { get; }

    /// <summary>Whether the picture fades out just inside the texture's border (off for full-window pictures).</summary>
    public bool FadeBorder { get; set; } = true;

    /// <summary>One pixel in texture units.</summary>
    public float Pixel => 2f / Size;

    /// <summary>Sets a pixel to a straight colour, replacing what was there.</summary>
    public void Set(int x, int y, Color c) => px[y * Size + x] = new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    /// <summary>Centre of pixel (x, y) in texture units.</summary>
    public Vector2 At(int x, int y) => new((x + 0.5f) * Pixel - 1f, 1f - (y + 0.5f) * Pixel);

    /// <summary>Paints a shape given by its signed distance with a style: glow first, then body, then rim.</summary>
    public void Shape(Func<Vector2, float> sdf, in ShapeStyle style)
    {
        float aa = Pixel * 0.75f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                Vector2 p = At(x, y);
                float d = sdf(p);
                int i = y * Size + x;

                if (style.GlowRadius > 0f && style.Glow.A > 0f && d > -aa)
                {
                    float g = MathF.Exp(-MathF.Max(d, 0f) / style.GlowRadius) * style.Glow.A;
                    Over(i, style.Glow, g);
                }

                float cover = Math.Clamp(0.5f - d / (2f * aa), 0f, 1f);
                if (cover > 0f)
                {
                    float t = style.Depth <= 0f ? 1f : Math.Clamp(-d / style.Depth, 0f, 1f);
                    Color c = Color.Lerp(style.Edge, style.Core, t);
                    if (style.Shade > 0f)
                    {
                        float light = Vector2.Dot(p, LightDir);
                        float k = 1f + style.Shade * 0.45f * light;
                        c = new Color(c.R * k, c.G * k, c.B * k, c.A);
                    }

                    Over(i, c, c.A * cover);
                }

                if (style.RimWidth > 0f && style.Rim.A > 0f)
                {
                    float r = d / style.RimWidth;
                    float rim = MathF.Exp(-r * r) * style.Rim.A;
                    if (rim > 0.002f)
                    {
                        Over(i, style.Rim, rim);
                    }
                }
            }
        }
    }

    /// <summary>Paints a soft dot (a gaussian) of the colour.</summary>
    public void Dot(Vector2 centre, float radius, Color c)
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = Vector2.Distance(At(x, y), centre) / radius;
                float a = MathF.Exp(-r * r * 2.2f) * c.A;
                if (a > 0.001f)
                {
                    Over(y * Size + x, c, a);
                }
            }
        }
    }

    /// <summary>Adds light: brightens without covering (for highlights and cores).</summary>
    public void AddLight(Func<Vector2, float> amount, Color c)
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float a = amount(At(x, y)) * c.A;
                if (a > 0.001f)
                {
                    int i = y * Size + x;
                    Vector4 v = px[i];
                    float cover = v.W;
                    px[i] = new Vector4(
                        MathF.Min(v.X + c.R * a * cover, cover),
                        MathF.Min(v.Y + c.G * a * cover, cover),
                        MathF.Min(v.Z + c.B * a * cover, cover),
                        v.W);
                }
            }
        }
    }

    /// <summary>
    /// The picture as straight-alpha RGBA bytes, row 0 at the top. Fully transparent pixels take the colour of their
    /// nearest painted neighbour, so filtering at the edges does not pull in black.
    /// </summary>
    public byte[] ToRgba8()
    {
        int n = Size * Size;
        var rgb = new Vector3[n];
        var known = new bool[n];
        var alpha = new float[n];
        Vector3 sum = Vector3.Zero;
        float sumW = 0f;
        for (int i = 0; i < n; i++)
        {
            // Glows fade out before the border, so no sprite shows the square edge of its texture.
            Vector2 at = At(i % Size, i / Size);
            float border = !FadeBorder ? 1f : Math.Clamp((1f - MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y)) - 0.5f * Pixel) / 0.1f, 0f, 1f);
            Vector4 v = px[i] * (border * border * (3f - 2f * border));
            alpha[i] = v.W;
            if (v.W > 0.5f / 255f)
            {
                rgb[i] = new Vector3(v.X, v.Y, v.Z) / v.W;
                known[i] = true;
                sum += rgb[i] * v.W;
                sumW += v.W;
            }
        }

        Bleed(rgb, known, passes: 6);
        Vector3 fallback = sumW > 0f ? sum / sumW : Vector3.One;
        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            Vector3 c = known[i] ? rgb[i] : fallback;
            bytes[i * 4] = ToByte(c.X);
            bytes[i * 4 + 1] = ToByte(c.Y);
            bytes[i * 4 + 2] = ToByte(c.Z);
            bytes[i * 4 + 3] = ToByte(alpha[i]);
        }

        return bytes;
    }

    private void Bleed(Vector3[] rgb, bool[] known, int passes)
    {
        var next = new bool[known.Length];
        for (int pass = 0; pass < passes; pass++)
        {
            Array.Copy(known, next, known.Length);
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    int i = y * Size + x;
                    if (known[i])
                    {
                        continue;
                    }

                    Vector3 acc = Vector3.Zero;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx;
                            int ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Size || ny >= Size || !known[ny * Size + nx])
                            {
                                continue;
                            }

                            acc += rgb[ny * Size + nx];
                            count++;
                        }
                    }

                    if (count > 0)
                    {
                        rgb[i] = acc / count;
                        next[i] = true;
                    }
                }
            }

            Array.Copy(next, known, known.Length);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Over(int i, Color c, float a)
    {
        if (a <= 0f)
        {
            return;
        }

        a = MathF.Min(a, 1f);
        Vector4 dst = px[i];
        px[i] = new Vector4(c.R * a, c.G * a, c.B * a, a) + dst * (1f - a);
    }
}
