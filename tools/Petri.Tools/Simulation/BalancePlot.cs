using System.Globalization;
using ScottPlot;

namespace Petri.Desktop.Simulation;

/// <summary>
/// Draws the balance runs of one player as one picture of panels, all on played time in minutes: the viruses
/// cleared, the purchases by kind, the income a second (log scale), the waits between purchases, the level rewards
/// and the offline rewards in seconds of income. Played time stands still while the player is away, so a break is
/// an instant on this axis: a thin salmon line marks each break of the first seed, and every line of samples is cut
/// there, so nothing is drawn across a break. One colour per seed, one per kind of purchase.
/// </summary>
public static class BalancePlot
{
    private static readonly ScottPlot.Color[] SeedColours =
        [ScottPlot.Colors.SteelBlue, ScottPlot.Colors.DarkOrange, ScottPlot.Colors.SeaGreen, ScottPlot.Colors.Crimson, ScottPlot.Colors.MediumPurple];

    private static readonly (string Group, string Label, ScottPlot.Color Colour)[] Kinds =
    [
        ("Profit", "Profit", ScottPlot.Colors.GoldenRod),
        ("SpawnRate", "Spawn Rate", ScottPlot.Colors.SteelBlue),
        ("Drone", "Drones", ScottPlot.Colors.Crimson),
        ("Base", "base levels", ScottPlot.Colors.SeaGreen),
    ];

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A stretch of a series within one session: x in played minutes.</summary>
    public sealed record Segment(int Session, double[] Xs, double[] Ys);

    public static void Save(BalanceReport report, string path) => Save([report], path);

