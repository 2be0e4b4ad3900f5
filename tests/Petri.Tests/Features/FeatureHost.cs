using System.Numerics;
using Petri.Engine;
using Petri.Tests.Game;

namespace Petri.Tests.Features;

/// <summary>A booted game with the handles the feature tests reach for.</summary>
internal static class FeatureHost
{
    public static HeadlessHost Boot()
    {
        HeadlessHost host = GameHost.Create();
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        return host;
    }

    public static List<UpgradeUI> Upgrades(World world)
    {
        var list = new List<UpgradeUI>();
        PurchasePanels.Upgrades(world, list);
        return list;
    }

    public static SettingsPanel Settings => SettingsPanel.Active!;

    public static UiButton SettingsButton(string name) => Settings.root.FindChild(name)!.Get<UiButton>()!;

    public static void Give(double coins) => PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(coins));

    public static Vector2 Centre(UiElement e)
    {
        (Vector2 min, Vector2 max) = e.ScreenRect;
        return (min + max) * 0.5f;
    }

    public static void Click(HeadlessHost host, Vector2 at)
    {
        host.FingerDown(at);
        host.Step();
        host.FingerUp(at);
        host.Step();
    }
}
