/// <summary>The three stat upgrades. Their names form the saved keys.</summary>
public enum UpgradeType
{
    SpawnRate = 0,
    Profit = 1,
    Drone = 2,
}