    public static void Save(IReadOnlyList<BalanceReport> reports, string path)
    {
        if (reports.Count == 0)
        {
            return;
        }

        var panels = new List<Action<ScottPlot.Plot>>
        {
            p => Kills(p, reports),
            p => PurchasesByKind(p, reports[0]),
            p => Income(p, reports),
            p => Gaps(p, reports),
        };
        if (reports.Any(r => r.LevelRewards.Count > 0))
        {
            panels.Add(p => LevelRewards(p, reports));
        }

        if (reports.Any(r => r.OfflineRewards.Count > 0))
        {
            panels.Add(p => OfflineRewards(p, reports));
        }

        if (reports.Any(r => r.Returns.Count > 0))
        {
            panels.Add(p => Returns(p, reports));
        }

        const int Columns = 2;
        int rows = (panels.Count + Columns - 1) / Columns;
        var multiplot = new ScottPlot.Multiplot();
        while (multiplot.Count() < panels.Count)
        {
            multiplot.AddPlot();
        }

        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(rows, Columns);
        for (int i = 0; i < panels.Count; i++)
        {
            ScottPlot.Plot plot = multiplot.GetPlot(i);
            panels[i](plot);
            plot.XLabel("played time (minutes)");
            Breaks(plot, reports[0]);
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        multiplot.SavePng(path, 2000, 560 * rows);
    }

    /// <summary>
    /// Values over played time cut into one segment per session, in order, with x in minutes: a line drawn through
    /// each segment never crosses a break. Points whose value is not finite are left out.
    /// </summary>
    public static IReadOnlyList<Segment> Segments<T>(IEnumerable<T> points, Func<T, double> played, Func<T, int> session, Func<T, double> value)
    {
        var segments = new List<Segment>();
        var xs = new List<double>();
        var ys = new List<double>();
        int current = int.MinValue;
        foreach (T p in points)
        {
            int s = session(p);
            if (s != current && xs.Count > 0)
            {
                segments.Add(new Segment(current, xs.ToArray(), ys.ToArray()));
                xs.Clear();
                ys.Clear();
            }

            current = s;
            double y = value(p);
            if (double.IsFinite(y))
            {
                xs.Add(played(p) / 60);
                ys.Add(y);
            }
        }

        if (xs.Count > 0)
        {
            segments.Add(new Segment(current, xs.ToArray(), ys.ToArray()));
        }

        return segments;
    }

    /// <summary>Played minutes at which each break of the run ended (the sessions after the first began).</summary>
    public static IReadOnlyList<double> BreakMinutes(BalanceReport r) =>
        r.Sessions.Where(s => s.Index > 0 && s.StartPlayedSeconds <= r.PacedUntil).Select(s => s.StartPlayedSeconds / 60).ToList();

    /// <summary>The waits between purchases up to the last virus: (played seconds where each ended, its length), the last one ending at the last virus.</summary>
    public static IReadOnlyList<(double End, double Length)> Waits(BalanceReport r)
    {
        var waits = new List<(double, double)>();
        double end = r.PacedUntil;
        double last = 0;
        foreach (double t in r.PurchaseEvents.Select(p => p.PlayedSeconds).Where(t => t <= end).Append(end))
        {
            if (t > last)
            {
                waits.Add((t, t - last));
            }

            last = t;
        }

        return waits;
    }

    private static void Kills(ScottPlot.Plot plot, IReadOnlyList<BalanceReport> reports)
    {
        plot.Title("Viruses cleared");
        plot.YLabel("viruses cleared");
        for (int i = 0; i < reports.Count; i++)
        {
            BalanceReport r = reports[i];
            var xs = new List<double> { 0 };
            var ys = new List<double> { 0 };
            foreach (KillRecord k in r.Kills)
            {
                xs.Add(k.PlayedSeconds / 60);
                ys.Add(k.Virus - 1);
                xs.Add(k.PlayedSeconds / 60);
                ys.Add(k.Virus);
            }

            xs.Add(r.PacedUntil / 60);
            ys.Add(r.Kills.Count);
            Line(plot, xs.ToArray(), ys.ToArray(), SeedColours[i % SeedColours.Length], $"seed {r.Seed}");
        }

        Legend(plot);
    }

    private static void PurchasesByKind(ScottPlot.Plot plot, BalanceReport r)
    {
        plot.Title(string.Create(Inv, $"Purchases by kind, counted up (seed {r.Seed})"));
        plot.YLabel("levels bought so far");
        foreach ((string group, string label, ScottPlot.Color colour) in Kinds)
        {
            var bought = r.PurchaseEvents.Where(p => p.Group == group && p.PlayedSeconds <= r.PacedUntil).ToList();
            if (bought.Count == 0)
            {
                continue;
            }

            // A step per purchase; steps do not join across breaks (a count holds while the player is away).
            var xs = new List<double> { 0 };
            var ys = new List<double> { 0 };
            for (int n = 0; n < bought.Count; n++)
            {
                xs.Add(bought[n].PlayedSeconds / 60);
                ys.Add(n);
                xs.Add(bought[n].PlayedSeconds / 60);
                ys.Add(n + 1);
            }

            xs.Add(r.PacedUntil / 60);
            ys.Add(bought.Count);
            Line(plot, xs.ToArray(), ys.ToArray(), colour, string.Create(Inv, $"{label} ({bought.Count})"));
        }

        Legend(plot);
    }

    private static void Income(ScottPlot.Plot plot, IReadOnlyList<BalanceReport> reports)
    {
        plot.Title("Income a second, rewards not counted (every 10 s of play)");
        plot.YLabel("coins a second (log scale)");
        for (int i = 0; i < reports.Count; i++)
        {
            BalanceReport r = reports[i];
            IReadOnlyList<Segment> segments = Segments(r.Samples.Where(s => s.PlayedSeconds <= r.PacedUntil), s => s.PlayedSeconds, s => s.Session,
                s => s.Income > 0 ? Math.Log10(s.Income) : double.NaN);
            bool first = true;
            foreach (Segment s in segments)
            {
                Line(plot, s.Xs, s.Ys, SeedColours[i % SeedColours.Length], first ? $"seed {r.Seed}" : null);
                first = false;
            }
        }

        LogAxis(plot, Coins);
        Legend(plot);
    }

    private static void Gaps(ScottPlot.Plot plot, IReadOnlyList<BalanceReport> reports)
    {
        plot.Title("Waits between purchases, until the last virus");
        plot.YLabel("wait, played (log scale)");
        for (int i = 0; i < reports.Count; i++)
        {
            BalanceReport r = reports[i];
            var waits = Waits(r);
            Points(plot, waits.Select(w => w.End / 60).ToArray(), waits.Select(w => Math.Log10(w.Length)).ToArray(), SeedColours[i % SeedColours.Length], $"seed {r.Seed}", 4);
        }

        Threshold(plot, BalanceTargets.LongestGapSeconds, "the longest allowed: 10 min");
        LogAxis(plot, Duration);
        Legend(plot);
    }

    private static void LevelRewards(ScottPlot.Plot plot, IReadOnlyList<BalanceReport> reports)
    {
        plot.Title("Level rewards in seconds of the income of their moment");
        plot.YLabel("reward ÷ income a second (log scale)");
        for (int i = 0; i < reports.Count; i++)
        {
            BalanceReport r = reports[i];
            var rewards = r.LevelRewards.Where(l => double.IsFinite(l.SecondsOfIncome) && l.SecondsOfIncome > 0).ToList();
            Points(plot, rewards.Select(l => l.PlayedSeconds / 60).ToArray(), rewards.Select(l => Math.Log10(l.SecondsOfIncome)).ToArray(),
                SeedColours[i % SeedColours.Length], $"seed {r.Seed}", 6);
        }

        Threshold(plot, BalanceTargets.RewardSeconds, "the least wanted: 30 s");
        LogAxis(plot, Duration);
        Legend(plot);
    }

    private static void OfflineRewards(ScottPlot.Plot plot, IReadOnlyList<BalanceReport> reports)
    {
        plot.Title("Offline rewards in seconds of the income before (filled), time away (open)");
        plot.YLabel("seconds (log scale)");
        for (int i = 0; i < reports.Count; i++)
        {
            BalanceReport r = reports[i];
            var paid = r.OfflineRewards.Where(o => o.PlayedSeconds <= r.PacedUntil).ToList();
            var worth = paid.Where(o => double.IsFinite(o.SecondsOfIncome) && o.SecondsOfIncome > 0).ToList();
            ScottPlot.Color colour = SeedColours[i % SeedColours.Length];
            Points(plot, worth.Select(o => o.PlayedSeconds / 60).ToArray(), worth.Select(o => Math.Log10(o.SecondsOfIncome)).ToArray(), colour,
                $"seed {r.Seed}", 6);
            var away = paid.Where(o => o.AwaySeconds > 0).ToList();
            var a = Points(plot, away.Select(o => o.PlayedSeconds / 60).ToArray(), away.Select(o => Math.Log10(o.AwaySeconds)).ToArray(), colour,
                i == 0 ? "open: time away" : null, 7);
            if (a is not null)
            {
                a.MarkerShape = ScottPlot.MarkerShape.OpenCircle;
            }
        }

        LogAxis(plot, Duration);
        Legend(plot);
    }

    private static void Returns(ScottPlot.Plot plot, IReadOnlyList<BalanceReport> reports)
    {
        plot.Title("Returns: the best upgrade the balance covered after the offline reward");
        plot.YLabel("its worth: income added ÷ income (%)");
        for (int i = 0; i < reports.Count; i++)
        {
            BalanceReport r = reports[i];
            var returns = r.Returns.Where(x => x.PlayedSeconds <= r.PacedUntil).ToList();
            Points(plot, returns.Select(x => x.PlayedSeconds / 60).ToArray(), returns.Select(x => x.BestWorth * 100).ToArray(), SeedColours[i % SeedColours.Length], $"seed {r.Seed}", 6);
        }

        var line = plot.Add.HorizontalLine(BalanceTargets.ReturnWorth * 100);
        line.Color = ScottPlot.Colors.Black;
        line.LineWidth = 1.5f;
        line.LinePattern = ScottPlot.LinePattern.Dashed;
        line.LegendText = string.Create(Inv, $"the least wanted: {BalanceTargets.ReturnWorth:0%}");
        plot.Axes.SetLimitsY(0, Math.Max(5, reports.SelectMany(r => r.Returns).Select(x => x.BestWorth * 100).DefaultIfEmpty(0).Max() * 1.1));
        Legend(plot);
    }

    /// <summary>The legend beside the panel, so it never hides a point.</summary>
    private static void Legend(ScottPlot.Plot plot) => plot.ShowLegend(ScottPlot.Edge.Right);

    /// <summary>A salmon line at each break of the run (played time stands still while away).</summary>
    private static void Breaks(ScottPlot.Plot plot, BalanceReport r)
    {
        bool first = true;
        IReadOnlyList<double> breaks = BreakMinutes(r);

        // Many breaks (the idle player's every few seconds of play) get fainter lines, so the data stays readable.
        bool many = breaks.Count > 30;
        foreach (double x in breaks)
        {
            var line = plot.Add.VerticalLine(x);
            line.Color = ScottPlot.Colors.Salmon.WithAlpha(many ? 0.3 : 0.6);
            line.LineWidth = many ? 1 : 2;
            if (first)
            {
                line.LegendText = string.Create(Inv, $"a break (seed {r.Seed})");
                first = false;
            }
        }
    }

    private static void Line(ScottPlot.Plot plot, double[] xs, double[] ys, ScottPlot.Color colour, string? legend)
    {
        if (xs.Length == 0)
        {
            return;
        }

        var s = plot.Add.Scatter(xs, ys);
        s.MarkerSize = 0;
        s.LineWidth = 2;
        s.Color = colour;
        if (legend is not null)
        {
            s.LegendText = legend;
        }
    }

    private static ScottPlot.Plottables.Scatter? Points(ScottPlot.Plot plot, double[] xs, double[] ys, ScottPlot.Color colour, string? legend, float size)
    {
        if (xs.Length == 0)
        {
            return null;
        }

        var s = plot.Add.Scatter(xs, ys);
        s.LineWidth = 0;
        s.MarkerSize = size;
        s.Color = colour.WithAlpha(0.75);
        if (legend is not null)
        {
            s.LegendText = legend;
        }

        return s;
    }

    /// <summary>A dashed line at a target, drawn on a log10 axis.</summary>
    private static void Threshold(ScottPlot.Plot plot, double value, string legend)
    {
        var line = plot.Add.HorizontalLine(Math.Log10(value));
        line.Color = ScottPlot.Colors.Black;
        line.LineWidth = 1.5f;
        line.LinePattern = ScottPlot.LinePattern.Dashed;
        line.LegendText = legend;
    }

    /// <summary>The left axis holds log10 of the values: ticks at the powers of ten, labelled with the values.</summary>
    private static void LogAxis(ScottPlot.Plot plot, Func<double, string> label)
    {
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            // Ticks fall on whole powers; parsed, 10^k is exact where Math.Pow can land a hair below it.
            LabelFormatter = y => label(double.Parse("1e" + Math.Round(y).ToString(Inv), Inv)),
        };
    }

    /// <summary>An amount of coins as the game writes it; below 1 as a decimal.</summary>
    public static string Coins(double v) => v < 1
        ? v.ToString("0.###", Inv)
        : BalanceRun.Big(v * (1 + 1e-9)); // the notation cuts its digits, so 10^k, a hair low in binary, would read 9.99

    /// <summary>Seconds as the largest unit that reads well: 30 s, 10 min, 2.8 h, 4.6 d.</summary>
    public static string Duration(double seconds) => seconds switch
    {
        < 0.01 => seconds.ToString("0E+0", Inv) + " s",
        < 1 => seconds.ToString("0.##", Inv) + " s",
        < 120 => seconds.ToString("0.#", Inv) + " s",
        < 7200 => (seconds / 60).ToString("0.#", Inv) + " min",
        < 172800 => (seconds / 3600).ToString("0.#", Inv) + " h",
        _ => (seconds / 86400).ToString("0.#", Inv) + " d",
    };
}
