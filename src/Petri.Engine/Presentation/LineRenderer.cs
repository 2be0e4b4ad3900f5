using System.Numerics;

namespace Petri.Engine;

/// <summary>A straight beam between two world points.</summary>
public sealed class LineRenderer : SceneComponent
{
    public Vector3 Start { get; set; }

    public Vector3 End { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public float Width { get; set; } = 0.05f;

    public void SetPoints(Vector3 start, Vector3 end)
    {
        Start = start;
        End = end;
    }
}
