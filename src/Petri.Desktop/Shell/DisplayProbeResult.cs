namespace Petri.Desktop;

/// <summary>Whether a window can open (<see cref="Problem"/> null) and whether 4× multisampling is on offer.</summary>
internal readonly record struct DisplayProbeResult(string? Problem, bool Msaa);
