using Petri.Desktop;
using Raylib_cs;

namespace Petri.Tests.Desktop;

/// <summary>The renderer's count of what the window library's batch does with a frame.</summary>
public sealed class DrawCounterTests
{
    [Fact]
    public void Runs_of_one_texture_are_one_draw_call_and_a_blend_change_flushes_only_when_it_changes()
    {
        var c = new DrawCounter();
        c.BeginFrame();
        c.Draw(7, 4);
        c.Draw(7, 4);
        c.Blend(BlendMode.Alpha); // already in force: no flush
        c.Draw(8, 4);
        c.Draw(7, 4);
        c.Blend(BlendMode.Additive);
        c.Draw(7, 4);
        c.Blend(BlendMode.Additive);
        c.Draw(7, 4, DrawMode.Triangles); // another kind of primitive is another draw call
        c.EndFrame();

        // Draws 7 7 | 8 | 7, flush, 7 | 7 (triangles), flush at the end.
        Assert.Equal((Requests: 6, DrawCalls: 5, Flushes: 2, Binds: 7), c.LastFrame);
    }

    [Theory]
    [InlineData(300, 1, 2)] // 300 textures switching: the batch holds 256 draw calls, then flushes
    [InlineData(1, 9000, 2)] // 9,000 quads of one texture overflow the vertex buffer once
    [InlineData(1, 10, 1)]
    public void A_full_batch_flushes_by_itself(int textures, int quadsEach, int flushes)
    {
        var c = new DrawCounter();
        c.BeginFrame();
        for (int t = 0; t < textures; t++)
        {
            for (int q = 0; q < quadsEach; q++)
            {
                c.Draw((uint)(t + 1), 4);
            }
        }

        c.EndFrame();
        Assert.Equal(flushes, c.LastFrame.Flushes);
        Assert.Equal(textures * quadsEach, c.LastFrame.Requests);
    }

    [Fact]
    public void An_empty_flush_is_not_counted_and_each_frame_starts_afresh()
    {
        var c = new DrawCounter();
        c.BeginFrame();
        c.Flush();
        c.Blend(BlendMode.Additive);
        c.EndFrame();
        Assert.Equal((0, 0, 0, 0), c.LastFrame);

        c.BeginFrame();
        c.Draw(3, 4);
        c.EndFrame();
        Assert.Equal((1, 1, 1, 2), c.LastFrame);
    }
}
