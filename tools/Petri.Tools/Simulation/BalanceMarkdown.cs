/*
 * Builds the whole balance report as one Markdown string, in reading order, in a single
 * StringBuilder. Write lays down the fixed introduction, then the table of targets, then the
 * sections on sizes, measures, pacing and the end of the roster, and last a section for each
 * player. While the table is built a running verdict gathers each check, so the sentence that sums
 * it up has to come after the last of them. Private helpers append their section to the shared
 * builder or return a table for Write to place. Nothing is written to disk here; the caller gets
 * the text.
 */
using System.Globalization;
using System.Text;

namespace Petri.Desktop.Simulation;

/// <summary>Writes the balance report: the targets measured on every run, then each player's plot and tables.</summary>
public static class BalanceMarkdown
{
    /// <summary>
    /// Keeps decimal points and percent signs the same whatever the machine's language, so reports
    /// made on different machines can be compared line by line.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <param name="runs">The runs, grouped by player, seeds in order.</param>
    /// <param name="plots">The plot of each player, relative to the report's folder.</param>
    /// <param name="command">The command that regenerates the report.</param>
    public static string Write(
        IReadOnlyList<BalanceReport> runs,
        IReadOnlyDictionary<PlayerKind, string> plots,
        string command,
        IReadOnlyList<ByHandCalibration.Run>? byHand = null,
        IReadOnlyList<BalanceReport>? otherSizes = null)
    {
        // There must be at least one run: the content checks and the pacing section read runs[0],
        // which throws on an empty list. The two optional lists may be null and then count as
        // empty.
        var sb = new StringBuilder();
        sb.AppendLine("# Balance");
        sb.AppendLine();
        sb.AppendLine("Three players play the real game headless from an empty save, through its real input (pointer presses, moves and");
        sb.AppendLine("releases; the buttons of the panels and windows) and its real clock rules, at 60 frames per second:");
        sb.AppendLine();
        sb.AppendLine("- **active**: a fast, attentive player, without a break, from what the screen shows. It sweeps the pointer over the");
        sb.AppendLine("  nearest bacteria at 2.2 screen heights a second (looking again after each reaction of an eighth to a quarter of a");
        sb.AppendLine("  second), holds an attack on the current virus while the balance pays for shots, and reaches every control by");
        sb.AppendLine("  moving the pointer to it at 2.6 screen heights a second: it claims every reward, scrolls up to each new virus, and");
        sb.AppendLine("  buys the cheapest upgrade or base level in view (bases up to level 4) when it costs at most");
        // The share is read from the player's own setting so the text follows it. It is printed as
        // a whole denominator: a share of 0.25 gives 1 / 0.25 = 4, shown as 1/4.
        sb.AppendLine(string.Create(Inv, $"  1/{1 / AutoPlayer.DefaultSavingShare:0} of what the current virus still shows, holding its fire to save for it if need be."));
        sb.AppendLine("- **human**: a person at a mouse. Every action comes after a reaction time (a quarter to half a second, now and then");
        sb.AppendLine("  a second more); the pointer sweeps at 0.6 to 1.1 screen heights a second along bent paths, in strokes of a few");
        sb.AppendLine("  bacteria with the button lifted between them, aiming where a bacterium was when it was picked; it attacks in");
        sb.AppendLine("  bursts of 2 to 6 seconds once 30 shots are saved (or the virus can be finished); it glances at the shop every");
        sb.AppendLine("  4 to 8 seconds and before every burst, and buys the cheapest lit offer that costs at most half its balance;");
        sb.AppendLine("  buttons are clicked by travelling to them. It plays sessions of 10 to 20 minutes with breaks of 1 to 3 hours between them and a night");
        sb.AppendLine("  of 7 to 9 hours after every fourth session. Each break ends the game and starts it again on the same save file,");
        sb.AppendLine("  so the offline reward it claims is the game's own.");
        sb.AppendLine("- **idle**: comes back every 4 hours: the game starts on the saved state, the offline reward window opens with the");
        sb.AppendLine("  game's own reward, it claims it, spends up to 40% of its balance on upgrades (Profit first, as it raises the next");
        sb.AppendLine("  claim; another upgrade only while it costs at most a tenth), holds the attack on the virus until the coins");
        sb.AppendLine("  cannot pay a shot (scrolling up to each new virus), and leaves. It never sweeps; the bases and drones work while");
        sb.AppendLine("  it fires.");
        sb.AppendLine();
        sb.AppendLine("Regenerate this page and its plots with the command below. It plays every player and seed in a process of its own, all at");
        sb.AppendLine("once, and takes about five minutes on a machine with six cores; run it in the background with its output to a log.");
        sb.AppendLine();
        sb.AppendLine("```sh");
        sb.AppendLine(command);
        sb.AppendLine("```");
        sb.AppendLine();

        sb.AppendLine("## Against the targets");
        sb.AppendLine();
        // Stays true only while each check so far is met. The table, the content rows and the
        // window sizes all feed it before the verdict is printed.
        bool all = true;
        // One column per seed found in any player's runs, in rising order: seeds 2, 1, 2 give the
        // columns 1 and 2. The rows below walk this same list, which keeps cells under their
        // headings.
        var seeds = runs.Select(r => r.Seed).Distinct().OrderBy(s => s).ToList();
        sb.Append("| player | target |");
        foreach (int s in seeds)
        {
            sb.Append(Inv, $" seed {s} |");
        }

        sb.AppendLine();
        sb.Append("|---|---|");
        // The separator row needs as many cells as the heading, or Markdown does not read the
        // lines as a table.
        sb.AppendLine(string.Concat(seeds.Select(_ => "---|")));
        foreach (IGrouping<PlayerKind, BalanceReport> g in runs.GroupBy(r => r.Player))
        {
            // One list of checks per seed column. A player without a run for a seed gets an empty
            // list rather than being skipped, which would shift later cells to the left. If a
            // player has two runs with one seed, the first is used.
            List<IReadOnlyList<TargetCheck>> checks = seeds.Select(s => g.FirstOrDefault(r => r.Seed == s)).Select(r => r is null ? [] : BalanceTargets.Check(r)).ToList();
            // The longest list sets the number of rows, so a check that is present for just some
            // seeds still gets its row.
            int n = checks.Max(c => c.Count);
            for (int i = 0; i < n; i++)
            {
                // Checks are matched across seeds by position, so BalanceTargets.Check must give
                // them in the same order for each run of a player. The wording comes from the
                // first seed that has this row; one exists, since i is below the longest count.
                string target = checks.First(c => c.Count > i)[i].Target;
                sb.Append(Inv, $"| {Name(g.Key)} | {target} |");
                foreach (IReadOnlyList<TargetCheck> c in checks)
                {
                    if (c.Count > i)
                    {
                        all &= c[i].Met;
                        sb.Append(Inv, $" {(c[i].Met ? "met" : "**missed**")}: {c[i].Measured} |");
                    }
                    else
                    {
                        // An absent check leaves a blank cell and does not count against the
                        // verdict.
                        sb.Append(" |");
                    }
                }

                sb.AppendLine();
            }
        }

        // Measured once, from the first run, and repeated under each seed so that the row has as
        // many cells as the others.
        foreach (TargetCheck content in BalanceTargets.Content(runs[0]))
        {
            all &= content.Met;
            sb.Append(Inv, $"| content | {content.Target} |");
            sb.AppendLine(string.Concat(seeds.Select(_ => $" {(content.Met ? "met" : "**missed**")}: {content.Measured} |")));
        }

        // The main runs come first, followed by those at other window sizes, if any.
        List<BalanceReport> everySize = [.. runs, .. otherSizes ?? []];
        // The main runs' own targets were counted in the table above, so here only the other sizes
        // are checked against them, after the comparison between sizes. With no other sizes the
        // second part is true and changes nothing.
        all &= SizeComparison.Check(everySize).All(c => c.Met) && (otherSizes ?? []).All(r => BalanceTargets.Check(r).All(c => c.Met));

        sb.AppendLine();
        sb.AppendLine(all ? "Every target is met on every seed." : "**Some targets are missed** (marked above, and across window sizes below).");
        sb.AppendLine();

        // The size comparison and the calibration by hand get the runs of all sizes; the other
        // sections work from the main runs, so that extra sizes do not show up as more seeds.
        SizeComparison.Write(sb, everySize);
        LevelRewardSpread.Write(sb, runs);
        ByHandCalibration.Write(sb, byHand ?? [], everySize);
        Measures(sb);
        Pacing(sb, runs[0]);
        RosterEndSection(sb, runs);
        CultureMarkdown.Write(sb, runs);

        // GroupBy keeps the order in which players first appear in the runs, and the order of the
        // runs inside each group. The caller's order therefore decides the order of the sections
        // and which seed is shown unfolded.
        foreach (IGrouping<PlayerKind, BalanceReport> g in runs.GroupBy(r => r.Player))
        {
            sb.AppendLine(Inv, $"## {Title(g.Key)}");
            sb.AppendLine();
            foreach (BalanceReport r in g)
            {
                sb.AppendLine(Inv, $"- seed {r.Seed}: {Summary(r)}");
            }

            sb.AppendLine();
            // A player without an entry in the plots simply gets no picture.
            if (plots.TryGetValue(g.Key, out string? plot))
            {
                sb.AppendLine(Inv, $"![{Title(g.Key)}]({plot})");
                sb.AppendLine();
            }

            // The player's first run stands open on the page; the later ones are folded into
            // details blocks to keep it short.
            bool first = true;
            foreach (BalanceReport r in g)
            {
                if (!first)
                {
                    sb.AppendLine(Inv, $"<details><summary>Seed {r.Seed}</summary>");
                    // The blank line after the HTML tag is needed for the table that follows to be
                    // read as Markdown instead of raw text.
                    sb.AppendLine();
                }
                else
                {
                    sb.AppendLine(Inv, $"Seed {r.Seed}:");
                    sb.AppendLine();
                }

                sb.Append(BalanceRun.Table(r));
                // Only the idle player gets the second table, with a row for each of its sessions.
                if (r.Player == PlayerKind.Idle)
                {
                    sb.AppendLine();
                    sb.Append(Returns(r));
                }

                if (!first)
                {
                    sb.AppendLine();
                    sb.AppendLine("</details>");
                }

                sb.AppendLine();
                first = false;
            }
        }

        return sb.ToString();
    }

