using System.Globalization;
using Petri.Engine;
using Petri.Tests.Persistence;
using Xunit.Abstractions;

namespace Petri.Tests.Desktop;

/// <summary>
/// Runs the real game executable in a window on a (virtual) display, presses on the field while it plays, and checks
/// the screenshot it saves. Without a display or Xvfb the test says why in its output and does not run.
/// </summary>
[Trait("Category", "Window")]
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    private const int Width = 540;
    private const int Height = 960;

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "petri.dll");

    private static string ToolsDll => Path.Combine(AppContext.BaseDirectory, "Petri.Tools.dll");

    [Fact]
    public async Task The_window_plays_takes_a_press_and_saves_a_screenshot_of_the_hud_over_the_field()
    {
        using VirtualDisplay display = VirtualDisplay.Acquire(720, 1280);
        if (display.Name is null)
        {
            output.WriteLine("NOT RUN: " + display.Problem + ".");
            return;
        }

        output.WriteLine("Display: " + display.How);
        using var folder = new TempFolder();
        string shot = folder.File("shot.png");
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };

        // Presses while the game runs: wait for the window, hold on the field below the virus, drag a little, let go.
        Task<(int Code, string Output)>? press = null;
        string? xdotool = Tools.Find("xdotool");
        if (xdotool is not null)
        {
            press = Task.Run(() => Tools.Run(xdotool,
                ["search", "--sync", "--onlyvisible", "--name", "^Petri$", "mousemove", "--window", "%1", "270", "620", "mousedown", "1",
                 "sleep", "0.6", "mousemove", "--window", "%1", "330", "600", "sleep", "0.3", "mouseup", "1"],
                env, TimeSpan.FromSeconds(30)));
        }
        else
        {
            output.WriteLine("xdotool is not installed (Debian package: xdotool): the run gets no mouse press.");
        }

        (int code, string log) = Tools.Run("dotnet",
            [GameDll, "--frames", "180", "--screenshot", shot, "--data-dir", folder.Path, "--seed", "1", "--size", $"{Width}x{Height}"],
            env, TimeSpan.FromSeconds(120));
        output.WriteLine(log);
        if (press is not null)
        {
            (int pressCode, string pressOutput) = await press;
            output.WriteLine($"xdotool exit code {pressCode} {pressOutput}");
            Assert.True(pressCode == 0, "the mouse press could not be injected: " + pressOutput);
        }

        Assert.True(code == 0, $"the game exited with {code}:\n{log}");
        Assert.Contains("Saved a screenshot", log);
        Assert.True(File.Exists(shot), "no screenshot was written");

        PngImage png = PngImage.Read(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        for (int i = 0; i < png.Rgba.Length; i += 4)
        {
            colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
            double lum = 0.3 * png.Rgba[i] + 0.59 * png.Rgba[i + 1] + 0.11 * png.Rgba[i + 2];
            sum += lum;
            sumSq += lum * lum;
        }

        int n = png.Width * png.Height;
        double spread = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        output.WriteLine($"{colours.Count} distinct colours, luminance spread {spread:0.0}");
        Assert.True(colours.Count > 1000, $"only {colours.Count} distinct colours: the frame is blank or flat");
        Assert.True(spread > 8, $"luminance spread {spread:0.0}: the frame is nearly one colour");

        // The balance display sits in the top tenth: its coin is the only gold there.
        int gold = Count(png, 0, Height / 10, (r, g, b) => r > 200 && g > 140 && b < 110);
        Assert.True(gold > 40, $"only {gold} gold pixels at the top: the balance and its coin were not drawn");

        // The play field between the HUD and the purchase panels has bright things in it (virus, bacteria, rings).
        int bright = Count(png, Height / 5, Height * 7 / 10, (r, g, b) => 0.3 * r + 0.59 * g + 0.11 * b > 140);
        Assert.True(bright > 200, $"only {bright} bright pixels in the field: the world was not drawn");

        string gameLog = File.ReadAllText(folder.File("petri.log"));
        Assert.DoesNotContain("[ERR]", gameLog);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task F1_opens_the_debug_console_in_developer_mode_only_and_a_click_on_an_action_runs_it(bool dev)
    {
        using VirtualDisplay display = VirtualDisplay.Acquire(720, 1280);
        string? xdotool = Tools.Find("xdotool");
        if (display.Name is null || xdotool is null)
        {
            output.WriteLine("NOT RUN: " + (display.Problem ?? "xdotool is not installed (Debian package: xdotool)") + ".");
            return;
        }

        using var folder = new TempFolder();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };

        // With two actions the console's first button sits in the middle of the window, 442 px from the top. The
        // click is held for a few frames: the window library cannot see a click that begins and ends between two.
        Task<(int Code, string Output)> keys = Task.Run(() => Tools.Run(xdotool,
            ["search", "--sync", "--onlyvisible", "--name", "^Petri$", "sleep", "0.8", "key", "--window", "%1", "F1", "sleep", "0.4",
             "mousemove", "--window", "%1", "270", "442", "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1"],
            env, TimeSpan.FromSeconds(30)));
        (int code, string log) = Tools.Run("dotnet",
            [GameDll, "--frames", "240", "--data-dir", folder.Path, "--seed", "1", "--size", $"{Width}x{Height}", .. (dev ? new[] { "--dev" } : [])],
            env, TimeSpan.FromSeconds(120));
        (int keysCode, string keysOutput) = await keys;
        output.WriteLine(log);

        Assert.True(keysCode == 0, "xdotool failed: " + keysOutput);
        Assert.Equal(0, code);
        string gameLog = File.ReadAllText(folder.File("petri.log"));
        if (dev)
        {
            Assert.Contains("Debug console: Update Balance Text", gameLog);
        }
        else
        {
            // A player's F1 opens nothing: the same click lands in the game instead.
            Assert.DoesNotContain("Debug console", gameLog);
        }

        Assert.DoesNotContain("[ERR]", gameLog);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(60)]
    public async Task A_5_ms_click_that_begins_and_ends_between_two_frames_still_reaches_the_game(int fps)
    {
        using VirtualDisplay display = VirtualDisplay.Acquire(720, 1280);
        string? xdotool = Tools.Find("xdotool");
        if (display.Name is null || xdotool is null)
        {
            output.WriteLine("NOT RUN: " + (display.Problem ?? "xdotool is not installed (Debian package: xdotool)") + ".");
            return;
        }

        using var folder = new TempFolder();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };

        // A 5 ms click falls between two frames at 5 frames a second, and mostly at 60. It lands on the haptics switch
        // (top right), which stores its setting: the save file then says whether the click arrived. The loop waits on
        // the display's events between frames and must wake for the press and again for the release.
        Task<(int Code, string Output)> click = Task.Run(() => Tools.Run(xdotool,
            ["search", "--sync", "--onlyvisible", "--name", "^Petri$", "sleep", "1.5",
             "mousemove", "--window", "%1", "500", "60", "sleep", "0.5", "mousedown", "1", "sleep", "0.005", "mouseup", "1"],
            env, TimeSpan.FromSeconds(30)));
        (int code, string log) = Tools.Run("dotnet",
            [GameDll, "--fps", fps.ToString(CultureInfo.InvariantCulture), "--seconds", "5", "--data-dir", folder.Path, "--seed", "1", "--size", $"{Width}x{Height}"],
            env, TimeSpan.FromSeconds(120));
        (int clickCode, string clickOutput) = await click;
        output.WriteLine(log);

        Assert.True(clickCode == 0, "xdotool failed: " + clickOutput);
        Assert.Equal(0, code);
        Assert.Contains("Between frames the loop waits on the display's events.", File.ReadAllText(folder.File("petri.log")));
        using var store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog());
        Assert.Equal(0, store.GetInt(UIManager.HAPTICS_KEY, -1));
    }

    [Fact]
    public async Task Left_alone_for_20_s_the_window_draws_30_frames_a_second_until_the_mouse_moves()
    {
        using VirtualDisplay display = VirtualDisplay.Acquire(720, 1280);
        string? xdotool = Tools.Find("xdotool");
        if (display.Name is null || xdotool is null)
        {
            output.WriteLine("NOT RUN: " + (display.Problem ?? "xdotool is not installed (Debian package: xdotool)") + ".");
            return;
        }

        using var folder = new TempFolder();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        Task<(int Code, string Output)> move = Task.Run(() => Tools.Run(xdotool,
            ["search", "--sync", "--onlyvisible", "--name", "^Petri$", "sleep", "23.5",
             "mousemove", "--window", "%1", "270", "500", "sleep", "0.2", "mousemove", "--window", "%1", "290", "520"],
            env, TimeSpan.FromSeconds(60)));
        (int code, string log) = Tools.Run("dotnet",
            [GameDll, "--fps", "60", "--seconds", "27", "--data-dir", folder.Path, "--seed", "1", "--size", $"{Width}x{Height}"],
            env, TimeSpan.FromSeconds(120));
        (int moveCode, string moveOutput) = await move;
        output.WriteLine(log);

        Assert.True(moveCode == 0, "xdotool failed: " + moveOutput);
        Assert.Equal(0, code);
        string gameLog = File.ReadAllText(folder.File("petri.log"));
        int quiet = gameLog.IndexOf("Low-power idle: no input for 20 s", StringComparison.Ordinal);
        int back = gameLog.IndexOf("Input again: drawn at the full frame rate.", StringComparison.Ordinal);
        Assert.True(quiet >= 0 && back > quiet, gameLog);

        // The world kept stepping at 60 a second while every other frame was drawn; in front, every frame was.
        System.Text.RegularExpressions.Match alone = System.Text.RegularExpressions.Regex.Match(gameLog, @"in front, left alone ([\d.]+) s, (\d+) steps, (\d+) drawn");
        System.Text.RegularExpressions.Match front = System.Text.RegularExpressions.Regex.Match(gameLog, @"Frames: in front ([\d.]+) s, (\d+) steps, (\d+) drawn");
        Assert.True(alone.Success && front.Success, gameLog);
        double aloneSeconds = double.Parse(alone.Groups[1].Value, CultureInfo.InvariantCulture);
        int aloneSteps = int.Parse(alone.Groups[2].Value, CultureInfo.InvariantCulture);
        int aloneDrawn = int.Parse(alone.Groups[3].Value, CultureInfo.InvariantCulture);
        Assert.InRange(aloneSeconds, 1.5, 5);
        Assert.InRange(aloneSteps / aloneSeconds, 50, 62);
        Assert.InRange(aloneDrawn / aloneSeconds, 25, 31);
        Assert.Equal(front.Groups[2].Value, front.Groups[3].Value);
    }

    /// <summary>
    /// The shop's cards come from the picture cache: painted once into a texture, read back, and copied every frame.
    /// A copy upside down, with its translucent layers darkened, shifted or missing would show here; a copy drawn
    /// between pixels may move an edge by one pixel, which a player cannot tell apart. Both pictures come from the
    /// drawing benchmark of the developer's tools, the only build that can turn the cache off.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void Panels_copied_from_the_picture_cache_look_like_panels_drawn_as_shapes(int width, int height)
    {
        using VirtualDisplay display = VirtualDisplay.Acquire(720, 1280);
        if (display.Name is null)
        {
            output.WriteLine("NOT RUN: " + display.Problem + ".");
            return;
        }

        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        PngImage Shot(bool cached)
        {
            using var folder = new TempFolder();
            string shot = folder.File("shot.png");
            string[] args = [ToolsDll, "bench-draw", "--frames", "30", "--screenshot", shot, "--data-dir", folder.Path, "--seed", "1", "--size", $"{width}x{height}"];
            (int code, string log) = Tools.Run("dotnet", cached ? args : [.. args, "--uncached-panels"], env, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"the drawing benchmark exited with {code}:\n{log}");

            // Two pictures from the cache would match each other whatever the cache drew.
            Assert.True(log.Contains("(cache off)", StringComparison.Ordinal) != cached, log);
            return PngImage.Read(shot);
        }

        PngImage copied = Shot(cached: true);
        PngImage shapes = Shot(cached: false);

        // The shop: the bottom fifth of the window, opaque cards that the field never shows through.
        int top = height * 4 / 5 + 2;
        int unmatched = 0;
        int pixels = 0;
        for (int y = top; y < height - 1; y++)
        {
            for (int x = 1; x < width - 1; x++)
            {
                pixels++;
                if (!MatchesNear(copied, x, y, shapes))
                {
                    unmatched++;
                }
            }
        }

        double share = (double)unmatched / pixels;
        output.WriteLine($"{width}x{height}: {unmatched} of {pixels} shop pixels have no match within a pixel ({share:P2})");
        Assert.True(share < 0.002, $"{unmatched} of {pixels} pixels of the shop differ from the panels drawn as shapes ({share:P2})");
    }

    /// <summary>
    /// Whether a pixel of one image, averaged with its 3×3 neighbours, is within a small tolerance of the same average
    /// in the other: an edge moved by part of a pixel passes, a panel darker, lighter, shifted or missing does not.
    /// </summary>
    private static bool MatchesNear(PngImage a, int x, int y, PngImage b)
    {
        const int Tolerance = 20;
        for (int channel = 0; channel < 3; channel++)
        {
            int sumA = 0;
            int sumB = 0;
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    sumA += a.Rgba[((y + dy) * a.Width + x + dx) * 4 + channel];
                    sumB += b.Rgba[((y + dy) * b.Width + x + dx) * 4 + channel];
                }
            }

            if (Math.Abs(sumA - sumB) > Tolerance * 9)
            {
                return false;
            }
        }

        return true;
    }

    [Fact]
    public void Without_a_display_the_window_run_says_why_and_exits_4()
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("NOT RUN: the missing-display case is only staged on Linux.");
            return;
        }

        using var folder = new TempFolder();
        (int code, string log) = Tools.Run("dotnet", [GameDll, "--frames", "5", "--data-dir", folder.Path],
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, TimeSpan.FromSeconds(60));
        output.WriteLine(log);
        Assert.Equal(4, code);
        Assert.Contains("petri: cannot open the window", log);
        Assert.Contains("--headless", log);
    }

    private static int Count(PngImage png, int fromRow, int toRow, Func<byte, byte, byte, bool> match)
    {
        int count = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (match(r, g, b))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
