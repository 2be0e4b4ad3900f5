using Petri.Engine;

/// <summary>The stat upgrade levels and what each level is worth.</summary>
public sealed partial class UpgradeManager : SceneComponent
{
    private static UpgradeManager? _instance;

    public List<StatUpgradeData> upgradeDatabase = [];

    /// <summary>The registered instance; null before registration.</summary>
    public static UpgradeManager Active => _instance!;

    /// <summary>The upgrade list (the name is kept from the authored data).</summary>
    public IReadOnlyList<StatUpgradeData> VirusDatabase => upgradeDatabase;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Upgrade Manager Already Exists");

    /// <summary>The value of the first entry of the type at its current level; 0 when there is none.</summary>
    public double GetUpgradeValue(UpgradeType type)
    {
        for (int i = 0; i < upgradeDatabase.Count; i++)
        {
            StatUpgradeData u = upgradeDatabase[i];
            if (u.UpgradeType == type)
            {
                return u.upgradeValue.GetValue(u.currentLevel);
            }
        }

        return 0;
    }

    /// <summary>Raises every entry of the type by one level; each drone level bought is one more drone.</summary>
    public void LevelUpUpgradeOfType(UpgradeType upgradeType)
    {
        for (int i = 0; i < upgradeDatabase.Count; i++)
        {
            StatUpgradeData u = upgradeDatabase[i];
            if (u.UpgradeType != upgradeType)
            {
                continue;
            }

            u.currentLevel++;
            if (upgradeType == UpgradeType.Drone)
            {
                DroneManager.Active.AddToCurrent();
            }
        }
    }

    public void Save()
    {
        foreach (StatUpgradeData u in upgradeDatabase)
        {
            World.Prefs.SetInt(u.LevelKey, u.currentLevel);
        }
    }

    public void Load()
    {
        foreach (StatUpgradeData u in upgradeDatabase)
        {
            u.currentLevel = Utilities.SavedRange.Int(u.LevelKey, World.Prefs.GetInt(u.LevelKey, 1), 1, Utilities.SavedRange.MaxItemLevel);
        }
    }

    public void Clear()
    {
        foreach (StatUpgradeData u in upgradeDatabase)
        {
            u.currentLevel = 1;
        }

        AfterClear();
    }

    /// <summary>Hook for the upgrade panels, which redraw after a reset.</summary>
    partial void AfterClear();
}
