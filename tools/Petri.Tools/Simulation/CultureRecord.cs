namespace Petri.Desktop.Simulation;

/// <summary>
/// One culture of a balance run: the strains it started with, when it began (in played and calendar seconds of the
/// whole run), how long it took to its last virus (played and calendar time from its start, null when the roster
/// still stood at the run's end), in how many sittings, and at its last kill what it had earned and the strains that
/// would earn (what the next culture adds).
/// </summary>
public sealed record CultureRecord(
    int Number,
    long StrainsCarried,
    double StartPlayed,
    double StartCalendar,
    double? PlayedSeconds,
    double? CalendarSeconds,
    int Sessions,
    int Cleared,
    double CoinsEarned,
    long StrainsEarned,
    int Drones)
{
    /// <summary>Shots the hand fired in the culture, up to its last kill.</summary>
    public long HandShots { get; init; }

    /// <summary>The share of the culture's frames, up to its last kill, in which the balance covered a shot.</summary>
    public double CoveredShare { get; init; }

    public bool RosterCleared => PlayedSeconds is not null;
}
