/*
 * Checks the atlas FontRaster makes of a face's glyphs. One test builds it from the real font
 * files and compares the glyphs' places with the image's size, mipmap count and pixels; the other
 * gives RowsTaken invented rectangles, which tests the rounding of the height alone.
 */
using Petri.Desktop;
using Raylib_cs;

namespace Petri.Tests.Desktop;

public sealed unsafe class FontRasterTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_faces_atlas_keeps_the_rows_its_glyphs_take_and_no_more_than_a_block_of_128_beyond(bool bold)
    {
        FontRaster? raster = FontRaster.Make(FontLocator.Find(bold), FontSet.RasterSize, FontSet.Codepoints());
        Assert.NotNull(raster);
        Image atlas = raster.Atlas;

        float bottom = 0f;
        foreach (Rectangle r in raster.Places)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height, $"a glyph at {r.X},{r.Y} lies outside {atlas.Width}x{atlas.Height}");
            bottom = MathF.Max(bottom, r.Y + r.Height);
        }

        Assert.Equal(0, atlas.Height % 128);
        // Up to 4 rows of padding and the rounding to 128 may lie below the lowest glyph: one
        // ending on row 500 is kept to 512, leaving 12.
        Assert.InRange(atlas.Height - bottom, 0, 128 + 4);
        // A full mipmap chain halves the longer side down to 1, so 1024 gives 10 + 1 = 11 levels.
        Assert.Equal((int)Math.Log2(Math.Max(atlas.Width, atlas.Height)) + 1, atlas.Mipmaps);

        // The crop keeps the glyphs' pixels: the lowest glyph still has ink in its rows.
        Rectangle lowest = raster.Places.ToArray().MaxBy(r => r.Y + r.Height);
        var texels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        int ink = 0;
        for (int y = (int)lowest.Y; y < (int)(lowest.Y + lowest.Height); y++)
        {
            for (int x = (int)lowest.X; x < (int)(lowest.X + lowest.Width); x++)
            {
                // A texel takes two bytes, and the second one is what counts as ink here.
                ink += texels[(y * atlas.Width + x) * 2 + 1] > 0 ? 1 : 0;
            }
        }

        Assert.True(ink > 0, "the lowest glyph kept its pixels");
    }

    [Theory]
    [InlineData(500f, 1024, 512)] // a glyph ending on row 500: padded to 504, kept to 512
    [InlineData(508f, 1024, 512)] // padded to exactly 512
    [InlineData(509f, 1024, 640)] // one row more takes the next block
    [InlineData(1000f, 1024, 1024)] // never more than the atlas has
    public void The_rows_kept_are_the_lowest_glyph_with_its_padding_rounded_up_to_128(float bottom, int height, int kept)
    {
        Rectangle* recs = stackalloc Rectangle[2];
        recs[0] = new Rectangle(0, 0, 40, 90);
        // The top is set 90 above the wanted bottom, so this glyph ends exactly on it; the first
        // ends on row 90 and must not decide the result.
        recs[1] = new Rectangle(100, bottom - 90, 40, 90);
        Assert.Equal(kept, FontRaster.RowsTaken(recs, 2, height));
    }
}
