namespace Petri.Engine;

/// <summary>One alpha for a whole panel and everything under it.</summary>
public sealed class PanelAlpha : SceneComponent
{
    public float Alpha { get; set; } = 1f;
}
