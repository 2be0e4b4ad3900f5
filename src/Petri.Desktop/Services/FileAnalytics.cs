using System.Globalization;
using Petri.Engine;

namespace Petri.Desktop.Services;

/// <summary>
/// The local analytics service: session events appended, one line each, to analytics.log in the data folder.
/// Nothing leaves the machine. A file that cannot be written turns the service off with one log line.
/// </summary>
internal sealed class FileAnalytics : IAnalytics
{
    private readonly string path;
    private readonly ILog log;
    private readonly string session = Guid.NewGuid().ToString("N")[..12];
    private bool broken;

    public FileAnalytics(string path, ILog log)
    {
        this.path = path;
        this.log = log;
    }

    public void Initialize() => RecordEvent("session_start");

    public void RecordEvent(string name)
    {
        if (broken)
        {
            return;
        }

        // The game makes this file; a link or a FIFO in its place was put there by someone else, and is neither
        // followed nor opened: the analytics stop instead, as for a file that cannot be written.
        string? problem = RegularFile.IsLink(path) ? "is a symbolic link, not a regular file" : RegularFile.Problem(path);
        if (problem is not null)
        {
            broken = true;
            log.Warning($"Analytics are off for this session: {path} {problem}.");
            return;
        }

        try
        {
            File.AppendAllText(path, string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:O}\t{session}\t{name}{Environment.NewLine}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            broken = true;
            log.Warning($"Analytics are off for this session: {path} cannot be written ({ex.Message}).");
        }
    }
}
