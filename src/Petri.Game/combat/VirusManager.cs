using Morvex.MoreMaths;
using Petri.Engine;

/// <summary>The virus roster: which virus is current, which are unlocked or cleared, and the roster damage value.</summary>
public sealed partial class VirusManager : SceneComponent
{
    private static VirusManager? _instance;

    /// <summary>Authored for tuning tools; every virus's health is its own <see cref="VirusData.virusHealth"/>.</summary>
    public IncrementalEquation generalHealthEquation = new();

    /// <summary>Look of a locked virus.</summary>
    public Material? disabledMaterial;

    /// <summary>Scale factor of a locked virus.</summary>
    public float disabledRescaleFactor = 0.5f;

    public List<VirusData> virusDatabase = [];

    /// <summary>The registered instance; null before registration.</summary>
    public static VirusManager Active => _instance!;

    public IReadOnlyList<VirusData> VirusDatabase => virusDatabase;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "VirusManager Already Exists");

    /// <summary>Index of the first virus not cleared; 0 when all are cleared or the roster is empty.</summary>
    public int CurrentVirusIndex()
    {
        for (int i = 0; i < virusDatabase.Count; i++)
        {
            if (!virusDatabase[i].isCleared)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>The roster damage value: what one tap shot deals and what a minute away pays.</summary>
    public AlphabeticNotation CalcDamage() => DamageFormulas.RosterDamage(BacteriaManager.Active.BacteriaDatabase, CurrentVirusIndex());

    public void Save()
    {
        for (int i = 0; i < virusDatabase.Count; i++)
        {
            virusDatabase[i].Save();
        }
    }

    public void Load()
    {
        for (int i = 0; i < virusDatabase.Count; i++)
        {
            virusDatabase[i].Load();
        }

        // In list order, so that a virus cleared here makes the next one current before the current one is checked.
        for (int i = 0; i < virusDatabase.Count; i++)
        {
            virusDatabase[i].BringIntoRange();
        }

        if (virusDatabase.Count > 0 && !virusDatabase[CurrentVirusIndex()].isCleared)
        {
            virusDatabase[CurrentVirusIndex()].EnsureUnlocked();
        }
    }

    public void Clear()
    {
        for (int i = 0; i < virusDatabase.Count; i++)
        {
            virusDatabase[i].Clear();
        }
    }
}
