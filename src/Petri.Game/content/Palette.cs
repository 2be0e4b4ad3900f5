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
}
