using System.Diagnostics;

namespace Petri.Tests.Desktop;

/// <summary>
/// A PulseAudio server of the test's own, with one null sink and nothing else: what the game plays into it can be
/// recorded from the sink's monitor. <see cref="Problem"/> says why there is none (no pulseaudio or parec, or the
/// server did not come up).
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const string Sink = "petri_test";
    public const int Rate = 44100;

    private readonly Process? server;
    private readonly string folder;

    private SoundServer(string folder, Process? server, string? address, string? problem)
    {
        this.folder = folder;
        this.server = server;
        Address = address;
        Problem = problem;
    }

    /// <summary>The server's address for PULSE_SERVER, or null when there is none.</summary>
    public string? Address { get; }

    public string? Problem { get; }

    public static SoundServer Start()
    {
        string folder = Directory.CreateTempSubdirectory("petri-pulse-").FullName;
        string? pulseaudio = Tools.Find("pulseaudio");
        if (pulseaudio is null || Tools.Find("parec") is null || Tools.Find("pactl") is null)
        {
            return new SoundServer(folder, null, null, "no sound server to record from: pulseaudio, parec or pactl is not installed (Debian packages pulseaudio and pulseaudio-utils)");
        }

        string socket = Path.Combine(folder, "native");
        var start = new ProcessStartInfo(pulseaudio) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit", "--disable-shm=yes", "--log-target=stderr",
            "-L", $"module-null-sink sink_name={Sink} format=float32le rate={Rate} channels=1",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(a);
        }

        // Its own home and runtime folder: nothing of a desktop session's sound server is read or touched.
        start.Environment["HOME"] = folder;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run");
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment.Remove("DISPLAY");
        Process p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string address = "unix:" + socket;
        var env = new Dictionary<string, string> { ["PULSE_SERVER"] = address };
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (p.HasExited)
            {
                return new SoundServer(folder, null, null, $"pulseaudio exited with {p.ExitCode} at start");
            }

            if (File.Exists(socket) && Tools.Run("pactl", ["list", "short", "sinks"], env, TimeSpan.FromSeconds(5)) is (0, string sinks) && sinks.Contains(Sink, StringComparison.Ordinal))
            {
                return new SoundServer(folder, p, address, null);
            }

            Thread.Sleep(100);
        }

        p.Kill();
        p.WaitForExit();
        return new SoundServer(folder, null, null, "pulseaudio did not offer its null sink within 10 s");
    }

    /// <summary>Starts recording the sink's monitor: mono float samples at <see cref="Rate"/>, each block stamped on arrival.</summary>
    public Recorder Record() => new(Address ?? throw new InvalidOperationException(Problem));

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit();
        }

        server?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket the server left behind; the temporary folder is swept by the system.
        }
    }

    public sealed class Recorder : IDisposable
    {
        private readonly Process parec;
        private readonly Thread reader;
        private readonly MemoryStream bytes = new();

        // Wall-clock time of sample 0 in Unix milliseconds: the earliest the stamps allow (each block arrives after
        // its last sample was played), so a sound's time read from the recording is never early.
        private double start = double.PositiveInfinity;

        public Recorder(string address)
        {
            var info = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "--server=" + address, "-d", Sink + ".monitor", "--format=float32le", $"--rate={Rate}", "--channels=1", "--latency-msec=5", "--raw" })
            {
                info.ArgumentList.Add(a);
            }

            parec = Process.Start(info)!;
            parec.ErrorDataReceived += (_, _) => { };
            parec.BeginErrorReadLine();
            reader = new Thread(Read) { IsBackground = true };
            reader.Start();
        }

        /// <summary>Waits until the first samples have come in.</summary>
        public bool WaitForSamples(TimeSpan timeout)
        {
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < timeout)
            {
                lock (bytes)
                {
                    if (bytes.Length > 0)
                    {
                        return true;
                    }
                }

                Thread.Sleep(20);
            }

            return false;
        }

        /// <summary>Stops recording; the samples and the wall-clock time of the first, in Unix milliseconds.</summary>
        public (float[] Samples, double StartUnixMs) Stop()
        {
            if (!parec.HasExited)
            {
                parec.Kill();
            }

            parec.WaitForExit();
            reader.Join();
            lock (bytes)
            {
                byte[] raw = bytes.ToArray();
                var samples = new float[raw.Length / 4];
                Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
                return (samples, start);
            }
        }

        public void Dispose()
        {
            if (!parec.HasExited)
            {
                parec.Kill();
                parec.WaitForExit();
            }

            parec.Dispose();
        }

        private void Read()
        {
            Stream output = parec.StandardOutput.BaseStream;
            var block = new byte[4096];
            while (true)
            {
                int n;
                try
                {
                    n = output.Read(block, 0, block.Length);
                }
                catch (IOException)
                {
                    return;
                }

                if (n <= 0)
                {
                    return;
                }

                double now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
                lock (bytes)
                {
                    bytes.Write(block, 0, n);
                    start = Math.Min(start, now - (bytes.Length / 4.0) / Rate * 1000.0);
                }
            }
        }
    }
}
