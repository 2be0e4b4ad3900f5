/*
 * Paints one bacterium sprite per kind name. Bacterium looks the name up in BacteriaHues and picks
 * a signed-distance function for the silhouette, then uses that same function for the body, the
 * placing of granules and the final light, so all three follow one outline. Layers go on from back
 * to front, so the order of the canvas calls is part of the picture. Outlines too long for a
 * single expression have their own methods, which compute a distance and keep no state.
 */
using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop;

internal static partial class SpriteArt
{
    /// <summary>
    /// The keys decide which kinds are accepted, matched by exact case. A new kind needs an entry
    /// here and an arm in the shape switch; with the entry alone it is drawn as a circle of radius
    /// 0.5.
    /// </summary>
    private static readonly Dictionary<string, Color> BacteriaHues = new(StringComparer.Ordinal)
    {
        ["coccus"] = new(0.45f, 1.00f, 0.55f),
        ["bacillus"] = new(0.85f, 1.00f, 0.35f),
        ["spirillum"] = new(0.30f, 0.95f, 0.85f),
        ["vibrio"] = new(0.40f, 0.80f, 1.00f),
        ["chain"] = new(1.00f, 0.85f, 0.35f),
        ["cluster"] = new(1.00f, 0.60f, 0.45f),
        ["diplo"] = new(0.60f, 1.00f, 0.75f),
        ["spirochete"] = new(0.75f, 0.60f, 1.00f),
        ["club"] = new(1.00f, 0.70f, 0.85f),
        ["amoeboid"] = new(0.55f, 0.90f, 1.00f),
        ["rod-small"] = new(0.95f, 0.95f, 0.50f),
        ["flagellate"] = new(0.45f, 1.00f, 0.95f),
        ["spore"] = new(1.00f, 0.80f, 0.55f),
        ["spirillum-long"] = new(0.35f, 1.00f, 0.70f),
        ["capsule"] = new(0.70f, 0.85f, 1.00f),
        ["stalk"] = new(0.90f, 1.00f, 0.65f),
        ["magneto"] = new(1.00f, 0.50f, 0.65f),
    };

    private static bool Bacterium(string kind, PixelCanvas c)
    {
        if (!BacteriaHues.TryGetValue(kind, out Color kindHue))
        {
            return false;
        }

        Color hue = Color.Lerp(Color.White, kindHue, HueLean);

        ShapeStyle style = ShapeStyle.Glowing(hue, bodyAlpha: 0.72f, glow: 0.4f, rimWidth: 0.04f) with { GlowRadius = 0.08f };
        var rng = new ArtRandom(ArtRandom.SeedOf(kind));
        // The amoeboid radius adds three broad and five narrower lobes to 0.42. Clipping the sines
        // at zero keeps it from dipping below 0.42 between lobes, and it cannot pass 0.74.
        Func<Vector2, float> shape = kind switch
        {
            "coccus" => p => Sdf.Circle(p, 0.5f),
            "bacillus" => p => Sdf.Segment(p, new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f), 0.27f),
            "spirillum" => Wave(halfLength: 0.68f, amplitude: 0.2f, waves: 1.6f, radius: 0.11f),
            "vibrio" => Vibrio,
            "chain" => Chain,
            "cluster" => Cluster,
            "diplo" => p => Sdf.SmoothUnion(Sdf.Circle(p, new Vector2(-0.28f, 0f), 0.32f), Sdf.Circle(p, new Vector2(0.28f, 0f), 0.32f), 0.06f),
            "spirochete" => Wave(halfLength: 0.86f, amplitude: 0.12f, waves: 5f, radius: 0.055f),
            "club" => p => Sdf.Tapered(p, new Vector2(-0.55f, 0f), new Vector2(0.4f, 0f), 0.13f, 0.32f),
            "amoeboid" => p => Sdf.Polar(p, a => 0.42f + 0.2f * MathF.Pow(MathF.Max(0f, MathF.Sin(3f * a + 1f)), 3f) + 0.12f * MathF.Pow(MathF.Max(0f, MathF.Sin(5f * a)), 4f)),
            "rod-small" => p => Sdf.Segment(p, new Vector2(-0.28f, 0f), new Vector2(0.28f, 0f), 0.22f),
            "flagellate" => Flagellate,
            "spore" => p => Sdf.Ellipse(p, Vector2.Zero, new Vector2(0.46f, 0.34f)),
            "spirillum-long" => Wave(halfLength: 0.88f, amplitude: 0.16f, waves: 2.6f, radius: 0.08f),
            "capsule" => p => Sdf.Segment(p, new Vector2(-0.34f, 0f), new Vector2(0.34f, 0f), 0.22f),
            "stalk" => Stalk,
            "magneto" => p => Sdf.Segment(p, new Vector2(-0.45f, 0f), new Vector2(0.45f, 0f), 0.22f),
            _ => p => Sdf.Circle(p, 0.5f),
        };

