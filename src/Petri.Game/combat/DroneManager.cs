using Petri.Engine;

/// <summary>The drones the player owns. This part keeps the saved count; the ring itself lives in the fleet partial.</summary>
public sealed partial class DroneManager : SceneComponent
{
    public const string ACTIVE_DRONE_INDEX = "ACTIVE_DRONE_INDEX";

    private static DroneManager? _instance;

    /// <summary>Number of drones bought.</summary>
    public int spawnedDrones;

    /// <summary>The registered instance; null before registration.</summary>
    public static DroneManager Active => _instance!;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Drone Manager Already Exists");

    public void Save() => World.Prefs.SetInt(ACTIVE_DRONE_INDEX, spawnedDrones);

    /// <summary>Every drone is built at the next scene load, so the count is bounded first.</summary>
    public void Load() => spawnedDrones = Utilities.SavedRange.Int(ACTIVE_DRONE_INDEX, World.Prefs.GetInt(ACTIVE_DRONE_INDEX, 0), 0, Utilities.SavedRange.MaxDrones);

    public void Clear()
    {
        spawnedDrones = 0;
        ClearFleet();
    }

    /// <summary>Returns the spawned drones and their markers to the pool.</summary>
    partial void ClearFleet();
}
