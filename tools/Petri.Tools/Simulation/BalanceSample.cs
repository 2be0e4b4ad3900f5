namespace Petri.Desktop.Simulation;

/// <summary>A sample of the run for the plots, taken every ten seconds of play and at the end of each session.</summary>
/// <param name="Income">Coins earned a second since the sample before in the same session (rewards not counted).</param>
/// <param name="Session">The session it was taken in: a line of samples is broken where the session changes.</param>
public sealed record BalanceSample(double PlayedSeconds, double CalendarSeconds, double Balance, int Cleared, double DamageValue, double Income, int Session);
