using Petri.Engine;

namespace Morvex.MoreMaths;

/// <summary>
/// Where equations that do not carry their own curve find the master curve. The loaded
/// <c>IncrementalMaster</c> sets <see cref="Current"/>; until then it yields no curve.
/// </summary>
public static class MasterCurveProvider
{
    public static Func<KeyframeCurve?> Current { get; set; } = () => null;
}
