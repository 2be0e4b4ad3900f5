using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop;

/// <summary>A world sprite to draw this frame: where it lands in the window, and the keys it is sorted by.</summary>
internal struct SpriteItem
{
    public SpriteRenderer Renderer;
    public int Order;
    public int Sequence;
    public Vector2 Centre;
    public Vector2 Size;
    public float Degrees;
}
