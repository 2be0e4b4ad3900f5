/*
 * Checks the atlas of painted sprites: its trip to a cache folder and back, the refusal of damaged
 * files, the packing into pages, the mipmaps and the choice of cache folder. The disk tests share
 * the Jobs list and one lazily painted atlas, so neither may be changed by a test. They use
 * TryWrite and TryRead directly, or take the whole path through SpriteAtlas.Prepare, which paints
 * when the cache gives nothing usable.
 */
using Petri.Desktop;
using Petri.Engine;

namespace Petri.Tests.Desktop;

/// <summary>The painted sprites on disk: read back as written, and never trusted when the file does not match.</summary>
public sealed class AtlasCacheTests : IDisposable
{
    // A known picture, one the art does not know (its flag must survive the trip) and a grey pair.
    private static readonly List<(Sprite Sprite, bool Grey)> Jobs = SpriteAtlas.Jobs(
        [Sprite.Named("glow"), Sprite.Named("no-such-picture"), Sprite.Named("virus/spiky-0")]);

    /// <summary>
    /// Painted at first use and then shared, so the cost is paid once; its slots run in the order
    /// of Jobs.
    /// </summary>
    private static readonly Lazy<AtlasPixels> Painted = new(() => AtlasPixels.Paint(Jobs));

    /// <summary>
    /// Just a name until something writes there. xUnit makes a new instance for each test, so tests
    /// cannot meet each other's files, and Dispose must allow for a folder that was never created.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "petri-atlas-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_written_atlas_reads_back_with_the_same_pixels_places_and_flags()
    {
        Assert.True(AtlasCache.TryWrite(folder, Painted.Value, out string? problem), problem);

        AtlasPixels? read = AtlasCache.TryRead(folder, Jobs, out problem);

        Assert.Null(problem);
        Assert.NotNull(read);
        Assert.Equal(Painted.Value.Slots, read.Slots);
        // Three names give four jobs, since the virus picture comes both coloured and grey; the
        // unknown one is second and must keep its false flag.
        Assert.Equal([true, false, true, true], read.Slots.Select(s => s.Known));
        Assert.Equal(Painted.Value.Pages.Length, read.Pages.Length);
        for (int p = 0; p < read.Pages.Length; p++)
        {
            AtlasPage a = Painted.Value.Pages[p];
            AtlasPage b = read.Pages[p];
            Assert.True(Painted.Value.Buffer.AsSpan(a.Offset, a.Length).SequenceEqual(read.Buffer.AsSpan(b.Offset, b.Length)));
        }
    }

    public enum Damage
    {
        FlippedPixel,
        Truncated,
        Lengthened,
        Emptied,
    }

    [Theory]
    [InlineData(Damage.FlippedPixel, "checksum")]
    [InlineData(Damage.Truncated, "bytes")]
    [InlineData(Damage.Lengthened, "bytes")]
    [InlineData(Damage.Emptied, "bytes")]
    public void A_damaged_file_is_ignored_with_the_reason_and_the_next_preparation_paints_and_replaces_it(Damage damage, string reason)
    {
        Assert.True(AtlasCache.TryWrite(folder, Painted.Value, out _));
        string path = AtlasCache.PathOf(folder, Painted.Value.Key);
        byte[] bytes = File.ReadAllBytes(path);
        // A flipped byte keeps the length, so the checksum has to catch it. The other cases change
        // the length, by 100 bytes, by one or down to nothing, and must be reported by size.
        byte[] damaged = damage switch
        {
            Damage.FlippedPixel => Flip(bytes, bytes.Length / 2),
            Damage.Truncated => bytes[..^100],
            Damage.Lengthened => [.. bytes, 0],
            _ => [],
        };
        File.WriteAllBytes(path, damaged);

        Assert.Null(AtlasCache.TryRead(folder, Jobs, out string? problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);

        var log = new MemoryLog();
        // The same three sprites give the same key, so Prepare meets the damaged file, warns,
        // paints again and overwrites it. The last read succeeds because of that.
        AtlasPixels again = SpriteAtlas.Prepare([Sprite.Named("glow"), Sprite.Named("no-such-picture"), Sprite.Named("virus/spiky-0")], folder, log);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("ignored", StringComparison.Ordinal));
        Assert.Equal(Painted.Value.Slots, again.Slots);
        Assert.NotNull(AtlasCache.TryRead(folder, Jobs, out problem));
    }

