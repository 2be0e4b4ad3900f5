using Petri.Tests.Persistence;

namespace Petri.Tests.Desktop;

/// <summary>The console of the real executable: by default only what a player or operator needs; the log file has every line, labelled.</summary>
public sealed class ConsoleLogTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "petri.dll");

    [Fact]
    public void Diagnostic_lines_go_to_the_log_file_with_a_label_and_reach_the_console_only_with_verbose()
    {
        using var folder = new TempFolder();
        string[] run = [GameDll, "--headless", "--seconds", "1", "--data-dir", folder.Path];
        Assert.Equal(0, Tools.Run("dotnet", run, timeout: TimeSpan.FromSeconds(60)).Code);

        // The second start pays for the time away, which logs the offline times and reward.
        (int code, string console) = Tools.Run("dotnet", run, timeout: TimeSpan.FromSeconds(60));
        Assert.Equal(0, code);
        Assert.DoesNotContain("[INF] Offline", console);
        Assert.DoesNotMatch(@"(?m)^\[INF\] [-0-9.:/ ]+\r?$", console);
        Assert.Contains("[INF] Petri starting", console);
        Assert.Contains("[INF] Progress saved", console);

        string log = File.ReadAllText(folder.File("petri.log"));
        Assert.Contains("[INF] Offline: away ", log);
        Assert.Contains("[INF] Offline: reward ", log);
        Assert.DoesNotMatch(@"(?m)\[INF\] [-0-9.:/ ]+\r?$", log);

        (code, console) = Tools.Run("dotnet", [.. run, "--verbose"], timeout: TimeSpan.FromSeconds(60));
        Assert.Equal(0, code);
        Assert.Contains("[INF] Offline: away ", console);
    }
}
