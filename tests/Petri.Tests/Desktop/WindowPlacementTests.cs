/*
 * Checks the two halves of keeping a window's placement: writing it to and reading it from a file
 * in a temporary folder, and turning a placement plus a list of monitors into a start. The file
 * tests pass a MemoryLog and look at both the result and what was logged, since a missing file and
 * a damaged one both read as null and differ only in the warning. The planning tests use fixed
 * monitor rectangles and need neither a display nor a file.
 */
using Petri.Desktop;
using Petri.Engine;
using Petri.Tests.Persistence;

namespace Petri.Tests.Desktop;

/// <summary>The window's kept size, place and fullscreen state: the file, and which of it applies on the next start.</summary>
public sealed class WindowPlacementTests
{
    private static readonly ScreenRect[] OneMonitor = [new(0, 0, 1920, 1080)];

    /// <summary>
    /// The second monitor covers x 1920 to 3199 and is 56 rows shorter than the first, so the
    /// lowest allowed top edge depends on the monitor the window is over.
    /// </summary>
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Fact]
    public void The_file_round_trips_the_size_the_place_and_the_fullscreen_state()
    {
        using var folder = new TempFolder();
        string path = WindowPlacement.PathIn(folder.Path);
        var log = new MemoryLog();
        // A negative x and a true fullscreen flag make a lost sign or a dropped field show up as
        // an unequal result.
        var placement = new WindowPlacement(-30, 45, 600, 1000, Fullscreen: true);

        Assert.True(placement.Write(path, log));

        Assert.Equal(Path.Combine(folder.Path, "window.json"), path);
        Assert.Equal(placement, WindowPlacement.Read(path, log));
        // No file may stay behind at the path plus ".tmp" once a write has succeeded.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void No_file_means_no_placement_and_no_message()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        Assert.Null(WindowPlacement.Read(WindowPlacement.PathIn(folder.Path), log));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// In order: empty, cut off, not an object, width of the wrong type, width missing, too narrow,
    /// too tall, a fractional x, and a fullscreen value that is not a boolean. One bad field
    /// rejects the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 500")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": \"wide\", \"height\": 800 }")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"height\": 800 }")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 20, \"height\": 800 }")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 500, \"height\": 99999999 }")]
    [InlineData("{ \"x\": 1.5, \"y\": 10, \"width\": 500, \"height\": 800 }")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 500, \"height\": 800, \"fullscreen\": \"yes\" }")]
    public void A_damaged_file_is_ignored_with_a_warning(string text)
    {
        using var folder = new TempFolder();
        string path = WindowPlacement.PathIn(folder.Path);
        File.WriteAllText(path, text);
        var log = new MemoryLog();

        Assert.Null(WindowPlacement.Read(path, log));

        // The warning has to name the file; other log lines are allowed beside it.
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// The window is 580 wide, so x = -560 leaves 20 px visible and fails, while x = 3100 leaves
    /// 3200 - 3100 = 100 px and passes. Vertically, 950 + 64 = 1014 still fits the second monitor's
    /// 1024 rows, but 1050 + 64 = 1114 exceeds the first one's 1080.
    /// </summary>
    [Theory]
    [InlineData(100, 60, true)]          // well inside
    [InlineData(-200, 0, true)]          // partly off the left edge, enough of the top still there
    [InlineData(1900, 500, true)]        // across into the second monitor
    [InlineData(3100, 100, true)]        // on the second monitor near its right edge: 100 px across
    [InlineData(3190, 100, false)]       // only 10 px across
    [InlineData(-560, 100, false)]       // off the left edge but for 20 px
    [InlineData(100, -50, false)]        // the top above every monitor
    [InlineData(100, 1050, false)]       // the top below the first monitor's last 64 rows
    [InlineData(2000, 950, true)]        // near the bottom of the second monitor
    [InlineData(5000, 5000, false)]      // where a monitor used to be
    public void A_spot_counts_when_the_top_of_the_window_is_on_a_monitor(int x, int y, bool expected)
    {
        var placement = new WindowPlacement(x, y, 580, 900, false);
        Assert.Equal(expected, placement.IsOnScreen(TwoMonitors));
    }

    [Fact]
    public void Without_a_saved_placement_the_window_starts_at_the_given_size_where_the_system_puts_it()
    {
        // A null place in the result leaves the position to the system.
        Assert.Equal(new WindowStart(540, 960, null, false), WindowPlacement.Plan(null, 540, 960, false, OneMonitor));
    }

    [Fact]
    public void The_saved_size_place_and_fullscreen_state_come_back()
    {
        var saved = new WindowPlacement(100, 60, 480, 800, true);
        Assert.Equal(new WindowStart(480, 800, (100, 60), true), WindowPlacement.Plan(saved, 540, 960, false, OneMonitor));
    }

    [Fact]
    public void A_spot_off_every_monitor_is_dropped_but_the_size_stays()
    {
        // x = 2500 lies beyond the only monitor's right edge at 1920.
        var saved = new WindowPlacement(2500, 60, 480, 800, false);
        Assert.Equal(new WindowStart(480, 800, null, false), WindowPlacement.Plan(saved, 540, 960, false, OneMonitor));
    }

    [Fact]
    public void A_size_larger_than_every_monitor_falls_back_to_the_default_size()
    {
        // Size and place are judged separately: 2400x2000 exceeds 1920x1080, yet the corner (0, 0)
        // is still used.
        var saved = new WindowPlacement(0, 0, 2400, 2000, false);
        Assert.Equal(new WindowStart(540, 960, (0, 0), false), WindowPlacement.Plan(saved, 540, 960, false, OneMonitor));
    }

    [Fact]
    public void A_size_from_the_command_line_wins_over_the_saved_size_and_fullscreen_state_but_keeps_the_place()
    {
        // The true passed to Plan marks 360x640 as explicitly given; with false, as in the tests
        // above, the size passed is only the fallback.
        var saved = new WindowPlacement(100, 60, 480, 800, true);
        Assert.Equal(new WindowStart(360, 640, (100, 60), false), WindowPlacement.Plan(saved, 360, 640, true, OneMonitor));
    }
}
