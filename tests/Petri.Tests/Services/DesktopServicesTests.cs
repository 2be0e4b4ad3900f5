/*
 * Checks the desktop services for settings, analytics and attribution using real files in a
 * temporary folder and a log kept in memory. Each test makes its own log, and asserts on it as
 * well as on results, because a failure here is meant to be reported there and not thrown.
 */
using Petri.Desktop.Services;
using Petri.Engine;
using Petri.Tests.Persistence;

namespace Petri.Tests.Services;

/// <summary>
/// Environment variables belong to the whole process, and xUnit doesn't run tests of one collection
/// in parallel.
/// </summary>
[Collection(nameof(EnvironmentVariables))]
public sealed class DesktopServicesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        // Null removes the variable, which would otherwise outlive this test and override the
        // settings file in later ones.
        Environment.SetEnvironmentVariable(AttributionHandler.ApiKeySetting, null);
        folder.Dispose();
    }

    [Fact]
    public void Settings_come_from_the_file_and_the_environment_wins()
    {
        // The unquoted number, the comment and the trailing comma must all be accepted; the number
        // 0 comes back as the text "0".
        File.WriteAllText(folder.File(SettingsFile.FileName), "{ \"PETRI_ATTRIBUTION_KEY\": \"FROMFILE\", \"PETRI_ANALYTICS\": 0, // off\n}");
        var log = new MemoryLog();
        Assert.Equal("FROMFILE", SettingsFile.Read(folder.Path, log)[AttributionHandler.ApiKeySetting]);
        Assert.Equal("0", SettingsFile.Read(folder.Path, log)[SettingsFile.Analytics]);

        // The file still holds FROMFILE, so this shows precedence and not just a fallback.
        Environment.SetEnvironmentVariable(AttributionHandler.ApiKeySetting, "FROMENV");
        Assert.Equal("FROMENV", SettingsFile.Read(folder.Path, log)[AttributionHandler.ApiKeySetting]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_broken_settings_file_is_reported_and_the_defaults_apply()
    {
        File.WriteAllText(folder.File(SettingsFile.FileName), "{ not json");
        var log = new MemoryLog();
        Dictionary<string, string> values = SettingsFile.Read(folder.Path, log);
        Assert.DoesNotContain(AttributionHandler.ApiKeySetting, values.Keys);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(SettingsFile.FileName));
    }

    [Fact]
    public void Analytics_append_one_line_per_event_and_turn_off_once_when_the_file_cannot_be_written()
    {
        var log = new MemoryLog();
        var analytics = new FileAnalytics(folder.File("analytics.log"), log);
        analytics.Initialize();
        analytics.RecordEvent("level_up");
        string[] lines = File.ReadAllLines(folder.File("analytics.log"));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("\tsession_start", lines[0]);
        Assert.EndsWith("\tlevel_up", lines[1]);

        // The parent of this path is an existing file, so the log can't be created there.
        var unwritable = new FileAnalytics(Path.Combine(folder.File("analytics.log"), "below-a-file.log"), log);
        unwritable.Initialize();
        unwritable.RecordEvent("again");
        // Initialize and RecordEvent both hit the bad path, yet only one warning may appear.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Analytics are off"));
    }

    [Fact]
    public void The_attribution_connect_is_recorded_without_the_whole_key()
    {
        var log = new MemoryLog();
        var attribution = new LocalAttribution(log);
        attribution.GetInstance(AttributionHandler.DefaultApiKey).Connect();
        Assert.Equal(1, attribution.Connects);
        (LogLevel _, string line) = Assert.Single(log.Lines);
        // The line may show a fragment of the key, enough to recognise it, but not all of it.
        Assert.DoesNotContain(AttributionHandler.DefaultApiKey, line);
        Assert.Contains("QH2L", line);
    }
}
