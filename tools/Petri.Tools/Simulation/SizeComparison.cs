using System.Globalization;
using System.Text;

namespace Petri.Desktop.Simulation;

/// <summary>
/// The human's pace on the window sizes a player is likely to use: a tall window, a wide one and a small one. The
/// game should not play faster or slower because of the window it is in, so the first figures of a game (the median
/// over the seeds) may differ by at most <see cref="Spread"/> from one size to another, and every target of the
/// human holds at each size.
/// </summary>
public static class SizeComparison
{
    /// <summary>The largest median over the smallest may be at most 1 + this.</summary>
    public const double Spread = 0.25;

    /// <summary>The sizes the human plays on besides the report's own.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(540, 960), (1280, 720), (360, 640)];

    private static readonly (string Name, Func<BalanceReport, double?> Read)[] Figures =
    [
        ("first coin", r => r.FirstIncome),
        ("first purchase", r => r.FirstPurchase),
        ("first virus", r => r.Kills.Count > 0 ? r.Kills[0].PlayedSeconds : null),
    ];

    /// <summary>One figure at every size: the median of its seeds there (null where a seed never got that far).</summary>
    private sealed record Row(string Name, List<(string Size, double? Median)> Medians)
    {
        public double Ratio => Medians.Any(m => m.Median is null) || Medians.Min(m => m.Median!.Value) <= 0
            ? double.PositiveInfinity
            : Medians.Max(m => m.Median!.Value) / Medians.Min(m => m.Median!.Value);

        public bool Met => Ratio <= 1 + Spread + 1e-9;

        public TargetCheck Check()
        {
            string target = string.Create(CultureInfo.InvariantCulture, $"The {Name} alike at every window size (within {Spread * 100:0} %)");
            if (Medians.Any(m => m.Median is null))
            {
                return new TargetCheck(target, false, "not reached at " + string.Join(", ", Medians.Where(m => m.Median is null).Select(m => m.Size)));
            }

            string shown = string.Join(", ", Medians.Select(m => $"{BalanceTargets.Seconds(m.Median!.Value)} at {m.Size}"));
            return new TargetCheck(target, Met, string.Create(CultureInfo.InvariantCulture, $"{shown}: {Ratio:0.00}×"));
        }
    }

    /// <summary>One check per figure: the medians at each size against each other. Empty with fewer than two sizes.</summary>
    public static IReadOnlyList<TargetCheck> Check(IReadOnlyList<BalanceReport> runs) => [.. Rows(runs).Select(r => r.Check())];

    /// <summary>The section of the report: the figures at each size, and each size's human targets.</summary>
    public static void Write(StringBuilder sb, IReadOnlyList<BalanceReport> runs)
    {
        List<IGrouping<string, BalanceReport>> bySize = [.. Humans(runs)];
        if (bySize.Count < 2)
        {
            return;
        }

        sb.AppendLine("## Across window sizes");
        sb.AppendLine();
        sb.AppendLine("The human plays the same seeds on a tall window, a wide one and a small one (the field's height is the same in");
        sb.AppendLine("world units, so a wide window shows a wider field and a small one the same field smaller). Each figure is the");
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"median of the seeds; the largest may be at most {1 + Spread:0.00}× the smallest."));
        sb.AppendLine();
        sb.AppendLine("| figure | " + string.Join(" | ", bySize.Select(g => g.Key)) + " | largest ÷ smallest |");
        sb.AppendLine("|---|" + string.Concat(bySize.Select(_ => "---:|")) + "---|");
        foreach (Row row in Rows(runs))
        {
            string ratio = double.IsPositiveInfinity(row.Ratio) ? "—" : row.Ratio.ToString("0.00", CultureInfo.InvariantCulture) + "×";
            sb.AppendLine($"| {row.Name} | " + string.Join(" | ", row.Medians.Select(m => m.Median is double v ? BalanceTargets.Seconds(v) : "—"))
                + $" | {(row.Met ? ratio : $"**{ratio}**")} |");
        }

        sb.AppendLine();
        sb.AppendLine("The human's targets at each size:");
        sb.AppendLine();
        foreach (IGrouping<string, BalanceReport> g in bySize)
        {
            List<string> missed = [.. g.SelectMany(r => BalanceTargets.Check(r).Where(c => !c.Met).Select(c => (c.Target, r.Seed)))
                .GroupBy(m => m.Target)
                .Select(t => $"{t.Key} (seed{(t.Count() > 1 ? "s" : "")} {string.Join(", ", t.Select(m => m.Seed))})")];
            sb.AppendLine(missed.Count == 0
                ? $"- {g.Key}: every target met on every seed."
                : $"- {g.Key}: **missed**: " + string.Join("; ", missed));
        }

        sb.AppendLine();
    }

    private static IEnumerable<Row> Rows(IReadOnlyList<BalanceReport> runs)
    {
        List<IGrouping<string, BalanceReport>> bySize = [.. Humans(runs)];
        if (bySize.Count < 2)
        {
            yield break;
        }

        foreach ((string name, Func<BalanceReport, double?> read) in Figures)
        {
            yield return new Row(name, [.. bySize.Select(g => (g.Key, Median(g.Select(read))))]);
        }
    }

    private static IEnumerable<IGrouping<string, BalanceReport>> Humans(IReadOnlyList<BalanceReport> runs) =>
        runs.Where(r => r.Player == PlayerKind.Human).GroupBy(r => r.Screen);

    /// <summary>
    /// The median of the seeds' figures, where a seed that never got that far (null) counts as later than every seed
    /// that did; null when the median itself falls among those.
    /// </summary>
    internal static double? Median(IEnumerable<double?> values)
    {
        List<double> v = [.. values.Select(x => x ?? double.PositiveInfinity).Order()];
        double m = v.Count == 0 ? double.PositiveInfinity : v.Count % 2 == 1 ? v[v.Count / 2] : (v[(v.Count / 2) - 1] + v[v.Count / 2]) / 2;
        return double.IsPositiveInfinity(m) ? null : m;
    }
}
