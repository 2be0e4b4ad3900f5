namespace Petri.Engine;

/// <summary>Writes lines to standard error with their level; the headless default.</summary>
public sealed class ConsoleLog : ILog
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        string tag = level switch
        {
            LogLevel.Error => "ERR",
            LogLevel.Warning => "WRN",
            _ => "INF",
        };
        Console.Error.WriteLine($"[{tag}] {LogText.OneLine(message)}");
    }
}
