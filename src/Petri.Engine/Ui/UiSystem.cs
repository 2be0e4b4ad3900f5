using System.Runtime.CompilerServices;
using System.Numerics;

namespace Petri.Engine;

/// <summary>
/// The interface of one world: which canvases exist, whether a screen point is over an element that blocks the
/// pointer, button presses (a press and release on the same button click it; a button's keys press it), the open
/// modal windows (see <see cref="ModalLayer"/>) and the viewport of the world-space canvases (see
/// <see cref="WorldViewport"/>).
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<World, UiSystem> Systems = new();
    private readonly World world;
    private readonly List<Canvas> canvases = [];
    private readonly List<UiElement> scratch = [];
    private readonly List<UiButton> buttonScratch = [];
    private readonly List<ModalLayer> modals = [];
    /// <summary>How far a press may wander and still be a click, as a share of the window's height.</summary>
    public const float ClickSlop = 0.03f;

    private UiButton? pressed;
    private int pressedFinger = -1;

    private UiSystem(World world)
    {
        this.world = world;
        world.InterfaceHitTest = IsOverInterface;
        world.Input.InterfaceHolds = () => IsModalOpen;
        world.Input.InterfaceFingerDown += OnFingerDown;
        world.Input.InterfaceFingerUp += OnFingerUp;
        world.Input.InterfaceKeys += OnKeys;
    }

    /// <summary>The canvases in drawing order of their sort order (later ones draw on top and are hit-tested first).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The element that bounds the world-space canvases, if one is active.</summary>
    public WorldViewport? Viewport { get; internal set; }

    /// <summary>The screen rectangle (pixels, origin bottom-left) that world-space canvases are confined to, if any.</summary>
    public (Vector2 Min, Vector2 Max)? WorldViewportRect =>
        Viewport is { IsActiveAndEnabled: true } v && v.Owner.Get<UiElement>() is UiElement e ? e.ScreenRect : null;

    /// <summary>Whether a modal window is open: it then holds every finger, click and key.</summary>
    public bool IsModalOpen => TopModal is not null;

    /// <summary>The open modal window drawn last, if any.</summary>
    public ModalLayer? TopModal
    {
        get
        {
            ModalLayer? top = null;
            for (int i = 0; i < modals.Count; i++)
            {
                ModalLayer m = modals[i];
                if (m.Exists && m.IsActiveAndEnabled && (top is null || DrawsAbove(m.Owner, top.Owner)))
                {
                    top = m;
                }
            }

            return top;
        }
    }

    public static UiSystem For(World world) => Systems.GetValue(world, w => new UiSystem(w));

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);

            // A stable sort: canvases of equal order keep the order they registered in.
            for (int i = canvases.Count - 1; i > 0 && canvases[i - 1].SortOrder > canvases[i].SortOrder; i--)
            {
                (canvases[i - 1], canvases[i]) = (canvases[i], canvases[i - 1]);
            }
        }
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Open(ModalLayer m)
    {
        if (!modals.Contains(m))
        {
            modals.Add(m);
        }
    }

    internal void Close(ModalLayer m) => modals.Remove(m);

    /// <summary>
    /// True when an active element that blocks the pointer contains the point, and everywhere while a modal window is
    /// open.
    /// </summary>
    public bool IsOverInterface(Vector2 screen) => IsModalOpen || TopElementAt(screen, null, static e => e.BlocksPointer) is not null;

    /// <summary>The top-most active button under the point that can be pressed now (inside the top modal window, if one is open).</summary>
    public UiButton? ButtonAt(Vector2 screen)
    {
        UiElement? e = TopElementAt(screen, TopModal?.Owner, static e => e.Get<UiButton>() is { Interactable: true, IsActiveAndEnabled: true });
        return e?.Get<UiButton>();
    }

    /// <summary>Whether the button can be pressed now: always, unless a modal window that it is not part of is open.</summary>
    public bool Reaches(UiButton button)
    {
        ModalLayer? top = TopModal;
        return top is null || IsUnder(button.Owner, top.Owner);
    }

    /// <summary>Whether a point is inside the world viewport (everywhere when there is none).</summary>
    public bool InWorldViewport(Vector2 screen)
    {
        if (WorldViewportRect is not var (min, max))
        {
            return true;
        }

        return screen.X >= min.X && screen.X <= max.X && screen.Y >= min.Y && screen.Y <= max.Y;
    }

    private UiElement? TopElementAt(Vector2 screen, SceneObject? within, Func<UiElement, bool> filter)
    {
        // Overlay canvases draw after every world-space canvas, so they are searched first.
        for (int pass = 0; pass < 2; pass++)
        {
            bool worldSpace = pass == 1;
            if (worldSpace && !InWorldViewport(screen))
            {
                break;
            }

            for (int ci = canvases.Count - 1; ci >= 0; ci--)
            {
                Canvas c = canvases[ci];
                if (c.WorldSpace != worldSpace || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                SceneObject root = c.Owner;
                if (within is not null)
                {
                    if (!IsUnder(within, root))
                    {
                        continue;
                    }

                    root = within;
                }

                scratch.Clear();
                root.GetAllInChildren(scratch, includeInactive: false);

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

        // A press that wandered off further than a click's slop was a sweep that began on the button: no click, even
        // when it comes back to end there.
        if (b.Exists && ButtonAt(f.ScreenPosition) == b && f.FarthestTravel <= ClickSlop * world.Screen.Height)
        {
            b.Press();
        }
    }

    /// <summary>Presses the first reachable button whose key went down this frame (keys are rare: a walk is cheap).</summary>
    private void OnKeys()
    {
        if (!world.Input.AnyKeyWentDown)
        {
            return;
        }

        ModalLayer? top = TopModal;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            Canvas c = canvases[ci];
            if (!c.IsActiveAndEnabled || (top is not null && !IsUnder(top.Owner, c.Owner)))
            {
                continue;
            }

            buttonScratch.Clear();
            (top?.Owner ?? c.Owner).GetAllInChildren(buttonScratch, includeInactive: false);
            for (int i = buttonScratch.Count - 1; i >= 0; i--)
            {
                UiButton b = buttonScratch[i];
                IReadOnlyList<Key> keys = b.Keys;
                for (int k = 0; k < keys.Count; k++)
                {
                    if (world.Input.KeyWentDown(keys[k]) && b.Interactable && b.IsActiveAndEnabled)
                    {
                        buttonScratch.Clear();
                        b.Press();
                        return;
                    }
                }
            }
        }

        buttonScratch.Clear();
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="a"/> draws after <paramref name="b"/>: by canvas, then in hierarchy order.</summary>
    private bool DrawsAbove(SceneObject a, SceneObject b)
    {
        Canvas? ca = a.GetInParents<Canvas>();
        Canvas? cb = b.GetInParents<Canvas>();
        if (ca != cb)
        {
            int ra = ca is null ? -1 : (ca.WorldSpace ? 0 : canvases.Count) + canvases.IndexOf(ca);
            int rb = cb is null ? -1 : (cb.WorldSpace ? 0 : canvases.Count) + canvases.IndexOf(cb);
            return ra > rb;
        }

        // Same canvas: the later one in a depth-first walk draws on top.
        List<SceneObject> pa = PathOf(a);
        List<SceneObject> pb = PathOf(b);
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 0; i < n; i++)
        {
            if (pa[i] != pb[i])
            {
                if (pa[i].Parent is not SceneObject parent)
                {
                    return false;
                }

                return IndexAmongChildren(parent, pa[i]) > IndexAmongChildren(parent, pb[i]);
            }
        }

        // One holds the other: the descendant draws after its ancestor.
        return pa.Count > pb.Count;
    }

    private static List<SceneObject> PathOf(SceneObject o)
    {
        var path = new List<SceneObject>();
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            path.Add(p);
        }

        path.Reverse();
        return path;
    }

    private static int IndexAmongChildren(SceneObject parent, SceneObject child)
    {
        IReadOnlyList<SceneObject> children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] == child)
            {
                return i;
            }
        }

        return -1;
    }
}
