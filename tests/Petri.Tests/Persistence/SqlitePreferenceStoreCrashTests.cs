using System.Diagnostics;
using System.Globalization;
using Petri.Engine;
using Probe = Petri.StoreProbe.Program;

namespace Petri.Tests.Persistence;

/// <summary>
/// Kills a process that saves all the time, at random moments, and checks that what it leaves behind is always one
/// whole, recent save. The victim is the Petri.StoreProbe program, built beside the tests.
/// </summary>
[Trait("Category", "Slow")]
public sealed class SqlitePreferenceStoreCrashTests : IDisposable
{
    private const int KeyCount = 64;
    private const int Kills = 25;
    private const int PauseMs = 5;
    private const int WriteBackMs = 20;
    private const int BackupMs = 150;

    // Everything the probe had handed over this long before the kill must be on disk.
    private static readonly TimeSpan MaxLoss = TimeSpan.FromSeconds(0.5);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void KilledSaverAlwaysLeavesARecentConsistentSnapshot()
    {
        var random = new Random();
        int saved = 0;
        for (int run = 1; run <= Kills; run++)
        {
            var delay = TimeSpan.FromMilliseconds(random.Next(30, 1200));
            (int FirstValue, int LastPrinted, int PrintedBeforeMaxLoss) probe = RunAndKill(delay);
            string context = $"run {run}, killed {delay.TotalMilliseconds:F0} ms after start";

            // The probe carries on from what it found, so it must have found the value read after the last kill.
            Assert.True(probe.FirstValue == saved + 1, $"{context}: the probe started at {probe.FirstValue} after {saved} was saved");

            int value = ReadSnapshot(context);
            Assert.True(value >= saved, $"{context}: saved value went back from {saved} to {value}");
            Assert.True(value <= probe.LastPrinted + 1, $"{context}: saved {value}, but the probe only reached {probe.LastPrinted}");
            if (probe.PrintedBeforeMaxLoss > 0)
            {
                Assert.True(value >= probe.PrintedBeforeMaxLoss,
                    $"{context}: saved {value}, but {probe.PrintedBeforeMaxLoss} was handed over more than {MaxLoss.TotalSeconds} s before the kill");
            }

            if (delay > TimeSpan.FromSeconds(0.6))
            {
                Assert.True(value > 0, $"{context}: nothing saved");
            }

            saved = value;
        }

        Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.Contains(".damaged-", StringComparison.Ordinal));

