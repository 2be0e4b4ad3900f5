/*
 * Paints the fixed sprites around the petri field: the drone, the coin, white shapes meant for
 * tinting, and the button icons. Each method is independent and stacks a few distance shapes on
 * the canvas from back to front, so moving a call changes what covers what. Coordinates run from
 * -1 to 1 with y upwards, and shapes stay far enough inside that range to leave room for their
 * glow. Solid joints are made by letting parts overlap before a union.
 */
using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop;

internal static partial class SpriteArt
{
    /// <summary>A small dart pointing up, with a hot engine at the back.</summary>
    private static void Drone(PixelCanvas c)
    {
        // The points run round the outline in order, and Outline closes it from the last to the
        // first. The two at y = -0.3 cut a notch into the tail between the wing tips at -0.5.
        Vector2[] hull = [new(0f, 0.78f), new(0.5f, -0.5f), new(0.16f, -0.3f), new(-0.16f, -0.3f), new(-0.5f, -0.5f)];
        // Painted before the hull, so the hull hides its upper part and the rest shows through the
        // notch as exhaust.
        c.Dot(new Vector2(0f, -0.42f), 0.3f, new Color(0.4f, 0.9f, 1f, 0.9f));
        // Subtracting 0.03 grows the outline and rounds its corners, since the distance beyond a
        // corner is measured to a point; the nose ends at 0.81.
        c.Shape(p => Sdf.Outline(p, hull) - 0.03f, ShapeStyle.Glowing(Cyan, bodyAlpha: 0.95f, glow: 0.55f, rimWidth: 0.035f) with { Edge = Color.Lerp(Cyan, Color.White, 0.3f), Core = ShapeStyle.Mix(Cyan, 0.35f) });
        c.Shape(p => Sdf.Circle(p, new Vector2(0f, 0.12f), 0.1f), ShapeStyle.Glowing(Color.White, bodyAlpha: 1f, glow: 0.6f));
    }

    /// <summary>A thin glowing ring in white, for tinting.</summary>
    private static void Ring(PixelCanvas c) =>
        c.Shape(p => Sdf.Band(Sdf.Circle(p, 0.8f), 0.018f), new ShapeStyle
        {
            Core = Color.White,
            Edge = Color.White,
            Depth = 1f,
            Rim = Color.White,
            RimWidth = 0.02f,
            Glow = Color.White.WithAlpha(0.45f),
            GlowRadius = 0.06f,
        });

    /// <summary>Soft concentric circles: the place a virus sits in.</summary>
    private static void SlotCircle(PixelCanvas c)
    {
        c.Shape(p => Sdf.Circle(p, 0.92f), ShapeStyle.Flat(Color.White.WithAlpha(0.05f)) with { Core = Color.White.WithAlpha(0.02f), Depth = 0.9f });
        // Paired by index with alphas, and the loop counts on this array, so a radius added
        // without an alpha would throw.
        float[] radii = [0.9f, 0.72f, 0.54f];
        float[] alphas = [0.45f, 0.28f, 0.16f];
        for (int i = 0; i < radii.Length; i++)
        {
            float r = radii[i];
            float a = alphas[i];
            c.Shape(p => Sdf.Band(Sdf.Circle(p, r), 0.008f), new ShapeStyle
            {
                Core = Color.White.WithAlpha(a),
                Edge = Color.White.WithAlpha(a),
                Depth = 1f,
                Glow = Color.White.WithAlpha(a * 0.5f),
                GlowRadius = 0.035f,
            });
        }
    }

    /// <summary>A rounded capsule in white, for tinting.</summary>
    private static void Bar(PixelCanvas c) =>
        c.Shape(p => Sdf.Segment(p, new Vector2(-0.72f, 0f), new Vector2(0.72f, 0f), 0.2f), new ShapeStyle
        {
            Core = Color.White,
            Edge = new Color(0.85f, 0.85f, 0.85f),
            Depth = 0.2f,
            Rim = Color.White,
            RimWidth = 0.02f,
            Glow = Color.White.WithAlpha(0.35f),
            GlowRadius = 0.05f,
            Shade = 0.5f,
        });

