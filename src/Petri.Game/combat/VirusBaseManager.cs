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

    /// <summary>
    /// The virus object of the first uncleared slot; recolours the bars. When every slot is cleared it is the last
    /// slot's (the drones gather at the top of the column, where the view stays) and every bar is green.
    /// </summary>
    public SceneObject GetActiveVirus()
    {
        int a = -1;
        for (int i = 0; i < virusBaseContainers.Length; i++)
        {
            VirusData? data = virusBaseContainers[i].virusData;
            if (data is not null && !data.isCleared)
            {
                a = i;
                break;
            }
        }

        bool allCleared = a < 0 && virusBaseContainers.Length > 0 && virusBaseContainers[^1].virusData is { isCleared: true };
        if (a < 0)
        {
            a = allCleared ? virusBaseContainers.Length - 1 : 0;
        }

        for (int j = 0; j < bars.Length; j++)
        {
            SpriteRenderer? r = bars[j].Get<SpriteRenderer>();
            if (r is not null)
            {
                r.Color = allCleared || j < a - 1 ? Cleared : Pending;
            }
        }

        return virusBaseContainers[a].virusContainerRoot;
    }
}