    public static string Name(PlayerKind p) => p.ToString().ToLowerInvariant();

    /// <summary>
    /// The last arm takes the active player and would also take a kind added later, so a new kind
    /// needs its own arm to get its own title.
    /// </summary>
    public static string Title(PlayerKind p) => p switch
    {
        PlayerKind.Human => "The human-paced player",
        PlayerKind.Idle => "The idle player",
        _ => "The active player",
    };

    /// <summary>
    /// Gives one sentence of results for a run. The wait is a pair: its length, and the played time
    /// at which it began.
    /// </summary>
    public static string Summary(BalanceReport r)
    {
        (double wait, double from) = r.LongestWaitWithoutPurchase;
        // For a cleared roster the time stops at the last kill, leaving out play after it: a last
        // kill at 3,600 s in a run of 3,660 s reports 3,600 s. An unfinished run reports its whole
        // length. The last kill is read only when the roster is cleared, as the list may otherwise
        // be empty.
        string played = BalanceRun.Clock(r.RosterCleared ? r.Kills[^1].PlayedSeconds : r.PlayedSeconds);
        string s = string.Create(Inv, $"{r.Kills.Count} of {r.RosterSize} viruses cleared in {played} of play");
        // The active player plays without a break, so calendar time and sessions would add nothing
        // to its line.
        if (r.Player != PlayerKind.Active)
        {
            double cal = r.RosterCleared ? r.Kills[^1].CalendarSeconds : r.CalendarSeconds;
            // Counts the sessions that began with viruses still standing. With a roster of 20, one
            // that starts at 19 cleared counts and one that starts at 20 does not, which matches
            // the calendar time ending at the last kill.
            s += string.Create(Inv, $" over {BalanceRun.Days(cal)} on the calendar ({r.Sessions.Count(x => x.ClearedBefore < r.RosterSize)} sessions)");
        }

        return s + string.Create(Inv, $"; {r.Purchases} purchases; the longest stretch of play without one was {BalanceRun.Clock(wait)} (from {BalanceRun.Clock(from)} played).");
    }

