/*
 * Appends two Markdown tables to the balance report, both built from the runs that recorded at
 * least one culture. Write is the way in: it prints one row per run and culture, comparing each
 * with the culture before it in the same run, then hands the same filtered list to Bound. Bound
 * averages the seeds of each kind of player and works out how many drones, and what multiple of
 * the coins, the target time would take. No state passes between calls; the text goes straight
 * into the caller's builder.
 */
using System.Globalization;
using System.Text;

namespace Petri.Desktop.Simulation;

/// <summary>The report's section on the cultures after the first: each culture's time, its strains, and what bounds it.</summary>
public static class CultureMarkdown
{
    /// <summary>
    /// Fixes the decimal and group separators, so the same runs give the same text under any system
    /// locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Write(StringBuilder sb, IReadOnlyList<BalanceReport> runs)
    {
        // Runs without a culture record add nothing. Stopping on an empty list also protects Max
        // below and the chains[0] that Bound reads.
        var chains = runs.Where(r => r.Cultures.Count > 0).ToList();
        if (chains.Count == 0)
        {
            return;
        }

        // Runs may plan different numbers of cultures; the heading takes the largest.
        int planned = chains.Max(r => r.CulturesPlanned);
        sb.AppendLine(Inv, $"## {planned} cultures");
        sb.AppendLine();
        sb.AppendLine("Once the roster is cleared each player comes back after its usual break, presses \"Start a new culture\" in the HUD,");
        sb.AppendLine("reads the window it opens for two to four seconds and presses Start; then it plays the new culture as it played the");
        sb.AppendLine(string.Create(Inv, $"first, in the same sittings and breaks. A culture earns the cube root of its coins over {BalanceRun.Big(Culture.CoinsPerFirstStrain)} in strains, whole;"));
        sb.AppendLine(string.Create(Inv, $"each strain adds {Culture.StrainPercent:0.##} % to every income. Played time counts from the press on Start to the last kill;"));
        sb.AppendLine("the targets (human and idle) hold each culture to at most "
            + string.Create(Inv, $"{CultureTargets.Share:0%} of the played time of the one before.")); 
        sb.AppendLine();
        sb.AppendLine("| player | seed | culture | strains carried | every income × | played to the last virus | of the culture before | calendar | sittings | drones at the end | coins earned | strains it earns |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (BalanceReport r in chains)
        {
            // Starts again with each run, so a run's first row has no ratio and two seeds are
            // never compared.
            CultureRecord? before = null;
            foreach (CultureRecord c in r.Cultures)
            {
                // Needs both cultures finished: 540 s after 900 s shows 60%. A culture that did
                // not reach its last virus leaves this cell blank in its own row and in the one
                // after.
                string ratio = before?.PlayedSeconds is double b && c.PlayedSeconds is double t ? string.Create(Inv, $"{t / b:0%}") : "";
                string played = c.PlayedSeconds is double p ? BalanceRun.Clock(p) : string.Create(Inv, $"{c.Cleared} of {r.RosterSize} cleared");
                string calendar = c.CalendarSeconds is double cal ? BalanceRun.Days(cal) : "";
                // The strains add up rather than compound: at 2 % each, 50 strains would give 1 +
                // 50 × 2 / 100 = 2 times the income.
                double factor = 1 + (c.StrainsCarried * Culture.StrainPercent / 100);
                sb.AppendLine(string.Create(Inv,
                    $"| {BalanceMarkdown.Name(r.Player)} | {r.Seed} | {c.Number} | {BalanceRun.Big(c.StrainsCarried)} | {BalanceRun.Big(factor)} | {played} | {ratio} | {calendar} | {c.Sessions} | {c.Drones} | {BalanceRun.Big(c.CoinsEarned)} | {BalanceRun.Big(c.StrainsEarned)} |"));
                before = c;
            }
        }

        sb.AppendLine();
        Bound(sb, chains);
    }

    /// <summary>
    /// What no income can shorten: a shot costs what it deals, so the roster takes a fixed number of shots whatever the
    /// balance; the hand fires them at its own pace, which coins raise only where the balance held it back, and the
    /// drones that help are bought at a price that grows by a step each.
    /// </summary>
    private static void Bound(StringBuilder sb, List<BalanceReport> chains)
    {
        // The shot count and price step come from the first run alone and serve every row below,
        // so the runs passed in must share the same roster and drone prices.
        BalanceReport any = chains[0];
        double shots = any.RosterShots;
        double step = any.DronePriceStep;
        double most = 1 + (Culture.MaxStrains * Culture.StrainPercent / 100);
        sb.AppendLine("### What income cannot shorten");
        sb.AppendLine();
        sb.AppendLine("A shot costs what it deals, and deals the damage value of the kinds in play whatever the balance, so every culture");
        sb.AppendLine(string.Create(Inv, $"takes the same {shots:N0} shots (each virus's health over the damage value at it), from the hand and the drones."));
        sb.AppendLine(string.Create(Inv, $"The hand fires at most {CultureTargets.HandShotsPerSecond:0} shots a second (one every other frame at 60 frames a second), and only"));
        sb.AppendLine("as often as its player presses on the virus; more coins let it fire more only in the frames in which the balance");
        sb.AppendLine(string.Create(Inv, $"could not pay a shot. A drone beams a quarter of a shot a second, and each costs {step:0.##} times the one before."));
        sb.AppendLine("So a culture with the hand's pace h (its shots over the played time, raised as if the balance had always covered");
        sb.AppendLine("a shot) and D drones takes at least shots ÷ (h + D/4); to meet a target time it would need D′ = 4 × (shots ÷ target − h)");
        sb.AppendLine(string.Create(Inv, $"drones, that is {step:0.##}^(D′ − D) times the coins. The strains can multiply every income by at most {BalanceRun.Big(most)} (the cap on"));
        // These percentages, like the D/4 above, are plain text, while the rows are computed from
        // CultureTargets. A change to Share must be made here too: 0.5 would read 50 % and 25 %.
        sb.AppendLine("strains a save holds). The targets below are the loosest that meet every step: a culture n at most 60 % of the");
        sb.AppendLine("one before and that one at most 60 % of its own, so culture 3 at most 36 % of culture 1. The mean over the seeds:");
        sb.AppendLine();
        sb.AppendLine("| player | culture | played to the last virus | target | balance covered a shot | hand's shots a second | drones at the end | drones the target needs | coins that takes | coins earned over the culture before |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (IGrouping<PlayerKind, BalanceReport> g in chains.GroupBy(r => r.Player))
        {
            int n = g.Max(r => r.Cultures.Count);
            for (int c = 0; c < n; c++)
            {
                // Only runs that finished this culture count, which makes the PlayedSeconds!.Value
                // reads below valid. The index c counts from zero, so c = 1 is culture 2.
                var these = g.Where(r => r.Cultures.Count > c && r.Cultures[c].PlayedSeconds is not null).Select(r => r.Cultures[c]).ToList();
                if (these.Count == 0)
                {
                    continue;
                }

                double played = these.Average(x => x.PlayedSeconds!.Value);
                double covered = these.Average(x => x.CoveredShare);
                // Dividing by the covered share gives the pace had the balance always paid: 9,000
                // shots in 600 s is 15 a second, and at a share of 0.75 becomes 20. The floor of
                // 0.01 keeps a share of zero from dividing by zero, and the cap on the next line
                // holds the result to what the hand can fire.
                double hand = these.Average(x => x.HandShots / x.PlayedSeconds!.Value / Math.Max(0.01, x.CoveredShare));
                hand = Math.Min(hand, CultureTargets.HandShotsPerSecond);
                double drones = these.Average(x => x.Drones);
                // Averages every run that finished culture 1, even those that did not finish
                // culture c, so the target can rest on more seeds than the played time beside it.
                var first = g.Where(r => r.Cultures[0].PlayedSeconds is not null).Select(r => r.Cultures[0].PlayedSeconds!.Value).ToList();
                string target = "", need = "", coins = "";
                // Culture 1 has nothing to be measured against and the active player is not held
                // to targets, so their three target cells stay blank.
                if (c > 0 && first.Count > 0 && g.Key != PlayerKind.Active)
                {
                    // The share compounds from culture 1: for culture 3, c = 2 and 0.6² = 0.36, so
                    // a first culture of 3,000 s gives a target of 1,080 s.
                    double share = Math.Pow(CultureTargets.Share, c);
                    double t = first.Average() * share;
                    target = string.Create(Inv, $"{BalanceRun.Clock(t)} ({share:0%} of culture 1)");
                    // The pace the target asks for, less the hand's, shared among drones and
                    // rounded up: 36,000 shots in 1,000 s is 36 a second; with the hand at 20, the
                    // other 16 take 16 / 0.25 = 64 drones.
                    double d = Math.Ceiling(((shots / t) - hand) / CultureTargets.DroneShotsPerSecond);
                    need = string.Create(Inv, $"{d:0}");
                    // Each further drone multiplies the price by the step: at a step of 1.5, going
                    // from 60 to 64 drones takes 1.5⁴, about 5 times the coins.
                    coins = d <= drones ? "none more" : string.Create(Inv, $"×{BalanceRun.Big(Math.Pow(step, d - drones))}");
                }

                // A mean of each run's own ratio, not a ratio of means. It includes runs that
                // started this culture without finishing it, and the floor of 1 keeps a culture
                // that earned nothing from dividing by zero.
                string growth = c == 0 ? "" : string.Create(Inv, $"×{BalanceRun.Big(g.Where(r => r.Cultures.Count > c).Average(r => r.Cultures[c].CoinsEarned / Math.Max(1, r.Cultures[c - 1].CoinsEarned)))}");
                sb.AppendLine(string.Create(Inv,
                    $"| {BalanceMarkdown.Name(g.Key)} | {c + 1} | {BalanceRun.Clock(played)} | {target} | {covered:0%} | {hand:0.0} | {drones:0} | {need} | {coins} | {growth} |"));
            }
        }

        sb.AppendLine();
        sb.AppendLine("The coins a target takes are a multiple of what the culture earned, as if every drone it needs had stood from its");
        sb.AppendLine("start. The balance already covers a shot nearly all the time, so drones are all that income has left to buy, each");
        sb.AppendLine("at its price step. Those coins would come from the strains the culture before passed on, and strains grow slower");
        sb.AppendLine("than the coins they come from, which grew by the last column's factor from one culture to the next.");
        sb.AppendLine();
    }

    private static double? Mean(IEnumerable<double?> values)
    {
        var v = values.ToList();
        return v.Count > 0 && v.All(x => x is not null) ? v.Average(x => x!.Value) : null;
    }
}
