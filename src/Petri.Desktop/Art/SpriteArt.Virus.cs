/*
 * Paints one virus sprite onto a canvas from a look such as "spiky-3": the word picks the outline,
 * the number the hue, and the whole text seeds the random details. Virus parses the look and
 * paints the outline in layers, later ones covering earlier ones, then Innards adds what lies
 * inside. The outline helpers return signed distances for a picture at normal size, and Z enlarges
 * them. Innards bypasses Z, so its body radius must already be multiplied by Zoom.
 */
using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop;

internal static partial class SpriteArt
{
    /// <summary>
    /// Returns false for a malformed look or unknown body word, in both cases before anything is
    /// painted or lit.
    /// </summary>
    private static bool Virus(ReadOnlySpan<char> look, PixelCanvas c)
    {
        // Splits at the last dash: "spiky-3" gives dash 5, body "spiky" and variant 3. A missing
        // dash gives -1 and a leading one 0, and both are refused.
        int dash = look.LastIndexOf('-');
        if (dash <= 0 || !int.TryParse(look[(dash + 1)..], out int variant) || variant < 0)
        {
            return false;
        }

        // The variant wraps around the hue table, so a number past its end still gets a colour.
        Color hue = Color.Lerp(Color.White, VirusHues[variant % VirusHues.Length], HueLean);
        ShapeStyle style = ShapeStyle.Glowing(hue, bodyAlpha: 0.9f, glow: 0.45f, rimWidth: 0.028f);
        var rng = new ArtRandom(ArtRandom.SeedOf(look.ToString()));
        // Radius before zoom, set by each painted case; the outline lambdas read it and Innards
        // scales its details by it.
        float body;
        switch (look[..dash])
        {
            case "spiky":
                body = 0.5f;
                c.Shape(Z(p => Spiked(p, body, 12, 0.86f, 0.075f, 0.01f)), style);
                break;
            case "ringed":
                body = 0.52f;
                // The ring has no glow of its own: it runs wide, and its glow reached the edge of the picture.
                ShapeStyle ringStyle = style with { Core = style.Edge, Depth = 1f, Glow = style.Glow.WithAlpha(0f) };
                // Order makes the depth: back half, body, bands, then the front half over them
                // all.
                c.Shape(Z(p => OrbitRing(p, back: true)), ringStyle);
                c.Shape(Z(p => Sdf.Circle(p, body)), style);
                Bands(c, body, hue);
                c.Shape(Z(p => OrbitRing(p, back: false)), ringStyle);
                break;
            case "star":
                body = 0.42f;
                // The radius runs from 0.44 between arms to 0.8 at the tips, and the power narrows
                // the arms. The quarter turn points one arm straight down.
                c.Shape(Z(p => Sdf.Polar(Sdf.Rotate(p, -MathF.PI / 2f), a => 0.44f + 0.36f * MathF.Pow(0.5f + 0.5f * MathF.Cos(5f * a), 2.4f))), style);
                break;
            case "urchin":
                body = 0.44f;
                c.Shape(Z(p => Urchin(p, body)), style);
                break;
            case "orb":
                body = 0.62f;
                c.Shape(Z(p => Sdf.Circle(p, body)), style with { Depth = 0.6f, RimWidth = 0.04f });
                break;
            case "thorn":
                body = 0.44f;
                // Seven whole teeth per turn let the outline close where the angle jumps from pi
                // to -pi.
                c.Shape(Z(p => Sdf.Polar(p, a => 0.46f + 0.36f * Sawtooth(a * 7f / MathF.Tau))), style);
                break;
            case "halo":
                body = 0.42f;
                // Painted before the body, whose 0.42 disc covers the threads' inner ends at 0.4.
                c.Shape(Z(Halo), style with { Core = style.Edge, Depth = 1f, RimWidth = 0.02f });
                c.Shape(Z(p => Sdf.Circle(p, body)), style);
                break;
            case "crown":
                body = 0.47f;
                c.Shape(Z(p => Crown(p, body)), style);
                break;
            case "blob":
                body = 0.56f;
                // Whole-number wave counts (3, 5, 8) close the outline; the radius stays within
                // 0.6 ± 0.145.
                c.Shape(Z(p => Sdf.Polar(p, a => 0.6f + 0.07f * MathF.Sin(3f * a + 0.5f) + 0.045f * MathF.Sin(5f * a + 1.3f) + 0.03f * MathF.Sin(8f * a + 2f))), style with { Depth = 0.5f });
                break;
            case "quill":
                body = 0.4f;
                c.Shape(Z(p => Quills(p, body)), style);
                break;
            default:
                return false;
        }

        Innards(c, body * Zoom, hue, ref rng);
        return true;
    }

