/*
 * Simulates a whole game without a window and turns it into balance figures. Play drives a host
 * frame by frame with an automatic player, watches the purchase count and the virus roster after
 * each step, and returns the kills, samples and longest purchase gap as one report. Record takes
 * the snapshot for a kill from the active managers, so it has to run while the host is still
 * alive. Table then works from the finished report alone, and shares Clock with the progress
 * messages.
 */
using System.Globalization;
using System.Text;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>One row of the balance table: the moment a virus was cleared.</summary>
public sealed record KillRecord(int Virus, string Name, double GameSeconds, double Balance, int PlayerLevel, int Drones, int SpawnRateLevel, int ProfitLevel, int DroneLevel, int BaseLevels);

/// <summary>A sample of the run for the plot.</summary>
public sealed record BalanceSample(double GameSeconds, double Balance, int ColumnHeight);

/// <summary>What a balance run measured.</summary>
public sealed record BalanceReport(IReadOnlyList<KillRecord> Kills, IReadOnlyList<BalanceSample> Samples, double Minutes, int Purchases, double LongestWaitWithoutPurchase, double LongestWaitStart);

/// <summary>
/// Plays the real game headless at a fixed 60 frames per second with the <see cref="AutoPlayer"/>, from an empty save,
/// and records when each virus falls and what the player had by then.
/// </summary>
public static class BalanceRun
{
    /// <summary>
    /// The run's length is fixed up front as minutes × 60 seconds × 60 frames, so 2 minutes gives
    /// 7200 frames; clearing the roster does not end it early.
    /// </summary>
    public static BalanceReport Play(double minutes, int seed, Action<string>? progress = null)
    {
        var host = new HeadlessHost(GameScenes.Create(ContentLoader.LoadDefault()), new HostOptions
        {
            Store = new MemoryPreferenceStore(),
            Seed = seed,
            StrictErrors = true,
            Log = new MemoryLog(),
        });
        using (host)
        {
            host.Boot();
            host.Step();
            // No random source is passed, so the player falls back to its own Random(1): the seed
            // varies the host, while the hand's random sequence starts the same in every run.
            var player = new AutoPlayer(host.World);
            var kills = new List<KillRecord>();
            var samples = new List<BalanceSample>();
            int frames = (int)(minutes * 60 * 60);
            int cleared = 0;
            int lastPurchases = 0;
            double lastPurchaseAt = 0;
            double longestWait = 0;
            double longestWaitStart = 0;
            for (int frame = 0; frame < frames; frame++)
            {
                player.BeforeFrame();
                host.Step();
                double now = host.World.Clock.Time;
                // Gaps are measured between frames in which the count changed, so several
                // purchases in one frame close a single gap. Purchases at 30, 100 and 150 seconds
                // give a longest wait of 70, starting at 30; on a tie the earlier gap stays.
                if (player.Purchases != lastPurchases)
                {
                    lastPurchases = player.Purchases;
                    if (now - lastPurchaseAt > longestWait)
                    {
                        longestWait = now - lastPurchaseAt;
                        longestWaitStart = lastPurchaseAt;
                    }

                    lastPurchaseAt = now;
                }

                IReadOnlyList<VirusData> roster = VirusManager.Active.VirusDatabase;
                // The cleared counter is also the index of the next virus to check, so each kill
                // is recorded once and in roster order, even when several fall in one frame.
                while (cleared < roster.Count && roster[cleared].isCleared)
                {
                    kills.Add(Record(cleared, roster[cleared].name, now));
                    progress?.Invoke($"  virus {cleared + 1} ({roster[cleared].name}) cleared at {Clock(now)}");
                    cleared++;
                }

                // Every 600th frame is one sample per 10 seconds of play, the first right after
                // the loop's first step.
                if (frame % 600 == 0)
                {
                    samples.Add(new BalanceSample(now, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), cleared));
                }
            }

            double end = host.World.Clock.Time;
            // The stretch after the last purchase counts too; with no purchase at all, the wait is
            // the whole run, starting at 0.
            if (end - lastPurchaseAt > longestWait)
            {
                longestWait = end - lastPurchaseAt;
                longestWaitStart = lastPurchaseAt;
            }

            return new BalanceReport(kills, samples, minutes, player.Purchases, longestWait, longestWaitStart);
        }
    }

    private static KillRecord Record(int virus, string name, double now)
    {
        // An upgrade type that is absent from the database reads as level 0.
        int Level(UpgradeType t) => UpgradeManager.Active.upgradeDatabase.FirstOrDefault(u => u.UpgradeType == t)?.currentLevel ?? 0;
        // Bases count from level 1, so only levels above that are summed: levels 1, 3 and 2 give 0
        // + 2 + 1 = 3.
        return new KillRecord(virus + 1, name, now, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), GameManager.Active.currentPlayerLevel,
            DroneManager.Active.spawnedDrones, Level(UpgradeType.SpawnRate), Level(UpgradeType.Profit), Level(UpgradeType.Drone),
            BaseManager.Active.BaseDatabase.Sum(b => b.currentLevel - 1));
    }

    /// <summary>
    /// Hours appear only from 3600 seconds on: 75 gives 1:15, 3725 gives 1:02:05.
    /// </summary>
    public static string Clock(double seconds) => TimeSpan.FromSeconds(seconds).ToString(seconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture);

    /// <summary>The table as Markdown.</summary>
    public static string Table(BalanceReport report)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| virus | cleared at | since the previous | balance | player level | drones | spawn rate lv | profit lv | drone lv | base levels bought |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // Starting from 0 makes the first row's gap equal its own clearing time.
        double previous = 0;
        foreach (KillRecord k in report.Kills)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {k.Virus} {k.Name} | {Clock(k.GameSeconds)} | {Clock(k.GameSeconds - previous)} | {new AlphabeticNotation(k.Balance).ToString("F2")} | {k.PlayerLevel} | {k.Drones} | {k.SpawnRateLevel} | {k.ProfitLevel} | {k.DroneLevel} | {k.BaseLevels} |"));
            previous = k.GameSeconds;
        }

        return sb.ToString();
    }
}