        // Kills land during backups too: every backup left behind is whole, and a torn one is never left under a backup's name.
        IReadOnlyList<SaveBackup> backups = SaveBackups.List(folder.SaveFile);
        Assert.NotEmpty(backups);
        Assert.All(backups, b => Assert.True(SqlitePreferenceStore.ReadFile(b.Path, out string? problem) is not null, $"{b.Path}: {problem}"));
    }

    [Fact]
    public void A_kill_during_an_import_leaves_the_old_save_or_the_new_one_never_a_mix()
    {
        var random = new Random();
        int landed = 0;
        for (int run = 1; run <= 15; run++)
        {
            var delay = TimeSpan.FromMilliseconds(random.Next(20, 600));
            (int firstValue, int lastPrinted, _) = RunAndKill(delay, "import");
            string context = $"run {run}, killed {delay.TotalMilliseconds:F0} ms after start";
            Assert.True(firstValue == landed + 1, $"{context}: the probe started at {firstValue} after {landed} had landed");

            var log = new MemoryLog();
            using SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log);
            Assert.True(log.Lines.Count == 0, $"{context}: opening logged {string.Join(" | ", log.Lines)}");
            if (store.Keys.Count == 0)
            {
                Assert.True(lastPrinted < firstValue, $"{context}: {lastPrinted} had landed, but the save is empty");
                continue;
            }

            int value = store.GetInt(Probe.KeyName(0), store.GetInt(Probe.ImportPrefix + "0", -1));
            string prefix = value % 2 == 1 ? Probe.ImportPrefix : Probe.KeyPrefix;
            int expectedKeys = KeyCount + (value % 2 == 1 ? 1 : 0);
            Assert.True(store.Keys.Count == expectedKeys && store.Keys.All(k => k.StartsWith(prefix, StringComparison.Ordinal) && store.GetInt(k, -1) == value),
                $"{context}: a torn import: {store.Keys.Count} keys, {string.Join(", ", store.Keys.Order().Take(4))}…, value {value}");

            // What was reported landed is on disk; at most the one import under way when the kill came is beyond it.
            Assert.InRange(value, lastPrinted, lastPrinted + 1);
            landed = value;
        }
    }

    /// <summary>Opens the file the way the game does; every key must hold the same value. Returns it (0 when no key is saved).</summary>
    private int ReadSnapshot(string context)
    {
        var log = new MemoryLog();
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log);
        Assert.True(log.Lines.Count == 0, $"{context}: opening logged {string.Join(" | ", log.Lines)}");
        if (store.Keys.Count == 0)
        {
            return 0;
        }

        Assert.Equal(KeyCount, store.Keys.Count);
        int first = store.GetInt(Probe.KeyName(0), -1);
        for (int k = 0; k < KeyCount; k++)
        {
            int value = k % 2 == 0 ? store.GetInt(Probe.KeyName(k), -1) : (int)store.GetFloat(Probe.KeyName(k), -1f);
            Assert.True(value == first, $"{context}: key {k} holds {value}, key 0 holds {first}: a torn save");
        }

        return first;
    }

    /// <summary>
    /// Starts the probe, kills it <paramref name="delay"/> after it is ready, and returns the value it started from,
    /// the last value it reported handed over, and the last one reported at least <see cref="MaxLoss"/> before the
    /// kill (0 when none).
    /// </summary>
    private (int FirstValue, int LastPrinted, int PrintedBeforeMaxLoss) RunAndKill(TimeSpan delay, string? mode = null)
    {
        string probePath = Path.Combine(AppContext.BaseDirectory, "Petri.StoreProbe.dll");
        Assert.True(File.Exists(probePath), $"the probe was not built beside the tests: {probePath}");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probePath);
        start.ArgumentList.Add(folder.SaveFile);
        start.ArgumentList.Add(KeyCount.ToString(CultureInfo.InvariantCulture));
        if (mode is not null)
        {
            start.ArgumentList.Add(mode);
        }
        else
        {
            start.ArgumentList.Add(PauseMs.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(WriteBackMs.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(BackupMs.ToString(CultureInfo.InvariantCulture));
        }

        var printed = new List<(int Value, long At)>();
        var errors = new List<string>();
        var ready = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
            {
                ready.TrySetResult(int.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture));
            }
            else
            {
                lock (printed)
                {
                    printed.Add((int.Parse(e.Data, CultureInfo.InvariantCulture), Stopwatch.GetTimestamp()));
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };

        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            process.WaitForExit();
            Assert.Fail("the probe did not start: " + string.Join(Environment.NewLine, errors));
        }

        Thread.Sleep(delay);
        Assert.False(process.HasExited, "the probe stopped on its own: " + string.Join(Environment.NewLine, errors));

        // SIGKILL on Unix, TerminateProcess on Windows: no cleanup code of the probe runs.
        long killedAt = Stopwatch.GetTimestamp();
        process.Kill();
        process.WaitForExit();

        lock (errors)
        {
            Assert.True(errors.Count == 0, "the probe logged: " + string.Join(Environment.NewLine, errors));
        }

        long lossLimit = killedAt - (long)(MaxLoss.TotalSeconds * Stopwatch.Frequency);
        lock (printed)
        {
            int last = printed.Count > 0 ? printed[^1].Value : ready.Task.Result - 1;
            int beforeLimit = printed.Where(p => p.At <= lossLimit).Select(p => p.Value).DefaultIfEmpty(0).Max();
            return (ready.Task.Result, last, beforeLimit);
        }
    }

    /// <summary>
    /// The dotnet host that runs the tests: usually the test host's own process; under other runners the path the
    /// SDK exports, then DOTNET_ROOT, then whatever "dotnet" is on the PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        string executable = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? process = Environment.ProcessPath;
        if (process is not null && string.Equals(Path.GetFileName(process), executable, StringComparison.OrdinalIgnoreCase))
        {
            return process;
        }

        string? hostPath = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(hostPath) && File.Exists(hostPath))
        {
            return hostPath;
        }

        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, executable)))
        {
            return Path.Combine(root, executable);
        }

        return executable;
    }
}
