namespace Petri.Desktop.Simulation;

/// <summary>Who plays a balance run.</summary>
public enum PlayerKind
{
    /// <summary>The automatic player of <see cref="AutoPlayer"/>: plays without a break, perfectly and fast.</summary>
    Active,

    /// <summary>The <see cref="HumanPlayer"/>: a hand's pace and aim, bursts of attack, sessions with breaks.</summary>
    Human,

    /// <summary>The <see cref="IdlePlayer"/>: comes back every four hours, claims, buys, fires what is left, leaves.</summary>
    Idle,
}

/// <summary>
/// One row of the balance table: the moment a virus was cleared. <paramref name="PlayedSeconds"/> counts game time
/// played (the sessions only); <paramref name="CalendarSeconds"/> counts the wall clock from the first start,
/// breaks included (the same for the active player, who takes none).
/// </summary>
public sealed record KillRecord(int Virus, string Name, double Health, double PlayedSeconds, double CalendarSeconds, double Balance, int PlayerLevel,
    int Drones, int SpawnRateLevel, int ProfitLevel, int DroneLevel, int BaseLevels, int Session);

/// <summary>A sample of the run for the plot.</summary>
public sealed record BalanceSample(double PlayedSeconds, double CalendarSeconds, double Balance, int Cleared, double DamageValue);

/// <summary>One session of play: from a start of the game to its end.</summary>
/// <param name="OfflineReward">The offline reward the start offered (0 on the first start of a save).</param>
/// <param name="Purchases">Upgrade and base levels bought in the session.</param>
public sealed record SessionRecord(int Index, double StartCalendarSeconds, double PlayedSeconds, double OfflineReward, int Purchases, int ClearedBefore, int ClearedAfter);

/// <summary>What the game did after the last virus fell: the rules at the end of the roster, as played.</summary>
/// <param name="DamageBefore">The damage value while the last virus stood.</param>
/// <param name="DamageAfter">The damage value once every virus was cleared.</param>
/// <param name="IncomeSeconds">Seconds of play after the last kill over which <paramref name="IncomeWithoutInput"/> was measured.</param>
/// <param name="IncomeWithoutInput">Coins paid in that time with the player's hands off (bases only).</param>
/// <param name="OfflineAfter">The offline reward of the next start after the last kill, 0 when the run did not restart.</param>
/// <param name="OfflineMinutes">The minutes away that reward paid for.</param>
public sealed record RosterEnd(double DamageBefore, double DamageAfter, double IncomeSeconds, double IncomeWithoutInput, double OfflineAfter, double OfflineMinutes);

/// <summary>What a balance run measured.</summary>
public sealed record BalanceReport(
    PlayerKind Player,
    int Seed,
    int RosterSize,
    double MaxHealth,
    IReadOnlyList<KillRecord> Kills,
    IReadOnlyList<BalanceSample> Samples,
    IReadOnlyList<SessionRecord> Sessions,
    IReadOnlyList<double> PurchaseTimes,
    double PlayedSeconds,
    double CalendarSeconds,
    RosterEnd? End)
{
    /// <summary>Minutes of play (kept for the callers of the single-player report).</summary>
    public double Minutes => PlayedSeconds / 60.0;

    public int Purchases => PurchaseTimes.Count;

    public bool RosterCleared => Kills.Count >= RosterSize;

    /// <summary>Played time of the first purchase, or null.</summary>
    public double? FirstPurchase => PurchaseTimes.Count > 0 ? PurchaseTimes[0] : null;

    /// <summary>
    /// The longest stretch of play without a purchase, up to the last virus's fall (or to the end of the run when
    /// the roster was not cleared), and where it began, in played seconds.
    /// </summary>
    public (double Length, double Start) LongestWaitWithoutPurchase
    {
        get
        {
            double end = RosterCleared ? Kills[^1].PlayedSeconds : PlayedSeconds;
            double last = 0;
            double longest = 0;
            double start = 0;
            foreach (double t in PurchaseTimes.Where(t => t <= end).Append(end))
            {
                if (t - last > longest)
                {
                    longest = t - last;
                    start = last;
                }

                last = t;
            }

            return (longest, start);
        }
    }
}
