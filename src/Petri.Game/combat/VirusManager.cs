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

    /// <summary>
    /// Index of the first virus not cleared; the last virus's index when every one is cleared (0 for an empty roster).
    /// At the end of the roster the current virus stays the last one, so everything that follows it (the damage value
    /// and with it the offline reward, the drones' value, the kinds the waves bring, the view's upper limit) keeps the
    /// value it had while the last virus stood instead of falling back to the first slot's.
    /// </summary>
    public int CurrentVirusIndex()
    {
        for (int i = 0; i < virusDatabase.Count; i++)
        {
            if (!virusDatabase[i].isCleared)
            {
                return i;
            }
        }

        return Math.Max(0, virusDatabase.Count - 1);
    }

    /// <summary>True when the roster has viruses and every one of them is cleared.</summary>
    public bool AllCleared => virusDatabase.Count > 0 && virusDatabase.TrueForAll(static v => v.isCleared);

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
