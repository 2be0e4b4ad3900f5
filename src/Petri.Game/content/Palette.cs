using Petri.Engine;

/// <summary>The interface colours: dark glass panels and a glowing microscope accent.</summary>
public static class Palette
{
    public static readonly Color Glass = new(0.06f, 0.09f, 0.16f, 0.82f);
    public static readonly Color GlassEdge = new(0.30f, 0.85f, 1.00f, 0.9f);
    public static readonly Color Accent = new(0.16f, 0.67f, 0.89f, 1f);
    public static readonly Color AccentDeep = new(0.0f, 0.44f, 0.74f, 1f);
    public static readonly Color Claim = new(0.27f, 0.78f, 0.09f, 1f);
    public static readonly Color Close = new(0.45f, 0.47f, 0.55f, 1f);
    public static readonly Color TextLight = new(0.95f, 0.98f, 1f, 1f);
    public static readonly Color TextDim = new(0.65f, 0.75f, 0.85f, 1f);
    public static readonly Color BarBack = new(0.10f, 0.14f, 0.22f, 1f);
    public static readonly Color BarFill = new(0.55f, 0.78f, 0.25f, 1f);
    public static readonly Color Gold = new(1f, 0.80f, 0.25f, 1f);

    /// <summary>Cards that text sits on over the moving field: nearly opaque glass.</summary>
    public static readonly Color Card = new(0.05f, 0.08f, 0.14f, 0.94f);

    /// <summary>The reward windows' face: the glass colour, opaque.</summary>
    public static readonly Color WindowFace = new(0.07f, 0.10f, 0.18f, 1f);

    /// <summary>The first-run hints: a deep blue, nearly opaque so the field does not show through their text.</summary>
    public static readonly Color HintFace = new(0.04f, 0.30f, 0.48f, 0.97f);

    /// <summary>The plate under a virus's health: it keeps drones, beams and bacteria from crossing the number.</summary>
    public static readonly Color Plate = new(0.03f, 0.05f, 0.10f, 0.92f);
}
