using Petri.Engine;

/// <summary>
/// The first scene: every manager and the heads-up display. Everything here hangs under the game manager's object,
/// which survives scene loads, so the managers outlive the play scene's load; the offline manager keeps itself.
/// </summary>
public static class BootScene
{
    public const int BuildIndex = 0;

    public static void Build(World world, GameContent content)
    {
        SceneObject root = world.CreateObject("Game");
        GameManager game = root.Add<GameManager>();
        game.playerProgressionEquation = content.PlayerProgression;
        game.playerRewardEquation = content.PlayerReward;

        world.CreateObject("Incremental Master", root).Add<IncrementalMaster>().SetMasterCurve(content.MasterCurve);
        world.CreateObject("Game Events", root).Add<GameEventsManager>();
        world.CreateObject("Currency", root).Add<PlayerCurrencyManager>();

        VirusManager viruses = world.CreateObject("Viruses", root).Add<VirusManager>();
        viruses.disabledRescaleFactor = content.DisabledRescaleFactor;
        viruses.disabledMaterial = new Material("disabled", new Color(0.45f, 0.47f, 0.5f, 1f), glow: false);
        foreach (Authored<VirusData> v in content.Viruses)
        {
            viruses.virusDatabase.Add(v.Data);
        }

        BacteriaManager bacteria = world.CreateObject("Bacteria", root).Add<BacteriaManager>();
        foreach (Authored<BacteriaData> b in content.Bacteria)
        {
            bacteria.bacteriaDatabase.Add(b.Data);
        }

        BaseManager bases = world.CreateObject("Bases", root).Add<BaseManager>();
        foreach (Authored<BaseData> b in content.Bases)
        {
            bases.baseDatabase.Add(b.Data);
        }

        UpgradeManager upgrades = world.CreateObject("Upgrades", root).Add<UpgradeManager>();
        foreach (Authored<StatUpgradeData> u in content.Upgrades)
        {
            upgrades.upgradeDatabase.Add(u.Data);
        }

        world.CreateObject("Drones", root).Add<DroneManager>();

        Hud.Build(world, root, content);

        SceneObject services = world.CreateObject("Services", root);
        services.Add<AnalyticsInit>();
        services.Add<AttributionHandler>();
        services.Add<DebugConsoleHooks>();

        world.CreateObject("Offline").Add<OfflineManager>();
    }
}
