using Morvex.MoreMaths;
using Petri.Engine;

/// <summary>Holds the master curve that equations use unless they carry their own.</summary>
public sealed class IncrementalMaster : SceneSingleton<IncrementalMaster>
{
    private KeyframeCurve masterCurve = KeyframeCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>The master curve of the active instance.</summary>
    public static KeyframeCurve MasterCurve =>
        Active?.masterCurve ?? throw new InvalidOperationException("No IncrementalMaster is loaded.");

    /// <summary>Sets the authored curve (scene builders call this).</summary>
    public void SetMasterCurve(KeyframeCurve curve) => masterCurve = curve;

    protected override void OnCreated() => MasterCurveProvider.Current = static () => Active?.masterCurve;
}
