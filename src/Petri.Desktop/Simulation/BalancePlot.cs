namespace Petri.Desktop.Simulation;

/// <summary>Draws a balance run: the balance (log scale) and the number of viruses cleared over game time.</summary>
public static class BalancePlot
{
    public static void Save(BalanceReport report, string path)
    {
        double[] minutes = report.Samples.Select(s => s.GameSeconds / 60.0).ToArray();
        double[] balance = report.Samples.Select(s => Math.Log10(Math.Max(1.0, s.Balance))).ToArray();
        double[] height = report.Samples.Select(s => (double)s.ColumnHeight).ToArray();

        var plot = new ScottPlot.Plot();
        plot.Title("Petri balance run: an active player from an empty save");
        plot.XLabel("game time (minutes)");

        var coins = plot.Add.Scatter(minutes, balance);
        coins.LegendText = "balance (log10 of coins)";
        coins.MarkerSize = 0;
        coins.LineWidth = 2;
        plot.Axes.Left.Label.Text = "balance, log10";

        var column = plot.Add.Scatter(minutes, height);
        column.LegendText = "viruses cleared";
        column.MarkerSize = 0;
        column.LineWidth = 2;
        column.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "viruses cleared";

        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        plot.SavePng(path, 1100, 620);
    }
}
