/*
 * Paints a built structure in one of five designs. The hull, line and core styles made at the top
 * serve all the designs, so a change to one of them shows in each. Every case paints its steel
 * mass first, then the thin lines, then the bright lamps, because later shapes cover earlier ones.
 * In the tower and the ring station the lamp positions repeat the geometry of the hull and must be
 * changed together with it.
 */
using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop;

internal static partial class SpriteArt
{
    /// <summary>Built structures: hubs, towers and rings in glowing steel; the number picks the design.</summary>
    private static void Base(int design, PixelCanvas c)
    {
        ShapeStyle hull = new()
        {
            Core = ShapeStyle.Mix(Steel, 0.22f).WithAlpha(0.95f),
            Edge = ShapeStyle.Mix(Steel, 0.55f).WithAlpha(0.95f),
            Depth = 0.2f,
            Rim = Cyan,
            RimWidth = 0.022f,
            Glow = Cyan.WithAlpha(0.35f),
            GlowRadius = 0.08f,
            Shade = 0.8f,
        };
        ShapeStyle line = ShapeStyle.Flat(Cyan.WithAlpha(0.85f)) with { Rim = Color.White.WithAlpha(0.6f), RimWidth = 0.01f, Glow = Cyan.WithAlpha(0.4f), GlowRadius = 0.04f };
        ShapeStyle core = ShapeStyle.Glowing(Cyan, bodyAlpha: 0.95f, glow: 0.7f);

        // Any number draws something: 7 gives remainder 2, the ring station. Remainder 4 and
        // negative remainders, such as that of -1, go to the default.
        switch (design % 5)
        {
            case 0:
                // Hex hub: a hexagon with an inner ring of light and six nodes.
                c.Shape(p => Sdf.Regular(p, 6, 0.66f) + 0.04f, hull);
                c.Shape(p => Sdf.Band(Sdf.Regular(p, 6, 0.44f), 0.014f), line);
                for (int i = 0; i < 6; i++)
                {
                    // Starting at PI / 2 lines the nodes up with the hexagon's corners, since
                    // Regular puts a corner up. At 0.5 they sit between the inner ring's corners
                    // (0.44) and the hull's (about 0.61).
                    Vector2 at = Sdf.Dir(MathF.PI / 2f + MathF.Tau * i / 6f) * 0.5f;
                    c.Shape(p => Sdf.Circle(p, at, 0.05f), core);
                }

                c.Shape(p => Sdf.Circle(p, 0.16f), core);
                break;
            case 1:
                // Tower: a keep with four bastions joined by walls.
                c.Shape(p =>
                {
                    float d = Sdf.Circle(p, 0.34f);
                    for (int i = 0; i < 4; i++)
                    {
                        Vector2 dir = Sdf.Dir(MathF.PI / 4f + MathF.Tau * i / 4f);
                        d = Sdf.SmoothUnion(d, Sdf.Segment(p, Vector2.Zero, dir * 0.56f, 0.09f), 0.05f);
                        // The point is moved to the bastion's centre before it is turned, so the
                        // box spins in place. One angle of 45 degrees squares all four boxes to
                        // their diagonal walls, because a square repeats every 90 degrees.
                        d = Sdf.SmoothUnion(d, Sdf.Box(Sdf.Rotate(p - dir * 0.6f, MathF.PI / 4f), Vector2.Zero, new Vector2(0.13f), 0.04f), 0.04f);
                    }

                    return d;
                }, hull);
                c.Shape(p => Sdf.Band(Sdf.Circle(p, 0.22f), 0.014f), line);
                for (int i = 0; i < 4; i++)
                {
                    Vector2 at = Sdf.Dir(MathF.PI / 4f + MathF.Tau * i / 4f) * 0.6f;
                    c.Shape(p => Sdf.Circle(p, at, 0.045f), core);
                }

                c.Shape(p => Sdf.Circle(p, 0.11f), core);
                break;
            case 2:
                // Ring station: an outer ring held to the hub by six struts.
                c.Shape(p =>
                {
                    // The ring covers 0.63 to 0.77 and the hub reaches 0.24, so struts from 0.2 to
                    // 0.66 end inside both. The hull's depth is cut to 0.06 here because the ring
                    // is only 0.07 deep and would not reach the core colour at 0.2.
                    float d = Sdf.Band(Sdf.Circle(p, 0.7f), 0.07f);
                    d = Sdf.Union(d, Sdf.Circle(p, 0.24f));
                    for (int i = 0; i < 6; i++)
                    {
                        Vector2 dir = Sdf.Dir(MathF.Tau * i / 6f);
                        d = Sdf.SmoothUnion(d, Sdf.Segment(p, dir * 0.2f, dir * 0.66f, 0.035f), 0.03f);
                    }

                    return d;
                }, hull with { Depth = 0.06f });
                c.Shape(p => Sdf.Band(Sdf.Circle(p, 0.7f), 0.012f), line);
                for (int i = 0; i < 6; i++)
                {
                    Vector2 at = Sdf.Dir(MathF.Tau * i / 6f) * 0.7f;
                    c.Shape(p => Sdf.Circle(p, at, 0.05f), core);
                }

                c.Shape(p => Sdf.Circle(p, 0.12f), core);
                break;
            // Tanh flattens the cosine into ten blunt teeth, with the radius switching between
            // about 0.5 and 0.7.
            case 3:
                // Gear works: a toothed wheel with a bright inner race.
                c.Shape(p => Sdf.Polar(p, a => 0.6f + 0.1f * MathF.Tanh(4f * MathF.Cos(10f * a))), hull);
                c.Shape(p => Sdf.Band(Sdf.Circle(p, 0.4f), 0.02f), line);
                c.Shape(p => Sdf.Band(Sdf.Circle(p, 0.26f), 0.012f), line);
                for (int i = 0; i < 3; i++)
                {
                    Vector2 dir = Sdf.Dir(MathF.PI / 2f + MathF.Tau * i / 3f);
                    c.Shape(p => Sdf.Segment(p, dir * 0.1f, dir * 0.38f, 0.016f), line);
                }

                c.Shape(p => Sdf.Circle(p, 0.1f), core);
                break;
            default:
                // Star fort: an eight-pointed star around an octagonal keep.
                c.Shape(p => Sdf.Polar(p, a => 0.5f + 0.24f * MathF.Pow(0.5f + 0.5f * MathF.Cos(8f * a), 3f)), hull);
                // Turning by PI / 8 points the octagon's flat sides at the star's tips. The glow
                // is cleared so that no halo falls on the star beneath, and the line below needs
                // the same radius and rotation to trace this edge.
                c.Shape(p => Sdf.Regular(p, 8, 0.36f, MathF.PI / 8f), hull with { Core = ShapeStyle.Mix(Steel, 0.35f), Glow = Color.Clear });
                c.Shape(p => Sdf.Band(Sdf.Regular(p, 8, 0.36f, MathF.PI / 8f), 0.012f), line);
                c.Shape(p => Sdf.Regular(p, 4, 0.16f), core);
                break;
        }
    }
}
