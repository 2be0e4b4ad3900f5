using System.Numerics;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// The crowded field the benchmarks measure: 20 slots with the first 10 cleared (10 bases pulling), 32 drones, a
/// virus that does not die during the run, a balance that pays every shot, and slow drifters topped up to a crowd.
/// </summary>
public static class CrowdedField
{
    private static readonly List<BacteriaLogic> Scratch = [];

    /// <summary>The scenes and a store prepared for the crowded field.</summary>
    public static (SceneRegistry Scenes, IPreferenceStore Store) Prepare()
    {
        GameContent content = ContentLoader.LoadDefault();
        foreach (Authored<BacteriaData> b in content.Bacteria)
        {
            b.Data.floatSpeed = 0.15f;
        }

        // The virus under attack must outlast any run: its full health is what a loaded health is held to.
        content.Viruses[10].Data.virusHealth = new AlphabeticNotation(1f, 30);

        var trimmed = new GameContent
        {
            MasterCurve = content.MasterCurve,
            PlayerProgression = content.PlayerProgression,
            PlayerReward = content.PlayerReward,
            DisabledRescaleFactor = content.DisabledRescaleFactor,
            Viruses = content.Viruses.Take(20).ToList(),
            Bacteria = content.Bacteria,
            Bases = content.Bases.Take(20).ToList(),
            Upgrades = content.Upgrades,
        };

        var store = new MemoryPreferenceStore();
        for (int i = 0; i < 10; i++)
        {
            store.SetInt($"VIRUS_PREFIX_{i}IS_UNLOCKED", 1);
            store.SetInt($"VIRUS_PREFIX_{i}IS_CLEARED", 1);
            store.SetInt($"BASE_PREFIX{i}CURRENT_LEVEL", 5);
        }

        store.SetInt("VIRUS_PREFIX_10IS_UNLOCKED", 1);
        store.SetInt("VIRUS_PREFIX_10HEALTH_mag", 30);
        store.SetFloat("VIRUS_PREFIX_10HEALTH_coeff", 1f);
        store.SetInt("PLAYER_BALANCE_mag", 40);
        store.SetFloat("PLAYER_BALANCE_coeff", 1f);
        store.SetInt("ACTIVE_DRONE_INDEX", 32);
        store.SetInt("FIRST_LOGIN", 0);
        return (GameScenes.Create(trimmed), store);
    }

    /// <summary>Bacteria alive on the field (drifting or pulled, not flying to the counter).</summary>
    public static int CountBacteria(World world)
    {
        Scratch.Clear();
        world.FindAll(Scratch);
        int n = 0;
        foreach (BacteriaLogic b in Scratch)
        {
            if (b.Enabled && !b.isCollected)
            {
                n++;
            }
        }

        Scratch.Clear();
        return n;
    }

    /// <summary>Tops the field up to a number of drifting bacteria spread over the column below and around the view.</summary>
    public static void FillTo(World world, int target)
    {
        int missing = target - CountBacteria(world);
        LevelGeneratorManager gen = LevelGeneratorManager.Active;
        IReadOnlyList<BacteriaData> kinds = BacteriaManager.Active.BacteriaDatabase;
        Vector3 camPos = world.MainCamera!.Owner.Position;
        int layer = Layers.NameToLayer(GameLayers.Bacteria);
        for (int i = 0; i < missing; i++)
        {
            BacteriaData kind = kinds[i % 6];
            SceneObject go = world.Pool.Spawn(kind.bacteriaPrefab!, new Vector3(world.Random.Range(-2.6f, 2.6f), camPos.Y + world.Random.Range(-40f, 5f), 0f), Quaternion.Identity);
            go.Layer = layer;
            BacteriaLogic b = go.Get<BacteriaLogic>()!;
            b.Enabled = true;
            b.Init(kind);
        }

        gen.xScreenOffset = MathF.Abs(gen.ScreenBounds.X) + 1.25f;
    }

    /// <summary>Sweeps finger 0 back and forth across the screen once a second.</summary>
    public static void Sweep(World world, long frame, float y)
    {
        float phase = frame % 60 / 60f;
        float x = (phase < 0.5f ? phase * 2f : 2f - phase * 2f) * world.Screen.Width;
        world.Input.QueuePointerMove(0, new Vector2(x, y));
    }
}
