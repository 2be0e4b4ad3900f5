using System.Numerics;
using Petri.Desktop;
using Petri.Engine;

namespace Petri.Tests.Desktop;

/// <summary>
/// Every virus of the roster stands out from the navy of the field, and the red "-N" of damage reads over every one:
/// worked out from the painted picture, the tint the play field gives it and the renderer's own colours.
/// </summary>
public sealed class VirusContrastTests
{
    /// <summary>WCAG's least contrast for a shape that must be seen (not text).</summary>
    private const double MinShapeContrast = 3.0;

    private static readonly Color Field = new(0.02f, 0.03f, 0.07f);

    public static TheoryData<string> Looks => [.. ContentLoader.LoadDefault().Viruses.Select(v => v.Look).Distinct()];

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_virus_body_stands_out_from_the_field_and_its_damage_numbers_from_the_body(string look)
    {
        Color body = Body(look);
        double field = LayoutTests.Contrast(body, Field);
        Assert.True(field >= MinShapeContrast, $"{look}: its body {body} contrasts {field:F2}:1 with the field");

        // The damage figure is drawn on its dark plate: it reads on the plate over the brightest body.
        Color plate = Over(Renderer.FloatPlate, Renderer.FloatPlate.A, body);
        double figure = LayoutTests.Contrast(Renderer.FloatDamageColor, plate);
        Assert.True(figure >= 4.5, $"{look}: the damage figure contrasts {figure:F2}:1 with its plate over the body {body}");
    }

    /// <summary>
    /// The body's colour as drawn: of its solid part (alpha over a half), the pixel of median lightness once tinted,
    /// so a bright rim around a dark inside does not pass for a bright body.
    /// </summary>
    private static Color Body(string look)
    {
        Assert.True(SpriteArt.TryPaint("virus/" + look, out PixelCanvas canvas));
        byte[] rgba = canvas.ToRgba8();
        Color tint = Art.TintOf(look);
        var pixels = new List<Color>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i + 3] > 128)
            {
                pixels.Add(new Color(rgba[i] / 255f * tint.R, rgba[i + 1] / 255f * tint.G, rgba[i + 2] / 255f * tint.B, 1f));
            }
        }

        Assert.NotEmpty(pixels);
        pixels.Sort((a, b) => LayoutTests.Contrast(a, Field).CompareTo(LayoutTests.Contrast(b, Field)));
        return pixels[pixels.Count / 2];
    }

    /// <summary>
    /// A virus's glow fades out inside its picture: where the picture's own fade at its square border begins (from
    /// 0.88 to 0.9 of the way out), nothing is more than faintly lit. A glow still bright there is cut off by that
    /// fade in a straight line: the box with hard edges that stood around the ringed virus, whose ring runs wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void The_glow_around_each_virus_fades_out_before_the_edge_of_its_picture(string look)
    {
        Assert.True(SpriteArt.TryPaint("virus/" + look, out PixelCanvas canvas));
        byte[] rgba = canvas.ToRgba8();
        int size = canvas.Size;
        float worst = 0f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector2 at = canvas.At(x, y);
                float reach = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Y));
                if (reach is >= 0.88f and <= 0.9f)
                {
                    worst = MathF.Max(worst, rgba[(y * size + x) * 4 + 3] / 255f);
                }
            }
        }

        Assert.True(worst < 0.06f, $"{look}: {worst:P0} opaque where the picture's border fade begins");
    }

    private static Color Over(Color top, float alpha, Color under) =>
        new(under.R + (top.R - under.R) * alpha, under.G + (top.G - under.G) * alpha, under.B + (top.B - under.B) * alpha, 1f);
}
