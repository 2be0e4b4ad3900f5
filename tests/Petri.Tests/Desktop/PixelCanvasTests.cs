using System.Numerics;
using Petri.Desktop;
using Petri.Engine;

namespace Petri.Tests.Desktop;

/// <summary>A shape paints only the blocks it reaches; the picture must not tell.</summary>
public sealed class PixelCanvasTests
{
    public static TheoryData<string> Shapes() => new(["small disc", "half-cut ring", "steep star", "glowing body", "inside-out"]);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Painting_within_reach_gives_the_picture_of_painting_every_pixel(string shape)
    {
        Func<Vector2, float> sdf = shape switch
        {
            // A speck halfway along the edge of a block, as far as can be from the points a block is tested at.
            "small disc" => p => Sdf.Circle(p, new Vector2(-0.75f, 0.875f), 0.02f),

            // Returns a constant over half the canvas: a block's centre there says nothing about its other corner.
            "half-cut ring" => p => p.Y < 0.1f ? 1f : Sdf.Band(Sdf.Ellipse(p, Vector2.Zero, new Vector2(0.8f, 0.3f)), 0.03f),
            "steep star" => p => Sdf.Polar(p, a => 0.3f + 0.3f * MathF.Pow(0.5f + 0.5f * MathF.Cos(9f * a), 6f)),
            "glowing body" => p => Sdf.Circle(p, 0.4f),
            _ => p => -Sdf.Circle(p, 0.7f),
        };
        ShapeStyle style = shape == "glowing body" || shape == "steep star"
            ? ShapeStyle.Glowing(new Color(0.3f, 1f, 0.6f), glow: 0.8f)
            : ShapeStyle.Glowing(new Color(1f, 0.4f, 0.7f), glow: 0f) with { GlowRadius = 0f };

        var within = new PixelCanvas(128);
        within.Shape(sdf, style);
        var everywhere = new PixelCanvas(128);
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                everywhere.ShapePixel(sdf, style, everywhere.Pixel * 0.75f, x, y);
            }
        }

        byte[] a = within.ToRgba8();
        byte[] b = everywhere.ToRgba8();
        int worst = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            for (int k = 0; k < 3; k++)
            {
                // Compare what shows: colour times coverage (the colour of a transparent pixel is only a filler).
                worst = Math.Max(worst, Math.Abs(a[i + k] * a[i + 3] - b[i + k] * b[i + 3]) / 255);
            }

            worst = Math.Max(worst, Math.Abs(a[i + 3] - b[i + 3]));
        }

        Assert.InRange(worst, 0, 1);
    }
}
