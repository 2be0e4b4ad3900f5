namespace Petri.Desktop;

/// <summary>Places rectangles into a square page row by row ("shelves"); enough for a few dozen pictures of a few sizes.</summary>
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

    /// <summary>Rows of the page taken so far, from the top.</summary>
    public int UsedHeight => y + shelfHeight;

    /// <summary>The top-left corner for a square of <paramref name="side"/> pixels, or false when the page is full.</summary>
    public bool TryPlace(int side, out int px, out int py) => TryPlace(side, side, out px, out py);

    /// <summary>The top-left corner for a rectangle of <paramref name="w"/> by <paramref name="h"/> pixels, or false when the page is full.</summary>
    public bool TryPlace(int w, int h, out int px, out int py)
    {
        int needX = w + 2 * padding;
        int needY = h + 2 * padding;
        if (x + needX > size)
        {
            x = 0;
            y += shelfHeight;
            shelfHeight = 0;
        }

        if (needX > size || y + needY > size)
        {
            px = py = 0;
            return false;
        }

        px = x + padding;
        py = y + padding;
        x += needX;
        shelfHeight = Math.Max(shelfHeight, needY);
        return true;
    }
}
