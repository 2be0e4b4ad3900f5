namespace Petri.Desktop.Simulation;

/// <summary>One session of play: from a start of the game to its end.</summary>
/// <param name="OfflineReward">The offline reward the start offered (0 on the first start of a save).</param>
/// <param name="Purchases">Upgrade and base levels bought in the session.</param>
/// <param name="StartPlayedSeconds">Played time when it began: where the break before it sits on a played-time axis.</param>
/// <param name="AwaySeconds">Calendar seconds away before it (0 for the first start).</param>
public sealed record SessionRecord(int Index, double StartCalendarSeconds, double PlayedSeconds, double OfflineReward, int Purchases, int ClearedBefore, int ClearedAfter,
    double StartPlayedSeconds, double AwaySeconds);
