using Petri.Desktop;
using Raylib_cs;

namespace Petri.Tests.Desktop;

/// <summary>The part of a picture a sprite is drawn over: it must hold every visible pixel, or the sprite is cut.</summary>
public sealed class AtlasContentTests
{
    private const int Side = 32;
    private const int Pad = AtlasPixels.Padding;

    [Theory]
    [InlineData(10, 12, 10, 12)] // one pixel in the middle: widened by the padding on every side
    [InlineData(0, 0, 0, 0)] // at a corner: the widening stops at the picture's edge
    [InlineData(2, 5, 30, 31)] // a span reaching the far edges
    public void ContentHoldsTheVisiblePixelsWidenedByThePadding(int x0, int y0, int x1, int y1)
    {
        // The picture sits at (8, 4) in a wider page, as in the atlas.
        const int stride = 64;
        var page = new byte[stride * (Side + 8) * 4];
        SetAlpha(page, stride, 8 + x0, 4 + y0);
        SetAlpha(page, stride, 8 + x1, 4 + y1);
        // A visible pixel just outside the picture belongs to a neighbour and must not widen it.
        SetAlpha(page, stride, 8 + Side, 4);

        Rectangle r = SpriteAtlas.ContentOf(page, stride, 8, 4, Side);

        Assert.Equal(8 + Math.Max(0, x0 - Pad), r.X);
        Assert.Equal(4 + Math.Max(0, y0 - Pad), r.Y);
        Assert.Equal(8 + Math.Min(Side, x1 + 1 + Pad), r.X + r.Width);
        Assert.Equal(4 + Math.Min(Side, y1 + 1 + Pad), r.Y + r.Height);
    }

    [Fact]
    public void AnEmptyPictureKeepsItsWholeSquare()
    {
        var rgba = new byte[Side * Side * 4];
        Assert.Equal(new Rectangle(0, 0, Side, Side), SpriteAtlas.ContentOf(rgba, Side, 0, 0, Side));
    }

    [Theory]
    [InlineData("glow")]
    [InlineData("coin")]
    [InlineData("virus/spiky-0")]
    public void PaintedArtLiesWithinItsContent(string name)
    {
        SpriteArt.TryPaint(name, out PixelCanvas canvas);
        byte[] rgba = canvas.ToRgba8();
        int side = canvas.Size;
        Rectangle r = SpriteAtlas.ContentOf(rgba, side, 0, 0, side);
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                if (rgba[(y * side + x) * 4 + 3] != 0)
                {
                    Assert.True(x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height, $"{name}: pixel ({x}, {y}) outside {r.X},{r.Y} {r.Width}x{r.Height}");
                }
            }
        }
    }

    private static void SetAlpha(byte[] page, int stride, int x, int y) => page[(y * stride + x) * 4 + 3] = 255;
}
