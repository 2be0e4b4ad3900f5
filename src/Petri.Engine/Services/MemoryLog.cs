namespace Petri.Engine;

/// <summary>Keeps every line in memory; tests read it back. Optionally forwards to another log.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> lines = [];
    private readonly ILog? forward;

    public MemoryLog(ILog? forward = null) => this.forward = forward;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public void Write(LogLevel level, string message)
    {
        lines.Add((level, message));
        forward?.Write(level, message);
    }

    public bool Contains(LogLevel level, string message) => lines.Exists(l => l.Level == level && l.Message == message);

    public int Count(LogLevel level, string message) => lines.Count(l => l.Level == level && l.Message == message);

    public void Clear() => lines.Clear();
}
