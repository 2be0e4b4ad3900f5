namespace Petri.Desktop;

/// <summary>Sort order, then the order the scene walk found them in, so equal orders keep a stable stacking.</summary>
internal sealed class SpriteItemOrder : IComparer<SpriteItem>
{
    public static readonly SpriteItemOrder Instance = new();

    public int Compare(SpriteItem x, SpriteItem y)
    {
        int c = x.Order.CompareTo(y.Order);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    }
}
