using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// Fingers and keys. Hosts queue raw pointer and key events as they happen; once per frame the queue is turned
/// into finger events: down, then an update for every finger on the screen, then up. A press and a release that
/// both arrive between two frames still give a down, one update and an up.
/// The interface hears every finger's down and up first. While it holds the input (a modal window is open), a finger
/// that touches down is the interface's for its whole touch and the game hears nothing of it, no finger updates reach
/// the game, and the game reads no keys and no wheel; fingers that were already down still report their up.
/// </summary>
public sealed class InputState
{
    private readonly World world;
    private readonly List<PointerEvent> queue = [];
    private readonly List<Finger> fingers = [];
    private readonly List<Finger> releasedThisFrame = [];
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly List<Key> keyQueue = [];
    private readonly List<Key> keyReleaseQueue = [];
    private float wheel;

    // Keys of a frame in which the interface held the input stay the interface's for the whole frame.
    private bool keysHeldByInterface;

    internal InputState(World world) => this.world = world;

    /// <summary>A finger touched the screen.</summary>
    public event Action<Finger>? FingerDown;

    /// <summary>Every frame, for every finger on the screen (also on its down and up frames).</summary>
    public event Action<Finger>? FingerUpdate;

    /// <summary>A finger left the screen.</summary>
    public event Action<Finger>? FingerUp;

    public IReadOnlyList<Finger> Fingers => fingers;

    /// <summary>The mouse wheel movement of this frame, in notches (positive = away from the user); 0 while the interface holds the input.</summary>
    public float Wheel => InterfaceHoldsInput ? 0f : wheel;

    /// <summary>Set by the interface layer: whether it holds all input now (a modal window is open).</summary>
    internal Func<bool>? InterfaceHolds { get; set; }

    /// <summary>The interface's own finger events, raised for every finger before the game's.</summary>
    internal event Action<Finger>? InterfaceFingerDown;

    internal event Action<Finger>? InterfaceFingerUp;

    /// <summary>Raised once a frame after the keys of the frame are known, before any finger event.</summary>
    internal event Action? InterfaceKeys;

    private bool InterfaceHoldsInput => keysHeldByInterface || (InterfaceHolds?.Invoke() ?? false);

    /// <summary>Where the mouse pointer is, button held or not (for hovering); null when the host has no pointer.</summary>
    public Vector2? PointerPosition { get; set; }

    // ---- what hosts and tests call --------------------------------------------------------

    public void QueuePointerDown(int index, Vector2 position) => queue.Add(new PointerEvent(PointerEventKind.Down, index, position));

    public void QueuePointerMove(int index, Vector2 position) => queue.Add(new PointerEvent(PointerEventKind.Move, index, position));

    public void QueuePointerUp(int index, Vector2 position) => queue.Add(new PointerEvent(PointerEventKind.Up, index, position));

    public void QueueKeyDown(Key key) => keyQueue.Add(key);

    public void QueueKeyUp(Key key) => keyReleaseQueue.Add(key);

    public void QueueWheel(float notches) => wheel += notches;

    // ---- what game code asks --------------------------------------------------------------

    /// <summary>True in the frame in which the key went down (never while the interface holds the input).</summary>
    public bool GetKeyDown(Key key) => keysDown[(int)key] && !InterfaceHoldsInput;

    /// <summary>True while the key is held (never while the interface holds the input).</summary>
    public bool GetKey(Key key) => keysHeld[(int)key] && !InterfaceHoldsInput;

    /// <summary>The key went down this frame, whoever holds the input: for the interface's own key controls.</summary>
    internal bool KeyWentDown(Key key) => keysDown[(int)key];

    /// <summary>Some key went down this frame.</summary>
    internal bool AnyKeyWentDown { get; private set; }

    internal void Dispatch()
    {
        foreach (Key k in keyQueue)
        {
            keysDown[(int)k] = true;
            keysHeld[(int)k] = true;
        }

        AnyKeyWentDown = keyQueue.Count > 0;

        keyQueue.Clear();
        keysHeldByInterface = InterfaceHolds?.Invoke() ?? false;
        InterfaceKeys?.Invoke();

        releasedThisFrame.Clear();
        for (int i = 0; i < queue.Count; i++)
        {
            PointerEvent e = queue[i];
            Finger? f = Find(e.Index);
            switch (e.Kind)
            {
                case PointerEventKind.Down when f is null || !f.IsDown:
                    if (f is not null && releasedThisFrame.Remove(f))
                    {
                        // Pressed again after a release in the same frame: finish the first touch before the
                        // second begins, or its up would end the new touch.
                        RaiseUpdate(f);
                        RaiseUp(f);
                        fingers.Remove(f);
                        f = null;
                    }

                    f ??= AddFinger(e.Index);
                    f.IsDown = true;
                    f.ScreenPosition = e.Position;
                    f.StartScreenPosition = e.Position;
                    f.FarthestTravel = 0f;
                    f.DownTime = world.Clock.Time;
                    f.HeldByInterface = InterfaceHolds?.Invoke() ?? false;
                    InterfaceFingerDown?.Invoke(f);
                    if (!f.HeldByInterface)
                    {
                        FingerDown?.Invoke(f);
                    }

                    break;
                case PointerEventKind.Move when f is not null:
                    f.ScreenPosition = e.Position;
                    f.FarthestTravel = MathF.Max(f.FarthestTravel, Vector2.Distance(e.Position, f.StartScreenPosition));
                    break;
                case PointerEventKind.Up when f is not null && f.IsDown:
                    f.ScreenPosition = e.Position;
                    f.FarthestTravel = MathF.Max(f.FarthestTravel, Vector2.Distance(e.Position, f.StartScreenPosition));
                    f.IsDown = false;
                    if (!releasedThisFrame.Contains(f))
                    {
                        releasedThisFrame.Add(f);
                    }

                    break;
            }
        }

        queue.Clear();

        for (int i = 0; i < fingers.Count; i++)
        {
            RaiseUpdate(fingers[i]);
        }

        for (int i = 0; i < releasedThisFrame.Count; i++)
        {
            Finger f = releasedThisFrame[i];
            RaiseUp(f);
            fingers.Remove(f);
        }

        releasedThisFrame.Clear();
    }

    internal void EndFrame()
    {
        Array.Clear(keysDown);
        AnyKeyWentDown = false;
        foreach (Key k in keyReleaseQueue)
        {
            keysHeld[(int)k] = false;
        }

        keyReleaseQueue.Clear();
        wheel = 0f;
        keysHeldByInterface = false;
    }

    private void RaiseUpdate(Finger f)
    {
        if (!f.HeldByInterface && !(InterfaceHolds?.Invoke() ?? false))
        {
            FingerUpdate?.Invoke(f);
        }
    }

    private void RaiseUp(Finger f)
    {
        InterfaceFingerUp?.Invoke(f);
        if (!f.HeldByInterface)
        {
            FingerUp?.Invoke(f);
        }
    }

    private Finger? Find(int index)
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Index == index)
            {
                return fingers[i];
            }
        }

        return null;
    }

    private Finger AddFinger(int index)
    {
        var f = new Finger(world, index);
        fingers.Add(f);
        return f;
    }

    private enum PointerEventKind
    {
        Down,
        Move,
        Up,
    }

    private readonly record struct PointerEvent(PointerEventKind Kind, int Index, Vector2 Position);
}
