using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Counts what one frame asks of the window library's draw batch, as the batch sees it: our drawing requests (a
/// sprite, a panel, a text), the batch flushes (a change of blend mode or clipping, a full batch, the frame's end),
/// the draw calls the flushes hand the driver (one for each run of one texture and kind of primitive within a batch)
/// and the texture binds (one for each draw call, and the unbinding at the end of each flush).
/// </summary>
internal sealed class DrawCounter
{
    // The batch's own limits: draw entries per batch and vertices per batch buffer.
    private const int BatchDraws = 256;
    private const int BatchVertices = 8192 * 4;

    private uint texture;
    private DrawMode mode;
    private bool bound;
    private int entries;
    private int vertices;
    private BlendMode blend = BlendMode.Alpha;

    /// <summary>Drawing requests of the frame so far.</summary>
    public int Requests { get; private set; }

    /// <summary>Draw commands for the driver so far.</summary>
    public int DrawCalls { get; private set; }

    public int Flushes { get; private set; }

    public int Binds => DrawCalls + Flushes;

    /// <summary>The counts of the last finished frame.</summary>
    public (int Requests, int DrawCalls, int Flushes, int Binds) LastFrame { get; private set; }

    public void BeginFrame()
    {
        Requests = DrawCalls = Flushes = 0;
        bound = false;
        entries = vertices = 0;
        blend = BlendMode.Alpha;
    }

    /// <summary>The frame's end flushes the batch once more.</summary>
    public void EndFrame()
    {
        Flush();
        LastFrame = (Requests, DrawCalls, Flushes, Binds);
    }

    /// <summary>One drawing request on the texture, of about this many vertices; a new texture or kind of primitive starts a new draw call.</summary>
    public void Draw(uint textureId, int vertexCount, DrawMode kind = DrawMode.Quads)
    {
        Requests++;
        if (vertices + vertexCount > BatchVertices)
        {
            Flush();
        }

        vertices += vertexCount;
        if (bound && textureId == texture && kind == mode)
        {
            return;
        }

        if (entries == BatchDraws)
        {
            Flush();
        }

        entries++;
        DrawCalls++;
        texture = textureId;
        mode = kind;
        bound = true;
    }

    /// <summary>A blend mode; the batch is flushed only when it changes.</summary>
    public void Blend(BlendMode next)
    {
        if (next != blend)
        {
            Flush();
            blend = next;
        }
    }

    /// <summary>A flush the drawing asks for (clipping on or off).</summary>
    public void Flush()
    {
        if (vertices > 0 || entries > 0)
        {
            Flushes++;
        }

        bound = false;
        entries = vertices = 0;
    }
}
