/*
 * Starts the game as a separate process, waits for a sign that it is running, sends it a signal
 * through the kill command, then checks the exit code, the printed or logged farewell and the save
 * database. Three settings are covered: headless with captured output, headless writing to a
 * pseudo-terminal that is closed first, and a real window on a virtual display. The requested run
 * lengths far exceed the 60-second waits for the end, so an exit in time has to come from the
 * signal. All cases save into the folder field, and the nested Terminal wraps the libc calls
 * behind the second setting.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the four signals of the
    /// theory never share a save or a log.
    /// </summary>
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
        // The signal must not arrive before the game has announced itself, or the run could die
        // without having anything to save.
        WaitUntilPlaying(game, "Petri starting");
        Thread.Sleep(1000);

        Signal(game, signal);
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));
        output.WriteLine($"exit {code}\n{game.Output}");

        Assert.Equal(0, code);
        // The theory passes bare names, as kill -s takes them, and the prefix is added here: TERM
        // is looked for as "SIGTERM received".
        Assert.Contains($"SIG{signal} received; saving and ending the run.", game.Output, StringComparison.Ordinal);
        Assert.Contains("Progress saved; goodbye.", game.Output, StringComparison.Ordinal);
        Match summary = Summary().Match(game.Output);
        Assert.True(summary.Success, "no summary");
        // The run length is reported in frames, 60 to a second of game time: 604800 s x 60 =
        // 36288000.
        Assert.Contains("; stopped early, 36288000 were asked for.", game.Output, StringComparison.Ordinal);

        // The file holds the level the run ended at: the last save was made after the signal, not only the autosaves before it.
        Dictionary<string, (long Kind, object Int, object Float)> rows = RawSqlite.ReadRows(folder.SaveFile);
        // The level printed in the summary is compared with the stored one, so this fails if the
        // level rose after the last write to the file.
        Assert.Equal(long.Parse(summary.Groups["level"].Value, CultureInfo.InvariantCulture), Convert.ToInt64(rows["CURRENT_PLAYER_LEVEL"].Int, CultureInfo.InvariantCulture));
        Assert.Contains("PLAYER_BALANCE_mag", rows.Keys);
    }

    [Fact]
    public void A_headless_run_in_a_terminal_that_closes_ends_saved_with_exit_0()
    {
        // The run's output goes to a terminal of the test's own; closing it leaves the run writing into nothing.
        using var terminal = Terminal.Open();
        var start = new ProcessStartInfo("sh") { UseShellExecute = false };
        // The second "sh" becomes $0 of the script, so "$@" starts at dotnet. The exec replaces
        // the shell with the game, which keeps the process id; without it the signal below would
        // reach the shell instead.
        foreach (string a in new[] { "-c", "exec \"$@\" >\"$TERMINAL\" 2>&1 </dev/null", "sh", "dotnet", GameProcess.Dll, "--headless", "--autoplay", "--seconds", "604800", "--data-dir", folder.Path })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["TERMINAL"] = terminal.Name;
        using Process game = Process.Start(start)!;
        string log = folder.File("petri.log");
        var waited = Stopwatch.StartNew();
        // The output goes to the terminal and not to this test, so the start is read from the log
        // file, which may not exist yet on the first rounds.
        while (!File.Exists(log) || !File.ReadAllText(log).Contains("Petri starting", StringComparison.Ordinal))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "the game did not start");
            Thread.Sleep(50);
        }

        Thread.Sleep(500);
        // The close comes before the signal, so the game has already lost its output when it
        // starts to save and say goodbye. Swapping the two lines would no longer test that.
        terminal.Close();
        Assert.Equal(0, Tools.Run("kill", ["-s", "HUP", game.Id.ToString(CultureInfo.InvariantCulture)]).Code);
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // A game that ignored the signal is killed before the failure is reported, as it would
            // otherwise run on for its week of game time.
            game.Kill();
            Assert.Fail("the game did not end after SIGHUP");
        }

        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Progress saved; goodbye.", File.ReadAllText(log), StringComparison.Ordinal);
        Assert.Contains("CURRENT_PLAYER_LEVEL", RawSqlite.ReadRows(folder.SaveFile).Keys);
    }

    [Fact]
    public void A_window_run_whose_terminal_closes_saves_and_says_goodbye()
    {
        using VirtualDisplay display = VirtualDisplay.Start(540, 960);
        string xdotool = Tools.Find("xdotool") ?? "";
        if (display.Name is null || xdotool.Length == 0)
        {
            // xUnit counts this early return as a pass; the NOT RUN line is the only sign that
            // nothing was checked.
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
        // A window run words its message differently from a headless one ("quitting", not "ending
        // the run"), and its goodbye is looked for in the log.
        Assert.Contains("SIGHUP received; saving and quitting.", game.Output, StringComparison.Ordinal);
        Assert.Contains("Progress saved; goodbye.", File.ReadAllText(folder.File("petri.log")), StringComparison.Ordinal);
        Assert.Contains("CURRENT_PLAYER_LEVEL", RawSqlite.ReadRows(folder.SaveFile).Keys);
    }

    /// <summary>
    /// Polls the captured output every 50 ms until the line appears, and after 60 s fails with
    /// whatever the game has said so far.
    /// </summary>
    private static void WaitUntilPlaying(GameProcess game, string line)
    {
        var waited = Stopwatch.StartNew();
        while (!game.Output.Contains(line, StringComparison.Ordinal))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"the game did not start:\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// A zero exit code from kill means the process still existed and the signal was sent, so a
    /// game that had already gone fails here.
    /// </summary>
    private static void Signal(GameProcess game, string signal) =>
        Assert.Equal(0, Tools.Run("kill", ["-s", signal, game.Id.ToString(CultureInfo.InvariantCulture)]).Code);

    /// <summary>A pseudo-terminal: the game writes to its <see cref="Name"/>; once closed here, every write there fails.</summary>
    private sealed class Terminal : IDisposable
    {
        /// <summary>
        /// The descriptor of the controlling end, or -1 once closed.
        /// </summary>
        private int master;

        private Terminal(int master, string name)
        {
            this.master = master;
            Name = name;
        }

        public string Name { get; }

        public static Terminal Open()
        {
            // Linux's O_RDWR and O_NOCTTY; the latter keeps the new terminal from becoming the
            // test process's controlling one.
            const int ReadWrite = 2, NotControlling = 0x100;
            int fd = posix_openpt(ReadWrite | NotControlling);
            Assert.True(fd >= 0, "no pseudo-terminal");

            // Kept from the game: a copy of this end in the game would keep the terminal open after Close.
            const int SetDescriptorFlags = 2, CloseOnExec = 1;
            Assert.Equal(0, fcntl(fd, SetDescriptorFlags, CloseOnExec));
            byte[] name = new byte[256];
            // The order matters: the game's end can be opened by name only after grantpt and
            // unlockpt have succeeded.
            Assert.True(grantpt(fd) == 0 && unlockpt(fd) == 0 && ptsname_r(fd, name, (nuint)name.Length) == 0, "the pseudo-terminal cannot be used");
            // ptsname_r leaves a zero-terminated name in the buffer, so only the bytes before the
            // first zero are decoded: "/dev/pts/3" ends at index 10.
            return new Terminal(fd, System.Text.Encoding.UTF8.GetString(name, 0, Array.IndexOf(name, (byte)0)));
        }

        public void Close()
        {
            if (master >= 0)
            {
                // The test closes early and Dispose calls this again. Setting -1 makes the second
                // call do nothing, where closing the same number twice could hit a descriptor
                // opened since.
                close(master);
                master = -1;
            }
        }

        public void Dispose() => Close();

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int posix_openpt(int flags);

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int grantpt(int fd);

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int unlockpt(int fd);

        /// <summary>
        /// The byte array is pinned for the call, so libc writes the name straight into the
        /// caller's buffer.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int ptsname_r(int fd, byte[] buffer, nuint length);

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int close(int fd);

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int fcntl(int fd, int command, int argument);
    }

    /// <summary>
    /// Matches three consecutive lines, with either line ending. A balance may be abbreviated but
    /// holds no space, and "Level: 7" gives the group level the text 7.
    /// </summary>
    [GeneratedRegex(@"Ran \d+ frames .*\r?\nBalance: \S+  Level: (?<level>\d+)  Current virus: \d+ of \d+\r?\nSaved \d+ keys to ")]
    private static partial Regex Summary();
}
