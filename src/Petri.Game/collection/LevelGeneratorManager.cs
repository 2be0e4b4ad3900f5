using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>
/// Places bacteria: 20 of every unlocked kind when the play scene starts, a wave of one per unlocked kind at the
/// spawn-rate interval, and a burst of 100 around a killed virus.
/// </summary>
public sealed class LevelGeneratorManager : SceneComponent
{
    private const int FillPerKind = 20;
    private const int BurstSize = 100;
    private static readonly WaitSeconds FirstWaveDelay = new(0.25f);
    private static LevelGeneratorManager? _instance;

    public bool allowGeneration = true;
    public float xScreenOffset;
    public float generationFrequency;
    private Vector2 screenBounds;
    public float zOffset;
    public int randomRollRange;
    public SceneObject? refGo;
    private readonly List<BacteriaData> eligible = [];
    private bool started;

    /// <summary>The registered instance; null before registration.</summary>
    public static LevelGeneratorManager Active => _instance!;

    public Vector2 ScreenBounds => screenBounds;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Level Generator Manager Already Exists");

    protected override void OnEnabled()
    {
        if (started)
        {
            return;
        }

        started = true;
        Run(SpawnBacteriaInLenght());

        Camera? cam = World.MainCamera;
        if (cam is null)
        {
            // The edges of the field come from the camera; without one the waves still run from x = 0.
            Log.Error("The bacteria generator found no main camera: the screen edges are unknown and the first fill is skipped.");
            return;
        }

        Vector3 corner = cam.ScreenToWorldPoint(new Vector3(World.Screen.Width, World.Screen.Height, 0f));
        screenBounds = new Vector2(corner.X, corner.Y);

        float threshold = DamageFormulas.HeightThreshold(VirusManager.Active.CurrentVirusIndex());
        foreach (BacteriaData kind in BacteriaManager.Active.BacteriaDatabase)
        {
            if (kind.appearsInHeightArea.X > threshold)
            {
                break;
            }

            for (int i = 0; i < FillPerKind; i++)
            {
                xScreenOffset = MathF.Abs(screenBounds.X) + World.Random.Range(-1.5f, 1.5f);
                SpawnBacteriaInRange(kind);
            }
        }
    }

    /// <summary>Seconds between two waves for a spawn-rate value: the value, but never below 0.1 s.</summary>
    public static float WaveInterval(double spawnRateValue)
    {
        float seconds = (float)spawnRateValue;
        return seconds < 0.1f ? 0.1f : seconds;
    }

    /// <summary>The wave routine: one bacterium per unlocked kind every spawn-rate seconds (at least 0.1 s).</summary>
    public IEnumerator SpawnBacteriaInLenght()
    {
        yield return FirstWaveDelay;
        while (true)
        {
            generationFrequency = WaveInterval(UpgradeManager.Active.GetUpgradeValue(UpgradeType.SpawnRate));

            while (!allowGeneration)
            {
                yield return null;
            }

            xScreenOffset = MathF.Abs(screenBounds.X) + 1.25f;
            float threshold = DamageFormulas.HeightThreshold(VirusManager.Active.CurrentVirusIndex());
            IReadOnlyList<BacteriaData> kinds = BacteriaManager.Active.BacteriaDatabase;
            for (int i = 0; i < kinds.Count; i++)
            {
                if (kinds[i].appearsInHeightArea.X > threshold)
                {
                    break;
                }

                SpawnBacteriaInRange(kinds[i]);
            }

            yield return Wait.Seconds(generationFrequency);
        }
    }

    /// <summary>One bacterium in the left or right column, at a height within its kind's band.</summary>
    public void SpawnBacteriaInRange(BacteriaData data)
    {
        randomRollRange = World.Random.Range(0, 2);
        float x = randomRollRange == 0 ? -xScreenOffset : xScreenOffset;
        float y = World.Random.Range(data.appearsInHeightArea.X, data.appearsInHeightArea.Y);
        SceneObject go = World.Pool.Spawn(data.bacteriaPrefab!, new Vector3(x, y, zOffset), Quaternion.Identity);
        refGo = go;
        if (data.bacteriaPrefab!.Name == "Bacteria_10")
        {
            go.Rotation = Rotation.Euler(90f, 90f, 0f);
        }

        go.Layer = Layers.NameToLayer(GameLayers.Bacteria);
        BacteriaLogic? logic = go.Get<BacteriaLogic>();
        if (logic is not null)
        {
            logic.Enabled = true;
            logic.Init(data);
        }
    }

    /// <summary>The kill burst: 100 bacteria of the kinds unlocked at this height, within 2.5 of the point.</summary>
    public void SpawnBacteriaAtPosition(Vector3 position)
    {
        eligible.Clear();
        foreach (BacteriaData kind in BacteriaManager.Active.BacteriaDatabase)
        {
            if (position.Y < kind.appearsInHeightArea.X)
            {
                break;
            }

            eligible.Add(kind);
        }

        // Below the first kind's band nothing can burst out.
        if (eligible.Count == 0)
        {
            return;
        }

        int layer = Layers.NameToLayer(GameLayers.Bacteria);
        for (int i = 0; i < BurstSize; i++)
        {
            BacteriaData kind = eligible[World.Random.Range(0, eligible.Count)];
            float u = World.Random.Range(-2.5f, 2.5f);
            float v = World.Random.Range(-2.5f, 2.5f);
            SceneObject go = World.Pool.Spawn(kind.bacteriaPrefab!, new Vector3(position.X + u, position.Y + v, position.Z), Quaternion.Identity);
            go.Layer = layer;
            BacteriaLogic? logic = go.Get<BacteriaLogic>();
            if (logic is not null)
            {
                logic.Enabled = true;
                logic.Init(kind);
            }
        }
    }
}
