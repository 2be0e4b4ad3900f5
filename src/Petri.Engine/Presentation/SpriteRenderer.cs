namespace Petri.Engine;

/// <summary>Draws a sprite at its object's position, rotation and scale (one world unit per unit of scale).</summary>
public sealed class SpriteRenderer : SceneComponent
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Optional look that replaces the plain tinted sprite (viruses switch between theirs and a disabled one).</summary>
    public Material? Material { get; set; }

    /// <summary>Drawing order among world sprites; higher is drawn later (on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>Size in world units at scale 1.</summary>
    public float Size { get; set; } = 1f;
}