        // Subtracting 0.16 pushes the outline outwards, from radius 0.22 to 0.38. It has to be
        // painted before the cell, or it would lie over it.
        if (kind == "capsule")
        {
            // The slime layer around the cell.
            c.Shape(p => shape(p) - 0.16f, ShapeStyle.Glowing(hue, bodyAlpha: 0.16f, glow: 0.2f, rimWidth: 0.025f, shade: 0f) with { Rim = hue.WithAlpha(0.5f) });
        }

        c.Shape(shape, style);

        switch (kind)
        {
            case "spore":
                c.Shape(p => Sdf.Ellipse(p, Vector2.Zero, new Vector2(0.24f, 0.17f)), ShapeStyle.Glowing(Color.Lerp(hue, Color.White, 0.5f), bodyAlpha: 0.9f, glow: 0.6f));
                break;
            case "magneto":
                for (int i = 0; i < 5; i++)
                {
                    var at = new Vector2(-0.32f + 0.16f * i, 0f);
                    c.Shape(p => Sdf.Circle(p, at, 0.05f), ShapeStyle.Flat(ShapeStyle.Mix(hue, 0.25f).WithAlpha(0.9f)) with { Rim = Color.White.WithAlpha(0.5f), RimWidth = 0.012f });
                }

                break;
            default:
                Granules(c, shape, hue, ref rng);
                break;
        }

