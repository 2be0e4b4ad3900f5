using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Petri.Desktop.Simulation;

/// <summary>
/// The game played by hand in its window (<c>scripts/play-by-hand.py</c>: a mouse driven from screenshots at a
/// person's pace), set beside the simulated human on the same figures, so that the simulation can be held to real
/// play. The by-hand runs are kept in <c>docs/by-hand.json</c>, one entry per window size.
/// </summary>
public static class ByHandCalibration
{
    /// <summary>How far the simulated human may stray from play by hand on each figure.</summary>
    public const double Tolerance = 0.30;

    /// <summary>
    /// Play by hand at one window size: what it measured (seconds of play; coins per second; the median over
    /// <paramref name="Games"/> games), how it was run.
    /// </summary>
    public sealed record Run(string Size, double Minutes, Dictionary<string, double?> Figures, string Command, string? Screenshot, int Games = 1);

    /// <summary>The figures, in the order the report shows them, with how each is read off a simulated run.</summary>
    private static readonly (string Name, string Unit, Func<BalanceReport, double?> Simulated)[] Figures =
    [
        ("coins per second in the first minute", "/s", FirstMinuteIncome),
        ("first coins", "s", r => r.FirstIncome),
        // Play by hand sees the level rise in the save as the level-up control is used, before the claim.
        ("first level", "s", r => r.FirstLevelUp),
        ("first purchase", "s", r => r.FirstPurchase),
        ("first virus", "s", r => r.Kills.Count > 0 ? r.Kills[0].PlayedSeconds : null),
    ];

    public static IReadOnlyList<Run> Load(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        return JsonSerializer.Deserialize<List<Run>>(File.ReadAllText(path)) ?? [];
    }

    /// <summary>
    /// Coins earned in the first minute of play, level rewards included (play by hand cannot tell them apart), a
    /// second: each sample holds what was earned a second since the one before, so the minute is the sum over the
    /// samples up to it.
    /// </summary>
    public static double? FirstMinuteIncome(BalanceReport r)
    {
        if (!r.Samples.Any(s => s.PlayedSeconds >= 60))
        {
            return null;
        }

        double earned = 0;
        double before = 0;
        foreach (BalanceSample s in r.Samples.Where(s => s.Session == r.Samples[0].Session).OrderBy(s => s.PlayedSeconds))
        {
            double upTo = Math.Min(s.PlayedSeconds, 60);
            if (upTo > before)
            {
                earned += s.Income * (upTo - before);
            }

            before = s.PlayedSeconds;
            if (before >= 60)
            {
                break;
            }
        }

        double rewards = r.LevelRewards.Where(l => l.PlayedSeconds <= 60).Sum(l => l.Amount);
        return (earned + rewards) / 60.0;
    }

    /// <summary>The section of the report: each by-hand run against the median of the simulated human's seeds.</summary>
    public static void Write(StringBuilder sb, IReadOnlyList<Run> byHand, IReadOnlyList<BalanceReport> runs)
    {
        List<BalanceReport> humans = [.. runs.Where(r => r.Player == PlayerKind.Human)];
        if (byHand.Count == 0 || humans.Count == 0)
        {
            return;
        }

        sb.AppendLine("## Against play by hand");
        sb.AppendLine();
        sb.AppendLine("`scripts/play-by-hand.py` plays the game in its window as a person at a mouse: every move starts from a screenshot");
        sb.AppendLine("(the bacteria, the virus, the lit buttons and the scroll arrow found by their colours; each bacterium a sweep chases");
        sb.AppendLine("is looked for in a fresh one), sweeps are mouse moves in small steps with the button held, clicks a press and a");
        sb.AppendLine("release, at the simulated human's reaction times (counted from the screenshot) and with its way of choosing. The");
        sb.AppendLine("moments are read from the save the game writes four times a second. The simulated human is held to it: each");
        sb.AppendLine("figure within " + (Tolerance * 100).ToString("0", CultureInfo.InvariantCulture) + " % (the median of the seeds).");
        sb.AppendLine();
        foreach (Run run in byHand)
        {
            string games = run.Games > 1 ? Inv($", the median of {run.Games} games") : "";
            sb.AppendLine(Inv($"**{run.Size}**, {run.Minutes:0.#} minutes{games}: `{run.Command}`"));
            sb.AppendLine();
            List<BalanceReport> same = [.. humans.Where(h => h.Screen == run.Size)];
            if (same.Count == 0)
            {
                sb.AppendLine(Inv($"(The simulated human of this report played on {humans[0].Screen}; `simulate --player human --size {run.Size}` plays on this screen.)"));
                sb.AppendLine();
            }

            sb.AppendLine("| figure | by hand | simulated human | within " + (Tolerance * 100).ToString("0", CultureInfo.InvariantCulture) + " % |");
            sb.AppendLine("|---|---:|---:|---|");

            foreach ((string name, string unit, Func<BalanceReport, double?> simulated) in Figures)
            {
                double? hand = run.Figures.GetValueOrDefault(name);
                double? sim = same.Count == 0 ? null : SizeComparison.Median(same.Select(simulated));
                string verdict = Agrees(hand, sim) switch
                {
                    true => "yes",
                    false => Inv($"**no** ({sim / hand:0.00}×)"),
                    null => "—",
                };
                sb.AppendLine(Inv($"| {name} | {Show(hand, unit)} | {Show(sim, unit)} | {verdict} |"));
            }

            sb.AppendLine();
            if (run.Screenshot is string shot)
            {
                sb.AppendLine(Inv($"![Playing by hand at {run.Size}]({shot})"));
                sb.AppendLine();
            }
        }
    }

    /// <summary>Whether a simulated figure lies within <see cref="Tolerance"/> of the one by hand; null when either is missing.</summary>
    public static bool? Agrees(double? byHand, double? simulated) =>
        byHand is double h && simulated is double s && h > 0 ? Math.Abs((s / h) - 1) <= Tolerance + 1e-9 : null;


    private static string Show(double? v, string unit) => v switch
    {
        null => "—",
        double x when unit == "s" && x >= 60 => Inv($"{(int)(x / 60)}:{(int)(x % 60):00}"),
        double x when unit == "s" => Inv($"{x:0.0} s"),
        double x => Inv($"{x:0.00}{unit}"),
    };

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
