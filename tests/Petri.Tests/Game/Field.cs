using System.Numerics;
using Morvex.MoreMaths;
using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>Boots the real game with the play field started and reaches into it for the field's scenario tests.</summary>
internal static class Field
{
    /// <summary>Boots, runs the frame that loads the play scene and the frame that starts it; Profit is pinned to 0.</summary>
    public static HeadlessHost Boot(GameContent? content = null, IPreferenceStore? store = null, Action<World>? extraInPlay = null)
    {
        HeadlessHost host = GameHost.Create(store, content: content, extraInPlay: extraInPlay);
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        return host;
    }

    /// <summary>A store in which the first <paramref name="cleared"/> viruses are cleared and the next one is unlocked.</summary>
    public static MemoryPreferenceStore ClearedStore(int cleared, params (string Key, int Value)[] more)
    {
        var store = new MemoryPreferenceStore();
        for (int i = 0; i < cleared; i++)
        {
            store.SetInt($"VIRUS_PREFIX_{i}IS_UNLOCKED", 1);
            store.SetInt($"VIRUS_PREFIX_{i}IS_CLEARED", 1);
        }

        store.SetInt($"VIRUS_PREFIX_{cleared}IS_UNLOCKED", 1);
        foreach ((string key, int value) in more)
        {
            store.SetInt(key, value);
        }

        return store;
    }

    public static RecordingHaptics Haptics(HeadlessHost host) => (RecordingHaptics)host.World.Haptics;

    public static VirusData Virus(int i) => VirusManager.Active.virusDatabase[i];

    public static VirusBaseContainer Slot(int i) => VirusBaseManager.Active.virusBaseContainers[i];

    public static VirusLogic Logic(int i) => Slot(i).VirusLogic!;

    /// <summary>World position of slot i's virus (the holder and the virus sit on the root).</summary>
    public static Vector3 VirusPosition(int i) => Slot(i).virusContainerRoot.Position;

    /// <summary>Gives virus i a health and a predicted health; the other fields stay as loaded.</summary>
    public static void SetHealth(int i, double current, double predicted)
    {
        Virus(i).currentHealth = new AlphabeticNotation(current);
        Virus(i).internalCurrentHealth = new AlphabeticNotation(predicted);
    }

    public static double Balance => PlayerCurrencyManager.Active.PlayerBalance.ToDouble();

