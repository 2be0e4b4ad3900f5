using Petri.Engine;

/// <summary>The slots of the play scene, bottom to top, each paired with its virus and base records at scene start.</summary>
public sealed class VirusBaseManager : SceneComponent
{
    private static readonly Color Cleared = new(0f, 1f, 0f, 1f);
    private static readonly Color Pending = new(0.6603774f, 0.6603774f, 0.6603774f, 1f);
    private static VirusBaseManager? _instance;

    public VirusBaseContainer[] virusBaseContainers = [];

    /// <summary>The progress bars between slots; recoloured on every query of the active virus.</summary>
    public SceneObject[] bars = [];

    /// <summary>The registered instance; null before registration.</summary>
    public static VirusBaseManager Active => _instance!;

    protected override void OnCreated() => Singleton.RegisterOrDestroy(ref _instance, this);

    protected override void OnStart()
    {
        IReadOnlyList<VirusData> roster = VirusManager.Active.VirusDatabase;
        IReadOnlyList<BaseData> bases = BaseManager.Active.BaseDatabase;
        if (bases.Count < virusBaseContainers.Length || roster.Count < virusBaseContainers.Length)
        {
            Log.Error("There are more Viruses in the scene than Virus or Base Data. Create the appropriate data and assign it to the BaseManager or VirusManager accordingly");
        }

        // A slot without both records cannot be set up; it is left empty.
        for (int i = 0; i < virusBaseContainers.Length; i++)
        {
            if (i < roster.Count && i < bases.Count)
            {
                virusBaseContainers[i].Init(roster[i], bases[i]);
            }
        }

        GetActiveVirus();
    }

    /// <summary>The virus object of the first uncleared slot (slot 0 when all are cleared); recolours the bars.</summary>
    public SceneObject GetActiveVirus()
    {
        int a = 0;
        for (int i = 0; i < virusBaseContainers.Length; i++)
        {
            VirusData? data = virusBaseContainers[i].virusData;
            if (data is not null && !data.isCleared)
            {
                a = i;
                break;
            }
        }

        for (int j = 0; j < bars.Length; j++)
        {
            SpriteRenderer? r = bars[j].Get<SpriteRenderer>();
            if (r is not null)
            {
                r.Color = j < a - 1 ? Cleared : Pending;
            }
        }

        return virusBaseContainers[a].virusContainerRoot;
    }
}
