using System.Text;
using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// The atlas before it reaches the graphics card: every page with its mipmap chain in one buffer, and each
/// picture's place. Built by painting or read from the disk cache; needs no window, so it can be made on any thread.
/// </summary>
internal sealed class AtlasPixels
{
    public const int PageSize = 2048;
    public const int Padding = 4;

    public AtlasPixels(ulong key, byte[] buffer, AtlasPage[] pages, AtlasSlot[] slots)
    {
        Key = key;
        Buffer = buffer;
        Pages = pages;
        Slots = slots;
    }

    /// <summary>The art's version and the pictures asked for, hashed: the cache file's name and check.</summary>
    public ulong Key { get; }

    public byte[] Buffer { get; }

    public AtlasPage[] Pages { get; }

    /// <summary>One slot per picture, in the order they were asked for.</summary>
    public AtlasSlot[] Slots { get; }

    /// <summary>
    /// The key of an atlas of these pictures: the build of the art (the module's version id changes whenever its code
    /// does), the page layout and every name with its grey flag.
    /// </summary>
    public static ulong KeyOf(IReadOnlyList<(Sprite Sprite, bool Grey)> jobs)
    {
        var text = new StringBuilder();
        text.Append("atlas 4 premultiplied, grey halved, skyline;").Append(typeof(SpriteArt).Assembly.ManifestModule.ModuleVersionId).Append(';')
            .Append(PageSize).Append(';').Append(Padding);
        foreach ((Sprite s, bool grey) in jobs)
        {
            text.Append(';').Append(s.Name).Append(grey ? "|grey" : "");
        }

        return System.IO.Hashing.XxHash3.HashToUInt64(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// Places the pictures on pages by their skyline, the largest first, a new page when one is full; each page is only
    /// as tall as its pictures reach. MEMORY: in the order the content names them, large and half-size pictures took
    /// turns in shelves as tall as the large ones: the game's pictures took 2,248 rows, where they take 1,728 so (with
    /// their padding they cover 1,632).
    /// The layout depends on the sizes alone, so a cached atlas of the same key has the same one.
    /// </summary>
    public static (AtlasPage[] Pages, AtlasSlot[] Slots) Plan(IReadOnlyList<(Sprite Sprite, bool Grey)> jobs)
    {
        var slots = new AtlasSlot[jobs.Count];
        var heights = new List<int>();
        int[] sides = [.. jobs.Select(j => SideOf(j.Sprite, j.Grey))];
        SkylinePacker? packer = null;
        foreach (int i in Enumerable.Range(0, jobs.Count).OrderByDescending(i => sides[i]))
        {
            int side = sides[i];
            if (packer is null || !packer.TryPlace(side, side, out int x, out int y))
            {
                packer = new SkylinePacker(PageSize, PageSize, Padding);
                heights.Add(0);
                packer.TryPlace(side, side, out x, out y);
            }

            heights[^1] = packer.UsedHeight;
            slots[i] = new AtlasSlot(heights.Count - 1, x, y, side, Known: true);
        }

        var pages = new AtlasPage[heights.Count];
        int offset = 0;
        for (int p = 0; p < pages.Length; p++)
        {
            int h = (heights[p] + 3) / 4 * 4;
            pages[p] = new AtlasPage(PageSize, h, AtlasPage.FullChain(PageSize, h), offset);
            offset += pages[p].Length;
        }

        return (pages, slots);
    }

    /// <summary>Paints every picture (on every core), lays them out and builds each page's mipmaps.</summary>
    public static AtlasPixels Paint(IReadOnlyList<(Sprite Sprite, bool Grey)> jobs)
    {
        (AtlasPage[] pages, AtlasSlot[] slots) = Plan(jobs);
        // Premultiplied pixels (see Paint): the clear is transparent black, and the mipmaps average light, not
        // colours weighed equally with the empty pixels around a picture.
        var buffer = new byte[pages.Length == 0 ? 0 : pages[^1].Offset + pages[^1].Length];

        Parallel.For(0, jobs.Count, i =>
        {
            (Sprite sprite, bool grey) = jobs[i];
            (bool known, _, byte[] rgba) = Picture(sprite, grey);

            AtlasSlot slot = slots[i];
            AtlasPage page = pages[slot.Page];
            int row = slot.Side * 4;
            for (int y = 0; y < slot.Side; y++)
            {
                Array.Copy(rgba, y * row, buffer, page.Offset + ((slot.Y + y) * page.Width + slot.X) * 4, row);
            }

            slots[i] = slot with { Known = known };
        });

        Parallel.ForEach(pages, page => BuildMipmaps(buffer, page));
        return new AtlasPixels(KeyOf(jobs), buffer, pages, slots);
    }

    /// <summary>
    /// The side of a picture in the atlas. MEMORY: a grey picture (a locked virus, drawn shrunk) is kept at half its
    /// painted side, a quarter of the texels (26 of them were some 7 MB of the atlas with their mipmaps): its pixels
    /// are the average of the painting's 2×2 pixels, which is what the next mipmap level of a full-size picture held
    /// and what was shown at any size below about 0.7 of the painting's.
    /// </summary>
    public static int SideOf(Sprite sprite, bool grey) => grey ? SpriteArt.SizeOf(sprite.Name) / 2 : SpriteArt.SizeOf(sprite.Name);

    /// <summary>One picture as the atlas keeps it (premultiplied, the grey one halved; see <see cref="SideOf"/>).</summary>
    public static (bool Known, int Side, byte[] Rgba) Picture(Sprite sprite, bool grey)
    {
        bool known = SpriteArt.TryPaint(sprite.Name, out PixelCanvas canvas);
        byte[] rgba = canvas.ToRgba8();
        if (!grey)
        {
            Petri.Desktop.Paint.Premultiply(rgba);
            return (known, canvas.Size, rgba);
        }

        SpriteArt.Disable(rgba);
        Petri.Desktop.Paint.Premultiply(rgba);
        return (known, canvas.Size / 2, Halve(rgba, canvas.Size));
    }

    /// <summary>A square picture at half its side, each pixel the average of 2×2 (rounded as the mipmaps are).</summary>
    internal static byte[] Halve(byte[] rgba, int side)
    {
        int half = side / 2;
        var output = new byte[half * half * 4];
        for (int y = 0; y < half; y++)
        {
            for (int x = 0; x < half; x++)
            {
                int a = ((2 * y * side) + (2 * x)) * 4;
                int c = a + side * 4;
                int o = (y * half + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    output[o + k] = (byte)((rgba[a + k] + rgba[a + 4 + k] + rgba[c + k] + rgba[c + 4 + k] + 2) >> 2);
                }
            }
        }

        return output;
    }

    /// <summary>Each level the average of 2×2 pixels of the one above (what the driver's mipmap build does).</summary>
    internal static void BuildMipmaps(byte[] buffer, AtlasPage page)
    {
        int sw = page.Width;
        int sh = page.Height;
        for (int level = 1; level < page.Levels; level++)
        {
            int src = page.Offset + page.LevelOffset(level - 1);
            int dst = page.Offset + page.LevelOffset(level);
            int dw = Math.Max(1, sw / 2);
            int dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1);
                int y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1);
                    int x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4;
                    int b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4;
                    int d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                    {
                        buffer[o + k] = (byte)((buffer[a + k] + buffer[b + k] + buffer[c + k] + buffer[d + k] + 2) >> 2);
                    }
                }
            }

            sw = dw;
            sh = dh;
        }
    }
}
