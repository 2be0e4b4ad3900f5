using System.Numerics;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Reads the window's input after every poll of the system's events, not once per frame. The window library keeps
/// only the left button's state between two polls, so a short click that begins and ends between two frames used to
/// vanish; polling about every millisecond while a frame waits for its turn catches it (only a press and release that
/// the system delivers within one millisecond can still be missed). The frame then replays what was sampled, in order.
/// </summary>
internal sealed class InputSampler
{
    private readonly List<(bool Down, Vector2 Position)> transitions = new(16);
    private readonly KeyPresses presses;
    private readonly bool[] released = new bool[512];
    private MouseFinger button;
    private float wheel;
    private Vector2 lastMouse = new(float.NaN);

    public InputSampler(KeyPresses presses) => this.presses = presses;

    /// <summary>Button presses (true) and releases (false) since the last frame, in order, at window coordinates.</summary>
    public IReadOnlyList<(bool Down, Vector2 Position)> Transitions => transitions;

    public float Wheel => wheel;

    /// <summary>Whether the left button was let go at least once since the last frame.</summary>
    public bool AnyRelease { get; private set; }

    public bool AnyPress { get; private set; }

    /// <summary>Whether the player did anything at all since the last frame: moved the mouse, pressed, held or let go a button or key, turned the wheel.</summary>
    public bool AnyInput { get; private set; }

    /// <summary>Whether the key went up at least once since the last frame.</summary>
    public bool WasReleased(KeyboardKey key) => (int)key < released.Length && released[(int)key];

    /// <summary>Takes in what the last poll of the window's events brought.</summary>
    public void Sample(ReadOnlySpan<KeyboardKey> watchedKeys)
    {
        presses.Collect();
        Vector2 p = Raylib.GetMousePosition();
        if (p != lastMouse)
        {
            AnyInput |= !float.IsNaN(lastMouse.X);
            lastMouse = p;
        }

        MouseFingerEvents e = button.Next(
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left));
        if (e.UpFirst)
        {
            Add(false, p);
        }

        if (e.Down)
        {
            Add(true, p);
        }

        if (e.Up && !e.UpFirst)
        {
            Add(false, p);
        }

        wheel += Raylib.GetMouseWheelMove();
        AnyInput |= wheel != 0f || presses.Count > 0 || transitions.Count > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        foreach (KeyboardKey k in watchedKeys)
        {
            if (Raylib.IsKeyReleased(k) && (int)k < released.Length)
            {
                released[(int)k] = true;
                AnyInput = true;
            }

            AnyInput |= Raylib.IsKeyDown(k);
        }
    }

    /// <summary>Forgets what the frame has used.</summary>
    public void Clear()
    {
        transitions.Clear();
        presses.Clear();
        Array.Clear(released);
        wheel = 0f;
        AnyPress = false;
        AnyRelease = false;
        AnyInput = false;
    }

    private void Add(bool down, Vector2 position)
    {
        transitions.Add((down, position));
        AnyPress |= down;
        AnyRelease |= !down;
    }
}
