using System.Globalization;

namespace Petri.Desktop.Simulation;

public static partial class BalanceRun
{
    /// <summary>
    /// The cultures after the first: once the roster is cleared the player comes back after the usual break, starts a
    /// new culture through the HUD control and its window (<see cref="CultureStarter"/>), and plays it in sittings and
    /// breaks as before, until its last virus falls. The first culture's records stay the report's; each later culture
    /// is measured in records of its own and summed up in a <see cref="CultureRecord"/>.
    /// </summary>
    private sealed partial class Run
    {
        private readonly List<CultureRecord> cultures = [];
        private (List<KillRecord> Kills, List<BalanceSample> Samples, List<SessionRecord> Sessions, EventRecorder Events)? first;
        private double firstPlayed;
        private double firstCalendar;
        private int culture = 1;
        private int cultureSessions;
        private double cultureStartPlayed;
        private double cultureStartCalendar;
        private long strainsCarried;
        private double? startedAt;
        private (double Coins, long Strains, int Drones, long HandShots, double Covered) atLastKill;
        private long shotsAtStart;
        private long coveredFrames;
        private long cultureFrames;

        /// <summary>Each frame of a culture: whether the balance covered a shot (coins did not hold the hand back).</summary>
        private void CountCover()
        {
            cultureFrames++;
            if (PlayerCurrencyManager.Active.PlayerBalance.ToDouble() >= CameraCollector.Active.CalcDamage().ToDouble())
            {
                coveredFrames++;
            }
        }

        /// <summary>The frame the last virus of the current culture fell: what it had earned and the strains that earn.</summary>
        private void LastKill() => atLastKill = (Statistics.Active?.coinsThisCulture.ToDouble() ?? 0, Culture.Active?.StrainsEarnedNow ?? 0, DroneManager.Active.spawnedDrones,
            (Statistics.Active?.shotsFired ?? 0) - shotsAtStart, cultureFrames == 0 ? 0 : (double)coveredFrames / cultureFrames);

        /// <summary>The frame the new culture began (the Start button pressed).</summary>
        private void CultureStarted()
        {
            startedAt = played;
            cultureStartPlayed = played;
            cultureStartCalendar = Calendar;
            strainsCarried = Culture.Active?.strains ?? 0;
            shotsAtStart = Statistics.Active?.shotsFired ?? 0;
            coveredFrames = 0;
            cultureFrames = 0;
            o.Progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"  {Label} started after {Clock(played)} played in all, {Days(Calendar)} on the calendar, with {strainsCarried} strains"));
        }

        /// <summary>The current culture's record, its roster cleared or not, after its last session.</summary>
        private void CultureCleared(int sessionsPlayed)
        {
            bool cleared = kills.Count >= rosterSize && rosterSize > 0;
            cultures.Add(new CultureRecord(culture, strainsCarried, cultureStartPlayed, cultureStartCalendar,
                cleared ? kills[^1].PlayedSeconds - cultureStartPlayed : null,
                cleared ? kills[^1].CalendarSeconds - cultureStartCalendar : null,
                sessionsPlayed, kills.Count, cleared ? atLastKill.Coins : 0, cleared ? atLastKill.Strains : 0, cleared ? atLastKill.Drones : 0)
            {
                HandShots = cleared ? atLastKill.HandShots : 0,
                CoveredShare = cleared ? atLastKill.Covered : 0,
            });
            if (cleared)
            {
                o.Progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
                    $"  {Label} the last virus fell after {Clock(cultures[^1].PlayedSeconds!.Value)} played in this culture, {Days(cultures[^1].CalendarSeconds!.Value)} on the calendar; {Big(atLastKill.Coins)} coins earned, {atLastKill.Strains} strains"));
            }
        }

        private void PlayLaterCultures(int session)
        {
            if (o.Cultures < 2)
            {
                return;
            }

            if (cultures.Count == 0)
            {
                // The first culture's roster still stood at the end of the run.
                CultureCleared(sessions.Count);
            }

            first = (kills, samples, sessions, events);
            firstPlayed = played;
            firstCalendar = Calendar;
            while (culture < o.Cultures && cultures[^1].RosterCleared && Calendar < Limit)
            {
                culture++;
                kills = [];
                samples = [];
                sessions = [];
                events = new EventRecorder(() => Calendar);
                startedAt = null;
                cultureStartPlayed = played;
                cultureStartCalendar = Calendar;
                strainsCarried = 0;
                cultureSessions = 0;

                // The player comes back after the usual break to a cleared roster.
                clock.Advance(TimeSpan.FromSeconds(Break(session - 1)));
                for (; Calendar < Limit; session++)
                {
                    bool goOn = PlaySession(session, startCulture: startedAt is null);
                    cultureSessions++;
                    if (startedAt is null)
                    {
                        o.Progress?.Invoke($"  {Label} the screen offered no way to a new culture");
                        break;
                    }

                    if (kills.Count >= rosterSize || !goOn)
                    {
                        break;
                    }

                    clock.Advance(TimeSpan.FromSeconds(Break(session)));
                }

                session++;
                CultureCleared(cultureSessions);
                if (startedAt is null)
                {
                    break;
                }
            }
        }
    }
}
