using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop;

internal static partial class SpriteArt
{
    /// <summary>
    /// The game's icon: a dish seen from above, its glass rim lit, the pink spiked virus of the first slot in it and
    /// three bacteria drifting past. Painted with the sprites' own shapes and look, so it reads as the game at a glance.
    /// </summary>
    public static PixelCanvas Icon(int size)
    {
        var c = new PixelCanvas(size) { FadeBorder = false };
        var agar = new Color(0.05f, 0.13f, 0.20f);
        var glass = new Color(0.55f, 0.85f, 1.00f);

        // The dish: a dark medium inside a glowing glass ring.
        c.Shape(p => Sdf.Circle(p, 0.93f), new ShapeStyle
        {
            Core = ShapeStyle.Mix(agar, 0.7f),
            Edge = agar,
            Depth = 0.5f,
            Rim = glass.WithAlpha(0.9f),
            RimWidth = 0.05f,
        });
        c.Shape(p => Sdf.Band(Sdf.Circle(p, 0.86f), 0.012f), ShapeStyle.Flat(glass.WithAlpha(0.45f)));

        // The virus, a little above and right of the middle.
        var at = new Vector2(0.1f, 0.12f);
        const float scale = 0.62f;
        Color hue = Color.Lerp(Color.White, VirusHues[0], 0.55f);
        c.Shape(p => Spiked((p - at) / scale, 0.5f, 12, 0.86f, 0.075f, 0.02f) * scale, ShapeStyle.Glowing(hue, bodyAlpha: 0.95f, glow: 0.5f, rimWidth: 0.035f));
        c.Shape(p => Sdf.Circle(p, at + new Vector2(-0.03f, -0.04f), 0.12f), ShapeStyle.Glowing(ShapeStyle.Mix(hue, 0.6f), bodyAlpha: 0.8f, glow: 0f, rimWidth: 0.02f));
        c.AddLight(p => MathF.Exp(-Vector2.DistanceSquared(p, at + new Vector2(-0.12f, 0.13f)) / 0.01f) * 0.6f, Color.White);

        // Bacteria in the lower left, as they stream across the field.
        Color green = Color.Lerp(Color.White, BacteriaHues["coccus"], 0.6f);
        Color lime = Color.Lerp(Color.White, BacteriaHues["bacillus"], 0.6f);
        ShapeStyle cell = ShapeStyle.Glowing(green, bodyAlpha: 0.85f, glow: 0.45f, rimWidth: 0.03f) with { GlowRadius = 0.06f };
        c.Shape(p => Sdf.Circle(p, new Vector2(-0.5f, -0.42f), 0.13f), cell);
        c.Shape(p => Sdf.Circle(p, new Vector2(-0.18f, -0.62f), 0.09f), cell);
        c.Shape(p => Sdf.Segment(p, new Vector2(-0.66f, -0.02f), new Vector2(-0.5f, 0.16f), 0.075f), cell with { Glow = lime.WithAlpha(0.45f), Rim = Color.Lerp(lime, Color.White, 0.55f) });
        return c;
    }
}
