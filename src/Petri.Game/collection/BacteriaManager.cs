using Petri.Engine;

/// <summary>The list of bacteria kinds, sorted by the lower edge of their height bands.</summary>
public sealed class BacteriaManager : SceneComponent
{
    private static BacteriaManager? _instance;

    public List<BacteriaData> bacteriaDatabase = [];

    /// <summary>The registered instance; null before registration.</summary>
    public static BacteriaManager Active => _instance!;

    public IReadOnlyList<BacteriaData> BacteriaDatabase => bacteriaDatabase;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Fish Manager Already Exists");
}
