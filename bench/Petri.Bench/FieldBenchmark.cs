using System.Diagnostics;
using System.Numerics;
using Petri.Desktop.Simulation;
using Petri.Engine;

namespace Petri.Bench;

/// <summary>
/// The crowded field: 20 slots with 10 cleared (10 bases pulling), 3,000 bacteria alive, 32 drones attacking, one
/// finger sweeping across the screen and one holding an attack, at a fixed 1/60 s, for the given game time. Reports
/// the median and 99th-percentile cost of one frame and the managed bytes allocated per frame.
/// Options: <c>field [seconds] [--no-attack] [--no-sweep] [--no-drones] [--no-bases] [--show-alloc]</c>; the
/// switches take one load away to see what it costs.
/// </summary>
public static class FieldBenchmark
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 12f;
        const float dt = 1f / 60f;

        using HeadlessHost host = CreateCrowdedGame();
        World world = host.World;
        host.Step(2);
        host.StepSeconds(0.6f); // the drone ring is built half a second after the play scene loads
        CrowdedField.FillTo(world, 3000);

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

        // Warm up: JIT, pools and buffers reach their steady sizes.
        for (int i = 0; i < 120; i++)
        {
            CrowdedField.Sweep(world, i, sweepY);
            world.Step(dt);
        }

        int frames = (int)MathF.Ceiling(seconds / dt);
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
            if (showAllocations && !spawned[i] && bytes[i] > 0)
            {
                Console.WriteLine($"  frame {i} spawned nothing but allocated {bytes[i]} B (game time {world.Clock.Time:0.000} s)");
            }
            if (i % 60 == 0)
            {
                bacteriaMin = Math.Min(bacteriaMin, CrowdedField.CountBacteria(world));
                CrowdedField.FillTo(world, 3000);
            }
        }

        double[] ordered = times.OrderBy(t => t).ToArray();
        long quietFrames = spawned.Count(x => !x);
        long quietBytes = Enumerable.Range(0, frames).Where(i => !spawned[i]).Sum(i => bytes[i]);
        Console.WriteLine($"crowded field: {frames} frames at 1/60 s ({frames * dt:0.#} s of game time), {CrowdedField.CountBacteria(world)} bacteria alive at the end (lowest {bacteriaMin}), {DroneManager.Active.ActiveDrones.Count} drones, {BaseCount()} bases");
        Console.WriteLine($"  frame cost: median {Percentile(ordered, 0.5):0.000} ms, p99 {Percentile(ordered, 0.99):0.000} ms, max {ordered[^1]:0.000} ms, mean {times.Average():0.000} ms");
        Console.WriteLine($"  allocated: {bytes.Sum() / (double)frames:0} B/frame overall; {(quietFrames == 0 ? 0 : quietBytes / (double)quietFrames):0.0} B/frame in the {quietFrames} frames that spawned nothing");
        Console.WriteLine($"  floating numbers alive: mean {floatingSum / (double)frames:0.0}, most {floatingMax} of {FloatingNumbers.Capacity}; income {PlayerCurrencyManager.Active.Income.PerSecond(world.Clock.Time)}/s");
        Console.WriteLine($"  shots launched: {world.Pool.SpawnCount} spawns in total; balance {PlayerCurrencyManager.Active.PlayerBalance}");
        return 0;
    }

    private static double Percentile(double[] ordered, double p) => ordered[Math.Clamp((int)Math.Ceiling(p * ordered.Length) - 1, 0, ordered.Length - 1)];

    private static int BaseCount() => VirusBaseManager.Active.virusBaseContainers.Count(c => c.baseContainerRoot.ActiveInHierarchy);

    private static HeadlessHost CreateCrowdedGame()
    {
        var (scenes, store) = CrowdedField.Prepare();
        var host = new HeadlessHost(scenes, new HostOptions { Store = store, StrictErrors = true, Log = new MemoryLog() });
        host.Boot();
        return host;
    }
}
