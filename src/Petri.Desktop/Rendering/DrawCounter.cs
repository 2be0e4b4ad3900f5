using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Counts what one frame asks of the window library's draw batch, as the batch sees it: our draw calls, the batch
/// flushes (a change of blend mode or clipping, a full batch, the frame's end) and the texture switches between
/// consecutive draws of one batch (each new texture or kind of primitive is a bind and a draw command for the driver).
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

    /// <summary>Draw calls of the frame so far.</summary>
    public int Calls { get; private set; }

    public int Flushes { get; private set; }

    public int Binds { get; private set; }

    /// <summary>The counts of the last finished frame.</summary>
    public (int Calls, int Flushes, int Binds) LastFrame { get; private set; }

    public void BeginFrame()
    {
        Calls = Flushes = Binds = 0;
        bound = false;
        entries = vertices = 0;
        blend = BlendMode.Alpha;
    }

    /// <summary>The frame's end flushes the batch once more.</summary>
    public void EndFrame()
    {
        Flush();
        LastFrame = (Calls, Flushes, Binds);
    }

    /// <summary>One draw call on the texture, of about this many vertices; a new texture or kind of primitive starts a new draw entry.</summary>
    public void Draw(uint textureId, int vertexCount, DrawMode kind = DrawMode.Quads)
    {
        Calls++;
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
        Binds++;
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
