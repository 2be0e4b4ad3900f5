using Petri.Desktop;

namespace Petri.Tests.Desktop;

public sealed class DrawingHelperTests
{
    [Theory]
    [InlineData(0.0, 0.6f)]
    [InlineData(0.35 * 0.6, 1.15f)]
    [InlineData(0.35, 1f)]
    [InlineData(5.0, 1f)]
    [InlineData(-0.1, 1f)]
    [InlineData(double.NegativeInfinity, 1f)]
    [InlineData(double.NaN, 1f)]
    public void The_pop_grows_from_small_past_full_size_and_settles(double elapsed, float expected) =>
        Assert.Equal(expected, PopCurve.Scale(elapsed), 3);

    [Fact]
    public void The_pop_rises_then_falls_without_jumps()
    {
        float previous = PopCurve.Scale(0);
        float peak = previous;
        for (double t = 0.005; t < PopCurve.Duration + 0.02; t += 0.005)
        {
            float s = PopCurve.Scale(t);
            Assert.True(Math.Abs(s - previous) < 0.06f, $"jump at {t}: {previous} to {s}");
            peak = Math.Max(peak, s);
            previous = s;
        }

        Assert.Equal(1.15f, peak, 2);
        Assert.Equal(1f, previous);
    }

    [Theory]
    [InlineData(new double[] { 5, 1, 4, 2, 3 }, 50, 3)]
    [InlineData(new double[] { 5, 1, 4, 2, 3 }, 100, 5)]
    [InlineData(new double[] { 5, 1, 4, 2, 3 }, 0, 1)]
    [InlineData(new double[] { 7 }, 99, 7)]
    [InlineData(new double[] { }, 50, 0)]
    public void Percentiles_take_the_nearest_rank(double[] samples, double percent, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(samples, percent));

    [Fact]
    public void The_99th_percentile_of_a_hundred_frames_is_the_second_slowest()
    {
        double[] frames = [.. Enumerable.Range(1, 100).Select(i => (double)i)];
        Assert.Equal(99, FrameStats.Percentile(frames, 99));
        Assert.Equal(50.5, FrameStats.Mean(frames));
    }

    [Fact]
    public void The_shelf_packer_places_rectangles_without_overlap_inside_the_page_until_it_is_full()
    {
        var packer = new ShelfPacker(512, padding: 4);
        var placed = new List<(int X, int Y, int W, int H)>();
        (int W, int H)[] sizes = [(256, 256), (128, 40), (128, 128), (64, 200), (256, 30), (128, 128), (64, 64), (300, 64), (128, 128), (256, 256), (256, 256), (500, 200)];
        foreach ((int w, int h) in sizes)
        {
            if (packer.TryPlace(w, h, out int x, out int y))
            {
                placed.Add((x, y, w, h));
            }
        }

        Assert.True(placed.Count >= 5);
        Assert.True(placed.Count < sizes.Length, "the page should fill up");
        foreach (var a in placed)
        {
            Assert.True(a.X >= 4 && a.Y >= 4 && a.X + a.W <= 508 && a.Y + a.H <= 508, $"{a} leaves the page or its padding");
            foreach (var b in placed)
            {
                if (a != b)
                {
                    bool apart = a.X + a.W + 4 <= b.X || b.X + b.W + 4 <= a.X || a.Y + a.H + 4 <= b.Y || b.Y + b.H + 4 <= a.Y;
                    Assert.True(apart, $"{a} and {b} overlap or touch");
                }
            }
        }

        Assert.False(packer.TryPlace(600, out _, out _));
        Assert.False(packer.TryPlace(100, 600, out _, out _));
    }

    [Fact]
    public void Colours_and_pixels_are_premultiplied_so_a_glow_adds_light_and_covers_nothing()
    {
        Assert.Equal(new Raylib_cs.Color(128, 64, 0, 128), Paint.Of(new Petri.Engine.Color(1f, 0.5f, 0f), 0.5f));
        Assert.Equal(new Raylib_cs.Color(128, 64, 0, 0), Paint.Added(new Petri.Engine.Color(1f, 0.5f, 0f), 0.5f));

        // Orange at full and half cover, and an empty pixel whose colour must not add light.
        byte[] rgba = [255, 128, 0, 255, 255, 128, 0, 128, 255, 255, 255, 0];
        Paint.Premultiply(rgba);
        Assert.Equal(new byte[] { 255, 128, 0, 255, 128, 64, 0, 128, 0, 0, 0, 0 }, rgba);
    }

    [Fact]
    public void Bursts_draw_the_same_particles_for_the_same_seed_and_other_ones_for_another()
    {
        float[] Draw(int seed) => [.. Enumerable.Range(0, 8).Select(i => new ArtRandom(ArtRandom.Mix(seed, i)).Next())];

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        Assert.Equal(8, Draw(42).Distinct().Count());
        Assert.All(Draw(7), v => Assert.InRange(v, 0f, 1f));
    }
}
