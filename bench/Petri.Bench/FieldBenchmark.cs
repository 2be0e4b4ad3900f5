using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Petri.Desktop.Simulation;
using Petri.Engine;

namespace Petri.Bench;

/// <summary>
/// The crowded field: 20 slots with 10 cleared (10 bases pulling), a crowd of bacteria alive (3,000 unless told), 32
/// drones attacking, one finger sweeping across the screen and one holding an attack, at a fixed 1/60 s, for the given
/// game time. Every frame from the first one after the crowd is placed is timed; the warm-up (JIT tiers, pools and
/// buffers growing) is reported apart from the steady state that follows it.
/// Options: <c>field [seconds] [--bacteria N] [--no-attack] [--no-sweep] [--no-drones] [--no-bases] [--show-alloc]</c>;
/// the switches take one load away to see what it costs.
/// </summary>
public static class FieldBenchmark
{
    /// <summary>Frames in the window whose median decides whether the warm-up is over.</summary>
    private const int SettleWindow = 30;

    /// <summary>The warm-up is over once a window's median is within this factor of the steady median.</summary>
    private const double SettleFactor = 1.2;

    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out float s) ? s : 12f;
        int crowd = 3000;
        int at = Array.IndexOf(args, "--bacteria");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out crowd) || crowd < 0))
        {
            Console.Error.WriteLine("--bacteria needs a whole number of bacteria, 0 or more");
            return 2;
        }

        const float dt = 1f / 60f;
        var wall = Stopwatch.StartNew();
        HeadlessHost host = CreateCrowdedGame();
        World world = host.World;
        host.Step(2);
        host.StepSeconds(0.6f); // the drone ring is built half a second after the play scene loads
        CrowdedField.FillTo(world, crowd);
        double setupMs = wall.Elapsed.TotalMilliseconds;

        Vector2 virus = host.ToScreen(VirusBaseManager.Active.GetActiveVirus().Position);
        var sweepY = world.Screen.Height * 0.62f;
        if (!args.Contains("--no-attack"))
        {
            world.Input.QueuePointerDown(1, virus);
        }

        if (!args.Contains("--no-sweep"))
        {
            world.Input.QueuePointerDown(0, new Vector2(10f, sweepY));
        }

        if (args.Contains("--no-drones"))
        {
            foreach (DroneLogic d in DroneManager.Active.ActiveDrones)
            {
                d.Owner.SetActive(false);
            }
        }

        if (args.Contains("--no-bases"))
        {
            foreach (VirusBaseContainer c in VirusBaseManager.Active.virusBaseContainers)
            {
                c.baseContainerRoot.SetActive(false);
            }
        }

        bool showAllocations = args.Contains("--show-alloc");
        int frames = Math.Max((int)MathF.Ceiling(seconds / dt), 2 * SettleWindow);
        var times = new double[frames];
        var bytes = new long[frames];
        var spawned = new bool[frames];
        int bacteriaMin = int.MaxValue;
        int floatingMax = 0;
        long floatingSum = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            CrowdedField.Sweep(world, i, sweepY);
            long spawnsBefore = world.Pool.SpawnCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(dt);
            sw.Stop();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
            spawned[i] = world.Pool.SpawnCount != spawnsBefore;
            int floating = FloatingNumbers.In(world)?.AliveCount ?? 0;
            floatingMax = Math.Max(floatingMax, floating);
            floatingSum += floating;
            if (i % 60 == 0)
            {
                bacteriaMin = Math.Min(bacteriaMin, CrowdedField.CountBacteria(world));
                CrowdedField.FillTo(world, crowd);
            }
        }

        int warm = WarmUpFrames(times);
        double warmMs = times.AsSpan(0, warm).ToArray().Sum();
        double[] steady = times[warm..].OrderBy(t => t).ToArray();
        var quiet = Enumerable.Range(warm, frames - warm).Where(i => !spawned[i]).ToArray();
        double quietBytes = quiet.Length == 0 ? 0 : quiet.Sum(i => (double)bytes[i]) / quiet.Length;
        Console.WriteLine($"crowded field: {frames} frames at 1/60 s ({frames * dt:0.#} s of game time), {crowd} bacteria asked for, {CrowdedField.CountBacteria(world)} alive at the end (lowest {bacteriaMin}), {DroneManager.Active.ActiveDrones.Count} drones, {BaseCount()} bases");
        Console.WriteLine($"  set-up: {setupMs:0} ms (boot, scene load, placing the crowd)");
        Console.WriteLine($"  warm-up: {warm} frames ({warm * dt:0.00} s of game time), {warmMs:0} ms of frame time, median {Median(times[..warm]):0.000} ms");
        Console.WriteLine($"  steady state: {steady.Length} frames, median {Percentile(steady, 0.5):0.000} ms, p99 {Percentile(steady, 0.99):0.000} ms, max {steady[^1]:0.000} ms, mean {steady.Average():0.000} ms");
        Console.WriteLine($"  allocated in the steady state: {quietBytes:0.0} B/frame in the {quiet.Length} frames that spawned nothing, {bytes[warm..].Sum() / (double)(frames - warm):0} B/frame overall");
        Console.WriteLine($"  floating numbers alive: mean {floatingSum / (double)frames:0.0}, most {floatingMax} of {FloatingNumbers.Capacity}; income {PlayerCurrencyManager.Active.Income.PerSecond(world.Clock.Time)}/s");
        Console.WriteLine($"  shots launched: {world.Pool.SpawnCount} spawns in total; balance {PlayerCurrencyManager.Active.PlayerBalance}");
        if (args.Contains("--per-second"))
        {
            for (int i = 0; i + 60 <= frames; i += 60)
            {
                Console.WriteLine($"  second {i / 60}: median {Median(times[i..(i + 60)]):0.000} ms");
            }
        }

        if (showAllocations)
        {
            foreach (int i in quiet.Where(i => bytes[i] > 0))
            {
                Console.WriteLine($"  frame {i} spawned nothing but allocated {bytes[i]} B");
            }
        }

        // The end of the game: every object of the scenes destroyed, their destroy callbacks run, the store closed.
        int objects = CountObjects(world);
        var teardown = Stopwatch.StartNew();
        host.Dispose();
        teardown.Stop();
        Console.WriteLine($"  teardown: {teardown.Elapsed.TotalMilliseconds:0.0} ms for {objects} objects");
        return 0;
    }

    /// <summary>
    /// Frames before the steady state: the first frame from which the median of a short window comes within
    /// <see cref="SettleFactor"/> of the median of the run's second half (which is taken as settled).
    /// </summary>
    internal static int WarmUpFrames(double[] times)
    {
        double settled = Median(times[(times.Length / 2)..]);
        for (int i = 0; i + SettleWindow <= times.Length / 2; i++)
        {
            if (Median(times[i..(i + SettleWindow)]) <= settled * SettleFactor)
            {
                return i;
            }
        }

        return times.Length / 2;
    }

    private static double Median(double[] values) => values.Length == 0 ? 0 : Percentile(values.OrderBy(t => t).ToArray(), 0.5);

    private static double Percentile(double[] ordered, double p) => ordered[Math.Clamp((int)Math.Ceiling(p * ordered.Length) - 1, 0, ordered.Length - 1)];

    private static int CountObjects(World world)
    {
        static int Count(SceneObject o)
        {
            int n = 1;
            foreach (SceneObject c in o.Children)
            {
                n += Count(c);
            }

            return n;
        }

        int total = world.PersistentScene.Roots.Sum(Count);
        foreach (Scene s in world.LoadedScenes)
        {
            total += s.Roots.Sum(Count);
        }

        return total;
    }

    private static int BaseCount() => VirusBaseManager.Active.virusBaseContainers.Count(c => c.baseContainerRoot.ActiveInHierarchy);

    private static HeadlessHost CreateCrowdedGame()
    {
        var (scenes, store) = CrowdedField.Prepare();
        var host = new HeadlessHost(scenes, new HostOptions { Store = store, StrictErrors = true, Log = new MemoryLog() });
        host.Boot();
        return host;
    }
}