    /// <summary>Sets the balance exactly (Profit must be 0).</summary>
    public static void SetBalance(double value)
    {
        PlayerCurrencyManager.Active.SpendFromBalance(PlayerCurrencyManager.Active.PlayerBalance);
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(value));
    }

    /// <summary>The bacteria that are alive in the field (projectiles, whose behaviour is off, are left out).</summary>
    public static List<BacteriaLogic> Bacteria(World world)
    {
        var all = new List<BacteriaLogic>();
        world.FindAll(all);
        return all.Where(b => b.Enabled && b.Owner.ActiveInHierarchy && ObjectPool.IsSpawned(b.Owner)).ToList();
    }

    /// <summary>No waves and no bacteria in the field.</summary>
    public static void Quiet(HeadlessHost host)
    {
        LevelGeneratorManager.Active.allowGeneration = false;
        foreach (BacteriaLogic b in Bacteria(host.World))
        {
            host.World.Pool.Despawn(b.Owner);
        }
    }

    /// <summary>A kind that is not in the list, drawn with the first kind's template.</summary>
    public static BacteriaData Kind(double reward = 10, float speed = 0f, float low = -3.5f, float high = 3f) => new()
    {
        appearsInHeightArea = new Vector2(low, high),
        bacteriaReward = new AlphabeticNotation(reward),
        bacteriaPrefab = BacteriaManager.Active.bacteriaDatabase[0].bacteriaPrefab,
        floatSpeed = speed,
    };

    /// <summary>Replaces the kind list by kinds with these lower band edges and rewards, keeping the templates.</summary>
    public static void SetKinds(float[] lows, double[] rewards)
    {
        List<BacteriaData> kinds = BacteriaManager.Active.bacteriaDatabase;
        ObjectTemplate prefab = kinds[0].bacteriaPrefab!;
        kinds.Clear();
        for (int i = 0; i < lows.Length; i++)
        {
            kinds.Add(new BacteriaData
            {
                appearsInHeightArea = new Vector2(lows[i], lows[i] + 6f),
                bacteriaReward = new AlphabeticNotation(rewards[i]),
                bacteriaPrefab = prefab,
                floatSpeed = 0f,
            });
        }
    }

    /// <summary>Places one bacterium of a kind at a point, as the generator does.</summary>
    public static BacteriaLogic Place(HeadlessHost host, BacteriaData kind, Vector3 position)
    {
        SceneObject go = host.World.Pool.Spawn(kind.bacteriaPrefab!, position, Quaternion.Identity);
        go.Layer = Layers.NameToLayer(GameLayers.Bacteria);
        BacteriaLogic b = go.Get<BacteriaLogic>()!;
        b.Enabled = true;
        b.Init(kind);
        return b;
    }

    /// <summary>Spawned objects of this name that are active in a loaded scene.</summary>
    public static int CountActive(World world, string name) => ActiveNamed(world, name).Count;

    public static List<SceneObject> ActiveNamed(World world, string name)
    {
        var found = new List<SceneObject>();
        foreach (Scene s in world.LoadedScenes.Append(world.PersistentScene))
        {
            foreach (SceneObject root in s.Roots)
            {
                Collect(root, name, found);
            }
        }

        return found;
    }

    private static void Collect(SceneObject o, string name, List<SceneObject> found)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.Name == name && ObjectPool.IsSpawned(o))
        {
            found.Add(o);
        }

        foreach (SceneObject c in o.Children)
        {
            Collect(c, name, found);
        }
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Value v1 at level 1, rising by v1 per level (2·v1 at level 2); exact enough in floats.</summary>
    public static IncrementalEquation Linear(float v1) => new()
    {
        levelRange = new Vector2Int(1, 100),
        valueRange = new Vector2(v1, 100f * v1),
        levelRangeValuesCurve = KeyframeCurve.Linear(0, 0, 1, 1),
    };

    /// <summary>An element that blocks the pointer, centred on a screen point, on a canvas of its own above the others.</summary>
    public static SceneObject Blocker(HeadlessHost host, Vector2 screen, float sizePixels = 120f)
    {
        World w = host.World;
        SceneObject canvasObject = w.CreateObject("Test Blocker Canvas");
        Canvas canvas = canvasObject.Add<Canvas>();
        canvas.SortOrder = 50;
        canvas.Fit();
        SceneObject element = w.CreateObject("Test Blocker", canvasObject);
        var origin = new Vector2(canvasObject.Position.X, canvasObject.Position.Y);
        element.LocalPosition = new Vector3((screen - origin) / canvas.Scale, 0f);
        UiElement e = element.Add<UiElement>();
        e.Size = new Vector2(sizePixels / canvas.Scale);
        e.BlocksPointer = true;
        return canvasObject;
    }

    /// <summary>
    /// Presses a control that shakes a panel and follows the shake frame by frame: each offset stays within the
    /// magnitude, which dies down as m ← m × (1 − elapsed / duration) after every step, and the panel is back at rest
    /// once the duration has passed. At least one of the first offsets is a good part of the magnitude.
    /// </summary>
    public static void AssertShakeDiesDown(HeadlessHost host, SceneObject panel, Action press, float magnitude, float duration)
    {
        Vector3 rest = panel.LocalPosition;
        float dt = host.FixedDeltaTime;
        press();
        var offsets = new List<Vector3> { panel.LocalPosition - rest };
        var bounds = new List<float> { magnitude };
        float m = magnitude;
        for (float elapsed = 0f; elapsed < duration; elapsed += dt)
        {
            m *= 1f - (elapsed / duration);
            host.Step();
            offsets.Add(panel.LocalPosition - rest);
            bounds.Add(m);
        }

        // A few units in the last place of the rest position (panels sit hundreds of canvas units from their centre).
        float tolerance = 1e-6f + 5e-7f * rest.Length();
        for (int k = 0; k < offsets.Count - 1; k++)
        {
            Assert.True(MathF.Abs(offsets[k].X) <= bounds[k] + tolerance && MathF.Abs(offsets[k].Y) <= bounds[k] + tolerance && offsets[k].Z == 0f,
                $"frame {k}: offset {offsets[k]}, allowed {bounds[k]}");
        }

        Assert.Contains(offsets.Take(3), o => MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Y)) > 0.3f * magnitude);
        Assert.Contains(offsets.Take(8), o => o.X < 0f);
        Assert.Contains(offsets.Take(8), o => o.X > 0f);
        Assert.Contains(offsets.Take(8), o => o.Y < 0f);
        Assert.Contains(offsets.Take(8), o => o.Y > 0f);
        Assert.Equal(Vector3.Zero, offsets[^1]);
    }

    /// <summary>As <see cref="Boot"/>, at another fixed frame time (frame rates whose steps sum exactly to a duration).</summary>
    public static HeadlessHost BootAt(float frameTime, IPreferenceStore? store = null)
    {
        HeadlessHost host = GameHost.Create(store, frameTime: frameTime);
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        return host;
    }
}
