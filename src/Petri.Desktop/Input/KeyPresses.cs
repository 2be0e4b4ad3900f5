using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// The keys pressed since the last frame, read from the window's press queue. The queue keeps a press even when the
/// key was let go again before the frame (a quick tap), which the per-frame key state would miss.
/// </summary>
internal sealed class KeyPresses
{
    private readonly int[] keys = new int[32];
    private int count;

    /// <summary>Empties the window's queue into this frame's list (and starts the list afresh).</summary>
    public void Poll()
    {
        count = 0;
        Collect();
    }

    /// <summary>Adds what the window's queue holds now to this frame's list; call after every poll of the events.</summary>
    public void Collect()
    {
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            if (count < keys.Length)
            {
                keys[count++] = k;
            }
        }
    }

    public void Clear() => count = 0;

    /// <summary>Presses in this frame's list.</summary>
    public int Count => count;

    public bool Contains(KeyboardKey key)
    {
        for (int i = 0; i < count; i++)
        {
            if (keys[i] == (int)key)
            {
                return true;
            }
        }

        return false;
    }
}
