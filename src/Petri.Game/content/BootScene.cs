/*
 * Assembles the boot scene's object tree in code, from one root object down. Build adds the
 * managers as children of that root and fills their databases from the GameContent it is given.
 * Virus, bacteria and base records are changed on the way: each receives an object made by Art
 * before it joins its database.
 */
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
        world.CreateObject("Statistics", root).Add<Statistics>();
        world.CreateObject("Culture", root).Add<Culture>();

        // PlayScene.Build calls this again before it asks for its layer masks, so it has to
        // tolerate repeated calls.
        GameLayers.Define();

        VirusManager viruses = world.CreateObject("Viruses", root).Add<VirusManager>();
        viruses.disabledRescaleFactor = content.DisabledRescaleFactor;
        viruses.disabledMaterial = new Material("disabled", new Color(0.45f, 0.47f, 0.5f, 1f), glow: false);
        foreach (Authored<VirusData> v in content.Viruses)
        {
            // The object is stored in the content's own record, and the database then holds that
            // same record, not a copy.
            v.Data.virusObject = Art.Virus(v.Look);
            viruses.virusDatabase.Add(v.Data);
        }

        BacteriaManager bacteria = world.CreateObject("Bacteria", root).Add<BacteriaManager>();
        // An index loop, because the position in the list goes to both Art calls: reordering the
        // bacteria changes the number each one's art and tint are made from.
        for (int i = 0; i < content.Bacteria.Count; i++)
        {
            Authored<BacteriaData> b = content.Bacteria[i];
            b.Data.bacteriaPrefab = Art.Bacterium(i, b.Look, Art.BacteriumTint(i));
            bacteria.bacteriaDatabase.Add(b.Data);
        }

        BaseManager bases = world.CreateObject("Bases", root).Add<BaseManager>();
        foreach (Authored<BaseData> b in content.Bases)
        {
            b.Data.baseObject = Art.Base(b.Look);
            bases.baseDatabase.Add(b.Data);
        }

        UpgradeManager upgrades = world.CreateObject("Upgrades", root).Add<UpgradeManager>();
        foreach (Authored<StatUpgradeData> u in content.Upgrades)
        {
            // Look is not read here, as no object is built for an upgrade.
            upgrades.upgradeDatabase.Add(u.Data);
        }

        SceneObject dronesObject = world.CreateObject("Drones", root);
        DroneManager drones = dronesObject.Add<DroneManager>();
        drones.virusRadius = 1.6f;
        // Reads the radius back from the manager, so it must be assigned first; here Art.Drone
        // receives 1.6.
        drones.dronePrefab = Art.Drone(drones.virusRadius);
        drones.emptyPosition = Art.Marker;
        drones.positionContainer = world.CreateObject("Drone Positions", dronesObject);
        drones.droneContainer = world.CreateObject("Drone Fleet", dronesObject);

        VFXManager vfx = world.CreateObject("Effects", root).Add<VFXManager>();
        vfx.collectVFX =
        [
            Art.Burst("Collect Burst", new Color(0.55f, 1f, 0.6f, 1f), 10, 1.6f, 0.45f, 0.07f),
            Art.Burst("Impact Burst", new Color(1f, 0.35f, 0.3f, 1f), 8, 2.2f, 0.35f, 0.08f),
        ];
        vfx.destruction =
        [
            Art.Burst("Destruction Burst", new Color(1f, 0.55f, 0.3f, 1f), 48, 4.5f, 0.9f, 0.14f),
            Art.Burst("Destruction Burst Violet", new Color(0.8f, 0.5f, 1f, 1f), 48, 4.0f, 0.9f, 0.14f),
        ];

        // The reward and level-up buttons look up their manager when clicked, not while the
        // display is built.
        Hud.Build(world, root, content);

        SceneObject services = world.CreateObject("Services", root);
        services.Add<AnalyticsInit>();
        services.Add<AttributionHandler>();
        services.Add<DebugConsoleHooks>();

        world.CreateObject("Offline").Add<OfflineManager>();
    }
}
