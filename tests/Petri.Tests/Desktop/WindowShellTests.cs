using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Petri.Tests.Persistence;
using Xunit.Abstractions;

namespace Petri.Tests.Desktop;

/// <summary>
/// The window shell against a real X server of the test's own (Xvfb, with Debian's openbox where a window manager is
/// needed): close requests from the window manager, window starts on a server that resets, a server without OpenGL,
/// the low drawing rate behind other windows and minimised, and the window's size and place across restarts. Without
/// Xvfb, xdotool or openbox a test says why in its output and does not run.
/// </summary>
[Trait("Category", "Window")]
public sealed partial class WindowShellTests(ITestOutputHelper output)
{
    private const int ScreenWidth = 720;
    private const int ScreenHeight = 1280;

    [Theory]
    [InlineData(60)]
    [InlineData(1000)]
    [InlineData(5)]
    public void The_close_request_of_the_title_bar_ends_the_game_within_a_frame_or_two_saved(int fps)
    {
        using VirtualDisplay display = VirtualDisplay.Start(ScreenWidth, ScreenHeight);
        if (!Ready(display, out string xdotool))
        {
            return;
        }

        using var folder = new TempFolder();
        using var game = GameProcess.Start(display.Name!, "--fps", fps.ToString(CultureInfo.InvariantCulture), "--seconds", "60",
            "--data-dir", folder.Path, "--seed", "1", "--size", "540x960");
        ulong window = game.WaitForWindow(xdotool);
        Thread.Sleep(500);

        // What the title bar's close button makes a window manager send: the WM_DELETE_WINDOW client message.
        using (XClient x = XClient.Open(display.Name!)!)
        {
            x.SendDeleteWindow(window);
        }

        var sent = Stopwatch.StartNew();
        int code = game.WaitForExit(TimeSpan.FromSeconds(15));
        double seconds = sent.Elapsed.TotalSeconds;
        output.WriteLine($"exit {code} {seconds:0.00} s after the request\n{game.Output}");
        Assert.Equal(0, code);
        Assert.True(seconds < 3, $"the game took {seconds:0.0} s to end after the close request");
        string log = File.ReadAllText(folder.File("petri.log"));
        Assert.Contains("The window was asked to close", log);
        Assert.Contains("Progress saved", log);
    }

    [Fact]
    public void Alt_F4_under_a_window_manager_ends_the_game_saved()
    {
        using VirtualDisplay display = VirtualDisplay.Start(ScreenWidth, ScreenHeight, windowManager: true);
        if (!Ready(display, out string xdotool))
        {
            return;
        }

        using var folder = new TempFolder();
        using var game = GameProcess.Start(display.Name!, "--seconds", "60", "--data-dir", folder.Path, "--seed", "1", "--size", "540x960");
        ulong window = game.WaitForWindow(xdotool);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name! };
        string id = window.ToString(CultureInfo.InvariantCulture);

        // Alt+F4 is the window manager's key: it closes the window that has the focus. On a loaded machine the
        // manager can take a moment to hand the new window the focus, so wait until it has.
        var focusing = Stopwatch.StartNew();
        string focused = "";
        while (focusing.Elapsed < TimeSpan.FromSeconds(10))
        {
            Tools.Run(xdotool, ["windowactivate", "--sync", id], env, TimeSpan.FromSeconds(5));
            focused = Tools.Run(xdotool, ["getwindowfocus"], env, TimeSpan.FromSeconds(5)).Output.Trim();
            if (focused == id)
            {
                break;
            }

            Thread.Sleep(100);
        }

        Assert.True(focused == id, $"the window manager never gave the game's window {id} the focus (it is on {focused})");
        (int keyCode, string keyOutput) = Tools.Run(xdotool, ["key", "--clearmodifiers", "alt+F4"], env, TimeSpan.FromSeconds(20));
        Assert.True(keyCode == 0, "xdotool failed: " + keyOutput);

        var sent = Stopwatch.StartNew();

