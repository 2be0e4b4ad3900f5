using System.CommandLine;
using System.Globalization;
using System.Text;

namespace Petri.Desktop.Simulation;

/// <summary><c>petri simulate</c>: plays the game headless with the automatic player and reports the balance.</summary>
internal static class SimulateCommand
{
    public static Command Create(TextWriter output)
    {
        var minutes = new Option<double>("--minutes") { Description = "Game time to play, in minutes.", DefaultValueFactory = _ => 60 };
        var seed = new Option<int>("--seed") { Description = "Seed of the run.", DefaultValueFactory = _ => 1 };
        var plot = new Option<string?>("--plot") { Description = "Save a PNG plot of the balance and the column height here." };
        var report = new Option<string?>("--report") { Description = "Write the Markdown report (table, findings, plot link) here." };
        minutes.Validators.Add(r =>
        {
            double m = r.GetValueOrDefault<double>();
            if (!double.IsFinite(m) || m <= 0 || m > 24 * 60)
            {
                r.AddError("--minutes must be between 0 and 1440.");
            }
        });

        var command = new Command("simulate", "Play the game headless with an automatic active player and print when each virus falls.")
        {
            minutes, seed, plot, report,
        };
        command.SetAction(parse =>
        {
            double m = parse.GetValue(minutes);
            int s = parse.GetValue(seed);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Simulating {m:0.#} minutes of active play (seed {s})..."));
            BalanceReport result = BalanceRun.Play(m, s, output.WriteLine);
            string table = BalanceRun.Table(result);
            output.WriteLine();
            output.Write(table);
            output.WriteLine(Summary(result));
            string? plotPath = parse.GetValue(plot);
            if (plotPath is not null)
            {
                BalancePlot.Save(result, plotPath);
                output.WriteLine("Plot saved to " + plotPath);
            }

            string? reportPath = parse.GetValue(report);
            if (reportPath is not null)
            {
                File.WriteAllText(reportPath, Report(result, table, plotPath, reportPath, m, s));
                output.WriteLine("Report written to " + reportPath);
            }

            return 0;
        });
        return command;
    }

    private static string Summary(BalanceReport r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Kills.Count} viruses cleared in {r.Minutes:0.#} minutes; {r.Purchases} purchases; the longest wait between two purchases was {BalanceRun.Clock(r.LongestWaitWithoutPurchase)} (from {BalanceRun.Clock(r.LongestWaitStart)}).");

    private static string Report(BalanceReport r, string table, string? plotPath, string reportPath, double minutes, int seed)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance");
        sb.AppendLine();
        sb.AppendLine("Made by the automatic player, which plays the real game headless through its real input at 60 frames per second:");
        sb.AppendLine("it sweeps the pointer over the nearest bacteria, holds an attack on the current virus while the balance pays for");
        sb.AppendLine("shots, scrolls up to a newly unlocked virus, claims every reward, and buys the cheapest upgrade or base level it can");
        sb.AppendLine("afford while keeping enough for twenty shots.");
        sb.AppendLine();
        sb.AppendLine("```sh");
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"dotnet run -c Release --project src/Petri.Desktop -- simulate --minutes {minutes:0.#} --seed {seed} --report {Relative(reportPath)}{(plotPath is null ? "" : " --plot " + Relative(plotPath))}"));
        sb.AppendLine("```");
        sb.AppendLine();
        sb.AppendLine(Summary(r));
        sb.AppendLine();
        sb.AppendLine("## Against the targets");
        sb.AppendLine();
        foreach (string line in Targets(r))
        {
            sb.AppendLine("- " + line);
        }

        sb.AppendLine();
        if (plotPath is not null)
        {
            string rel = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(reportPath))!, Path.GetFullPath(plotPath)).Replace('\\', '/');
            sb.AppendLine($"![balance and column height over time]({rel})");
            sb.AppendLine();
        }

        sb.Append(table);
        return sb.ToString();
    }

    /// <summary>The run measured against what an active player should meet.</summary>
    internal static IEnumerable<string> Targets(BalanceReport r)
    {
        var inv = CultureInfo.InvariantCulture;
        KillRecord? first = r.Kills.FirstOrDefault();
        yield return first is null
            ? "First virus within about a minute: not cleared at all."
            : string.Create(inv, $"First virus within about a minute: {BalanceRun.Clock(first.GameSeconds)}.");
        KillRecord? tenth = r.Kills.Count >= 10 ? r.Kills[9] : null;
        yield return tenth is null
            ? string.Create(inv, $"Ten viruses within about an hour: only {r.Kills.Count} in {r.Minutes:0} minutes.")
            : string.Create(inv, $"Ten viruses within about an hour: the tenth at {BalanceRun.Clock(tenth.GameSeconds)}.");
        var gaps = r.Kills.Select((k, i) => k.GameSeconds - (i == 0 ? 0 : r.Kills[i - 1].GameSeconds)).ToList();
        var easier = Enumerable.Range(2, Math.Max(0, gaps.Count - 2)).Where(i => gaps[i] <= gaps[i - 1]).Select(i => i + 1).ToList();
        yield return easier.Count == 0
            ? "Every unlock after the second takes longer than the one before."
            : "Unlocks that came no slower than the one before: virus " + string.Join(", ", easier) + ".";
        yield return string.Create(inv, $"No stretch longer than about five minutes without a purchase: the longest was {BalanceRun.Clock(r.LongestWaitWithoutPurchase)}.");
    }

    private static string Relative(string path) => Path.GetRelativePath(Environment.CurrentDirectory, Path.GetFullPath(path)).Replace('\\', '/');
}
