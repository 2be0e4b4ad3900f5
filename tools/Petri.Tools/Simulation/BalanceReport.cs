using System.Text.Json.Serialization;

namespace Petri.Desktop.Simulation;

/// <summary>What a balance run measured.</summary>
public sealed record BalanceReport(
    PlayerKind Player,
    int Seed,
    int RosterSize,
    double MaxHealth,
    IReadOnlyList<KillRecord> Kills,
    IReadOnlyList<BalanceSample> Samples,
    IReadOnlyList<SessionRecord> Sessions,
    IReadOnlyList<PurchaseRecord> PurchaseEvents,
    IReadOnlyList<LevelRewardRecord> LevelRewards,
    IReadOnlyList<OfflineRewardRecord> OfflineRewards,
    IReadOnlyList<ReturnRecord> Returns,
    IReadOnlyList<double> DroneDamage,
    double? FirstIncome,
    double PlayedSeconds,
    double CalendarSeconds,
    RosterEnd? End)
{
    /// <summary>The screen the player played on, WIDTHxHEIGHT.</summary>
    public string Screen { get; init; } = "540x960";

    /// <summary>Played seconds of the first level-up (the level rising, before its reward is claimed), or null.</summary>
    public double? FirstLevelUp { get; init; }

    /// <summary>How many cultures the run was to play (see <see cref="BalanceOptions.Cultures"/>).</summary>
    public int CulturesPlanned { get; init; } = 1;

    /// <summary>Each culture played, the first included, once the run played more than one; empty otherwise.</summary>
    public IReadOnlyList<CultureRecord> Cultures { get; init; } = [];

    /// <summary>The shots the whole roster takes: every virus's health over the damage value a shot deals at it.</summary>
    public double RosterShots { get; init; }

    /// <summary>What each drone costs over the one before (the drone upgrade's price step).</summary>
    public double DronePriceStep { get; init; }

    /// <summary>Minutes of play (kept for the callers of the single-player report).</summary>
    public double Minutes => PlayedSeconds / 60.0;

    /// <summary>Played time of each purchase, in order.</summary>
    [JsonIgnore]
    public IReadOnlyList<double> PurchaseTimes => PurchaseEvents.Select(p => p.PlayedSeconds).ToList();

    public int Purchases => PurchaseEvents.Count;

    /// <summary>Where the pacing is measured up to: the last virus's fall, or the end of the run when the roster stands.</summary>
    public double PacedUntil => RosterCleared ? Kills[^1].PlayedSeconds : PlayedSeconds;

    public bool RosterCleared => Kills.Count >= RosterSize;

    /// <summary>Played time of the first purchase, or null.</summary>
    public double? FirstPurchase => PurchaseEvents.Count > 0 ? PurchaseEvents[0].PlayedSeconds : null;

    /// <summary>
    /// The longest stretch of play without a purchase, up to the last virus's fall (or to the end of the run when
    /// the roster was not cleared), and where it began, in played seconds.
    /// </summary>
    public (double Length, double Start) LongestWaitWithoutPurchase
    {
        get
        {
            double end = PacedUntil;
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
