using System.Diagnostics;

namespace Petri.Tests.Desktop;

/// <summary>
/// A display to open windows on: the session's own (DISPLAY) when there is one, else an Xvfb server started for the
/// test and stopped on dispose. <see cref="Name"/> is null, with <see cref="Problem"/> saying why, when neither exists.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    private Process? server;

    private VirtualDisplay(string? name, string? problem, Process? server, string how)
    {
        Name = name;
        Problem = problem;
        this.server = server;
        How = how;
    }

    public string? Name { get; }

    public string? Problem { get; }

    /// <summary>Where the display came from, for the test output.</summary>
    public string How { get; }

    public static VirtualDisplay Acquire(int width, int height)
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new VirtualDisplay(existing, null, null, "the session's DISPLAY " + existing);
        }

        if (!OperatingSystem.IsLinux())
        {
            return new VirtualDisplay(null, "no DISPLAY is set and Xvfb is only looked for on Linux", null, "none");
        }

        string? xvfb = Tools.Find("Xvfb");
        if (xvfb is null)
        {
            return new VirtualDisplay(null, "no DISPLAY is set and Xvfb is not installed (Debian package: xvfb)", null, "none");
        }

        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            Process p = Process.Start(start)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new VirtualDisplay($":{n}", null, p, $"Xvfb on :{n}");
                }

                Thread.Sleep(50);
            }

            if (!p.HasExited)
            {
                p.Kill();
            }

            p.Dispose();
        }

        return new VirtualDisplay(null, "Xvfb is installed but no server could be started", null, "none");
    }

    public void Dispose()
    {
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
