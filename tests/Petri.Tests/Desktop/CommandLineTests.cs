/*
 * Tests the command line by calling Program.Run in the same process, with string writers in place
 * of the console, and checking the exit code and the text. A wrong command line must give 2 and a
 * message on the error writer, while help and version give 0 and print to the output writer. The
 * developer's tool has its own entry point, ToolsProgram.Run, tested the same way. The last tests
 * go directly to WindowSize.TryParse and LaunchOptions.FrameLimit, which settle the window size
 * and the run length.
 */
using Petri.Desktop;

namespace Petri.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Rows that expect just the prefix leave the wording after it open. The frame limit follows
    /// the frame rate: a week is 604800 seconds, so 60 a second allow 36288000 frames and 30 allow
    /// 18144000, and the rows try one more than that.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "petri: ")]
    [InlineData(new[] { "--size", "12" }, "--size must look like 540x960")]
    [InlineData(new[] { "--size", "540x" }, "--size must look like 540x960")]
    [InlineData(new[] { "--size", "0x960" }, "--size must look like 540x960")]
    [InlineData(new[] { "--size", "-540x960" }, "--size must look like 540x960")]
    [InlineData(new[] { "--fps", "0" }, "--fps must be a whole number from 1 to 1000")]
    [InlineData(new[] { "--fps", "sixty" }, "petri: ")]
    [InlineData(new[] { "--frames", "-3" }, "--frames must be a positive whole number")]
    [InlineData(new[] { "--frames", "many" }, "petri: ")]
    [InlineData(new[] { "--seconds", "0" }, "--seconds must be a positive number")]
    [InlineData(new[] { "--seconds", "soon" }, "petri: ")]
    [InlineData(new[] { "--headless", "--seconds", "3e7", "--frames", "1" }, "--seconds must be a positive number of seconds, at most 604800")]
    [InlineData(new[] { "--seconds", "604801" }, "at most 604800")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds must be a positive number")]
    [InlineData(new[] { "--seconds", "-Infinity" }, "--seconds must be a positive number")]
    [InlineData(new[] { "--frames", "36288001" }, "--frames must be at most 36288000, a week of game time at 60 frames a second")]
    [InlineData(new[] { "--frames", "18144001", "--fps", "30" }, "--frames must be at most 18144000")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--bench-draw" }, "Unrecognized command or argument '--bench-draw'")]
    [InlineData(new[] { "--crowded" }, "Unrecognized command or argument '--crowded'")]
    [InlineData(new[] { "--uncached-panels" }, "Unrecognized command or argument '--uncached-panels'")]
    [InlineData(new[] { "--headless", "--window" }, "cannot be used together")]
    [InlineData(new[] { "--screenshot" }, "petri: ")]
    public void A_wrong_command_line_prints_a_message_and_exits_2(string[] args, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(args, output, error);

        Assert.Equal(2, code);
        Assert.Contains(expected, error.ToString());
        Assert.Contains("petri --help", error.ToString());
    }

    /// <summary>
    /// The tool keeps the same size rule, with 20x20 under the smallest side of 64, but not the
    /// game's whole option list: --headless is unknown to it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "bench-draw", "--frames", "0" }, "--frames must be a positive whole number")]
    [InlineData(new[] { "bench-draw", "--size", "540by960" }, "--size must look like 540x960")]
    [InlineData(new[] { "bench-draw", "--size", "20x20" }, "--size must look like 540x960")]
    [InlineData(new[] { "bench-draw", "--screenshot" }, "petri-tools: ")]
    [InlineData(new[] { "bench-draw", "--headless" }, "Unrecognized command or argument '--headless'")]
    public void The_tools_drawing_benchmark_refuses_a_wrong_command_line_before_it_opens_a_window(string[] args, string expected)
    {
        var error = new StringWriter();

        int code = Petri.Desktop.Simulation.ToolsProgram.Run(args, new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains(expected, error.ToString());
    }

    /// <summary>
    /// The exact limits, one below the first refused value: 604800 * 60 = 36288000 and 604800 *
    /// 1000 = 604800000.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "604800")]
    [InlineData("--frames", "36288000")]
    [InlineData("--frames", "604800000", "--fps", "1000")]
    public void The_longest_runs_allowed_are_accepted(params string[] args)
    {
        // Help runs only on a command line without errors, so 0 means the values passed every check.
        var error = new StringWriter();
        Assert.Equal(0, Program.Run([.. args, "--help"], new StringWriter(), error));
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void Help_shows_the_players_options_first_and_the_developer_switches_under_their_own_heading()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["--help"], output, error);

        Assert.Equal(0, code);
        string help = output.ToString();
        // The two headings divide the text: players' options before the first, developer switches
        // between them. IndexOf gives -1 for a missing heading, which the check below refuses
        // before the positions are relied on.
        int developer = help.IndexOf("Developer options:", StringComparison.Ordinal);
        int commands = help.IndexOf("Commands:", StringComparison.Ordinal);
        Assert.True(developer > 0 && commands > developer, help);
        foreach (string option in new[] { "--data-dir", "--size", "--fps", "--window", "--version", "--help" })
        {
            // The first mention counts, so a player's option has to appear ahead of the developer
            // heading.
            int at = help.IndexOf(option, StringComparison.Ordinal);
            Assert.True(at >= 0 && at < developer, $"{option} is not among the player's options:\n{help}");
        }

        foreach (string option in new[] { "--dev", "--headless", "--frames", "--seconds", "--seed", "--screenshot", "--autoplay", "--write-icons" })
        {
            // The space after the name keeps a longer option with the same start from matching.
            // The first such match decides, so it must not occur in the players' part.
            int at = help.IndexOf(option + " ", StringComparison.Ordinal);
            Assert.True(at > developer && at < commands, $"{option} is not under the developer heading:\n{help}");
        }

        // The benchmarks are the developer's tools' (petri-tools bench-draw), not the player's build's.
        foreach (string benchmark in new[] { "bench", "--crowded", "--uncached-panels" })
        {
            Assert.DoesNotContain(benchmark, help, StringComparison.Ordinal);
        }

        // Slicing from the heading keeps a mention of save further up from passing.
        Assert.Contains("save", help[commands..]);

        // A command's own help is the library's, listing that command's subcommands.
        var saveHelp = new StringWriter();
        Assert.Equal(0, Program.Run(["save", "--help"], saveHelp, new StringWriter()));
        Assert.DoesNotContain("Developer options:", saveHelp.ToString());
        Assert.Contains("export", saveHelp.ToString());
        Assert.Contains("restore", saveHelp.ToString());
    }

    [Fact]
    public void Version_prints_the_version_of_the_project_file_without_a_commit_hash()
    {
        var output = new StringWriter();

        Assert.Equal(0, Program.Run(["--version"], output, new StringWriter()));

        string printed = output.ToString().Trim();
        string built = typeof(Program).Assembly.GetName().Version!.ToString(3);
        Assert.Equal(built, printed);
        Assert.Matches(@"^\d+\.\d+\.\d+$", printed);
    }

    /// <summary>
    /// An upper-case X and outer spaces are allowed, and 64 is the smallest side that passes: 63 is
    /// refused below.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData(" 720x1280 ", 720, 1280)]
    [InlineData("64x64", 64, 64)]
    public void Window_sizes_read_as_width_by_height(string text, int width, int height)
    {
        Assert.True(WindowSize.TryParse(text, out int w, out int h));
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// An inner space is refused although outer ones are trimmed, as are a plus sign, a third
    /// number and a side that is too large.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("540")]
    [InlineData("x960")]
    [InlineData("540x960x2")]
    [InlineData("540*960")]
    [InlineData("63x960")]
    [InlineData("540x99999")]
    [InlineData("5 40x960")]
    [InlineData("+540x960")]
    public void Malformed_or_out_of_range_sizes_are_refused(string text) =>
        Assert.False(WindowSize.TryParse(text, out _, out _));

    /// <summary>
    /// Frames win over seconds and seconds over the fallback; with none of them the result is null.
    /// At 60 frames a second, 0.5 s is 30 frames and the fallback of 2 s is 120. 0.001 s comes to
    /// 0.06 frames and is raised to 1, so a very short run still has a frame.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData(null, null, 2f, 120)]
    [InlineData(90, 5f, 2f, 90)]
    [InlineData(null, 0.5f, null, 30)]
    [InlineData(null, 0.001f, null, 1)]
    public void A_run_lasts_its_frames_else_its_seconds_at_the_frame_rate(int? frames, float? seconds, float? fallback, int? expected)
    {
        var options = new LaunchOptions { Frames = frames, Seconds = seconds, Fps = 60 };
        Assert.Equal(expected, options.FrameLimit(fallback));
    }
}
