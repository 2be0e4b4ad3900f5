using Morvex.MoreMaths;
using Petri.Engine;

/// <summary>Everything the content files author, freshly built for one run (the records carry saved progress).</summary>
public sealed class GameContent
{
    public required KeyframeCurve MasterCurve { get; init; }

    public required IncrementalEquation PlayerProgression { get; init; }

    public required IncrementalEquation PlayerReward { get; init; }

    public required float DisabledRescaleFactor { get; init; }

    public required IReadOnlyList<Authored<VirusData>> Viruses { get; init; }

    public required IReadOnlyList<Authored<BacteriaData>> Bacteria { get; init; }

    public required IReadOnlyList<Authored<BaseData>> Bases { get; init; }

    public required IReadOnlyList<Authored<StatUpgradeData>> Upgrades { get; init; }
}

/// <summary>A record and the name of the look (or title) it was authored with.</summary>
public sealed record Authored<T>(T Data, string Look)
    where T : DataAsset;
