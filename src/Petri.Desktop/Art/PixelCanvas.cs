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

    /// <summary>
    /// Paints a shape given by its signed distance with a style: glow first, then body, then rim. Only the blocks of
    /// the canvas the shape can reach are painted (see <see cref="Reach"/>).
    /// </summary>
    public void Shape(Func<Vector2, float> sdf, in ShapeStyle style)
    {
        float aa = Pixel * 0.75f;
        float reach = Reach(style, aa);

        // PERF: the distances at a block's corners and centre bound it over the whole block (no point is farther than
        // half a block from one of them), with a wide allowance for the art's steep not-quite-distances (spikes, polar
        // outlines); the corners also catch shapes cut off by a straight line. Blocks out of reach are skipped.
        float allowance = SkipSlope * Block * 0.5f * Pixel;
        for (int by = 0; by < Size; by += Block)
        {
            for (int bx = 0; bx < Size; bx += Block)
            {
                int ex = Math.Min(bx + Block, Size);
                int ey = Math.Min(by + Block, Size);
                float left = bx * Pixel - 1f;
                float right = ex * Pixel - 1f;
                float top = 1f - by * Pixel;
                float bottom = 1f - ey * Pixel;
                float nearest = MathF.Min(
                    MathF.Min(sdf(new Vector2(left, top)), sdf(new Vector2(right, top))),
                    MathF.Min(MathF.Min(sdf(new Vector2(left, bottom)), sdf(new Vector2(right, bottom))), sdf(new Vector2((left + right) * 0.5f, (top + bottom) * 0.5f))));
                if (nearest - allowance > reach)
                {
                    continue;
                }

                for (int y = by; y < ey; y++)
                {
                    for (int x = bx; x < ex; x++)
                    {
                        ShapePixel(sdf, style, aa, x, y);
                    }
                }
            }
        }
    }

    /// <summary>Side of the square blocks that <see cref="Shape"/> tests before painting them.</summary>
    private const int Block = 16;

    /// <summary>How much faster than a true distance the art's distances may grow, for skipping blocks safely.</summary>
    private const float SkipSlope = 4f;

    /// <summary>
    /// How far outside its outline a shape paints anything that shows: the soft edge, the rim until it is fainter than
    /// the rim's own cut-off, the glow until it adds less than a quarter of one 8-bit step.
    /// </summary>
    internal static float Reach(in ShapeStyle style, float aa)
    {
        float reach = aa;
        if (style.RimWidth > 0f && style.Rim.A > 0.002f)
        {
            reach = MathF.Max(reach, style.RimWidth * MathF.Sqrt(MathF.Log(style.Rim.A / 0.002f)));
        }

        if (style.GlowRadius > 0f && style.Glow.A > 0f)
        {
            reach = MathF.Max(reach, style.GlowRadius * MathF.Log(MathF.Max(style.Glow.A * 1020f, 1f)));
        }

        return reach;
    }

    internal void ShapePixel(Func<Vector2, float> sdf, in ShapeStyle style, float aa, int x, int y)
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

    /// <summary>Paints a soft dot (a gaussian) of the colour, over the square where it is not yet faded out.</summary>
    public void Dot(Vector2 centre, float radius, Color c)
    {
        // exp(-2.2 r²) · alpha falls below the 0.001 cut-off beyond this many radii.
        float extent = radius * MathF.Sqrt(MathF.Log(MathF.Max(c.A, 0.001f) * 1000f) / 2.2f) + Pixel;
        int x0 = Math.Clamp((int)MathF.Floor((centre.X - extent + 1f) / Pixel), 0, Size);
        int x1 = Math.Clamp((int)MathF.Ceiling((centre.X + extent + 1f) / Pixel), 0, Size);
        int y0 = Math.Clamp((int)MathF.Floor((1f - centre.Y - extent) / Pixel), 0, Size);
        int y1 = Math.Clamp((int)MathF.Ceiling((1f - centre.Y + extent) / Pixel), 0, Size);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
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