        // The key is the window manager's to turn into a close request; on a loaded machine it has now and then let
        // one pass. When the game has not heard a request within a few seconds, press it once more, as a player would.
        // (The game's own side, a close request always honoured, is held by the WM_DELETE_WINDOW tests above.)
        string gameLog = folder.File("petri.log");
        bool Heard() => File.Exists(gameLog) && File.ReadAllText(gameLog).Contains("asked to close", StringComparison.Ordinal);
        while (!Heard() && sent.Elapsed < TimeSpan.FromSeconds(4))
        {
            Thread.Sleep(50);
        }

        if (!Heard())
        {
            output.WriteLine("no close request 4 s after Alt+F4; pressed it again");
            Tools.Run(xdotool, ["windowactivate", "--sync", id, "key", "--clearmodifiers", "alt+F4"], env, TimeSpan.FromSeconds(20));
            sent.Restart();
        }

        int code = game.WaitForExit(TimeSpan.FromSeconds(15));
        output.WriteLine($"exit {code} {sent.Elapsed.TotalSeconds:0.00} s after Alt+F4\n{game.Output}\n{(File.Exists(gameLog) ? File.ReadAllText(gameLog) : "(no log)")}");
        Assert.Equal(0, code);
        Assert.True(sent.Elapsed.TotalSeconds < 3, $"the game took {sent.Elapsed.TotalSeconds:0.0} s to end after Alt+F4");
        Assert.Contains("Progress saved", File.ReadAllText(gameLog));
    }

    /// <summary>
    /// A plain Xvfb resets when its last client leaves and drops connections that arrive meanwhile: the game's display
    /// check used to close its connection just before the window library opened its own, and the start then died in
    /// native code now and then. The server's audit log shows each connection: the game must never be left without one
    /// between its first and its last.
    /// </summary>
    [Fact]
    public void Window_starts_on_a_plain_Xvfb_keep_a_connection_open_throughout_so_the_server_cannot_reset_under_them()
    {
        using VirtualDisplay display = VirtualDisplay.Start(ScreenWidth, ScreenHeight, false, "-audit", "4");
        if (!Ready(display, out _, needXdotool: false))
        {
            return;
        }

        var pids = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            using var folder = new TempFolder();
            using var game = GameProcess.Start(display.Name!, "--frames", "5", "--data-dir", folder.Path, "--quiet", "--size", "360x640");
            pids.Add(game.Id);
            int code = game.WaitForExit(TimeSpan.FromSeconds(60));
            output.WriteLine($"start {i + 1}: exit {code} {game.Output}");
            Assert.True(code == 0, $"window start {i + 1} ended with {code}:\n{game.Output}");
        }

        Thread.Sleep(200);
        IReadOnlyList<string> audit = display.ServerOutput;
        output.WriteLine(string.Join('\n', audit));
        foreach (int pid in pids)
        {
            string? gap = ConnectionGap(audit, pid);
            Assert.True(gap is null, gap);
        }
    }

    [Fact]
    public void On_an_X_server_without_OpenGL_the_window_run_says_why_and_exits_4()
    {
        using VirtualDisplay display = VirtualDisplay.Start(ScreenWidth, ScreenHeight, false, "-extension", "GLX");
        if (!Ready(display, out _, needXdotool: false))
        {
            return;
        }

        using var folder = new TempFolder();
        (int code, string log) = Tools.Run("dotnet", [GameProcess.Dll, "--frames", "5", "--data-dir", folder.Path],
            new Dictionary<string, string> { ["DISPLAY"] = display.Name! }, TimeSpan.FromSeconds(60));
        output.WriteLine(log);
        Assert.Equal(4, code);
        Assert.Contains("petri: cannot open the window", log);
        Assert.Contains("GLX", log);
        Assert.Contains("--headless", log);
    }

    [Fact]
    public void Behind_another_window_it_draws_a_few_frames_a_second_and_minimised_none_while_the_game_plays_on()
    {
        using VirtualDisplay display = VirtualDisplay.Start(ScreenWidth, ScreenHeight, windowManager: true);
        if (!Ready(display, out string xdotool))
        {
            return;
        }

        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name! };
        using var folder = new TempFolder();
        using var game = GameProcess.Start(display.Name!, "--seconds", "60", "--data-dir", folder.Path, "--seed", "1", "--size", "540x960");
        ulong window = game.WaitForWindow(xdotool);
        string id = window.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(0, Tools.Run(xdotool, ["windowactivate", "--sync", id], env, TimeSpan.FromSeconds(20)).Code);
        Thread.Sleep(500);

        // Another window takes the focus: the game's window stays visible behind it.
        using XClient other = XClient.Open(display.Name!)!;
        ulong otherWindow = other.CreateWindow("Other", 600, 0, 100, 100);
        Thread.Sleep(300);
        Assert.Equal(0, Tools.Run(xdotool, ["windowactivate", "--sync", otherWindow.ToString(CultureInfo.InvariantCulture)], env, TimeSpan.FromSeconds(20)).Code);
        Thread.Sleep(500);
        double behind = game.MeasureCores(TimeSpan.FromSeconds(2));

        Assert.Equal(0, Tools.Run(xdotool, ["windowminimize", "--sync", id], env, TimeSpan.FromSeconds(20)).Code);
        Thread.Sleep(500);
        double minimised = game.MeasureCores(TimeSpan.FromSeconds(2));

        other.SendDeleteWindow(window);
        int code = game.WaitForExit(TimeSpan.FromSeconds(15));
        string log = File.ReadAllText(folder.File("petri.log"));
        output.WriteLine($"cores behind another window {behind:0.00}, minimised {minimised:0.00}\n{log}");
        Assert.Equal(0, code);
        Assert.Contains("The window is behind another", log);
        Assert.Contains("The window is minimised", log);

        // Frames: in front 1.9 s, 113 steps, 113 drawn; in the background 2.6 s, 78 steps, 20 drawn; minimised ...
        Match back = FramesIn("in the background").Match(log);
        Match mini = FramesIn("minimised").Match(log);
        Assert.True(back.Success && mini.Success, "the frame summary has no background or minimised part");
        double backSeconds = Number(back, 1), miniSeconds = Number(mini, 1);
        double backDrawn = Number(back, 3), miniSteps = Number(mini, 2), miniDrawn = Number(mini, 3);
        Assert.InRange(backDrawn / backSeconds, 2, 12);
        Assert.True(miniDrawn <= 1, $"{miniDrawn} frames drawn while minimised");
        Assert.True(miniSteps / miniSeconds >= 15, $"the world stepped only {miniSteps / miniSeconds:0} times a second while minimised");

        // What the frames cost: a minimised game only steps its world and polls its events.
        Assert.True(minimised < 0.25, $"the minimised game used {minimised:0.00} cores");
    }

    [Fact]
    public void A_restart_comes_back_at_the_last_size_and_place_and_fullscreen_state_and_a_given_size_wins()
    {
        using VirtualDisplay display = VirtualDisplay.Start(ScreenWidth, ScreenHeight);
        if (!Ready(display, out string xdotool))
        {
            return;
        }

        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name! };
        using var folder = new TempFolder();
        string placement = folder.File("window.json");

        // First run: the player resizes and moves the window, then closes it.
        using (var first = GameProcess.Start(display.Name!, "--seconds", "60", "--data-dir", folder.Path, "--size", "540x960"))
        {
            ulong window = first.WaitForWindow(xdotool);
            string id = window.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(0, Tools.Run(xdotool, ["windowsize", id, "480", "800", "windowmove", id, "100", "60"], env, TimeSpan.FromSeconds(20)).Code);
            Thread.Sleep(500);
            Close(display, first, window);
        }

        Assert.Equal((100, 60, 480, 800, false), ReadPlacement(placement));

        // Second run: back at that size and place; F11 makes it fullscreen before it closes.
        using (var second = GameProcess.Start(display.Name!, "--seconds", "60", "--data-dir", folder.Path))
        {
            ulong window = second.WaitForWindow(xdotool);
            string id = window.ToString(CultureInfo.InvariantCulture);
            Thread.Sleep(300);
            (int _, string geometry) = Tools.Run(xdotool, ["getwindowgeometry", id], env, TimeSpan.FromSeconds(20));
            output.WriteLine(geometry);
            Assert.Contains("Position: 100,60", geometry);
            Assert.Contains("Geometry: 480x800", geometry);
            Assert.Equal(0, Tools.Run(xdotool, ["key", "--window", id, "F11"], env, TimeSpan.FromSeconds(20)).Code);
            Thread.Sleep(500);
            Close(display, second, window);
        }

        // Fullscreen is kept with the windowed place beneath it, so that F11 goes back there.
        Assert.Equal((100, 60, 480, 800, true), ReadPlacement(placement));

        // Third run: fullscreen again, at the screen's size.
        Assert.Equal((ScreenWidth, ScreenHeight), Screenshot(display, folder, []));

        // A size given on the command line wins over the kept one (and is windowed).
        Assert.Equal((360, 640), Screenshot(display, folder, ["--size", "360x640"]));
    }

    /// <summary>Where a game process let its X connections drop to none before opening another, or null when it never did.</summary>
    private static string? ConnectionGap(IReadOnlyList<string> audit, int pid)
    {
        var clients = new Dictionary<string, int>();
        int open = 0, connections = 0;
        bool dropped = false;
        foreach (string line in audit)
        {
            Match m = AuditLine().Match(line);
            if (!m.Success)
            {
                continue;
            }

            string client = m.Groups["client"].Value;
            if (m.Groups["what"].Value == "connected")
            {
                int from = int.Parse(m.Groups["pid"].Value, CultureInfo.InvariantCulture);
                clients[client] = from;
                if (from == pid)
                {
                    if (dropped)
                    {
                        return $"the game (pid {pid}) closed its last X connection and then opened another: a plain X server resets in between and drops the new one";
                    }

                    open++;
                    connections++;
                }
            }
            else if (clients.Remove(client, out int owner) && owner == pid)
            {
                open--;
                dropped |= open == 0;
            }
        }

        return connections == 0 ? $"the server's audit shows no connection from the game (pid {pid})" : null;
    }

    private static (int X, int Y, int Width, int Height, bool Fullscreen) ReadPlacement(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        JsonElement r = doc.RootElement;
        return (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(),
            r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
    }

    private (int Width, int Height) Screenshot(VirtualDisplay display, TempFolder folder, string[] extra)
    {
        string shot = folder.File("shot.png");
        File.Delete(shot);
        (int code, string log) = Tools.Run("dotnet", [GameProcess.Dll, "--frames", "20", "--screenshot", shot, "--data-dir", folder.Path, .. extra],
            new Dictionary<string, string> { ["DISPLAY"] = display.Name! }, TimeSpan.FromSeconds(60));
        output.WriteLine(log);
        Assert.Equal(0, code);
        PngImage png = PngImage.Read(shot);
        return (png.Width, png.Height);
    }

    private void Close(VirtualDisplay display, GameProcess game, ulong window)
    {
        using (XClient x = XClient.Open(display.Name!)!)
        {
            x.SendDeleteWindow(window);
        }

        int code = game.WaitForExit(TimeSpan.FromSeconds(15));
        output.WriteLine(game.Output);
        Assert.Equal(0, code);
    }

    private bool Ready(VirtualDisplay display, out string xdotool, bool needXdotool = true)
    {
        xdotool = Tools.Find("xdotool") ?? "";
        string? problem = display.Name is null ? display.Problem
            : needXdotool && xdotool.Length == 0 ? "xdotool is not installed (Debian package: xdotool)"
            : null;
        if (problem is not null)
        {
            output.WriteLine("NOT RUN: " + problem + ".");
            return false;
        }

        output.WriteLine("Display: " + display.How);
        return true;
    }

    private static Regex FramesIn(string where) =>
        new($@"{Regex.Escape(where)} (\d+(?:\.\d+)?) s, (\d+) steps, (\d+) drawn", RegexOptions.CultureInvariant);

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"client (?<client>\d+) (?<what>connected|disconnected)(?: from .*pid=(?<pid>\d+))?")]
    private static partial Regex AuditLine();
}
