namespace Petri.Desktop.Simulation;

/// <summary>A sample of the run for the plot.</summary>
public sealed record BalanceSample(double PlayedSeconds, double CalendarSeconds, double Balance, int Cleared, double DamageValue);
