/*
 * Holds the bases' levels in memory and copies them to and from the world's preferences, one
 * integer per base under a key built from its baseIndex, so bases sharing an index would share a
 * saved level.
 */
using Petri.Engine;

/// <summary>One base per slot, in slot order, with their saved levels.</summary>
public sealed class BaseManager : SceneComponent
{
    private static BaseManager? _instance;

    public List<BaseData> baseDatabase = [];

    /// <summary>The registered instance; null before registration.</summary>
    public static BaseManager Active => _instance!;

    public IReadOnlyList<BaseData> BaseDatabase => baseDatabase;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Base Manager Already Exists");

    public void Save()
    {
        foreach (BaseData b in baseDatabase)
        {
            World.Prefs.SetInt(b.LevelKey, b.currentLevel);
        }
    }

    public void Load()
    {
        foreach (BaseData b in baseDatabase)
        {
            // A base with no stored level reads as 1; the bounds 1 and MaxItemLevel go along with
            // the stored value.
            b.currentLevel = Utilities.SavedRange.Int(b.LevelKey, World.Prefs.GetInt(b.LevelKey, 1), 1, Utilities.SavedRange.MaxItemLevel);
        }
    }

    /// <summary>
    /// Resets the levels in memory only; the preferences are not written here, so the reset is
    /// stored by a later Save.
    /// </summary>
    public void Clear()
    {
        foreach (BaseData b in baseDatabase)
        {
            b.currentLevel = 1;
        }
    }
}
