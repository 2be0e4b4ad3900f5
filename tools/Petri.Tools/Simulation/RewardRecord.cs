using System.Text.Json.Serialization;

namespace Petri.Desktop.Simulation;

/// <summary>A level reward paid (its window closed), with the income of that moment.</summary>
/// <param name="Amount">Coins paid, profit bonus included.</param>
/// <param name="IncomePerSecond">Coins earned a second over the last minute of play before it (rewards not counted).</param>
/// <param name="Level">The player level the reward was for.</param>
public sealed record LevelRewardRecord(double PlayedSeconds, double CalendarSeconds, double Amount, double IncomePerSecond, int Level, int Session)
{
    /// <summary>How many seconds of that income the reward is worth; infinite when nothing was being earned.</summary>
    [JsonIgnore]
    public double SecondsOfIncome => IncomePerSecond > 0 ? Amount / IncomePerSecond : double.PositiveInfinity;
}

/// <summary>An offline reward paid on a return, against the income of the play before the break.</summary>
/// <param name="Amount">Coins paid, profit bonus included.</param>
/// <param name="AwaySeconds">Calendar seconds between the last save of the session before and this start.</param>
/// <param name="IncomePerSecond">Coins earned a second over the last minute of play before the claim (rewards not counted).</param>
public sealed record OfflineRewardRecord(double PlayedSeconds, double CalendarSeconds, double Amount, double AwaySeconds, double IncomePerSecond, int Session)
{
    /// <summary>How many seconds of the income of play the reward is worth; infinite when nothing was being earned.</summary>
    [JsonIgnore]
    public double SecondsOfIncome => IncomePerSecond > 0 ? Amount / IncomePerSecond : double.PositiveInfinity;
}

/// <summary>
/// What a return offered, right after its offline reward was paid: the best purchase the balance covered then.
/// </summary>
/// <param name="BestWorth">The largest worth (<see cref="PurchaseWorth"/>) among the upgrade levels the balance covered; 0 if none.</param>
/// <param name="BestKind">Which upgrade that was; null if the balance covered none.</param>
public sealed record ReturnRecord(int Session, double PlayedSeconds, double CalendarSeconds, double Balance, double BestWorth, string? BestKind, double BestPrice);
