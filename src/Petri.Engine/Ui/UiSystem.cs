using System.Runtime.CompilerServices;
using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// The interface of one world: which canvases exist, whether a screen point is over an element that blocks the
/// pointer, and button presses (a press and release on the same button click it).
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<World, UiSystem> Systems = new();
    private readonly World world;
    private readonly List<Canvas> canvases = [];
    private readonly List<UiElement> scratch = [];
    private UiButton? pressed;
    private int pressedFinger = -1;

    private UiSystem(World world)
    {
        this.world = world;
        world.InterfaceHitTest = IsOverInterface;
        world.Input.FingerDown += OnFingerDown;
        world.Input.FingerUp += OnFingerUp;
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    public static UiSystem For(World world) => Systems.GetValue(world, w => new UiSystem(w));

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
            canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        }
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>True when an active element that blocks the pointer contains the point.</summary>
    public bool IsOverInterface(Vector2 screen) => TopElementAt(screen, e => e.BlocksPointer) is not null;

    /// <summary>The top-most active button under the point, if any.</summary>
    public UiButton? ButtonAt(Vector2 screen)
    {
        UiElement? e = TopElementAt(screen, static e => e.Get<UiButton>() is { Interactable: true, IsActiveAndEnabled: true });
        return e?.Get<UiButton>();
    }

    private UiElement? TopElementAt(Vector2 screen, Func<UiElement, bool> filter)
    {
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            Canvas c = canvases[ci];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            scratch.Clear();
            c.Owner.GetAllInChildren(scratch, includeInactive: false);

            // Later children draw on top, so search from the end.
            for (int i = scratch.Count - 1; i >= 0; i--)
            {
                UiElement e = scratch[i];
                if (e.IsActiveAndEnabled && e.EffectiveAlpha > 0.01f && filter(e) && e.Contains(screen))
                {
                    scratch.Clear();
                    return e;
                }
            }
        }

        scratch.Clear();
        return null;
    }

    private void OnFingerDown(Finger f)
    {
        UiButton? b = ButtonAt(f.ScreenPosition);
        if (b is not null)
        {
            pressed = b;
            pressedFinger = f.Index;
            b.IsPressed = true;
        }
    }

    private void OnFingerUp(Finger f)
    {
        if (pressed is null || f.Index != pressedFinger)
        {
            return;
        }

        UiButton b = pressed;
        pressed = null;
        pressedFinger = -1;
        b.IsPressed = false;
        if (b.Exists && ButtonAt(f.ScreenPosition) == b)
        {
            b.Press();
        }
    }
}