    [Fact]
    public void Another_set_of_pictures_has_another_key_so_an_old_file_is_never_used_for_it()
    {
        Assert.True(AtlasCache.TryWrite(folder, Painted.Value, out _));
        List<(Sprite Sprite, bool Grey)> other = SpriteAtlas.Jobs([Sprite.Named("glow"), Sprite.Named("coin")]);

        Assert.NotEqual(Painted.Value.Key, AtlasPixels.KeyOf(other));
        // No file is stored under this key, which counts as a plain miss: null without a problem,
        // unlike a damaged file.
        Assert.Null(AtlasCache.TryRead(folder, other, out string? problem));
        Assert.Null(problem);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_only_costs_a_warning()
    {
        // A regular file stands where a parent directory is needed, so the cache folder cannot be
        // created. It lies beside the test folder, not in it, so Dispose would leave it behind and
        // the finally block deletes it.
        string blocker = folder + ".file";
        File.WriteAllText(blocker, "not a folder");
        try
        {
            var log = new MemoryLog();
            AtlasPixels atlas = SpriteAtlas.Prepare([Sprite.Named("glow")], Path.Combine(blocker, "cache"), log);

            Assert.Single(atlas.Slots);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be cached", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_grey_picture_lies_in_the_atlas_at_half_its_side_with_what_the_full_size_picture_showed_one_level_down()
    {
        // The full-size grey picture as it was kept before, with its mipmaps: its second level is what was drawn.
        SpriteArt.TryPaint("virus/spiky-0", out PixelCanvas canvas);
        // The expected bytes are made in this order: grey, premultiply, then average. Averaging
        // premultiplied colour keeps the hidden colour of transparent pixels out of the edges.
        byte[] full = canvas.ToRgba8();
        SpriteArt.Disable(full);
        Paint.Premultiply(full);
        // Two levels from offset 0: the full picture, and the half-size one that BuildMipmaps
        // fills in after it.
        var alone = new AtlasPage(canvas.Size, canvas.Size, 2, 0);
        var levels = new byte[alone.Length];
        full.CopyTo(levels, 0);
        AtlasPixels.BuildMipmaps(levels, alone);

        AtlasPixels atlas = Painted.Value;
        int coloured = Jobs.FindIndex(j => j.Sprite.Name == "virus/spiky-0" && !j.Grey);
        int grey = Jobs.FindIndex(j => j.Sprite.Name == "virus/spiky-0" && j.Grey);
        AtlasSlot slot = atlas.Slots[grey];
        Assert.Equal(canvas.Size, atlas.Slots[coloured].Side);
        Assert.Equal(canvas.Size / 2, slot.Side);

        AtlasPage page = atlas.Pages[slot.Page];
        int row = slot.Side * 4;
        for (int y = 0; y < slot.Side; y++)
        {
            // Offsets are in bytes, four to a pixel. The atlas row starts at the slot's place in a
            // wider page, while the expected rows are packed tight.
            ReadOnlySpan<byte> inAtlas = atlas.Buffer.AsSpan(page.Offset + ((slot.Y + y) * page.Width + slot.X) * 4, row);
            Assert.True(inAtlas.SequenceEqual(levels.AsSpan(alone.LevelOffset(1) + y * row, row)), $"row {y} of the grey picture");
        }
    }

    [Fact]
    public void The_games_pictures_lie_apart_inside_their_pages_which_waste_few_rows()
    {
        List<(Sprite Sprite, bool Grey)> jobs = SpriteAtlas.Jobs(SpriteCatalog.Sprites(GameSession.LoadContent()));
        (AtlasPage[] pages, AtlasSlot[] slots) = AtlasPixels.Plan(jobs);

        const int pad = AtlasPixels.Padding;
        long covered = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            AtlasSlot a = slots[i];
            Assert.Equal(AtlasPixels.SideOf(jobs[i].Sprite, jobs[i].Grey), a.Side);
            Assert.True(a.X >= pad && a.Y >= pad && a.X + a.Side + pad <= pages[a.Page].Width && a.Y + a.Side + pad <= pages[a.Page].Height, $"{jobs[i].Sprite.Name} leaves its page");
            for (int j = i + 1; j < slots.Length; j++)
            {
                AtlasSlot b = slots[j];
                // Each picture has its own padding, so two on one page need a gap of twice the
                // padding along x or y.
                bool apart = a.Page != b.Page || a.X + a.Side + 2 * pad <= b.X || b.X + b.Side + 2 * pad <= a.X || a.Y + a.Side + 2 * pad <= b.Y || b.Y + b.Side + 2 * pad <= a.Y;
                Assert.True(apart, $"{jobs[i].Sprite.Name} and {jobs[j].Sprite.Name} overlap");
            }

            covered += (long)(a.Side + 2 * pad) * (a.Side + 2 * pad);
        }

        // Every texel of a page is memory for the whole session: the pictures with their padding cover most of them.
        long texels = pages.Sum(p => (long)p.Width * p.Height);
        // The 90 percent test in whole numbers: 1,000,000 texels need at least 900,000 covered.
        Assert.True(covered * 100 >= texels * 90, $"the pictures cover {covered} of the pages' {texels} texels");
    }

    [Fact]
    public void Mipmap_levels_halve_down_to_one_pixel_and_average_the_level_above()
    {
        // The full chain is 4x2, 2x1 and 1x1, hence three levels.
        var page = new AtlasPage(4, 2, AtlasPage.FullChain(4, 2), 0);
        var buffer = new byte[page.Length];
        byte[] top = [0, 40, 80, 120, 10, 50, 90, 130];
        for (int i = 0; i < top.Length; i++)
        {
            buffer[i * 4] = top[i];
            buffer[i * 4 + 3] = 255;
        }

        AtlasPixels.BuildMipmaps(buffer, page);

        Assert.Equal(3, page.Levels);
        int l1 = page.LevelOffset(1);
        Assert.Equal(4 * 2 * 4, l1);
        // Red of the first 2x2 block: 102 / 4 = 25, and 422 / 4 = 105 for the second. The added 2
        // rounds to nearest instead of down.
        Assert.Equal((0 + 40 + 10 + 50 + 2) / 4, buffer[l1]);
        Assert.Equal((80 + 120 + 90 + 130 + 2) / 4, buffer[l1 + 4]);
        Assert.Equal(255, buffer[l1 + 3]);
        int l2 = page.LevelOffset(2);
        // The level above is one pixel high, so its single row counts twice: (25 + 105 + 25 + 105
        // + 2) / 4 = 65.
        Assert.Equal((buffer[l1] + buffer[l1 + 4] + buffer[l1] + buffer[l1 + 4] + 2) / 4, buffer[l2]);
    }

    [Theory]
    [InlineData("/cache/own", null, "/cache/own/")]
    [InlineData(null, "/xdg", "/xdg/petri")]
    [InlineData(null, "relative", "/home/p/.cache/petri")]
    [InlineData(null, null, "/home/p/.cache/petri")]
    public void The_cache_folder_follows_the_own_variable_then_the_xdg_rules(string? own, string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The lookup is passed in, so the real environment does not matter. The own variable is
        // used as it stands, XDG_CACHE_HOME gets petri appended, and a relative one is passed over
        // for .cache in the home folder.
        string resolved = CacheFolder.Resolve(n => n == CacheFolder.EnvironmentVariable ? own : n == "XDG_CACHE_HOME" ? xdg : null, "/home/p");

        Assert.Equal(expected.TrimEnd('/'), resolved.TrimEnd('/'));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        byte[] copy = [.. bytes];
        // XOR with a non-zero value must change the byte, whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }
}
