using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Petri.Tests.Persistence;
using Xunit.Abstractions;

namespace Petri.Tests.Desktop;

/// <summary>
/// A run of the built game ended by a signal from its terminal (Ctrl+C, Ctrl+\, the terminal closing, a polite kill)
/// ends as when its window is closed: the last save, the goodbye, the summary, exit 0.
/// </summary>
public sealed partial class SignalEndTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData("QUIT")]
    public void A_headless_run_ended_by_a_signal_saves_what_it_reached_and_prints_the_summary(string signal)
    {
        // A week of game time: only the signal ends this run.
        using var game = GameProcess.Start("", "--headless", "--autoplay", "--seed", "5", "--seconds", "604800", "--data-dir", folder.Path);
        WaitUntilPlaying(game, "Petri starting");
        Thread.Sleep(1000);

        Signal(game, signal);
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));
        output.WriteLine($"exit {code}\n{game.Output}");

        Assert.Equal(0, code);
        Assert.Contains($"SIG{signal} received; saving and ending the run.", game.Output, StringComparison.Ordinal);
        Assert.Contains("Progress saved; goodbye.", game.Output, StringComparison.Ordinal);
        Match summary = Summary().Match(game.Output);
        Assert.True(summary.Success, "no summary");
        Assert.Contains("; stopped early, 36288000 were asked for.", game.Output, StringComparison.Ordinal);

        // The file holds the level the run ended at: the last save was made after the signal, not only the autosaves before it.
        Dictionary<string, (long Kind, object Int, object Float)> rows = RawSqlite.ReadRows(folder.SaveFile);
        Assert.Equal(long.Parse(summary.Groups["level"].Value, CultureInfo.InvariantCulture), Convert.ToInt64(rows["CURRENT_PLAYER_LEVEL"].Int, CultureInfo.InvariantCulture));
        Assert.Contains("PLAYER_BALANCE_mag", rows.Keys);
    }

    [Fact]
    public void A_window_run_whose_terminal_closes_saves_and_says_goodbye()
    {
        using VirtualDisplay display = VirtualDisplay.Start(540, 960);
        string xdotool = Tools.Find("xdotool") ?? "";
        if (display.Name is null || xdotool.Length == 0)
        {
            output.WriteLine("NOT RUN: " + (display.Problem ?? "xdotool is not installed (Debian package: xdotool)") + ".");
            return;
        }

        using var game = GameProcess.Start(display.Name, "--seconds", "600", "--data-dir", folder.Path, "--seed", "1", "--size", "540x960");
        game.WaitForWindow(xdotool);
        Thread.Sleep(500);

        Signal(game, "HUP");
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));
        output.WriteLine($"exit {code}\n{game.Output}");

        Assert.Equal(0, code);
        Assert.Contains("SIGHUP received; saving and quitting.", game.Output, StringComparison.Ordinal);
        Assert.Contains("Progress saved; goodbye.", File.ReadAllText(folder.File("petri.log")), StringComparison.Ordinal);
        Assert.Contains("CURRENT_PLAYER_LEVEL", RawSqlite.ReadRows(folder.SaveFile).Keys);
    }

    private static void WaitUntilPlaying(GameProcess game, string line)
    {
        var waited = Stopwatch.StartNew();
        while (!game.Output.Contains(line, StringComparison.Ordinal))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"the game did not start:\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    private static void Signal(GameProcess game, string signal) =>
        Assert.Equal(0, Tools.Run("kill", ["-s", signal, game.Id.ToString(CultureInfo.InvariantCulture)]).Code);

    [GeneratedRegex(@"Ran \d+ frames .*\r?\nBalance: \S+  Level: (?<level>\d+)  Current virus: \d+ of \d+\r?\nSaved \d+ keys to ")]
    private static partial Regex Summary();
}