    /// <summary>The idle player's returns, one line each: what the game offered, what was bought, what fell.</summary>
    private static string Returns(BalanceReport r)
    {
        // Makes one row per session and looks up what the game offered at that return from a
        // separate list.
        var sb = new StringBuilder();
        sb.AppendLine("| return | calendar | offline reward offered | best upgrade on offer (worth) | purchases | viruses cleared | minutes played |");
        sb.AppendLine("|---:|---:|---:|---|---:|---:|---:|");
        foreach (SessionRecord s in r.Sessions)
        {
            // The kill counts before and after become a range of virus numbers: from 3 to 6
            // cleared gives 4–6. No kill leaves the cell empty.
            string cleared = s.ClearedAfter > s.ClearedBefore ? string.Create(Inv, $"{s.ClearedBefore + 1}–{s.ClearedAfter}") : "";
            // A single kill, from 3 to 4, would read 4–4, so it is replaced by the plain number 4.
            if (s.ClearedAfter == s.ClearedBefore + 1)
            {
                cleared = s.ClearedAfter.ToString(Inv);
            }

            // Matched by session number and not by position, since a session may have no return
            // record.
            ReturnRecord? offer = r.Returns.FirstOrDefault(x => x.Session == s.Index);
            // Three cases: no record leaves the cell blank, a record without a best kind means
            // that nothing could be paid for, and otherwise the upgrade is shown with its worth.
            // The percent format multiplies by 100, so 0.025 prints as 2.50%.
            string best = offer is null ? "" : offer.BestKind is null ? "none affordable" : string.Create(Inv, $"{BalanceTargets.Label(offer.BestKind)} ({offer.BestWorth:0.00%})");
            // Session 0 is the first start on an empty save, with no absence to reward, so words
            // stand in place of an amount.
            sb.AppendLine(string.Create(Inv,
                $"| {s.Index} | {BalanceRun.Days(s.StartCalendarSeconds)} | {(s.Index == 0 ? "(first start)" : BalanceRun.Big(s.OfflineReward))} | {best} | {s.Purchases} | {cleared} | {s.PlayedSeconds / 60:0.0} |"));
        }

        return sb.ToString();
    }

