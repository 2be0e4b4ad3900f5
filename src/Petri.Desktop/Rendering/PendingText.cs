using System.Numerics;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>A run of interface text held back to be drawn with the other texts of its canvas, and the box it covers.</summary>
internal struct PendingText
{
    public TextLayout Layout;
    public int Offset;
    public bool Bold;
    public Vector2 At;
    public Vector2 Drop;
    public float Size;
    public Color Color;
    public Color Shade;
    public Rectangle Box;
}
