/*
 * Checks at two levels that log output stays on one line per message and that odd files in the
 * data folder do no harm. The first test calls the escaping function directly, then sends the same
 * text through a real log and reads the file back. The second plants a symbolic link or a named
 * pipe under a file name the game uses, runs the game headless as a separate process, and judges
 * it by exit code, console output and the link's target.
 */
using Petri.Desktop;
using Petri.Engine;
using Petri.Tests.Persistence;

namespace Petri.Tests.Desktop;

/// <summary>The log and the analytics file: one line per message whatever it holds, and never written through a link.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each data row, so no case sees files left by
    /// another.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Expected values are verbatim strings, so `\n` there is a backslash and a letter. Backslashes
    /// already in a message stay single, as the Windows path row shows.
    /// </summary>
    [Theory]
    [InlineData("key \"A\nB\" is not valid", @"key ""A\nB"" is not valid")]
    [InlineData("one\r\n2026-01-01 00:00:00.000 [ERR] forged", @"one\r\n2026-01-01 00:00:00.000 [ERR] forged")]
    [InlineData("tab\tbell\aescape\u001b[2J del\u007f next\u0085 line\u2028para\u2029end", @"tab\tbell\u0007escape\u001B[2J del\u007F next\u0085 line\u2028para\u2029end")]
    [InlineData(@"C:\Users\p\AppData\Roaming\Petri\save.db holds 1.5×10¹² «coins» — ok", @"C:\Users\p\AppData\Roaming\Petri\save.db holds 1.5×10¹² «coins» — ok")]
    [InlineData("", "")]
    public void A_message_is_written_as_one_line_with_its_control_characters_shown_as_escapes(string message, string shown)
    {
        Assert.Equal(shown, LogText.OneLine(message));

        string file = folder.File("petri.log");
        using (var log = new SerilogLog(file, ConsoleDetail.Quiet))
        {
            log.Info("before");
            log.Warning(message);
            log.Announce(message);
            log.Info("after");
        }

        // Read only after the log is disposed, so its lines are on disk. ReadAllLines splits at a
        // bare CR or LF too, so an unescaped one would raise the count above four.
        string[] lines = File.ReadAllLines(file);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("[INF] before", lines[0], StringComparison.Ordinal);
        // Comparing the end skips the varying timestamp; an empty message must still leave the
        // level and its trailing space.
        Assert.EndsWith("[WRN] " + shown, lines[1], StringComparison.Ordinal);
        Assert.EndsWith("[INF] " + shown, lines[2], StringComparison.Ordinal);
        Assert.EndsWith("[INF] after", lines[3], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("petri.log", "link", "is a symbolic link, not a regular file; logging to the console only")]
    [InlineData("petri_001.log", "link", "is a symbolic link, not a regular file; logging to the console only")]
    [InlineData("petri.log", "fifo", "is a FIFO (a named pipe), not a regular file; logging to the console only")]
    [InlineData("analytics.log", "link", "Analytics are off for this session: {0} is a symbolic link")]
    [InlineData("analytics.log", "fifo", "Analytics are off for this session: {0} is a FIFO")]
    [InlineData("preferences.json", "fifo", "{0} cannot be read: it is a FIFO (a named pipe)")]
    [InlineData("settings.json", "fifo", "{0} is not a valid settings file: it is a FIFO (a named pipe)")]
    public void A_link_or_a_fifo_in_place_of_a_file_of_the_game_is_neither_followed_nor_waited_on(string name, string what, string said)
    {
        string data = Directory.CreateDirectory(folder.File("data")).FullName;
        string path = Path.Combine(data, name);
        string elsewhere = folder.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "not the game's\n");
        if (what == "fifo")
        {
            // Opening a pipe normally blocks until the other end is opened, which nothing here
            // does, hence the time limit on the run.
            Assert.Equal(0, Tools.Run("mkfifo", [path]).Code);
        }
        else
        {
            File.CreateSymbolicLink(path, elsewhere);
        }

        (int code, string output) = Tools.Run("dotnet", [GameProcess.Dll, "--headless", "--seconds", "1", "--data-dir", data], timeout: TimeSpan.FromSeconds(60));

        Assert.True(code == 0, $"exit {code}:\n{output}");
        // Rows without `{0}` pass through Format unchanged.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, said, path), output, StringComparison.Ordinal);
        Assert.Equal("not the game's\n", File.ReadAllText(elsewhere));
        // The session must still reach its save despite the unusable file.
        Assert.Contains("Saved ", output, StringComparison.Ordinal);
    }
}
