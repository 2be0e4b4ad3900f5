/*
 * Drives the game frame by frame without a window to measure its pacing, and turns the outcome
 * into a BalanceReport or a Markdown table. Play builds one Run, and each of its sessions starts a
 * host, lets a simulated player act before every frame and disposes the host before the clock
 * jumps over the break. Two times run side by side: played counts stepped frames, while Calendar
 * also takes in the breaks and is what the limit is checked against. Records pile up in the Run
 * across hosts, while the game's own progress is carried by the save. Code that reads the Active
 * managers needs a started host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Petri.Engine;

namespace Petri.Desktop.Simulation;

/// <summary>
/// Plays the real game headless at a fixed 60 frames per second, from an empty save, with one of the three players
/// (<see cref="PlayerKind"/>), and records when each virus falls and what the player had by then. The active player
/// plays one long session; the human and the idle player play sessions with breaks between them: each break ends
/// the game (the autosave and the last save on the way out), moves the wall clock on, and starts the game again on
/// the same save file, so the offline reward is the game's own.
/// </summary>
public static partial class BalanceRun
{
    private const float Fps = 60f;
    /// <summary>
    /// In played seconds, not calendar or real ones.
    /// </summary>
    private const double SampleEvery = 10;
    /// <summary>
    /// A fixed start keeps the run independent of the machine's date; Calendar is measured from
    /// here.
    /// </summary>
    private static readonly DateTime FirstStart = new(2026, 1, 5, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>The active player for the given game time, without the end of the roster (kept for quick checks).</summary>
    public static BalanceReport Play(double minutes, int seed, Action<string>? progress = null) =>
        Play(new BalanceOptions { Player = PlayerKind.Active, Seed = seed, LimitMinutes = minutes, Progress = progress, PlayRosterEnd = false });

    /// <summary>
    /// The save folder is removed even when the run throws, which StrictErrors makes a possible way
    /// out.
    /// </summary>
    public static BalanceReport Play(BalanceOptions o)
    {
        var run = new Run(o);
        try
        {
            return run.Play();
        }
        finally
        {
            run.DeleteSave();
        }
    }

    /// <summary>
    /// Rounds to whole seconds before choosing the format, so 59.6 gives "1:00" and not "0:60".
    /// 3725 gives "1:02:05" and 90061 gives "1d 01:01:01".
    /// </summary>
    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        // The hour specifier leaves out whole days, so from one day on they have to be written
        // separately.
        if (t.TotalDays >= 1)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalDays}d {t:hh\\:mm\\:ss}");
        }

        return t.ToString(t.TotalSeconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>A span of calendar time in days and hours.</summary>
    public static string Days(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        // From a day on the seconds are dropped: 90061 gives "1d 1h 01m". Shorter spans keep them
        // through Clock.
        return t.TotalDays >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalDays}d {t.Hours}h {t.Minutes:00}m")
            : Clock(seconds);
    }

    public static string Big(double v) => new AlphabeticNotation(v).ToString("F2");

    /// <summary>The table as Markdown.</summary>
    public static string Table(BalanceReport report)
    {
        // The active player has no breaks to show, so the three calendar columns are left out.
        // Header, separator and rows test this same flag and must add their cells in the same
        // order, or the table falls apart.
        bool calendar = report.Player != PlayerKind.Active;
        var sb = new StringBuilder();
        sb.Append("| virus | health | cleared after (played) | since the previous |");
        if (calendar)
        {
            sb.Append(" calendar | since the previous | session |");
        }

        sb.AppendLine(" balance | player level | drones | spawn rate lv | profit lv | base levels bought |");
        sb.Append("|---|---:|---:|---:|");
        if (calendar)
        {
            sb.Append("---:|---:|---:|");
        }

        sb.AppendLine("---:|---:|---:|---:|---:|---:|");
        // Starting from zero makes the first row's "since the previous" the time from the start of
        // the run.
        double previous = 0;
        double previousCalendar = 0;
        foreach (KillRecord k in report.Kills)
        {
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {k.Virus} {k.Name} | {Big(k.Health)} | {Clock(k.PlayedSeconds)} | {Clock(k.PlayedSeconds - previous)} |"));
            if (calendar)
            {
                sb.Append(string.Create(CultureInfo.InvariantCulture, $" {Days(k.CalendarSeconds)} | {Days(k.CalendarSeconds - previousCalendar)} | {k.Session + 1} |"));
            }

            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $" {Big(k.Balance)} | {k.PlayerLevel} | {k.Drones} | {k.SpawnRateLevel} | {k.ProfitLevel} | {k.BaseLevels} |"));
            previous = k.PlayedSeconds;
            previousCalendar = k.CalendarSeconds;
        }

        return sb.ToString();
    }

    /// <summary>One run: the sessions, the save between them and what was recorded.</summary>
    private sealed partial class Run
    {
        private readonly BalanceOptions o;
        private readonly Random random;
        private readonly ManualClock clock = new(FirstStart);
        /// <summary>
        /// The random name keeps runs that go on at the same time from sharing a save.
        /// </summary>
        private readonly string folder = Path.Combine(Path.GetTempPath(), "petri-balance-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Its count doubles as the index of the next virus to look for, so entries must stay in
        /// roster order without gaps.
        /// </summary>
        private List<KillRecord> kills = [];
        private List<BalanceSample> samples = [];
        private List<SessionRecord> sessions = [];
        private EventRecorder events;
        /// <summary>
        /// Filled once, by the first start; an empty list is the sign that the content has not been
        /// measured yet.
        /// </summary>
        private readonly List<double> droneDamage = [];
        /// <summary>
        /// Real time, used for the heartbeat and its speed figure; nothing in the simulated game
        /// depends on it.
        /// </summary>
        private readonly Stopwatch wall = Stopwatch.StartNew();
        /// <summary>
        /// Game seconds stepped over all sessions so far. It is advanced by hand next to each step,
        /// so a new call that steps the host must add its time here too.
        /// </summary>
        private double played;
        private double nextSample;
        /// <summary>
        /// Together with earnedAtSample this marks where the current income window opened.
        /// </summary>
        private double sampledAt;
        private double earnedAtSample;
        private int currentSession;
        private double nextBeat;
        private int rosterSize;
        private double maxHealth;
        private double rosterShots;
        private double dronePriceStep;
        /// <summary>
        /// Rewritten on each frame in which the last virus is the current one, so what remains is
        /// the value just before the frame that killed it.
        /// </summary>
        private double damageBeforeLast;
        private double damageAfterLast;
        private RosterEnd? end;

        public Run(BalanceOptions options)
        {
            o = options;
            random = new Random(options.Seed);
            nextBeat = options.HeartbeatSeconds;
            // The recorder gets a function rather than a number, so it reads the calendar at the
            // moment of each event.
            events = new EventRecorder(() => Calendar);
        }

        /// <summary>
        /// Moves with the game's frames, because the host's clock follows game time, and jumps
        /// ahead at each break.
        /// </summary>
        private double Calendar => (clock.UtcNow - FirstStart).TotalSeconds;

        /// <summary>
        /// In calendar seconds, so the breaks of the human and idle players use it up as well.
        /// </summary>
        private double Limit => (o.LimitMinutes ?? BalanceOptions.DefaultLimitMinutes(o.Player)) * 60;

        private string Label => string.Create(CultureInfo.InvariantCulture, $"[{o.Player.ToString().ToLowerInvariant()} seed {o.Seed}{(culture > 1 ? $" culture {culture}" : "")}]");

        public BalanceReport Play()
        {
            // The first session number not yet used, handed on to the later cultures. Session
            // numbers feed the host's seed, so reusing one would repeat it.
            int next = 0;
            for (int session = 0; Calendar < Limit; session++)
            {
                bool goOn = PlaySession(session);
                next = session + 1;
                // Tested before goOn, so a roster cleared just as the limit runs out still counts
                // as cleared.
                if (kills.Count >= rosterSize && rosterSize > 0)
                {
                    CultureCleared(session + 1);
                    if (o.PlayRosterEnd)
                    {
                        AfterTheRoster(session + 1);
                        // AfterTheRoster starts two hosts, numbered session + 1 and session + 2.
                        // If the last virus fell in session 4, they take 5 and 6 and the next free
                        // number is 7.
                        next = session + 3;
                    }

                    break;
                }

                if (!goOn)
                {
                    break;
                }

                // The host is already disposed here, so the game sees the jump as time away at its
                // next start.
                clock.Advance(TimeSpan.FromSeconds(Break(session)));
            }

            PlayLaterCultures(next);
            // The first culture's records are the report's; the later cultures are measured apart.
            (List<KillRecord> k, List<BalanceSample> sm, List<SessionRecord> ss, EventRecorder ev) = first ?? (kills, samples, sessions, events);
            return new BalanceReport(o.Player, o.Seed, rosterSize, maxHealth, k, sm, ss, ev.Purchases, ev.LevelRewards, ev.OfflineRewards,
                ev.Returns, droneDamage, ev.FirstIncome, first is null ? played : firstPlayed, first is null ? Calendar : firstCalendar, end)
            {
                Screen = string.Create(CultureInfo.InvariantCulture, $"{o.Width}x{o.Height}"),
                FirstLevelUp = ev.FirstLevelUp,
                CulturesPlanned = o.Cultures,
                RosterShots = rosterShots,
                DronePriceStep = dronePriceStep,
                Cultures = o.Cultures > 1 ? cultures : [],
            };
        }

        public void DeleteSave()
        {
            try
            {
                // A run that kept its save in memory never created the folder.
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }

        /// <summary>Seconds the next session may last.</summary>
        private double SessionLength() => o.Player switch
        {
            PlayerKind.Human => 60 * (10 + (random.NextDouble() * 10)),
            PlayerKind.Idle => 10 * 60,
            _ => Limit - Calendar,
        };

        /// <summary>Seconds away after a session: the human takes breaks of one to three hours and a night after every fourth session.</summary>
        private double Break(int session) => o.Player switch
        {
            PlayerKind.Human => (session % 4 == 3 ? 7 + (random.NextDouble() * 2) : 1 + (random.NextDouble() * 2)) * 3600,
            PlayerKind.Idle => 4 * 3600,
            _ => 3600,
        };

        /// <summary>
        /// Returns a booted host that the caller must dispose before the next start, so that the
        /// save is written and closed first.
        /// </summary>
        private HeadlessHost Start(int session)
        {
            IPreferenceStore store;
            // A single session with nothing to play after the roster needs no file. Other starts
            // open the same save.db, which is how progress outlives a host.
            if (o.Player == PlayerKind.Active && session == 0 && !o.PlayRosterEnd)
            {
                store = new MemoryPreferenceStore();
            }
            else
            {
                Directory.CreateDirectory(folder);
                store = SqlitePreferenceStore.Open(Path.Combine(folder, "save.db"), new MemoryLog());
            }

            // Each start reads the content afresh, as a new process would; the records carry the run's state.
            GameContent content = ContentLoader.LoadDefault();
            rosterSize = content.Viruses.Count;
            // Max throws on an empty sequence, so the content must hold at least one virus.
            maxHealth = content.Viruses.Max(v => v.Data.virusHealth.ToDouble());
            // The seed differs from session to session but is repeatable: seed 2 in session 3
            // gives 2 × 7919 + 3 = 15841. A large seed wraps around instead of throwing.
            var host = new HeadlessHost(GameScenes.Create(content), new HostOptions
            {
                Store = store,
                Seed = unchecked((o.Seed * 7919) + session),
                Clock = clock,
                ClockFollowsGameTime = true,
                StrictErrors = true,
                Log = new MemoryLog(),
                FixedDeltaTime = 1f / Fps,
                ScreenWidth = o.Width,
                ScreenHeight = o.Height,
            });
            host.Boot();
            // One frame runs before anything is read from the managers. It is not added to played.
            host.Step();
            if (droneDamage.Count == 0)
            {
                // The drones' damage value at each virus of the roster, by the game's own rule.
                IReadOnlyList<BacteriaData> kinds = BacteriaManager.Active.BacteriaDatabase;
                droneDamage.AddRange(Enumerable.Range(0, rosterSize).Select(i => DamageFormulas.DroneDamage(kinds, i).ToDouble()));
                // Zero when the content has no drone upgrade.
                dronePriceStep = content.Upgrades.Select(u => u.Data).FirstOrDefault(u => u.UpgradeType == UpgradeType.Drone)?.cost.xValue ?? 0;
                // Health divided by damage, summed over the roster without rounding up. Healths of
                // 100 and 300 against damages of 10 and 20 give 10 + 15 = 25 shots.
                rosterShots = Enumerable.Range(0, rosterSize).Sum(i => content.Viruses[i].Data.virusHealth.ToDouble() / DamageFormulas.RosterDamage(kinds, i).ToDouble());
            }

            return host;
        }

        private ISimulatedPlayer NewPlayer(World world) => o.Player switch
        {
            PlayerKind.Human => new HumanPlayer(world, random),
            PlayerKind.Idle => new IdlePlayer(world, random),
            _ => new AutoPlayer(world),
        };

        /// <summary>Plays one session; false when the run is over (its limit reached).</summary>
        private bool PlaySession(int session, bool startCulture = false)
        {
            // Taken before the start, whose first frame already moves the clock.
            double startCalendar = Calendar;
            double startPlayed = played;
            double offered;
            double away;
            int bought;
            int clearedBefore;
            int clearedAfter;
            using (HeadlessHost host = Start(session))
            {
                // On a first login there is no earlier logout to measure from, so the reward and
                // the time away are set to zero.
                bool first = OfflineManager.Active.IsFirstLogin;
                offered = first ? 0 : OfflineManager.Active.reward;
                away = first ? 0 : (clock.UtcNow - OfflineManager.Active.LastLogoutTime).TotalSeconds;
                currentSession = session;
                // Opens a fresh income window, so that no sample averages over two sessions.
                sampledAt = played;
                earnedAtSample = events.Earned;
                events.Begin(session, played, first ? null : away);
                clearedBefore = CountCleared();
                bought = PlayFrames(host, session, startPlayed, startCulture);
                // Must stay inside the using block, since it reads the balance and the viruses
                // from the running game.
                Sample(true);
                clearedAfter = CountCleared();
            }

            // The game has ended: a reward window it closed on the way out has paid.
            events.End();
            sessions.Add(new SessionRecord(session, startCalendar, played - startPlayed, offered, bought, clearedBefore, clearedAfter, startPlayed, away));
            return Calendar < Limit;
        }

        /// <summary>The frames of one session, until its length is played, the player is done or the last virus falls; the levels bought.</summary>
        private int PlayFrames(HeadlessHost host, int session, double startPlayed, bool startCulture)
        {
            int bought = 0;
            int levels = Shop.LevelsBought();
            CultureStarter? starter = startCulture ? new CultureStarter(host.World, random) : null;
            ISimulatedPlayer player = starter ?? NewPlayer(host.World);

            // The last session is cut short so that it does not run past the calendar limit.
            double length = Math.Min(SessionLength(), Limit - Calendar);
            double dt = host.FixedDeltaTime;
            IReadOnlyList<VirusData> roster = VirusManager.Active.VirusDatabase;

            // A player that is done normally ends the session. A starter that has begun a culture
            // is let in once more, so that the block below can replace it; one that is done
            // without having begun it ends the loop.
            while (played - startPlayed < length && (!player.Done || starter is { Started: true }))
            {
                if (starter is not null && player.Done)
                {
                    // The new culture has begun: the player plays it from here, in the same sitting.
                    CultureStarted();
                    // Player and roster are both taken anew for the new culture, and clearing
                    // starter switches on the recording of kills.
                    player = NewPlayer(host.World);
                    roster = VirusManager.Active.VirusDatabase;
                    starter = null;
                }

                bool lastStands = roster.Count > 0 && !roster[^1].isCleared;
                if (lastStands && VirusManager.Active.CurrentVirusIndex() == roster.Count - 1)
                {
                    damageBeforeLast = VirusManager.Active.CalcDamage().ToDouble();
                }

                // The order matters: the player acts first, the recorder is told the time at which
                // the frame will end, the game steps, and only then does played catch up and the
                // recorder look at the result.
                player.BeforeFrame();
                events.BeforeFrame(played + dt);
                host.Step();
                played += dt;
                events.AfterFrame();

                int now = Shop.LevelsBought();
                // A fall in the level count adds nothing instead of taking purchases away: going
                // from 12 to 3 and then to 5 adds 0 and then 2.
                bought += Math.Max(0, now - levels);
                levels = now;

                if (starter is null)
                {
                    RecordKills(roster, session);
                    CountCover();
                }

                Sample(false);
                Heartbeat(session);
                // One more frame runs before the damage is read, so that the game has stepped with
                // the last virus already cleared.
                if (starter is null && kills.Count >= roster.Count)
                {
                    // The last virus fell: what the damage value is now, with every virus cleared.
                    events.BeforeFrame(played + dt);
                    host.Step();
                    played += dt;
                    events.AfterFrame();
                    damageAfterLast = VirusManager.Active.CalcDamage().ToDouble();
                    LastKill();
                    break;
                }
            }

            if (player is HandScript hand)
            {
                hand.Leave();
            }

            return bought;
        }

        /// <summary>
        /// After the last virus: a minute of the game running with the hands off (what the bases pay), the game
        /// ended and started again after the usual break, and the offline reward that start offers.
        /// </summary>
        private void AfterTheRoster(int session)
        {
            double income;
            const double HandsOff = 60;
            using (HeadlessHost host = Start(session))
            {
                // The offline window of this start is left alone: only what the field pays is counted.
                double before = PlayerCurrencyManager.Active.PlayerBalance.ToDouble();
                // These frames bypass PlayFrames and the event recorder, so played is advanced by
                // hand and the income is taken from the change in balance.
                host.StepSeconds((float)HandsOff);
                played += HandsOff;
                income = PlayerCurrencyManager.Active.PlayerBalance.ToDouble() - before;
                currentSession = session;
                // Added directly because Sample works out income from the recorder's earnings,
                // which do not cover this minute.
                samples.Add(new BalanceSample(played, Calendar, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), CountCleared(),
                    VirusManager.Active.CalcDamage().ToDouble(), income / HandsOff, session));
            }

            double away = Break(session);
            // The clock moves between the two hosts: after the first has ended, so the break
            // counts as time away, and before the second starts and works out its offer.
            clock.Advance(TimeSpan.FromSeconds(away));
            using (HeadlessHost again = Start(session + 1))
            {
                double offer = OfflineManager.Active.IsFirstLogin ? 0 : OfflineManager.Active.reward;
                again.StepSeconds(2f);
                played += 2;
                end = new RosterEnd(damageBeforeLast, damageAfterLast, HandsOff, income, offer, away / 60);
            }

            o.Progress?.Invoke($"  {Label} after the roster: damage value {Big(damageBeforeLast)} before the last kill, {Big(damageAfterLast)} after; "
                + $"{Big(income)} paid in {HandsOff:0} s with the hands off; {Big(end.OfflineAfter)} offered after {Clock(away)} away");
        }

        private static int CountCleared() => VirusManager.Active.VirusDatabase.Count(v => v.isCleared);

        private void RecordKills(IReadOnlyList<VirusData> roster, int session)
        {
            // A loop, since several viruses can fall in one frame. It stops at the first one still
            // standing, so a virus cleared out of turn waits for those before it.
            while (kills.Count < roster.Count && roster[kills.Count].isCleared)
            {
                int i = kills.Count;
                kills.Add(Record(i, roster[i], session));
                string where = o.Player == PlayerKind.Active ? "" : string.Create(CultureInfo.InvariantCulture, $", {Days(Calendar)} on the calendar, session {session + 1}");
                o.Progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                    $"  {Label} virus {i + 1} ({roster[i].name}, {Big(roster[i].virusHealth.ToDouble())}) cleared after {Clock(played)} played{where}"));
            }
        }

        private void Sample(bool force)
        {
            if (!force && played < nextSample)
            {
                return;
            }

            // Counted from now, so a forced sample also puts off the next regular one.
            nextSample = played + SampleEvery;
            double span = played - sampledAt;
            // The forced sample at the end of a session can follow a regular one at the same
            // moment. Leaving here avoids a duplicate and a division by zero.
            if (span <= 0)
            {
                return;
            }

            // Coins per second over the window: earnings rising from 500 to 800 in 10 s give 30.
            double income = (events.Earned - earnedAtSample) / span;
            sampledAt = played;
            earnedAtSample = events.Earned;
            samples.Add(new BalanceSample(played, Calendar, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), CountCleared(), VirusManager.Active.CalcDamage().ToDouble(),
                income, currentSession));
        }

        private void Heartbeat(int session)
        {
            double w = wall.Elapsed.TotalSeconds;
            if (o.Progress is null || w < nextBeat)
            {
                return;
            }

            // Set from the present moment, so a slow stretch is followed by one message and not by
            // a burst of missed ones.
            nextBeat = w + o.HeartbeatSeconds;
            int current = VirusManager.Active.CurrentVirusIndex();
            // The speed is played time over real time, so 3600 s played in 12 s reads as 300×. The
            // tiny minimum guards the division.
            o.Progress(string.Create(CultureInfo.InvariantCulture,
                $"  {Label} … {Clock(played)} played, {Days(Calendar)} on the calendar, session {session + 1}, virus {current + 1} of {rosterSize}, "
                + $"balance {Big(PlayerCurrencyManager.Active.PlayerBalance.ToDouble())}, {played / Math.Max(1e-9, w):0}× real time"));
        }

        private KillRecord Record(int virus, VirusData data, int session)
        {
            // An upgrade missing from the database counts as level 0.
            int Level(UpgradeType t) => UpgradeManager.Active.upgradeDatabase.FirstOrDefault(u => u.UpgradeType == t)?.currentLevel ?? 0;
            // The virus number is stored from one, the session from zero. Each base's level counts
            // less one, so bases at levels 1, 3 and 2 give 0 + 2 + 1 = 3 levels bought.
            return new KillRecord(virus + 1, data.name, data.virusHealth.ToDouble(), played, Calendar, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(),
                GameManager.Active.currentPlayerLevel, DroneManager.Active.spawnedDrones, Level(UpgradeType.SpawnRate), Level(UpgradeType.Profit),
                Level(UpgradeType.Drone), BaseManager.Active.BaseDatabase.Sum(b => b.currentLevel - 1), session);
        }
    }
}
