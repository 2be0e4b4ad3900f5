using Morvex.MoreMaths;
using Petri.Engine;

/// <summary>One stat upgrade: which it is, its value and price equations, and its saved level.</summary>
public sealed class StatUpgradeData : DataAsset
{
#pragma warning disable IDE1006 // the authored field carries its type's name
    public UpgradeType UpgradeType;
#pragma warning restore IDE1006

    /// <summary>Level to the upgrade's value: seconds between waves, a profit percentage, or unused for drones.</summary>
    public IncrementalEquation upgradeValue = new();

    /// <summary>Level to the price of the next level.</summary>
    public IncrementalEquation cost = new();

    public int currentLevel = 1;

    internal string LevelKey => UpgradeType switch
    {
        UpgradeType.SpawnRate => "UPGRADE_NAME_PREFIX_SpawnRate",
        UpgradeType.Profit => "UPGRADE_NAME_PREFIX_Profit",
        UpgradeType.Drone => "UPGRADE_NAME_PREFIX_Drone",
        _ => "UPGRADE_NAME_PREFIX_" + (int)UpgradeType,
    };
}
