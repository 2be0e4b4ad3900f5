using System.Numerics;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Hands the window's mouse and keyboard to the world each frame: the left button is finger 0 (positions flipped to
/// the engine's bottom-left origin), the keys the game asks about, and the wheel, from what the
/// <see cref="InputSampler"/> collected since the last frame, in order.
/// </summary>
internal sealed class InputBridge
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    private readonly World world;
    private bool fingerDown;
    private Vector2 lastPosition;

    public InputBridge(World world) => this.world = world;

    /// <summary>Whether finger 0 is down as far as the game knows.</summary>
    public bool FingerDown => fingerDown;

    /// <summary>The keys whose releases the sampler watches.</summary>
    public static ReadOnlySpan<KeyboardKey> WatchedKeys => WatchedKeyList;

    private static readonly KeyboardKey[] WatchedKeyList = KeyMap.Select(m => m.From).ToArray();

    /// <summary>
    /// Queues this frame's events from what the sampler collected since the last frame, in order. The window's height
    /// turns its top-left pixels into bottom-left ones.
    /// </summary>
    public void Pump(int screenHeight, KeyPresses presses, InputSampler sampler)
    {
        InputState input = world.Input;
        IReadOnlyList<(bool Down, Vector2 Position)> events = sampler.Transitions;
        for (int i = 0; i < events.Count; i++)
        {
            (bool isDown, Vector2 at) = events[i];
            var flipped = new Vector2(at.X, screenHeight - at.Y);
            if (isDown && !fingerDown)
            {
                input.QueuePointerDown(0, flipped);
                fingerDown = true;
            }
            else if (!isDown && fingerDown)
            {
                input.QueuePointerUp(0, flipped);
                fingerDown = false;
            }

            lastPosition = flipped;
        }

        Vector2 p = Raylib.GetMousePosition();
        var pos = new Vector2(p.X, screenHeight - p.Y);
        if (fingerDown && pos != lastPosition)
        {
            input.QueuePointerMove(0, pos);
        }

        lastPosition = pos;
        input.PointerPosition = pos;

        for (int i = 0; i < KeyMap.Length; i++)
        {
            (KeyboardKey from, Key to) = KeyMap[i];
            bool down = presses.Contains(from);
            if (down)
            {
                input.QueueKeyDown(to);
            }

            // A tap that was over before the frame comes as a press with the key already up.
            if (sampler.WasReleased(from) || (down && !Raylib.IsKeyDown(from)))
            {
                input.QueueKeyUp(to);
            }
        }

        if (sampler.Wheel != 0f)
        {
            input.QueueWheel(sampler.Wheel);
        }
    }

    /// <summary>Ends a held touch (the debug console opened over it), so the game never sees a finger stuck down.</summary>
    public void ReleaseFinger()
    {
        if (fingerDown)
        {
            world.Input.QueuePointerUp(0, lastPosition);
            fingerDown = false;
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
        map.Add((KeyboardKey.One, Key.D1));
        map.Add((KeyboardKey.Two, Key.D2));
        map.Add((KeyboardKey.Three, Key.D3));
        map.Add((KeyboardKey.Four, Key.D4));
        return [.. map];
    }
}
