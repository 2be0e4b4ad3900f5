using Petri.Engine;
using Serilog;
using Serilog.Events;

namespace Petri.Desktop;

/// <summary>The engine log on Serilog: the console, plus a log file in the data folder when one is usable.</summary>
internal sealed class SerilogLog : ILog, IDisposable
{
    private readonly Serilog.Core.Logger logger;

    public SerilogLog(string? logFile, bool quiet)
    {
        var config = new LoggerConfiguration().MinimumLevel.Information();
        config = config.WriteTo.Console(
            restrictedToMinimumLevel: quiet ? LogEventLevel.Warning : LogEventLevel.Information,
            outputTemplate: "[{Level:u3}] {Message:lj}{NewLine}",
            standardErrorFromLevel: LogEventLevel.Verbose);
        if (logFile is not null)
        {
            config = config.WriteTo.File(logFile, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}",
                fileSizeLimitBytes: 4 * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 3);
        }

        logger = config.CreateLogger();
    }

    public void Write(LogLevel level, string message)
    {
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

    public void Dispose() => logger.Dispose();
}