    /// <summary>What the targets and plots measure, and how.</summary>
    private static void Measures(StringBuilder sb)
    {
        // Fixed text apart from the two target values, which are read from BalanceTargets so that
        // the page states the same limits the checks use. A change in how something is measured
        // has to be written here too.
        sb.AppendLine("## What is measured");
        sb.AppendLine();
        sb.AppendLine("Every figure comes from watching the game play, frame by frame, without a hand in it: the balance's one event");
        sb.AppendLine("(raised by every income and every spend), the reward windows closing (a window pays as it closes), and the levels of");
        sb.AppendLine("the upgrades and bases from one frame to the next (a level that rose is a purchase, at the price its equation gave");
        sb.AppendLine("for the level it was bought from). Times are **played** time, the sessions only, unless a column says calendar.");
        sb.AppendLine();
        sb.AppendLine("- **Income**: coins earned, profit bonus included, level and offline rewards not counted. The plots show it over");
        sb.AppendLine("  each ten seconds of play; the income \"of a moment\" is what was earned over the last minute of play before it");
        sb.AppendLine("  (across a break: played time stands still while the player is away).");
        sb.AppendLine(string.Create(Inv, $"- **A level reward in seconds of income**: the reward paid ÷ the income of its moment; the target is {BalanceTargets.RewardSeconds:0} s at every level."));
        sb.AppendLine("- **An offline reward in seconds of income**: the reward paid ÷ the income of the last minute of play before the");
        sb.AppendLine("  claim, beside the calendar seconds away; a reward under the time away pays less than playing would have.");
        sb.AppendLine("- **Worth of a purchase**: the income it adds ÷ the income before, by the game's own equations. Profit from p % to");
        // In numbers: Profit from 50% to 52.5% is worth 2.5 ÷ 150, about 1.7%; a Spawn Rate
        // interval from 2 s to 1.6 s is worth 2 ÷ 1.6 − 1 = 25%.
        sb.AppendLine("  p′ %: (p′ − p) ÷ (100 + p), as every income carries the bonus. Spawn Rate from an interval of t to t′ seconds");
        sb.AppendLine("  (the generator's interval rule, 0.1 s at the least): t ÷ t′ − 1, as every bacterium, swept or pulled into a base,");
        sb.AppendLine("  comes from a wave. A base level and a drone are not counted: a base's faster pull pays only for what drifts");
        sb.AppendLine("  through its own box, and a drone beams the virus but earns nothing.");
        // ReturnWorth is a fraction, shown as a whole percent: 0.02 would print as 2%.
        sb.AppendLine(string.Create(Inv, $"- **A return**: a start after a break. Right after its offline reward is paid, the best worth among the upgrade levels the balance then covers; the target is {BalanceTargets.ReturnWorth:0%}."));
        sb.AppendLine("- **Waits between purchases**: played time from one purchase to the next, the last wait ending at the last virus.");
        sb.AppendLine("- **The drones' damage value**: the game's rule for it at each virus of the roster; 1 is its floor (the value");
        sb.AppendLine("  when the kinds it counts add up to 1 or less).");
        sb.AppendLine();
        sb.AppendLine("Each player's picture has panels on played time in minutes; a salmon line marks each break of the first seed,");
        sb.AppendLine("and no line of samples is drawn across a break. The purchases by kind are the first seed's; the other panels");
        sb.AppendLine("show every seed, one colour each. Log scales are labelled with the values, not their logarithms.");
        sb.AppendLine();
    }

