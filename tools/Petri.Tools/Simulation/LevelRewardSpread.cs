using System.Globalization;
using System.Text;

namespace Petri.Desktop.Simulation;

/// <summary>
/// A level's reward is the same for everyone who reaches that level, but players reach a level at very different
/// moments of the game: levels count the bacteria collected by hand, and a quick sweeper collects more of them
/// while the income of every player grows with the viruses cleared. This section sets the two side by side: for
/// each level both the active player and the human reach, when each reached it (the median over the seeds) and
/// what each was earning then. No one reward per level is worth 30 s of both incomes without being worth hours
/// of the lower one.
/// </summary>
public static class LevelRewardSpread
{
    public static void Write(StringBuilder sb, IReadOnlyList<BalanceReport> runs)
    {
        Dictionary<int, LevelRewardRecord> active = Medians(runs, PlayerKind.Active);
        Dictionary<int, LevelRewardRecord> human = Medians(runs, PlayerKind.Human);
        List<int> both = [.. active.Keys.Intersect(human.Keys).Order()];
        if (both.Count == 0)
        {
            return;
        }

        sb.AppendLine("## Level rewards: one reward for two paces");
        sb.AppendLine();
        sb.AppendLine("A level's reward depends on the level alone, and levels count the bacteria collected by hand, while income grows");
        sb.AppendLine("with the viruses cleared. The active player collects more bacteria than the human and so reaches each level");
        sb.AppendLine("earlier in the game, when it earns far less. The medians over the seeds, for each level both reach:");
        sb.AppendLine();
        sb.AppendLine("| level | reward | active reaches it | active's income | human reaches it | human's income | human's income ÷ active's |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int level in both)
        {
            LevelRewardRecord a = active[level];
            LevelRewardRecord h = human[level];
            double r = a.IncomePerSecond > 0 ? h.IncomePerSecond / a.IncomePerSecond : double.NaN;
            string ratio = double.IsNaN(r) ? "—" : r < 1000 ? Inv($"{r:0.##}×") : Inv($"{r:0.##E+0}×");
            sb.AppendLine(Inv($"| {level} | {BalanceRun.Big(a.Amount)} | {BalanceRun.Clock(a.PlayedSeconds)} | {BalanceRun.Big(a.IncomePerSecond)}/s | {BalanceRun.Clock(h.PlayedSeconds)} | {BalanceRun.Big(h.IncomePerSecond)}/s | {ratio} |"));
        }

        sb.AppendLine();
        sb.AppendLine("For a reward to be worth 30 s of the human's income at a level, it would be worth 30 s times the last column of the");
        sb.AppendLine("active player's: days of its income by the middle of the roster, so that a level-up would clear viruses on its own.");
        sb.AppendLine("The target asks for a reward that follows the income of the moment, which a reward set by the level alone cannot");
        sb.AppendLine("give every player at once.");
        sb.AppendLine();
    }

    /// <summary>Per level, the median over the player's seeds of when it was claimed and the income then.</summary>
    private static Dictionary<int, LevelRewardRecord> Medians(IReadOnlyList<BalanceReport> runs, PlayerKind player)
    {
        List<BalanceReport> mine = [.. runs.Where(r => r.Player == player)];
        var result = new Dictionary<int, LevelRewardRecord>();
        foreach (IGrouping<int, LevelRewardRecord> g in mine.SelectMany(r => r.LevelRewards).GroupBy(l => l.Level))
        {
            // Only levels most seeds reached: a median of one lucky seed says little.
            if (g.Count() * 2 <= mine.Count)
            {
                continue;
            }

            result[g.Key] = new LevelRewardRecord(
                Median(g.Select(l => l.PlayedSeconds)), 0, Median(g.Select(l => l.Amount)), Median(g.Select(l => l.IncomePerSecond)), g.Key, 0);
        }

        return result;
    }

    private static double Median(IEnumerable<double> values) => SizeComparison.Median(values.Select(v => (double?)v)) ?? 0;

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
