using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// What a player can see on the screen: the purchase offers with their buttons, the reward windows and the
/// controls, and where each sits on the screen.
/// </summary>
internal sealed class Shop
{
    private readonly World world;
    private readonly List<UpgradeUI> upgradePanels = [];
    private readonly List<BaseUI> basePanels = [];
    private readonly List<Offer> offers = [];

    public Shop(World world) => this.world = world;

    /// <summary>The stat upgrades and the base levels whose buttons are on screen and not covered.</summary>
    public IReadOnlyList<Offer> Offers(bool bases = true, int maxBaseLevel = int.MaxValue)
    {
        offers.Clear();
        upgradePanels.Clear();
        world.FindAll(upgradePanels);
        foreach (UpgradeUI p in upgradePanels)
        {
            StatUpgradeData u = p.thisUpgrade;
            if (Clickable(p.levelUpButton))
            {
                offers.Add(new Offer(u.UpgradeType.ToString(), u.cost.GetValue(u.currentLevel), p.levelUpButton, u.UpgradeType, u.currentLevel));
            }
        }

        if (bases)
        {
            basePanels.Clear();
            world.FindAll(basePanels);
            foreach (BaseUI p in basePanels)
            {
                BaseData? d = p.Data;
                if (d is not null && d.currentLevel < maxBaseLevel && Clickable(p.levelUpButton))
                {
                    offers.Add(new Offer(d.name, d.cost.GetValue(d.currentLevel), p.levelUpButton, null, d.currentLevel));
                }
            }
        }

        return offers;
    }

    /// <summary>The open reward window's claim button (offline reward first), or null.</summary>
    public UiButton? OpenClaim()
    {
        UIManager ui = UIManager.Active;
        foreach (SceneObject? window in new[] { ui.offlineRewardRoot, ui.levelUpRewardRoot })
        {
            if (window is { ActiveInHierarchy: true })
            {
                return window.FindChild("Claim")?.Get<UiButton>();
            }
        }

        return null;
    }

    /// <summary>The level-up control, when the level bar is full and it shows.</summary>
    public UiButton? LevelUp()
    {
        SceneObject b = UIManager.Active.playerLevelUpButton;
        return b.ActiveInHierarchy ? b.Get<UiButton>() : null;
    }

    /// <summary>The scroll control that moves the view up, when the scroll bar shows.</summary>
    public UiButton? ScrollUp()
    {
        InGameUiManager? field = world.FindFirst<InGameUiManager>();
        UiButton? up = field?.scrollBarRoot.FindChild("Up")?.Get<UiButton>();
        return up is not null && up.Owner.ActiveInHierarchy ? up : null;
    }

    /// <summary>The centre of a button on the screen.</summary>
    public static Vector2 Centre(UiButton b)
    {
        UiElement? e = b.Get<UiElement>();
        if (e is null)
        {
            return Vector2.Zero;
        }

        (Vector2 min, Vector2 max) = e.ScreenRect;
        return (min + max) * 0.5f;
    }

    /// <summary>Half the smaller side of a button on the screen: how far from the centre a click may land.</summary>
    public static float Reach(UiButton b)
    {
        UiElement? e = b.Get<UiElement>();
        if (e is null)
        {
            return 0f;
        }

        (Vector2 min, Vector2 max) = e.ScreenRect;
        return MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f;
    }

    /// <summary>Whether a press at the button's centre would reach it: on screen, active and on top.</summary>
    public bool Clickable(UiButton b)
    {
        if (!b.IsActiveAndEnabled || !b.Owner.ActiveInHierarchy)
        {
            return false;
        }

        Vector2 c = Centre(b);
        if (c.X < 0 || c.Y < 0 || c.X > world.Screen.Width || c.Y > world.Screen.Height)
        {
            return false;
        }

        return UiSystem.For(world).ButtonAt(c) == b;
    }

    /// <summary>Every upgrade and base level bought so far (each starts at level 1).</summary>
    public static int LevelsBought()
    {
        int n = 0;
        foreach (StatUpgradeData u in UpgradeManager.Active.upgradeDatabase)
        {
            n += u.currentLevel - 1;
        }

        foreach (BaseData b in BaseManager.Active.BaseDatabase)
        {
            n += b.currentLevel - 1;
        }

        return n;
    }
}
