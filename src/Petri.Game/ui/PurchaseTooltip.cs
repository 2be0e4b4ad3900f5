using System.Numerics;
using Petri.Engine;

/// <summary>
/// Pointing at a purchase panel (the mouse over it, or a finger held on it) shows, just above the panel, what a press
/// buys (the next level, or the run of levels of the chosen amount), what it gives now → then, and when the balance
/// covers it at the current income. The texts are written from characters; the wait is rewritten a few times a
/// second, as the income figure is, the rest whenever the panel, its level, its run, the notation or the drones change.
/// </summary>
public sealed class PurchaseTooltip : SceneComponent
{
    /// <summary>Seconds a finger must rest on a panel before the tooltip shows on a screen without a mouse.</summary>
    public const float LongPress = 0.4f;

    /// <summary>The panel's size in reference pixels.</summary>
    public static readonly Vector2 Size = new(880f, 250f);

    /// <summary>The tooltip stays left of this (the column of the field's controls) and this far from what it avoids.</summary>
    private const float ControlsLeft = 930f;
    private const float Gap = 24f;

    public SceneObject panel = null!;
    public UiText title = null!;
    public UiText effect = null!;
    public Canvas canvas = null!;

    private readonly List<UpgradeUI> upgrades = [];
    private object? shownFor;
    private int shownLevel = int.MinValue;
    private int shownLevels = int.MinValue;
    private int shownDrones = int.MinValue;
    private NumberNotation shownNotation;
    private bool shownAffordable;
    private float sinceWait = float.MaxValue;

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
        PurchaseRun run = target is UpgradeUI u ? u.NextRun : ((BaseUI)target).NextRun;
        bool changed = !ReferenceEquals(target, shownFor) || level != shownLevel || run.Levels != shownLevels || notation != shownNotation;
        sinceWait += Clock.DeltaTime;
        if (changed || drones != shownDrones || !panel.ActiveSelf)
        {
            shownFor = target;
            shownLevel = level;
            shownLevels = run.Levels;
            shownNotation = notation;
            shownDrones = drones;
            var fx = new CharWriter(stackalloc char[PurchaseText.MaxLength * 2]);
            if (target is UpgradeUI upgrade)
            {
                PurchasePreview.Effect(ref fx, upgrade.thisUpgrade, run.Levels, notation);
            }
            else
            {
                PurchasePreview.Effect(ref fx, ((BaseUI)target).Data!, run.Levels);
            }

            effect.SetText(fx.Written);
            sinceWait = float.MaxValue;
        }

        // The wait follows the balance and the income, at the pace the income figure is written, and at once when the
        // run becomes affordable or stops being so.
        if (sinceWait >= IncomeText.RefreshSeconds || run.Affordable != shownAffordable)
        {
            sinceWait = 0f;
            shownAffordable = run.Affordable;
            PlayerCurrencyManager currency = PlayerCurrencyManager.Active;
            var line = new CharWriter(stackalloc char[PurchaseText.MaxLength * 2]);
            PurchasePreview.Title(ref line, level, run.Levels);
            line.Add(", ");
            PurchasePreview.Wait(ref line, run, currency.PlayerBalance.ToDouble(), currency.Income.PerSecond(Clock.Time).ToDouble(), notation);
            title.SetText(line.Written);
        }

        // Just above the panel; when that would reach into the header (a base's panel high in the field), just under
        // it. Left of the field's controls, and inside the screen.
        (Vector2 min, Vector2 max) = over.ScreenRect;
        float scale = canvas.Scale <= 0f ? 1f : canvas.Scale;
        Vector3 origin = canvas.Owner.Position;
        Vector2 size = panel.Get<UiElement>()!.Size;
        float x = ((min.X + max.X) * 0.5f - origin.X) / scale;
        float y = (max.Y - origin.Y) / scale + size.Y * 0.5f + Gap;
        if (y + size.Y * 0.5f > Hud.HeaderBottom - Gap)
        {
            y = (min.Y - origin.Y) / scale - size.Y * 0.5f - Gap;
        }

        float halfWidth = size.X * 0.5f;
        x = Math.Clamp(x, halfWidth + Gap, ControlsLeft - Gap - halfWidth);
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
