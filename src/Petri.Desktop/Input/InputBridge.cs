using System.Numerics;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Hands the window's mouse and keyboard to the world each frame: the left button is finger 0 (positions flipped to
/// the engine's bottom-left origin), the keys the game asks about, and the wheel. The window library keeps only the
/// button's state between two polls of the system's events, so a click whose press and release both fall between
/// two frames never reaches it; everything it does report arrives in order.
/// </summary>
internal sealed class InputBridge
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    private readonly World world;
    private MouseFinger mouse;
    private Vector2 lastPosition;

    public InputBridge(World world) => this.world = world;

    /// <summary>Whether finger 0 is down as far as the game knows.</summary>
    public bool FingerDown => mouse.IsDown;

    /// <summary>Queues this frame's events. The window's height turns its top-left pixels into bottom-left ones.</summary>
    public void Pump(int screenHeight, KeyPresses presses)
    {
        InputState input = world.Input;
        Vector2 p = Raylib.GetMousePosition();
        var pos = new Vector2(p.X, screenHeight - p.Y);

        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        MouseFingerEvents e = mouse.Next(pressed, released, held);
        if (e.UpFirst)
        {
            input.QueuePointerUp(0, pos);
        }

        if (e.Down)
        {
            input.QueuePointerDown(0, pos);
        }
        else if (mouse.IsDown && pos != lastPosition)
        {
            input.QueuePointerMove(0, pos);
        }

        if (e.Up && !e.UpFirst)
        {
            input.QueuePointerUp(0, pos);
        }

        lastPosition = pos;

        for (int i = 0; i < KeyMap.Length; i++)
        {
            (KeyboardKey from, Key to) = KeyMap[i];
            bool down = presses.Contains(from);
            if (down)
            {
                input.QueueKeyDown(to);
            }

            // A tap that was over before the frame comes as a press with the key already up.
            if (Raylib.IsKeyReleased(from) || (down && !Raylib.IsKeyDown(from)))
            {
                input.QueueKeyUp(to);
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.QueueWheel(wheel);
        }
    }

    /// <summary>Ends a held touch (the debug console opened over it), so the game never sees a finger stuck down.</summary>
    public void ReleaseFinger()
    {
        if (mouse.IsDown)
        {
            world.Input.QueuePointerUp(0, lastPosition);
            mouse.Reset();
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }

        map.Add((KeyboardKey.Up, Key.Up));
        map.Add((KeyboardKey.Down, Key.Down));
        map.Add((KeyboardKey.Left, Key.Left));
        map.Add((KeyboardKey.Right, Key.Right));
        map.Add((KeyboardKey.Space, Key.Space));
        map.Add((KeyboardKey.Enter, Key.Enter));
        map.Add((KeyboardKey.Escape, Key.Escape));
        map.Add((KeyboardKey.Grave, Key.Backquote));
        map.Add((KeyboardKey.Tab, Key.Tab));
        map.Add((KeyboardKey.F1, Key.F1));
        map.Add((KeyboardKey.F2, Key.F2));
        map.Add((KeyboardKey.F3, Key.F3));
        map.Add((KeyboardKey.F11, Key.F11));
        map.Add((KeyboardKey.F12, Key.F12));
        return [.. map];
    }
}
