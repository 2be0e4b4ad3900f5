using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Petri.Tests.Desktop;

/// <summary>The game executable running in the background on a display, for tests that act on its window while it plays.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string display;

    private GameProcess(Process process, string display)
    {
        this.process = process;
        this.display = display;
    }

    public int Id => process.Id;

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "petri.dll");

    public static GameProcess Start(string display, params string[] args) => StartProgram(display, "dotnet", [Dll, .. args]);

    /// <summary>Starts a program on the display; with <paramref name="environment"/>, in that environment alone (and DISPLAY).</summary>
    public static GameProcess StartProgram(string display, string program, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            start.Environment.Clear();
            foreach ((string name, string value) in environment)
            {
                start.Environment[name] = value;
            }
        }

        start.Environment["DISPLAY"] = display;
        var p = new Process { StartInfo = start };
        var game = new GameProcess(p, display);
        p.OutputDataReceived += (_, e) => game.Add(e.Data);
        p.ErrorDataReceived += (_, e) => game.Add(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>The game's window once it is shown (after loading), found by the process id it carries (_NET_WM_PID).</summary>
    public ulong WaitForWindow(string xdotool, TimeSpan? timeout = null)
    {
        (int code, string found) = Tools.Run(xdotool,
            ["search", "--sync", "--onlyvisible", "--pid", Id.ToString(CultureInfo.InvariantCulture), "--name", "^Petri$"],
            new Dictionary<string, string> { ["DISPLAY"] = display }, timeout ?? TimeSpan.FromSeconds(40));
        string first = found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        if (code != 0 || !ulong.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out ulong window))
        {
            throw new InvalidOperationException($"the game's window did not show (xdotool: {code} {found}); the game said:\n{Output}");
        }

        return window;
    }

    /// <summary>Cores the process has used on average over <paramref name="span"/> (user and system time).</summary>
    public double MeasureCores(TimeSpan span)
    {
        process.Refresh();
        TimeSpan before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>Waits for the game to end; -1 (and the process killed) when it does not within the timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return -1;
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