    /// <summary>How large a virus is drawn in its picture (see <see cref="Art.VirusPictureZoom"/>).</summary>
    private const float Zoom = Art.VirusPictureZoom;

    /// <summary>The shape drawn <see cref="Zoom"/> times its size, its distances scaled alike.</summary>
    private static Func<Vector2, float> Z(Func<Vector2, float> sdf) => p => sdf(p / Zoom) * Zoom;

    /// <summary>A round body with sharp spikes, optionally tipped with knobs.</summary>
    private static float Spiked(Vector2 p, float body, int count, float reach, float baseWidth, float tipWidth)
    {
        // The icon uses this outline too, at its own scale, so changes here show there.
        float d = Sdf.Circle(p, body);
        for (int i = 0; i < count; i++)
        {
            Vector2 dir = Sdf.Dir(MathF.Tau * i / count + 0.2f);
            // Each spike starts 0.05 inside the body, so the fillet joins overlapping shapes and
            // leaves no gap.
            d = Sdf.SmoothUnion(d, Sdf.Tapered(p, dir * (body - 0.05f), dir * reach, baseWidth, tipWidth), 0.06f);
        }

        return d;
    }

    /// <summary>
    /// A round body with fine spikes, alternately long and short.
    /// </summary>
    private static float Urchin(Vector2 p, float body)
    {
        float d = Sdf.Circle(p, body);
        const int count = 30;
        for (int i = 0; i < count; i++)
        {
            Vector2 dir = Sdf.Dir(MathF.Tau * i / count);
            // The alternation needs an even count; an odd one would put two long spikes side by
            // side where the circle closes.
            float reach = i % 2 == 0 ? 0.9f : 0.76f;
            d = Sdf.SmoothUnion(d, Sdf.Tapered(p, dir * (body - 0.04f), dir * reach, 0.03f, 0.006f), 0.03f);
        }

        return d;
    }

    /// <summary>
    /// A round body with nine stalks, each ending in a knob.
    /// </summary>
    private static float Crown(Vector2 p, float body)
    {
        float d = Sdf.Circle(p, body);
        const int count = 9;
        for (int i = 0; i < count; i++)
        {
            Vector2 dir = Sdf.Dir(MathF.Tau * i / count + 0.35f);
            d = Sdf.SmoothUnion(d, Sdf.Segment(p, dir * (body - 0.04f), dir * 0.7f, 0.03f), 0.05f);
            // The knob spans radii 0.66 to 0.84, so it swallows the stalk's end at 0.7.
            d = Sdf.SmoothUnion(d, Sdf.Circle(p, dir * 0.75f, 0.09f), 0.04f);
        }

        return d;
    }

    /// <summary>
    /// Like Urchin, but with fewer, thicker-based spikes and a larger difference in reach.
    /// </summary>
    private static float Quills(Vector2 p, float body)
    {
        float d = Sdf.Circle(p, body);
        const int count = 16;
        for (int i = 0; i < count; i++)
        {
            Vector2 dir = Sdf.Dir(MathF.Tau * i / count + 0.1f);
            float reach = i % 2 == 0 ? 0.92f : 0.7f;
            d = Sdf.SmoothUnion(d, Sdf.Tapered(p, dir * (body - 0.05f), dir * reach, 0.045f, 0.005f), 0.05f);
        }

        return d;
    }

    /// <summary>A thin halo ring with beads on it, tied to the body by fine threads.</summary>
    private static float Halo(Vector2 p)
    {
        float d = Sdf.Band(Sdf.Circle(p, 0.7f), 0.022f);
        const int count = 10;
        for (int i = 0; i < count; i++)
        {
            Vector2 dir = Sdf.Dir(MathF.Tau * i / count);
            d = Sdf.Union(d, Sdf.Circle(p, dir * 0.7f, 0.05f));
            d = Sdf.Union(d, Sdf.Segment(p, dir * 0.4f, dir * 0.7f, 0.008f));
        }

        return d;
    }

