namespace Petri.Desktop;

/// <summary>
/// Turns what the window reports about the left button each frame into finger events, in order. The window gives
/// three facts per frame (pressed since the last frame, released since the last frame, held now); a press and a
/// release that both happened between two frames must still reach the game as a down followed by an up, and a
/// release the window never reported (focus lost while held) must still end the touch.
/// </summary>
internal struct MouseFinger
{
    private bool down;

    /// <summary>Whether the game was last told the finger is down.</summary>
    public readonly bool IsDown => down;

    /// <summary>What to queue this frame, given the window's report.</summary>
    public MouseFingerEvents Next(bool pressed, bool released, bool held)
    {
        bool queueDown = false;
        bool queueUp = false;
        bool upFirst = false;
        if (down)
        {
            if (released || !held)
            {
                queueUp = true;
                down = false;

                // Released and pressed again between two frames: end the old touch, then begin the new one.
                if (pressed && held)
                {
                    queueDown = true;
                    down = true;
                    upFirst = true;
                }
            }
        }
        else if (pressed || held)
        {
            queueDown = true;
            down = true;

            // Pressed and released between two frames.
            if (!held)
            {
                queueUp = true;
                down = false;
            }
        }

        return new MouseFingerEvents(queueDown, queueUp, upFirst);
    }

    /// <summary>Forgets the held button, once the touch has been ended some other way.</summary>
    public void Reset() => down = false;
}
