using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>The drone ring: one marker per drone on a circle around the active virus.</summary>
public sealed partial class DroneManager
{
    private static readonly WaitSeconds BuildDelay = new(0.5f);

    public List<DroneLogic> activeDrones = [];
    public List<SceneObject> dronePositions = [];
    public float virusRadius = 1.6f;
    public ObjectTemplate dronePrefab = null!;
    public ObjectTemplate emptyPosition = null!;
    public SceneObject positionContainer = null!;
    public SceneObject droneContainer = null!;

    private Action<Scene>? onSceneLoaded;
    private Routine? initRoutine;

    /// <summary>True once the ring has been built for the loaded play scene.</summary>
    private bool ringBuilt;

    public IReadOnlyList<DroneLogic> ActiveDrones => activeDrones;

    /// <summary>The number of markers: equals the drones owned once the ring is built.</summary>
    public int DroneCount => dronePositions.Count;

    /// <summary>Offset of marker i of n from the ring's centre: marker 0 straight up, then turning toward +x.</summary>
    public static Vector3 RingOffset(int i, int n, float radius)
    {
        float theta = 2f * 3.1415927f * i / n;
        return new Vector3(radius * MathF.Sin(theta), radius * MathF.Cos(theta), 0f);
    }

    protected override void OnStart()
    {
        onSceneLoaded = OnSceneLoaded;
        World.SceneLoaded += onSceneLoaded;
    }

    protected override void OnDestroyed() => World.SceneLoaded -= onSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex == PlayScene.BuildIndex)
        {
            ringBuilt = false;

            // A reload within the half second (a reset) must not let the earlier load's build run as well.
            Stop(initRoutine);
            initRoutine = Run(InitRoutine());
        }
    }

    private IEnumerator InitRoutine()
    {
        yield return BuildDelay;
        Init();
        AssignDronePositions();
    }

    /// <summary>Builds the owned drones and their markers (once per load of the play scene).</summary>
    public void Init()
    {
        // The ring is built around the world origin and then carried to the virus with the containers; a kill in the
        // half second before the build has already moved them, so they go back to the origin first (empty as they are).
        positionContainer.Position = Vector3.Zero;
        droneContainer.Position = Vector3.Zero;
        for (int i = 0; i < spawnedDrones; i++)
        {
            SceneObject drone = World.Pool.Spawn(dronePrefab, Vector3.Zero, Quaternion.Identity, droneContainer);
            DroneLogic logic = drone.Get<DroneLogic>()!;
            logic.droneIndex = i;
            activeDrones.Add(logic);

            SceneObject marker = World.Pool.Spawn(emptyPosition, positionContainer);
            marker.Position = RingOffset(i, spawnedDrones, virusRadius);
            dronePositions.Add(marker);
        }

        ringBuilt = true;
    }

    /// <summary>Moves the ring to the active virus and sends every drone to its marker.</summary>
    public void AssignDronePositions()
    {
        Vector3 p = VirusBaseManager.Active.GetActiveVirus().Position;
        positionContainer.Position = p;
        droneContainer.Position = positionContainer.Position;

        // Before the ring is built (the half second after a load) the lists are shorter than the count.
        int n = Math.Min(spawnedDrones, Math.Min(activeDrones.Count, dronePositions.Count));
        for (int i = 0; i < n; i++)
        {
            activeDrones[i].FlyToPosition(dronePositions[i].Position);
        }
    }

    /// <summary>Adds one drone and respaces the ring; before the ring exists only the count grows (the build makes it).</summary>
    public void AddToCurrent()
    {
        if (!ringBuilt)
        {
            spawnedDrones += 1;
            return;
        }

        foreach (SceneObject marker in dronePositions)
        {
            World.Pool.Despawn(marker);
        }

        dronePositions.Clear();
        spawnedDrones += 1;
        int n = spawnedDrones;
        for (int i = 0; i < n; i++)
        {
            SceneObject marker = World.Pool.Spawn(emptyPosition, positionContainer);
            marker.Position = positionContainer.Position + RingOffset(i, n, virusRadius);
            dronePositions.Add(marker);
        }

        Vector3 from = VirusBaseManager.Active.GetActiveVirus().Position;
        SceneObject drone = World.Pool.Spawn(dronePrefab, from, Quaternion.Identity, droneContainer);
        DroneLogic logic = drone.Get<DroneLogic>()!;
        logic.droneIndex = n - 1;
        activeDrones.Add(logic);
        AssignDronePositions();
    }

    partial void ClearFleet()
    {
        foreach (DroneLogic d in activeDrones)
        {
            if (d.Owner.IsAlive && ObjectPool.IsSpawned(d.Owner))
            {
                World.Pool.Despawn(d.Owner);
            }
        }

        activeDrones.Clear();
        foreach (SceneObject marker in dronePositions)
        {
            if (marker.IsAlive && ObjectPool.IsSpawned(marker))
            {
                World.Pool.Despawn(marker);
            }
        }

        dronePositions.Clear();
        ringBuilt = false;
    }
}
