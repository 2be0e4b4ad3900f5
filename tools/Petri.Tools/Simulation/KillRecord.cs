namespace Petri.Desktop.Simulation;

/// <summary>
/// One row of the balance table: the moment a virus was cleared. <paramref name="PlayedSeconds"/> counts game time
/// played (the sessions only); <paramref name="CalendarSeconds"/> counts the wall clock from the first start,
/// breaks included (the same for the active player, who takes none).
/// </summary>
public sealed record KillRecord(int Virus, string Name, double Health, double PlayedSeconds, double CalendarSeconds, double Balance, int PlayerLevel,
    int Drones, int SpawnRateLevel, int ProfitLevel, int DroneLevel, int BaseLevels, int Session);