        // The first factor is zero outside the body and grows with depth; the second favours the
        // top left. For the coccus at (-0.2, 0.2) the depth is 0.217, giving 0.87 * 0.204, or
        // about 0.18.
        c.AddLight(p => MathF.Max(0f, -shape(p) / 0.25f) * MathF.Max(0f, 0.3f * (p.Y - p.X * 0.4f) + 0.12f), Color.White);
        return true;
    }

    /// <summary>A wavy tube along x: the corkscrew kinds.</summary>
    private static Func<Vector2, float> Wave(float halfLength, float amplitude, float waves, float radius)
    {
        const int samples = 48;
        var points = new Vector2[samples];
        for (int i = 0; i < samples; i++)
        {
            // Dividing by samples - 1 puts the last point exactly on +halfLength. The sine's
            // argument runs from -PI * waves to +PI * waves, so the tube holds that many full
            // periods.
            float x = -halfLength + 2f * halfLength * i / (samples - 1);
            points[i] = new Vector2(x, amplitude * MathF.Sin(x / halfLength * MathF.PI * waves));
        }

        return p => Sdf.Path(p, points, radius);
    }

    /// <summary>A comma: a curved rod, fat at one end.</summary>
    private static float Vibrio(Vector2 p)
    {
        const int samples = 16;
        var centre = new Vector2(0f, -0.55f);
        float d = float.MaxValue;
        Vector2 prev = centre + Sdf.Dir(0.75f) * 0.75f;
        for (int i = 1; i <= samples; i++)
        {
            float t = (float)i / samples;
            Vector2 next = centre + Sdf.Dir(0.75f + 1.65f * t) * 0.75f;
            // The radius shrinks from 0.21 at the right end to 0.11 at the left. Each piece starts
            // with the radius the previous one ended on, so the joints show no step.
            d = MathF.Min(d, Sdf.Tapered(p, prev, next, 0.21f - 0.1f * (t - 1f / samples), 0.21f - 0.1f * t));
            prev = next;
        }

        return d;
    }

    private static float Chain(Vector2 p)
    {
        // The start value must be finite. With float.MaxValue the first SmoothUnion clamps its
        // weight to 0 and returns the circle unchanged; infinity times that 0 would give NaN.
        float d = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector2(-0.57f + 0.38f * i, 0.06f * MathF.Sin(i * 1.7f));
            d = Sdf.SmoothUnion(d, Sdf.Circle(p, at, 0.19f), 0.04f);
        }

        return d;
    }

    /// <summary>
    /// The six outer circles sit 0.36 from the centre and from their neighbours, less than the
    /// radii added together, so the clump has no gaps.
    /// </summary>
    private static float Cluster(Vector2 p)
    {
        float d = Sdf.Circle(p, 0.2f);
        for (int i = 0; i < 6; i++)
        {
            d = Sdf.SmoothUnion(d, Sdf.Circle(p, Sdf.Dir(MathF.Tau * i / 6f + 0.3f) * 0.36f, 0.19f), 0.05f);
        }

        return d;
    }

    private static float Flagellate(Vector2 p)
    {
        float body = Sdf.Ellipse(p, new Vector2(0.25f, 0f), new Vector2(0.4f, 0.26f));
        float tail = float.MaxValue;
        const int samples = 24;
        // The tail starts inside the body, whose left end is at x = -0.15, so the smooth union has
        // an overlap to blend.
        Vector2 prev = new(-0.1f, 0f);
        for (int i = 1; i <= samples; i++)
        {
            float x = -0.1f - 0.8f * i / samples;
            var next = new Vector2(x, 0.09f * MathF.Sin(i * 0.9f));
            tail = MathF.Min(tail, Sdf.Segment(p, prev, next, 0.028f - 0.014f * i / samples));
            prev = next;
        }

        return Sdf.SmoothUnion(body, tail, 0.05f);
    }

    private static float Stalk(Vector2 p)
    {
        float body = Sdf.Ellipse(p, new Vector2(0f, 0.28f), new Vector2(0.32f, 0.25f));
        float stem = Sdf.Segment(p, new Vector2(0f, 0.05f), new Vector2(0.05f, -0.72f), 0.028f);
        float foot = Sdf.Ellipse(p, new Vector2(0.05f, -0.76f), new Vector2(0.1f, 0.045f));
        return Sdf.SmoothUnion(Sdf.SmoothUnion(body, stem, 0.06f), foot, 0.03f);
    }

    /// <summary>Small bright granules scattered inside the body.</summary>
    private static void Granules(PixelCanvas c, Func<Vector2, float> shape, Color hue, ref ArtRandom rng)
    {
        Color light = Color.Lerp(hue, Color.White, 0.65f).WithAlpha(0.55f);
        int placed = 0;
        for (int tries = 0; tries < 60 && placed < 5; tries++)
        {
            var at = new Vector2(rng.Range(-0.8f, 0.8f), rng.Range(-0.6f, 0.6f));
            float size = rng.Range(0.035f, 0.06f);
            // The centre must lie at least 1.6 radii deep, so a granule of 0.05 needs a depth of
            // 0.08 and keeps 0.03 clear of the outline. Thin bodies reject many tries, hence the
            // limit of 60, and may end with fewer than five.
            if (shape(at) > -size * 1.6f)
            {
                continue;
            }

            c.Shape(p => Sdf.Circle(p, at, size), ShapeStyle.Flat(light) with { Depth = size, Core = light.WithAlpha(0.25f) });
            placed++;
        }
    }
}
