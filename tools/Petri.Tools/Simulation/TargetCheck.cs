namespace Petri.Desktop.Simulation;

/// <summary>One target of the pacing, measured on one run: met or not, and what was measured.</summary>
public sealed record TargetCheck(string Target, bool Met, string Measured);
