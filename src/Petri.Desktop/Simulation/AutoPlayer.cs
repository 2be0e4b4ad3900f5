using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// Plays the real game through its real input, as an active player would: sweeps the mouse over the nearest
/// bacteria, holds an attack on the current virus while the balance pays for shots, claims rewards, and buys the
/// cheapest useful upgrade or base level. Call <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class AutoPlayer : ISimulatedPlayer
{
    private readonly World world;
    private readonly List<BacteriaLogic> bacteria = [];
    private readonly List<BaseUI> basePanels = [];
    private readonly List<UpgradeUI> panels = [];
    private Vector2 finger;
    private bool down;
    private bool attacking;
    private double nextDecision;
    private bool saving;

    public AutoPlayer(World world, bool buys = true)
    {
        this.world = world;
        Buys = buys;
        finger = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.3f);
    }

    /// <summary>Whether the player spends on upgrades and base levels (or only on shots).</summary>
    public bool Buys { get; }

    /// <summary>How fast the pointer may travel, in screen heights per second: a brisk sweep, not a teleport.</summary>
    public float SweepSpeed { get; init; } = 2.2f;

    /// <summary>Seconds between shopping decisions.</summary>
    public float DecisionInterval { get; init; } = 1f;

    public int Purchases { get; private set; }

    /// <summary>The active player never leaves of its own accord.</summary>
    public bool Done => false;

    /// <summary>The default of <see cref="SavingShare"/>.</summary>
    /// <remarks>
    /// A quarter made the player hold its fire most of the time, saving for Profit levels that each add a few percent
    /// once the bonus is large; a twentieth keeps it buying after every kill and firing the rest of the time.
    /// </remarks>
    public const double DefaultSavingShare = 0.05;

    /// <summary>
    /// An upgrade costing at most this share of what the current virus still costs is worth buying (or saving for);
    /// anything dearer waits until the virus is down.
    /// </summary>
    public double SavingShare { get; init; } = DefaultSavingShare;

    /// <summary>Base levels beyond this are not bought.</summary>
    public int UsefulBaseLevel { get; init; } = 4;

    public void BeforeFrame()
    {
        Camera? cam = world.MainCamera;
        if (cam is null || VirusBaseManager.Active is null || !VirusBaseManager.Active.Exists)
        {
            return;
        }

        ClaimOpenWindows();
        if (world.Clock.Time >= nextDecision)
        {
            nextDecision = world.Clock.Time + DecisionInterval;
            saving = Buys && Shop();
        }

        // After the first kill the view stays put; a player scrolls up to the new virus with the scroll bar.
        if (CameraCollector.Active.scrollIndex < VirusManager.Active.CurrentVirusIndex())
        {
            world.FindFirst<InGameUiManager>()?.scrollBarRoot.FindChild("Up")?.Get<UiButton>()?.Press();
        }

        AlphabeticNotation shot = CameraCollector.Active.CalcDamage();
        double balance = PlayerCurrencyManager.Active.PlayerBalance.ToDouble();
        SceneObject virus = VirusBaseManager.Active.GetActiveVirus();
        bool virusInView = CameraCollector.Active.scrollIndex == VirusManager.Active.CurrentVirusIndex();
        bool wantAttack = !saving && virusInView && virus.ActiveInHierarchy && balance >= shot.ToDouble() * (attacking ? 1 : 8);

        if (wantAttack != attacking)
        {
            Release();
            attacking = wantAttack;
        }

        Vector2 target = attacking ? Screen(cam, virus.Position) : NearestBacterium(cam) ?? IdleSpot();
        if (!down)
        {
            // A sweep must start off the virus, or the finger would count as attacking until it is lifted.
            finger = attacking ? target : IdleSpot();
            world.Input.QueuePointerDown(0, finger);
            down = true;
            return;
        }

        float maxStep = SweepSpeed * world.Screen.Height * world.Clock.SmoothDeltaTime;
        Vector2 delta = target - finger;
        float length = delta.Length();
        finger = length <= maxStep || maxStep <= 0f ? target : finger + delta / length * maxStep;
        world.Input.QueuePointerMove(0, finger);
    }

    /// <summary>Where the pointer waits when no bacterium is in reach: low on the field, beside the column.</summary>
    private Vector2 IdleSpot() => new(world.Screen.Width * 0.15f, world.Screen.Height * 0.3f);

    private void Release()
    {
        if (down)
        {
            world.Input.QueuePointerUp(0, finger);
            down = false;
        }
    }

    private Vector2? NearestBacterium(Camera cam)
    {
        bacteria.Clear();
        world.FindAll(bacteria);
        Vector2? best = null;
        float bestDistance = float.PositiveInfinity;
        float w = world.Screen.Width;
        float h = world.Screen.Height;
        foreach (BacteriaLogic b in bacteria)
        {
            if (b.isCollected || !b.Enabled)
            {
                continue;
            }

            Vector2 s = Screen(cam, b.Owner.Position);

            // Only what is on screen, and not under the panels at the bottom or the balance at the top.
            if (s.X < 0 || s.X > w || s.Y < h * 0.16f || s.Y > h * 0.85f || world.InterfaceHitTest?.Invoke(s) == true)
            {
                continue;
            }

            float d = Vector2.DistanceSquared(s, finger);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = s;
            }
        }

        return best;
    }

    private static Vector2 Screen(Camera cam, Vector3 p)
    {
        Vector3 s = cam.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    private void ClaimOpenWindows()
    {
        UIManager ui = UIManager.Active;
        if (ui.playerLevelUpButton.ActiveSelf)
        {
            ui.playerLevelUpButton.Get<UiButton>()?.Press();
        }

        foreach (SceneObject? window in new[] { ui.levelUpRewardRoot, ui.offlineRewardRoot })
        {
            if (window is { ActiveSelf: true })
            {
                window.FindChild("Claim")?.Get<UiButton>()?.Press();
            }
        }
    }

    /// <summary>
    /// Finds the cheapest upgrade or base level. It is worth buying when it costs at most <see cref="SavingShare"/> of
    /// what is left to pay for the current virus (every shot costs its damage, so the virus costs its remaining health): then it is
    /// bought, or saved up for. Returns whether the player is saving (and so holds its fire).
    /// </summary>
    private bool Shop()
    {
        double balance = PlayerCurrencyManager.Active.PlayerBalance.ToDouble();
        double left = VirusBaseManager.Active.GetActiveVirus().GetInChildren<VirusLogic>()?.thisData.internalCurrentHealth.ToDouble() ?? 0;
        double bestPrice = double.PositiveInfinity;
        Action? buy = null;

        foreach (StatUpgradeData u in UpgradeManager.Active.upgradeDatabase)
        {
            double price = u.cost.GetValue(u.currentLevel);
            if (price < bestPrice)
            {
                bestPrice = price;
                StatUpgradeData chosen = u;
                buy = () => BuyUpgrade(chosen);
            }
        }

        basePanels.Clear();
        world.FindAll(basePanels);
        foreach (BaseUI panel in basePanels)
        {
            // Every bacterium that drifts into a base's box is caught at any level; levels only pull faster, so a
            // few are worth having and more are not.
            BaseData? data = panel.Data;
            if (data is null || data.currentLevel >= UsefulBaseLevel)
            {
                continue;
            }

            double price = data.cost.GetValue(data.currentLevel);
            if (price < bestPrice)
            {
                bestPrice = price;
                BaseUI chosen = panel;
                buy = chosen.UpgradeBase;
            }
        }

        if (buy is null || bestPrice > left * SavingShare)
        {
            return false;
        }

        if (bestPrice > balance)
        {
            return true;
        }

        buy();
        Purchases++;
        return false;
    }

    /// <summary>Buys through the upgrade's own panel, so the purchase takes the player's path (bump, haptic, drones).</summary>
    private void BuyUpgrade(StatUpgradeData upgrade)
    {
        panels.Clear();
        world.FindAll(panels);
        panels.Find(p => p.thisUpgrade == upgrade)?.Upgrade();
    }
}
