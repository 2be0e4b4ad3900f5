using Petri.Engine;

namespace Petri.Desktop;

/// <summary>A world sprite to draw this frame, with the keys it is sorted by.</summary>
internal struct SpriteItem
{
    public SpriteRenderer Renderer;
    public int Order;
    public int Sequence;
}
