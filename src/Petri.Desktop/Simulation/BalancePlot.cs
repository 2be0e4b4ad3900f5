namespace Petri.Desktop.Simulation;

/// <summary>
/// Draws balance runs of one player: the viruses cleared (a step per kill) and the damage value (log scale, dashed)
/// over time, one colour per seed. The active player's time is game time in hours; the human's and the idle
/// player's is calendar time in days, breaks included.
/// </summary>
public static class BalancePlot
{
    private static readonly ScottPlot.Color[] Colours = [ScottPlot.Colors.SteelBlue, ScottPlot.Colors.DarkOrange, ScottPlot.Colors.SeaGreen, ScottPlot.Colors.Crimson];

    public static void Save(BalanceReport report, string path) => Save([report], path);

    public static void Save(IReadOnlyList<BalanceReport> reports, string path)
    {
        if (reports.Count == 0)
        {
            return;
        }

        PlayerKind player = reports[0].Player;
        bool calendar = player != PlayerKind.Active;
        double scale = calendar ? 86400.0 : 3600.0;

        var plot = new ScottPlot.Plot();
        plot.Title(player switch
        {
            PlayerKind.Human => "Petri balance: a human-paced player in sessions with breaks",
            PlayerKind.Idle => "Petri balance: an idle player who looks in every 4 hours",
            _ => "Petri balance: an active player without a break",
        });
        plot.XLabel(calendar ? "calendar time (days)" : "game time (hours)");
        plot.Axes.Left.Label.Text = "viruses cleared";
        plot.Axes.Right.Label.Text = "damage value, log10";

        for (int i = 0; i < reports.Count; i++)
        {
            BalanceReport r = reports[i];
            ScottPlot.Color colour = Colours[i % Colours.Length];

            // A step per kill, from the start to the end of the run.
            var xs = new List<double> { 0 };
            var ys = new List<double> { 0 };
            foreach (KillRecord k in r.Kills)
            {
                double x = (calendar ? k.CalendarSeconds : k.PlayedSeconds) / scale;
                xs.Add(x);
                ys.Add(k.Virus - 1);
                xs.Add(x);
                ys.Add(k.Virus);
            }

            xs.Add((calendar ? r.CalendarSeconds : r.PlayedSeconds) / scale);
            ys.Add(r.Kills.Count);
            var cleared = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
            cleared.LegendText = $"viruses cleared, seed {r.Seed}";
            cleared.MarkerSize = 0;
            cleared.LineWidth = 2;
            cleared.Color = colour;

            if (r.Samples.Count > 1)
            {
                double[] sx = r.Samples.Select(s => (calendar ? s.CalendarSeconds : s.PlayedSeconds) / scale).ToArray();
                double[] sy = r.Samples.Select(s => Math.Log10(Math.Max(1.0, s.DamageValue))).ToArray();
                var damage = plot.Add.Scatter(sx, sy);
                damage.LegendText = $"damage value (log10), seed {r.Seed}";
                damage.MarkerSize = 0;
                damage.LineWidth = 1.5f;
                damage.Color = colour.WithAlpha(0.8);
                damage.LinePattern = ScottPlot.LinePattern.Dashed;
                damage.Axes.YAxis = plot.Axes.Right;
            }
        }

        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        plot.SavePng(path, 1100, 620);
    }
}
