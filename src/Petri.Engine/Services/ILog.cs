/*
 * Every log line goes through one method, Write; the per-level helpers are extensions that forward
 * to it, so an implementation supplies Write alone.
 */
namespace Petri.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine log: plain lines, warnings and error lines.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Nothing is checked or escaped here: the message reaches Write unchanged.
/// </summary>
public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);

    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);

    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}
