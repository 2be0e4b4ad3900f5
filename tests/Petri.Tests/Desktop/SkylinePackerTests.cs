/*
 * Feeds rectangles to SkylinePacker and checks where they land. One test overfills pages of
 * several shapes and compares all placed pairs, one measures the rows used against ShelfPacker on
 * the same recorded sizes, and one follows exact positions on a small page. TryPlace changes the
 * packer, so the order of calls decides every position.
 */
using Petri.Desktop;

namespace Petri.Tests.Desktop;

public sealed class SkylinePackerTests
{
    // The interface pictures one session at 540x960 painted in its first minute, in the order they came.
    private static readonly (int W, int H)[] Session =
    [
        (178, 58), (259, 68), (37, 37), (528, 84), (208, 30), (10, 61), (186, 25), (181, 21), (258, 30), (59, 62), (188, 230),
        (180, 222), (48, 48), (168, 87), (31, 32), (188, 230), (180, 222), (48, 48), (168, 87), (31, 32), (188, 230), (180, 222),
        (48, 48), (168, 87), (31, 32), (79, 62), (488, 93), (58, 62), (208, 30), (37, 37), (188, 230), (168, 87), (438, 342),
        (49, 48), (228, 73), (58, 62), (228, 73), (188, 230), (168, 87), (36, 36), (36, 36), (206, 58), (228, 73), (253, 66),
        (37, 36), (199, 56), (376, 82), (73, 222), (63, 68), (63, 68), (385, 92), (154, 72), (31, 31), (61, 66), (458, 68),
        (452, 62), (385, 92), (154, 72), (458, 68), (452, 62), (458, 67), (452, 61), (37, 36), (448, 137),
    ];

    /// <summary>
    /// Three sessions ask for about 3.7 million pixels, while the largest page, 2048 x 1024, has
    /// 2.1 million, so every row here must end in refusals.
    /// </summary>
    public static TheoryData<int, int, int> Pages => new()
    {
        // width, height, padding
        { 512, 512, 4 },
        { 2048, 1024, 2 },
        { 300, 2000, 0 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Rectangles_never_overlap_with_their_padding_and_stay_inside_the_page_until_it_is_full(int width, int height, int padding)
    {
        var packer = new SkylinePacker(width, height, padding);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refused = 0;
        foreach ((int w, int h) in Session.Concat(Session).Concat(Session))
        {
            if (packer.TryPlace(w, h, out int x, out int y))
            {
                placed.Add((x, y, w, h));
            }
            else
            {
                // A refusal does not end the loop, since a smaller picture later in the list may
                // still fit.
                refused++;
            }
        }

        // Guards the checks below, which would pass without testing anything if nothing had been
        // placed.
        Assert.True(placed.Count > 5);
        Assert.True(refused > 0, "three sessions' pictures should fill the page");
        foreach (var a in placed)
        {
            Assert.True(a.X >= padding && a.Y >= padding && a.X + a.W + padding <= width && a.Y + a.H + padding <= height, $"{a} leaves the page or its padding");
            // UsedHeight includes the padding under the lowest picture, not only its own rows.
            Assert.True(a.Y + a.H + padding <= packer.UsedHeight, $"{a} lies below the rows counted as taken");
            foreach (var b in placed)
            {
                if (a != b)
                {
                    // Each picture keeps its own padding on all sides, so neighbours stand two
                    // paddings apart: with padding 4, a 37 wide picture at x = 4 allows the next
                    // at x = 49 or beyond. Being apart along one axis is enough.
                    bool apart = a.X + a.W + 2 * padding <= b.X || b.X + b.W + 2 * padding <= a.X || a.Y + a.H + 2 * padding <= b.Y || b.Y + b.H + 2 * padding <= a.Y;
                    Assert.True(apart, $"{a} and {b} overlap or share padding");
                }
            }
        }
    }

    [Fact]
    public void A_sessions_pictures_take_under_two_thirds_of_the_rows_shelves_took()
    {
        var shelves = new ShelfPacker(2048, 2);
        var skyline = new SkylinePacker(PictureCache.PageWidth, PictureCache.PageHeight, 2);
        foreach ((int w, int h) in Session)
        {
            Assert.True(shelves.TryPlace(w, h, out _, out _));
            Assert.True(skyline.TryPlace(w, h, out _, out _), $"{w}x{h} did not fit");
        }

        Assert.True(shelves.UsedHeight > 1024, $"shelves took {shelves.UsedHeight} rows");
        // The two-thirds limit in whole numbers, without division: if shelves took 1200 rows, 799
        // would pass (2397 < 2400) and 800 would not.
        Assert.True(skyline.UsedHeight * 3 < shelves.UsedHeight * 2, $"the skyline took {skyline.UsedHeight} rows, shelves {shelves.UsedHeight}");
    }

    [Fact]
    public void Short_pictures_fill_in_beside_a_tall_one_and_a_refused_one_changes_nothing()
    {
        var packer = new SkylinePacker(100, 100, 0);
        Assert.True(packer.TryPlace(40, 100, out int x, out int y));
        Assert.Equal((0, 0), (x, y));

        // Beside the tall one, then stacked beside it: not below it, where a shelf would have put the third.
        Assert.True(packer.TryPlace(60, 30, out x, out y));
        Assert.Equal((40, 0), (x, y));
        Assert.True(packer.TryPlace(60, 30, out x, out y));
        Assert.Equal((40, 30), (x, y));

        // Both miss by one pixel: only 60 columns are free beside the tall picture, and 41 rows on
        // top of the 60 used there make 101. The exact positions that follow show that neither
        // refusal took any space.
        Assert.False(packer.TryPlace(61, 10, out _, out _));
        Assert.False(packer.TryPlace(20, 41, out _, out _));
        Assert.True(packer.TryPlace(30, 40, out x, out y));
        Assert.Equal((40, 60), (x, y));
        Assert.True(packer.TryPlace(30, 40, out x, out y));
        Assert.Equal((70, 60), (x, y));
        // The page is now filled to the last pixel, 4000 + 2 x 1800 + 2 x 1200 = 10000, so even a
        // single pixel is refused.
        Assert.False(packer.TryPlace(1, 1, out _, out _));
        Assert.Equal(100, packer.UsedHeight);
    }
}
