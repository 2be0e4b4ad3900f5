using System.Diagnostics;

namespace Petri.Tests.Desktop;

/// <summary>
/// A display to open windows on: the session's own (DISPLAY) when there is one, else an Xvfb server started for the
/// test and stopped on dispose. <see cref="Name"/> is null, with <see cref="Problem"/> saying why, when neither exists.
/// <see cref="Start"/> always starts a server of the test's own (plain, without -noreset), optionally with Debian's
/// openbox window manager on it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    private readonly List<string> serverOutput;
    private Process? server;
    private Process? windowManager;

    // Held open while a window manager runs: a plain Xvfb resets when its last client leaves, and a reset just as
    // openbox connects makes it give up.
    private XClient? keeper;

    private VirtualDisplay(string? name, string? problem, Process? server, string how, List<string>? serverOutput = null)
    {
        Name = name;
        Problem = problem;
        this.server = server;
        How = how;
        this.serverOutput = serverOutput ?? [];
    }

    public string? Name { get; }

    public string? Problem { get; }

    /// <summary>Where the display came from, for the test output.</summary>
    public string How { get; private set; }

    /// <summary>What the server has printed so far (with <c>-audit 4</c>: every client's connection and disconnection).</summary>
    public IReadOnlyList<string> ServerOutput
    {
        get
        {
            lock (serverOutput)
            {
                return [.. serverOutput];
            }
        }
    }

    public static VirtualDisplay Acquire(int width, int height)
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new VirtualDisplay(existing, null, null, "the session's DISPLAY " + existing);
        }

        return Start(width, height);
    }

    /// <summary>
    /// Starts an Xvfb server of the test's own, whatever DISPLAY says, with <paramref name="serverArguments"/> added
    /// (e.g. "-extension", "GLX"); with <paramref name="windowManager"/>, openbox runs on it too.
    /// </summary>
    public static VirtualDisplay Start(int width, int height, bool windowManager = false, params string[] serverArguments)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new VirtualDisplay(null, "Xvfb is only looked for on Linux", null, "none");
        }

        string? xvfb = Tools.Find("Xvfb");
        if (xvfb is null)
        {
            return new VirtualDisplay(null, "Xvfb is not installed (Debian package: xvfb)", null, "none");
        }

        string? openbox = windowManager ? Tools.Find("openbox") : null;
        if (windowManager && openbox is null)
        {
            return new VirtualDisplay(null, "the window manager openbox is not installed (Debian package: openbox)", null, "none");
        }

        VirtualDisplay display = StartServer(xvfb, width, height, serverArguments);
        if (display.Name is not null && openbox is not null)
        {
            display.StartWindowManager(openbox);
        }

        return display;
    }

    /// <summary>
    /// Starts Xvfb on a display number it picks itself (-displayfd): it takes the first free one atomically and says
    /// which on its standard output once it accepts connections, so servers started at the same moment by parallel
    /// tests never end up sharing a number.
    /// </summary>
    private static VirtualDisplay StartServer(string xvfb, int width, int height, string[] serverArguments)
    {
        var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }.Concat(serverArguments))
        {
            start.ArgumentList.Add(a);
        }

        var output = new List<string>();
        var number = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Process p = new() { StartInfo = start };
        p.OutputDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                number.TrySetResult(e.Data.Trim());
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.Add(e.Data);
                }
            }
        };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (number.Task.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Task.Result, out int n))
        {
            string how = $"Xvfb on :{n}" + (serverArguments.Length > 0 ? " " + string.Join(' ', serverArguments) : "");
            return new VirtualDisplay($":{n}", null, p, how, output);
        }

        if (!p.HasExited)
        {
            p.Kill();
        }

        p.WaitForExit(5000);
        p.Dispose();
        string said;
        lock (output)
        {
            said = string.Join(" / ", output.TakeLast(3));
        }

        return new VirtualDisplay(null, "Xvfb is installed but no server could be started" + (said.Length > 0 ? ": " + said : ""), null, "none");
    }

    private void StartWindowManager(string openbox)
    {
        keeper = XClient.Open(Name!);
        var start = new ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = Name;
        windowManager = Process.Start(start)!;
        windowManager.BeginErrorReadLine();
        windowManager.BeginOutputReadLine();

        // Ready once it has announced itself on the root window.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && !windowManager.HasExited)
        {
            using (XClient? x = XClient.Open(Name!))
            {
                if (x is not null && x.HasWindowManager())
                {
                    How += " with openbox";
                    return;
                }
            }

            Thread.Sleep(50);
        }

        throw new InvalidOperationException("openbox did not start on " + Name);
    }

    public void Dispose()
    {
        if (windowManager is not null)
        {
            if (!windowManager.HasExited)
            {
                windowManager.Kill();
                windowManager.WaitForExit(5000);
            }

            windowManager.Dispose();
            windowManager = null;
        }

        keeper?.Dispose();
        keeper = null;

        if (server is null)
        {
            return;
        }

        try
        {
            // Asked politely, the server removes its lock file and socket; killed, it leaves them behind.
            if (!server.HasExited && (Kill(server.Id, SigTerm) != 0 || !server.WaitForExit(5000)))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        finally
        {
            server.Dispose();
            server = null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