    /// <summary>The currency: a gold coin stamped with a cell.</summary>
    private static void Coin(PixelCanvas c)
    {
        var deepGold = new Color(0.75f, 0.45f, 0.05f);
        // The colour reaches deep gold 0.2 inside the edge, at radius 0.62, which is just where
        // the face painted next begins. Change one and the bevel no longer meets the face.
        c.Shape(p => Sdf.Circle(p, 0.82f), new ShapeStyle
        {
            Core = deepGold,
            Edge = Gold,
            Depth = 0.2f,
            Rim = new Color(1f, 0.95f, 0.7f),
            RimWidth = 0.03f,
            Glow = Gold.WithAlpha(0.45f),
            GlowRadius = 0.06f,
            Shade = 0.9f,
        });
        c.Shape(p => Sdf.Circle(p, 0.62f), new ShapeStyle { Core = Gold, Edge = new Color(0.92f, 0.62f, 0.1f), Depth = 0.5f, Shade = 1f });
        c.Shape(p => Sdf.Band(Sdf.Regular(p, 6, 0.36f), 0.055f), ShapeStyle.Flat(deepGold) with { Rim = new Color(1f, 0.9f, 0.55f, 0.6f), RimWidth = 0.02f });
        c.Shape(p => Sdf.Circle(p, 0.1f), ShapeStyle.Flat(deepGold));
        // A round highlight added last so it also lights the stamp. It peaks at 0.7 and falls to
        // about 0.26 at a distance of 0.2, the square root of 0.04.
        c.AddLight(p => MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(-0.32f, 0.38f)) / 0.04f) * 0.7f, Color.White);
    }

    /// <summary>A phone; shaking (arcs beside it) when on, struck through when off. White, drawn over a button face.</summary>
    private static void Phone(PixelCanvas c, bool on)
    {
        var white = new ShapeStyle { Core = Color.White, Edge = Color.White, Depth = 1f, Glow = Color.White.WithAlpha(on ? 0.3f : 0.12f), GlowRadius = 0.05f };
        float alpha = on ? 1f : 0.55f;
        // Off is shown dimmer, at 0.55 for the strokes, while the glow set above keeps its own
        // alpha.
        white = white with { Core = Color.White.WithAlpha(alpha), Edge = Color.White.WithAlpha(alpha) };
        c.Shape(p => Sdf.Band(Sdf.Box(p, Vector2.Zero, new Vector2(0.27f, 0.46f), 0.1f), 0.045f), white);
        c.Shape(p => Sdf.Segment(p, new Vector2(-0.07f, -0.33f), new Vector2(0.07f, -0.33f), 0.025f), white);
        if (on)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                for (int k = 0; k < 2; k++)
                {
                    float r = 0.46f + 0.17f * k;
                    // A for loop has a single side variable that all its lambdas would share, so
                    // each arc captures its own copy.
                    int s = side;
                    c.Shape(p =>
                    {
                        // One side of the circle, trimmed top and bottom: an arc.
                        float d = Sdf.Band(Sdf.Circle(p, r), 0.035f);
                        // Taking the largest distance keeps only what lies in all three regions:
                        // the band, the strip where |y| is at most r / 2, and the side where s * x
                        // is at least 0.3. For r = 0.46 the arc's ends are at x of about 0.40, so
                        // the last test only removes the opposite side.
                        return MathF.Max(MathF.Max(d, MathF.Abs(p.Y) - r * 0.5f), 0.3f - s * p.X);
                    }, white);
                }
            }
        }
        else
        {
            // The slash returns to full white so that it stands out from the dimmed phone.
            c.Shape(p => Sdf.Segment(p, new Vector2(-0.58f, -0.58f), new Vector2(0.58f, 0.58f), 0.05f), white with { Core = Color.White, Edge = Color.White });
        }
    }

    /// <summary>A bold arrow, white, for buttons that scroll the field.</summary>
    private static void Arrow(PixelCanvas c, bool up)
    {
        // Multiplying every y by s mirrors the arrow. That also reverses the order of the head's
        // points, which does no harm because Outline finds the inside by counting crossings.
        float s = up ? 1f : -1f;
        Vector2[] head = [new(0f, 0.7f * s), new(0.6f, 0.05f * s), new(-0.6f, 0.05f * s)];
        var white = new ShapeStyle { Core = Color.White, Edge = Color.White, Depth = 1f, Glow = Color.White.WithAlpha(0.3f), GlowRadius = 0.05f };
        // The shaft begins at 0.1, past the head's base at 0.05, so the two overlap in both
        // directions.
        c.Shape(p => Sdf.Union(Sdf.Outline(p, head) - 0.06f, Sdf.Segment(p, new Vector2(0f, 0.1f * s), new Vector2(0f, -0.62f * s), 0.15f)), white);
    }

    /// <summary>Spawn rate: three bacteria tumbling in, with a plus.</summary>
    private static void SpawnIcon(PixelCanvas c)
    {
        var green = new Color(0.55f, 1f, 0.45f);
        ShapeStyle cell = ShapeStyle.Glowing(green, bodyAlpha: 0.9f, glow: 0.45f, rimWidth: 0.035f);
        // Subtracting the centre first makes the rod turn about itself; turning first would swing
        // it round the origin. A positive angle tilts it counter-clockwise, here by about 34
        // degrees.
        c.Shape(p => Sdf.Segment(Sdf.Rotate(p - new Vector2(-0.35f, 0.3f), 0.6f), new Vector2(-0.2f, 0f), new Vector2(0.2f, 0f), 0.15f), cell);
        c.Shape(p => Sdf.Circle(p, new Vector2(0.32f, 0.4f), 0.19f), cell);
        c.Shape(p => Sdf.Segment(Sdf.Rotate(p - new Vector2(-0.15f, -0.35f), -0.4f), new Vector2(-0.24f, 0f), new Vector2(0.24f, 0f), 0.17f), cell);
        var plus = new ShapeStyle { Core = Color.White, Edge = Color.White, Depth = 1f, Glow = green.WithAlpha(0.6f), GlowRadius = 0.06f };
        c.Shape(p => Sdf.Union(Sdf.Segment(p, new Vector2(0.5f, -0.22f), new Vector2(0.5f, -0.7f), 0.07f), Sdf.Segment(p, new Vector2(0.26f, -0.46f), new Vector2(0.74f, -0.46f), 0.07f)), plus);
    }

    /// <summary>Profit: a stack of coins with a rising arrow.</summary>
    private static void ProfitIcon(PixelCanvas c)
    {
        var deepGold = new Color(0.75f, 0.45f, 0.05f);
        var coin = new ShapeStyle { Core = Gold, Edge = deepGold, Depth = 0.08f, Rim = new Color(1f, 0.95f, 0.7f), RimWidth = 0.02f, Glow = Gold.WithAlpha(0.35f), GlowRadius = 0.05f, Shade = 0.8f };
        for (int i = 0; i < 3; i++)
        {
            // The coins are 0.32 tall but only 0.26 apart, and are painted from the bottom up, so
            // each one covers the top edge of the one below.
            float y = -0.6f + 0.26f * i;
            c.Shape(p => Sdf.Ellipse(p, new Vector2(-0.22f, y), new Vector2(0.42f, 0.16f)), coin);
        }

        Vector2[] head = [new(0.52f, 0.8f), new(0.86f, 0.36f), new(0.18f, 0.36f)];
        var arrow = new ShapeStyle { Core = new Color(0.55f, 1f, 0.45f), Edge = new Color(0.55f, 1f, 0.45f), Depth = 1f, Rim = Color.White, RimWidth = 0.02f, Glow = new Color(0.55f, 1f, 0.45f, 0.5f), GlowRadius = 0.06f };
        c.Shape(p => Sdf.Union(Sdf.Outline(p, head) - 0.03f, Sdf.Segment(p, new Vector2(0.52f, 0.4f), new Vector2(0.52f, -0.3f), 0.1f)), arrow);
    }

    /// <summary>Drones: two darts in formation with their beams.</summary>
    private static void DroneIcon(PixelCanvas c)
    {
        ShapeStyle hull = ShapeStyle.Glowing(Cyan, bodyAlpha: 0.95f, glow: 0.5f, rimWidth: 0.035f) with { Edge = Color.Lerp(Cyan, Color.White, 0.3f), Core = ShapeStyle.Mix(Cyan, 0.4f) };
        var beam = new ShapeStyle { Core = Cyan.WithAlpha(0.8f), Edge = Cyan.WithAlpha(0.8f), Depth = 1f, Glow = Cyan.WithAlpha(0.5f), GlowRadius = 0.05f };
        for (int side = -1; side <= 1; side += 2)
        {
            var o = new Vector2(0.38f * side, 0.25f);
            // The second point of the formation mirrors the first through side. The nose is the
            // lowest point, at -0.5 from the centre, and the beam below starts from that same
            // spot.
            Vector2[] dart = [o + new Vector2(0f, -0.5f), o + new Vector2(0.3f, 0.3f), o + new Vector2(0f, 0.16f), o + new Vector2(-0.3f, 0.3f)];
            c.Shape(p => Sdf.Outline(p, dart) - 0.02f, hull);
            Vector2 from = o + new Vector2(0f, -0.5f);
            c.Shape(p => Sdf.Segment(p, from, new Vector2(0f, -0.78f), 0.025f), beam);
        }

        // Painted last to cover the place where both beams end.
        c.Shape(p => Sdf.Circle(p, new Vector2(0f, -0.78f), 0.09f), ShapeStyle.Glowing(new Color(1f, 0.45f, 0.6f), bodyAlpha: 1f, glow: 0.7f));
    }
}
