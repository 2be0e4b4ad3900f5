namespace Petri.Engine;

/// <summary>A look for a renderer: a named shading style and a tint. The backend decides how a style is drawn.</summary>
public sealed class Material
{
    public Material(string name, Color tint, bool glow = true)
    {
        Name = name;
        Tint = tint;
        Glow = glow;
    }

    public string Name { get; }

    public Color Tint { get; }

    /// <summary>Drawn with an additive halo.</summary>
    public bool Glow { get; }

    public override string ToString() => Name;
}
