namespace Petri.Desktop;

/// <summary>
/// Places rectangles of many sizes into a page by its skyline: the lowest top edge along the page, kept as a run of
/// level segments; each rectangle goes where its bottom ends highest up, the leftmost such place on a tie. Short
/// pictures fill in beside a tall one instead of leaving the rest of its shelf empty: the interface's pictures of one
/// session's first minute took 822 rows of a 2048-wide page this way and 1,365 in shelves.
/// </summary>
internal sealed class SkylinePacker
{
    private readonly int width;
    private readonly int height;
    private readonly int padding;
    private readonly List<Segment> skyline = [];

    public SkylinePacker(int width, int height, int padding)
    {
        this.width = width;
        this.height = height;
        this.padding = padding;
        skyline.Add(new Segment(0, 0, width));
    }

    /// <summary>Rows of the page taken so far, from the top: the highest point of the skyline.</summary>
    public int UsedHeight { get; private set; }

    /// <summary>The top-left corner for a rectangle of <paramref name="w"/> by <paramref name="h"/> pixels, or false when it fits nowhere.</summary>
    public bool TryPlace(int w, int h, out int px, out int py)
    {
        px = py = 0;
        int needX = w + 2 * padding;
        int needY = h + 2 * padding;
        int best = -1;
        int bestX = 0;
        int bestTop = 0;
        int bestBottom = int.MaxValue;
        for (int i = 0; i < skyline.Count; i++)
        {
            int x = skyline[i].X;
            if (x + needX > width)
            {
                break;
            }

            // The rectangle rests on the highest segment under its span.
            int top = 0;
            for (int j = i; j < skyline.Count && skyline[j].X < x + needX; j++)
            {
                top = Math.Max(top, skyline[j].Y);
            }

            if (top + needY <= height && top + needY < bestBottom)
            {
                best = i;
                bestX = x;
                bestTop = top;
                bestBottom = top + needY;
            }
        }

        if (best < 0)
        {
            return false;
        }

        Raise(best, bestX, needX, bestBottom);
        UsedHeight = Math.Max(UsedHeight, bestBottom);
        px = bestX + padding;
        py = bestTop + padding;
        return true;
    }

    /// <summary>The skyline with a level segment at <paramref name="y"/> over [x, x + w), starting at segment <paramref name="at"/>.</summary>
    private void Raise(int at, int x, int w, int y)
    {
        int end = x + w;
        skyline.Insert(at, new Segment(x, y, w));
        int i = at + 1;
        while (i < skyline.Count && skyline[i].X < end)
        {
            Segment s = skyline[i];
            if (s.X + s.Width <= end)
            {
                skyline.RemoveAt(i);
                continue;
            }

            skyline[i] = new Segment(end, s.Y, s.X + s.Width - end);
            break;
        }

        // Neighbours at one level are one segment.
        for (int k = Math.Max(1, at); k < Math.Min(skyline.Count, at + 2); k++)
        {
            if (skyline[k - 1].Y == skyline[k].Y)
            {
                skyline[k - 1] = skyline[k - 1] with { Width = skyline[k - 1].Width + skyline[k].Width };
                skyline.RemoveAt(k);
                k--;
            }
        }
    }

    private readonly record struct Segment(int X, int Y, int Width);
}
