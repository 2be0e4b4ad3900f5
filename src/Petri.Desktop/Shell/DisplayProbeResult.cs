namespace Petri.Desktop;

/// <summary>
/// Whether a window can open (<see cref="Problem"/> null) and whether 4× multisampling is on offer. Holds the probe's
/// display connection until disposed; dispose it once the window is open, so that the X server never finds itself
/// without a client while the window library connects.
/// </summary>
internal readonly record struct DisplayProbeResult(string? Problem, bool Msaa, DisplayConnection? Connection = null) : IDisposable
{
    public void Dispose() => Connection?.Dispose();
}
