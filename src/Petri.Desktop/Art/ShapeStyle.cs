using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// How a shape is painted: a fill that runs from <see cref="Edge"/> at the outline to <see cref="Core"/> deep inside,
/// a bright rim on the outline, a soft glow outside it and a light from the top left. Distances are in texture units
/// (the texture spans -1..1).
/// </summary>
internal readonly record struct ShapeStyle
{
    public Color Core { get; init; }

    public Color Edge { get; init; }

    /// <summary>How far inside the fill reaches <see cref="Core"/>.</summary>
    public float Depth { get; init; }

    public Color Rim { get; init; }

    public float RimWidth { get; init; }

    public Color Glow { get; init; }

    public float GlowRadius { get; init; }

    /// <summary>0 for flat, up to 1 for a strong top-left light.</summary>
    public float Shade { get; init; }

    /// <summary>A plain fill with a soft edge.</summary>
    public static ShapeStyle Flat(Color c) => new() { Core = c, Edge = c, Depth = 1f };

    /// <summary>The house look: translucent body, glowing membrane, halo. <paramref name="c"/> is the hue.</summary>
    public static ShapeStyle Glowing(Color c, float bodyAlpha = 0.85f, float glow = 0.5f, float rimWidth = 0.03f, float shade = 0.6f) => new()
    {
        Core = Mix(c, 0.28f).WithAlpha(bodyAlpha),
        Edge = Mix(c, 0.85f).WithAlpha(bodyAlpha),
        Depth = 0.35f,
        Rim = Color.Lerp(c, Color.White, 0.55f),
        RimWidth = rimWidth,
        Glow = c.WithAlpha(glow),
        GlowRadius = 0.09f,
        Shade = shade,
    };

    /// <summary>The colour scaled towards black by <paramref name="k"/> (1 keeps it).</summary>
    public static Color Mix(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