    /// <summary>A tilted ring around the body; the back half is drawn before the body, the front half after.</summary>
    private static float OrbitRing(Vector2 p, bool back)
    {
        // The half behind the body and the half in front of it, each cut by a half-plane: a distance that grows
        // smoothly past the cut, so the glow fades there instead of stopping at a straight line.
        Vector2 q = Sdf.Rotate(p, -0.35f);
        // Ellipse scales its distance by the shorter radius, so the band covers 0.88 to 1.12 times
        // the ellipse: 0.22 to 0.28 on the short axis, but about 0.70 to 0.90 on the long one.
        float ring = Sdf.Band(Sdf.Ellipse(q, Vector2.Zero, new Vector2(0.8f, 0.25f)), 0.03f);
        // The larger of two distances is their intersection: the back keeps q.Y above 0, the front
        // q.Y below 0.
        return MathF.Max(ring, back ? -q.Y : q.Y);
    }

    /// <summary>
    /// Two slightly sloping stripes, clipped to a circle 0.03 smaller than the body to keep them
    /// off its rim.
    /// </summary>
    private static void Bands(PixelCanvas c, float body, Color hue)
    {
        Color band = Color.Lerp(hue, Color.White, 0.4f).WithAlpha(0.35f);
        c.Shape(Z(p => MathF.Max(Sdf.Band(p.Y + 0.5f * p.X * 0.2f - 0.12f, 0.025f), Sdf.Circle(p, body - 0.03f))), ShapeStyle.Flat(band));
        c.Shape(Z(p => MathF.Max(Sdf.Band(p.Y + 0.5f * p.X * 0.2f + 0.14f, 0.02f), Sdf.Circle(p, body - 0.03f))), ShapeStyle.Flat(band));
    }

    /// <summary>What shows through the membrane: a nucleus, a few vesicles and a highlight.</summary>
    private static void Innards(PixelCanvas c, float body, Color hue, ref ArtRandom rng)
    {
        Color deep = ShapeStyle.Mix(hue, 0.35f);
        Color light = Color.Lerp(hue, Color.White, 0.6f);
        // The order of random draws is part of the picture: adding or moving one changes every
        // detail drawn after it.
        var nucleus = new Vector2(rng.Range(-0.08f, 0.08f), rng.Range(-0.1f, 0.02f));
        float nr = body * 0.38f;
        c.Shape(p => Sdf.Circle(p, nucleus, nr), new ShapeStyle
        {
            Core = deep.WithAlpha(0.75f),
            Edge = ShapeStyle.Mix(hue, 0.6f).WithAlpha(0.7f),
            Depth = nr,
            Rim = light.WithAlpha(0.5f),
            RimWidth = 0.015f,
        });
        // The cast drops the fraction: a draw of 0.6 gives 5 + 2 = 7.
        int vesicles = 5 + (int)(rng.Next() * 4f);
        for (int i = 0; i < vesicles; i++)
        {
            float a = rng.Range(0f, MathF.Tau);
            float r = rng.Range(0.45f, 0.78f) * body;
            Vector2 at = Sdf.Dir(a) * r;
            // At most 0.14 of the body radius; with a centre at up to 0.78, a vesicle ends by
            // 0.92, inside a round body.
            float size = rng.Range(0.035f, 0.07f) * body / 0.5f;
            c.Shape(p => Sdf.Circle(p, at, size), new ShapeStyle
            {
                Core = light.WithAlpha(0.25f),
                Edge = light.WithAlpha(0.55f),
                Depth = size,
                Rim = light.WithAlpha(0.4f),
                RimWidth = 0.01f,
            });
        }

        var shine = new Vector2(-0.38f, 0.42f) * body;
        // Must follow the body, because AddLight scales by existing cover and leaves empty pixels
        // dark.
        c.AddLight(p => MathF.Exp(-Vector2.DistanceSquared(p, shine) / (body * body * 0.05f)) * 0.55f, Color.White);
    }

    /// <summary>A hooked sawtooth from 0 to 1 over each unit of <paramref name="t"/>: slow rise, sharp fall.</summary>
    private static float Sawtooth(float t)
    {
        // Floor keeps f in range for negative angles too: -0.25 gives 0.75.
        float f = t - MathF.Floor(t);
        // Both pieces give 1 at f = 0.82, and the fall ends at 0 where the next tooth starts.
        return f < 0.82f ? MathF.Pow(f / 0.82f, 2.4f) : (1f - f) / 0.18f;
    }
}
