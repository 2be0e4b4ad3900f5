namespace Petri.Desktop.Simulation;

/// <summary>What the game did after the last virus fell: the rules at the end of the roster, as played.</summary>
/// <param name="DamageBefore">The damage value while the last virus stood.</param>
/// <param name="DamageAfter">The damage value once every virus was cleared.</param>
/// <param name="IncomeSeconds">Seconds of play after the last kill over which <paramref name="IncomeWithoutInput"/> was measured.</param>
/// <param name="IncomeWithoutInput">Coins paid in that time with the player's hands off (bases only).</param>
/// <param name="OfflineAfter">The offline reward of the next start after the last kill, 0 when the run did not restart.</param>
/// <param name="OfflineMinutes">The minutes away that reward paid for.</param>
public sealed record RosterEnd(double DamageBefore, double DamageAfter, double IncomeSeconds, double IncomeWithoutInput, double OfflineAfter, double OfflineMinutes);
