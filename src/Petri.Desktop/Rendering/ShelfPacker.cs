namespace Petri.Desktop;

/// <summary>Places squares into a page row by row ("shelves"); enough for a few dozen sprites of a few sizes.</summary>
internal sealed class ShelfPacker
{
    private readonly int size;
    private readonly int padding;
    private int x;
    private int y;
    private int shelfHeight;

    public ShelfPacker(int size, int padding)
    {
        this.size = size;
        this.padding = padding;
    }

    /// <summary>The top-left corner for a square of <paramref name="side"/> pixels, or false when the page is full.</summary>
    public bool TryPlace(int side, out int px, out int py)
    {
        int need = side + 2 * padding;
        if (x + need > size)
        {
            x = 0;
            y += shelfHeight;
            shelfHeight = 0;
        }

        if (need > size || y + need > size)
        {
            px = py = 0;
            return false;
        }

        px = x + padding;
        py = y + padding;
        x += need;
        shelfHeight = Math.Max(shelfHeight, need);
        return true;
    }
}
