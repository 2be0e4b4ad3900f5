using System.Numerics;
using Petri.Engine;

/// <summary>
/// Pointing at a purchase panel (the mouse over it, or a finger held on it) shows what its next level gives, now →
/// then, just above the panel. The texts are rebuilt only when the panel, its level or the notation changes.
/// </summary>
public sealed class PurchaseTooltip : SceneComponent
{
    /// <summary>Seconds a finger must rest on a panel before the tooltip shows on a screen without a mouse.</summary>
    public const float LongPress = 0.4f;

    public SceneObject panel = null!;
    public UiText title = null!;
    public UiText effect = null!;
    public Canvas canvas = null!;

    private readonly List<UpgradeUI> upgrades = [];
    private object? shownFor;
    private int shownLevel = int.MinValue;
    private int shownDrones = int.MinValue;
    private NumberNotation shownNotation;

    /// <summary>The panel whose next level is shown, or null.</summary>
    public object? ShownFor => panel.ActiveSelf ? shownFor : null;

    protected override void OnStart()
    {
        PurchasePanels.Upgrades(World, upgrades);
        panel.SetActive(false);
    }

    protected override void OnFrame()
    {
        Vector2? point = Pointer();
        if (point is null || ModalWindows.AnyOpen(World))
        {
            Hide();
            return;
        }

        Vector2 p = point.Value;
        for (int i = 0; i < upgrades.Count; i++)
        {
            UpgradeUI u = upgrades[i];
            UiElement? e = u.Exists && u.Owner.ActiveInHierarchy ? u.Owner.Get<UiElement>() : null;
            if (e is not null && e.Contains(p))
            {
                Show(u, u.thisUpgrade.currentLevel, e);
                return;
            }
        }

        // Base panels sit in the field: outside it (under the header or the shop, as during a scroll) they are not
        // drawn, so they explain nothing there.
        VirusBaseContainer[]? slots = PurchasePanels.Slots();
        if (slots is not null && UiSystem.For(World).InWorldViewport(p))
        {
            for (int i = 0; i < slots.Length; i++)
            {
                BaseUI b = slots[i].baseUI;
                UiElement? e = PurchasePanels.IsShown(b) ? b.backgroundImage.Owner.Get<UiElement>() : null;
                if (e is not null && e.Contains(p))
                {
                    Show(b, b.Data!.currentLevel, e);
                    return;
                }
            }
        }

        Hide();
    }

    /// <summary>The mouse pointer when there is one, else a finger that has rested long enough.</summary>
    private Vector2? Pointer()
    {
        InputState input = World.Input;
        if (input.PointerPosition is Vector2 mouse)
        {
            return mouse;
        }

        IReadOnlyList<Finger> fingers = input.Fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            Finger f = fingers[i];
            if (f.IsDown && Clock.Time - f.DownTime >= LongPress)
            {
                return f.ScreenPosition;
            }
        }

        return null;
    }

    private void Show(object target, int level, UiElement over)
    {
        NumberNotation notation = NumberText.NotationOf(World);
        int drones = DroneManager.Active.spawnedDrones;
        if (!ReferenceEquals(target, shownFor) || level != shownLevel || notation != shownNotation || drones != shownDrones)
        {
            shownFor = target;
            shownLevel = level;
            shownNotation = notation;
            shownDrones = drones;
            (string t, string fx) = target is UpgradeUI u ? PurchasePreview.Of(u.thisUpgrade, notation) : PurchasePreview.Of(((BaseUI)target).Data!);
            title.Text = t;
            effect.Text = fx;
        }

        // Just above the panel, kept inside the screen.
        (Vector2 min, Vector2 max) = over.ScreenRect;
        float scale = canvas.Scale <= 0f ? 1f : canvas.Scale;
        Vector3 origin = canvas.Owner.Position;
        Vector2 size = panel.Get<UiElement>()!.Size;
        float x = ((min.X + max.X) * 0.5f - origin.X) / scale;
        float y = (max.Y - origin.Y) / scale + size.Y * 0.5f + 16f;
        float halfWidth = size.X * 0.5f;
        x = Math.Clamp(x, halfWidth, Math.Max(halfWidth, canvas.Width - halfWidth));
        y = Math.Min(y, canvas.Height - size.Y * 0.5f);
        panel.LocalPosition = new Vector3(x, y, 0f);
        panel.SetActive(true);
    }

    private void Hide()
    {
        if (panel.ActiveSelf)
        {
            panel.SetActive(false);
        }
    }
}
