using Petri.Engine;
using Serilog;
using Serilog.Core;
using Serilog.Events;

namespace Petri.Desktop;

/// <summary>How much of the log the console shows.</summary>
internal enum ConsoleDetail
{
    /// <summary>Warnings and errors only.</summary>
    Quiet,

    /// <summary>Warnings, errors and the few lines a player or operator needs (<see cref="SerilogLog.Announce"/>).</summary>
    Normal,

    /// <summary>Every line, as the log file has it.</summary>
    Verbose,
}

/// <summary>
/// The engine log on Serilog: the console, plus a log file in the data folder when one is usable. The file has every
/// line; the console only what <see cref="ConsoleDetail"/> lets through.
/// </summary>
/// <remarks>
/// The log must never stop the game: each sink is guarded, so a sink that throws (a full disk, a closed console) is
/// dropped with one line on the console, and nothing it does at exit can end the process with an exception.
/// </remarks>
internal sealed class SerilogLog : ILog, IDisposable
{
    private const string AnnounceProperty = "Announce";

    private readonly Logger logger;
    private readonly ILogger announcer;

    public SerilogLog(string? logFile, bool quiet)
        : this(logFile, quiet ? ConsoleDetail.Quiet : ConsoleDetail.Normal)
    {
    }

    public SerilogLog(string? logFile, ConsoleDetail detail)
    {
        (string File, string Problem)? refused = logFile is null ? null : Refused(logFile);
        logger = Create(refused is null ? logFile : null, detail, withFile: true) ?? Create(null, detail, withFile: false)!;
        announcer = logger.ForContext(AnnounceProperty, true);
        if (refused is var (file, problem))
        {
            Write(LogLevel.Warning, $"The log file {file} {problem}; logging to the console only this session. Remove it and the next start writes the log there again.");
        }
    }

    /// <summary>The log file, or null when there is none (or it was dropped after a failure).</summary>
    public string? LogFile { get; private set; }

    public void Write(LogLevel level, string message)
    {
        // The one way in for every line: each message is kept to one line here (see LogText).
        message = LogText.OneLine(message);
        switch (level)
        {
            case LogLevel.Error:
                logger.Error("{Message:l}", message);
                break;
            case LogLevel.Warning:
                logger.Warning("{Message:l}", message);
                break;
            default:
                logger.Information("{Message:l}", message);
                break;
        }
    }

    /// <summary>An information line that the console shows too (unless quiet): what a player or operator needs to know.</summary>
    public void Announce(string message) => announcer.Information("{Message:l}", LogText.OneLine(message));

    public void Dispose()
    {
        try
        {
            logger.Dispose();
        }
        catch (Exception)
        {
            // The guarded sinks swallow their own failures; this is the last line of defence for the exit.
        }
    }

    /// <summary>
    /// The log file, or one of the numbered files it rolls over to, when it is a link or not a plain file, with why.
    /// The game made these files itself, so something else in their place was put there by someone: a link would have
    /// the log write wherever it points, a FIFO would stop the start. The player's thing is
    /// left as it is and the log goes to the console, where the player sees the line that says so.
    /// </summary>
    private static (string File, string Problem)? Refused(string logFile)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(logFile))!;
        string pattern = Path.GetFileNameWithoutExtension(logFile) + "_*" + Path.GetExtension(logFile);
        IEnumerable<string> rolled;
        try
        {
            rolled = Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder, pattern).ToList() : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            rolled = [];
        }

        foreach (string file in rolled.Prepend(logFile))
        {
            string? problem = RegularFile.IsLink(file) ? "is a symbolic link, not a regular file" : RegularFile.Problem(file);
            if (problem is not null)
            {
                return (file, problem);
            }
        }

        return null;
    }

    private Logger? Create(string? logFile, ConsoleDetail detail, bool withFile)
    {
        try
        {
            LogEventLevel consoleLevel = detail == ConsoleDetail.Verbose ? LogEventLevel.Information : LogEventLevel.Warning;
            bool announce = detail != ConsoleDetail.Quiet;
            var config = new LoggerConfiguration().MinimumLevel.Information();
            config = config.WriteTo.Sink(Serilog.Configuration.LoggerSinkConfiguration.Wrap(
                sink => new GuardedSink(sink, "the console", e => e.Level >= consoleLevel || (announce && e.Properties.ContainsKey(AnnounceProperty))),
                wt => wt.Console(outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}", standardErrorFromLevel: LogEventLevel.Verbose)));
            if (withFile && logFile is not null)
            {
                config = config.WriteTo.Sink(Serilog.Configuration.LoggerSinkConfiguration.Wrap(
                    sink => new GuardedSink(sink, $"the log file {logFile}", _ => true, () => LogFile = null),
                    wt => wt.File(logFile, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}",
                        fileSizeLimitBytes: 4 * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 3)));
                LogFile = logFile;
            }

            return config.CreateLogger();
        }
        catch (Exception ex) when (withFile)
        {
            // The file could not even be opened: carry on with the console alone.
            LogFile = null;
            GuardedSink.TellConsole($"[WRN] The log file {logFile} cannot be used ({ex.Message}); logging to the console only.");
            return null;
        }
    }

    /// <summary>
    /// Passes the events it accepts to one sink; the first time that sink throws, it is disposed (failures ignored)
    /// and dropped for the rest of the run, with one console line saying so.
    /// </summary>
    private sealed class GuardedSink(ILogEventSink inner, string what, Func<LogEvent, bool> accept, Action? dropped = null) : ILogEventSink, IDisposable
    {
        private readonly object gate = new();
        private ILogEventSink? sink = inner;

        public static void TellConsole(string line)
        {
            try
            {
                Console.Error.WriteLine(LogText.OneLine(line));
            }
            catch (Exception)
            {
                // Nowhere left to say it.
            }
        }

        public void Emit(LogEvent logEvent)
        {
            if (!accept(logEvent))
            {
                return;
            }

            lock (gate)
            {
                if (sink is null)
                {
                    return;
                }

                try
                {
                    sink.Emit(logEvent);
                }
                catch (Exception ex)
                {
                    Drop(ex);
                }
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                ILogEventSink? s = sink;
                sink = null;
                try
                {
                    (s as IDisposable)?.Dispose();
                }
                catch (Exception)
                {
                    // A file that cannot be flushed at exit (a full disk) loses its last lines, not the game.
                }
            }
        }

        private void Drop(Exception ex)
        {
            ILogEventSink? s = sink;
            sink = null;
            try
            {
                (s as IDisposable)?.Dispose();
            }
            catch (Exception)
            {
                // Already failing: whatever it says now changes nothing.
            }

            dropped?.Invoke();
            TellConsole($"[WRN] Logging to {what} failed ({ex.Message}); it is off for the rest of this run.");
        }
    }
}