    /// <summary>How the content sets the pace, in a few lines.</summary>
    private static void Pacing(StringBuilder sb, BalanceReport r)
    {
        // Of the figures in this section, the last virus's health alone comes from the run; the
        // rest is written text, to be revised by hand when the balance changes.
        sb.AppendLine("## How the content sets the pace");
        sb.AppendLine();
        sb.AppendLine("A shot costs what it deals, so a virus costs its health in coins, and a minute away pays one damage value (the sum of");
        sb.AppendLine("the kinds in play, scaled). Every virus brings one more kind of bacteria, worth 3.5 times the one below it at the");
        sb.AppendLine("bottom of the column and 20 times at the top, so the damage value grows with every virus; a virus's health is that");
        sb.AppendLine(string.Create(Inv, $"value times a number of shots that rises from about a hundred to about sixteen thousand ({BalanceRun.Big(r.MaxHealth)} for the last)."));
        // Four hours are 240 minutes at one damage value each, and a shot costs what it deals,
        // hence 240 shots' worth.
        sb.AppendLine("Four hours away pay 240 shots' worth with the Profit bonus, so the idle player needs one return for the first");
        sb.AppendLine("viruses and five or six for the last ones; an active player earns one or two damage values a second and fires up");
        sb.AppendLine("to thirty shots a second, drones adding a quarter each, so the time per virus grows from under a minute to about");
        sb.AppendLine("ten. Profit adds 2.5% a level at a price a fifth higher each level, so a level is within reach after every claim;");
        sb.AppendLine("Spawn Rate and Drones cost about twice and four times more each level; a base's first levels cost some twenty shots.");
        sb.AppendLine();
    }

    private static void RosterEndSection(StringBuilder sb, IReadOnlyList<BalanceReport> runs)
    {
        // A run without an End record has nothing to show here. If no run has one, the whole
        // section is left out, heading included.
        var ends = runs.Where(r => r.End is not null).ToList();
        if (ends.Count == 0)
        {
            return;
        }

        sb.AppendLine("## After the last virus");
        sb.AppendLine();
        sb.AppendLine("The last kill plays three rings of bursts around the last slot, each with a heavy haptic, then a success haptic,");
        sb.AppendLine("and every stem of the column turns green. From then on the current virus stays the last one: the damage value, the");
        sb.AppendLine("offline reward, the drones' value and the waves (every kind keeps drifting in, so the bases keep catching) stay");
        sb.AppendLine("what they were while it stood; the view stays on the last slot and the drones gather there and rest. After the");
        sb.AppendLine("first culture's last virus each run plays a minute of the game with the hands off and a restart after the usual break:");
        sb.AppendLine();
        sb.AppendLine("| player | seed | damage value while the last virus stood | after it fell | paid in a minute, hands off | offline reward after the break |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (BalanceReport r in ends)
        {
            // Cannot be null here, because the list was filtered on End above.
            RosterEnd e = r.End!;
            // The time away is kept in minutes while Clock takes seconds, hence the factor: 240
            // minutes become 14,400 s.
            sb.AppendLine(string.Create(Inv,
                $"| {Name(r.Player)} | {r.Seed} | {BalanceRun.Big(e.DamageBefore)} | {BalanceRun.Big(e.DamageAfter)} | {BalanceRun.Big(e.IncomeWithoutInput)} | {BalanceRun.Big(e.OfflineAfter)} for {BalanceRun.Clock(e.OfflineMinutes * 60)} |"));
        }

        sb.AppendLine();
    }
}
