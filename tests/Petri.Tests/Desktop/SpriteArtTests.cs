using System.Numerics;
using Petri.Desktop;

namespace Petri.Tests.Desktop;

public sealed class SpriteArtTests
{
    // Painting is the slow part; each game sprite is painted once for all the tests here.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (bool Known, int Size, byte[] Rgba)> Painted = new();

    private static (bool Known, int Size, byte[] Rgba) Paint(string name) => Painted.GetOrAdd(name, n =>
    {
        bool known = SpriteArt.TryPaint(n, out PixelCanvas c);
        return (known, c.Size, c.ToRgba8());
    });

    public static TheoryData<string> GameSprites() => new(GameSpriteNames());

    /// <summary>Every sprite name the game's content and scene builders use.</summary>
    private static SortedSet<string> GameSpriteNames()
    {
        GameContent content = ContentLoader.LoadDefault();
        var names = new SortedSet<string>(StringComparer.Ordinal)
        {
            "drone", "ring", "slot-circle", "bar", "glow", "coin", "icon-vibrate-on", "icon-vibrate-off", "arrow-up",
            "arrow-down", "button-green", "button-grey", "icon-spawn", "icon-profit", "icon-drone",
        };
        foreach (var v in content.Viruses)
        {
            names.Add("virus/" + v.Look);
        }

        foreach (var b in content.Bacteria)
        {
            names.Add("bacteria/" + b.Look);
        }

        foreach (var b in content.Bases)
        {
            names.Add("base/" + b.Look);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(GameSprites))]
    public void Every_sprite_the_game_names_has_its_own_art_that_covers_part_of_its_square(string name)
    {
        (bool known, int size, byte[] rgba) = Paint(name);
        Assert.True(known, $"no art for {name}");

        int covered = 0;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] > 128)
            {
                covered++;
            }
        }

        double share = covered / (double)(rgba.Length / 4);
        Assert.InRange(share, 0.004, 0.9);

        // Nothing reaches the texture's edge, where a neighbour in the atlas (or the square itself) would show.
        int last = size - 1;
        for (int x = 0; x < size; x++)
        {
            Assert.Equal(0, rgba[x * 4 + 3]);
            Assert.Equal(0, rgba[(last * size + x) * 4 + 3]);
            Assert.Equal(0, rgba[(x * size) * 4 + 3]);
            Assert.Equal(0, rgba[(x * size + last) * 4 + 3]);
        }
    }

    [Fact]
    public void Different_names_paint_different_pictures_and_the_same_name_the_same_one()
    {
        var seen = new Dictionary<string, string>();
        foreach (string name in GameSpriteNames())
        {
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Paint(name).Rgba));
            Assert.False(seen.TryGetValue(hash, out string? other), $"{name} looks exactly like {other}");
            seen[hash] = name;
        }

        SpriteArt.TryPaint("virus/spiky-0", out PixelCanvas again);
        Assert.Equal(seen.First(kv => kv.Value == "virus/spiky-0").Key, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(again.ToRgba8())));
    }

    [Theory]
    [InlineData("nonsense")]
    [InlineData("virus/spiky")]
    [InlineData("virus/cube-1")]
    [InlineData("bacteria/unknown")]
    [InlineData("base/base-x")]
    public void An_unknown_name_is_reported_and_still_gets_a_glowing_disc(string name)
    {
        Assert.False(SpriteArt.TryPaint(name, out PixelCanvas canvas));
        byte[] rgba = canvas.ToRgba8();
        int mid = canvas.Size / 2;
        Assert.True(rgba[(mid * canvas.Size + mid) * 4 + 3] > 128);
        Assert.Equal(0, rgba[3]);
    }

    [Fact]
    public void The_catalog_painted_before_the_first_frame_holds_every_sprite_the_game_names()
    {
        List<string> catalog = SpriteCatalog.Names(ContentLoader.LoadDefault());
        Assert.Empty(GameSpriteNames().Except(catalog));
        Assert.Equal(catalog.Count, catalog.Distinct().Count());
    }

    [Fact]
    public void A_colour_variant_beyond_the_palette_wraps_round_instead_of_failing()
    {
        Assert.True(SpriteArt.TryPaint("virus/orb-" + (SpriteArt.VirusHues.Length + 4), out _));
    }

    [Fact]
    public void The_disabled_picture_is_grey_and_dimmer()
    {
        byte[] normal = Paint("virus/spiky-0").Rgba;
        byte[] grey = (byte[])normal.Clone();

        SpriteArt.Disable(grey);

        for (int i = 0; i < grey.Length; i += 4)
        {
            // Grey with a faint cool cast: blue leads red by a little, never the other way.
            Assert.InRange(grey[i + 2] - grey[i], 0, 32);
            Assert.True(grey[i + 3] <= normal[i + 3]);
        }

        Assert.True(grey.Where((_, i) => i % 4 == 3).Sum(b => b) < normal.Where((_, i) => i % 4 == 3).Sum(b => b) * 0.85);
    }

    [Fact]
    public void Interface_sprites_say_how_an_image_shows_them()
    {
        Assert.Equal(SpriteLook.Glyph, SpriteArt.LookOf("icon-vibrate-on"));
        Assert.Equal(SpriteLook.Glyph, SpriteArt.LookOf("arrow-down"));
        Assert.Equal(SpriteLook.Capsule, SpriteArt.LookOf("bar"));
        Assert.Equal(SpriteLook.Face, SpriteArt.LookOf("button-green"));
        Assert.Equal(SpriteLook.Picture, SpriteArt.LookOf("icon-profit"));
        Assert.Equal(SpriteLook.Picture, SpriteArt.LookOf("coin"));
        Assert.True(SpriteArt.FaceColorOf("button-green").G > SpriteArt.FaceColorOf("button-green").R);
    }

    [Fact]
    public void Transparent_pixels_take_their_neighbours_colour_so_filtering_pulls_in_no_black()
    {
        var canvas = new PixelCanvas(32) { FadeBorder = false };
        canvas.Shape(p => Sdf.Circle(p, 0.4f), ShapeStyle.Flat(new Petri.Engine.Color(1f, 0f, 0f)));
        byte[] rgba = canvas.ToRgba8();

        // A pixel just outside the disc: no coverage, but red, not black.
        int x = 16 + 9, y = 16;
        int i = (y * 32 + x) * 4;
        Assert.Equal(0, rgba[i + 3]);
        Assert.True(rgba[i] > 200 && rgba[i + 1] < 30, $"got {rgba[i]},{rgba[i + 1]},{rgba[i + 2]}");
    }

    [Theory]
    [InlineData(0f, 0f, -0.5f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0f, 1f, 0.5f)]
    public void Circles_measure_signed_distance(float x, float y, float expected) =>
        Assert.Equal(expected, Sdf.Circle(new Vector2(x, y), 0.5f), 4);

    [Fact]
    public void A_polygon_outline_is_negative_inside_and_positive_outside()
    {
        Vector2[] square = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        Assert.Equal(-1f, Sdf.Outline(Vector2.Zero, square), 4);
        Assert.Equal(1f, Sdf.Outline(new Vector2(2f, 0f), square), 4);
        Assert.Equal(MathF.Sqrt(2f), Sdf.Outline(new Vector2(2f, 2f), square), 4);
    }
}
