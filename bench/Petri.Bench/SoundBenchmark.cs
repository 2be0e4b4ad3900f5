using System.Diagnostics;
using Petri.Desktop;
using Petri.Engine;

namespace Petri.Bench;

/// <summary>
/// The audio thread's cost: one block of the mix (512 samples, what the stream asks for about every 12 ms) with the
/// music alone, and with a fight's worth of cues arriving (a sweep's collections, shots leaving and landing, twelve
/// drones' beams, purchases). The two are interleaved block by block, so both see the same machine; the first
/// blocks are warm-up and left out. Prints the median and the 99th percentile, and what the steady state allocated.
/// </summary>
public static class SoundBenchmark
{
    private const int Block = 512;

    public static int Run(string[] args)
    {
        int blocks = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 20000;
        const int WarmUp = 500;
        float[][] cues = SoundBank.RenderAll();
        float[] music = SoundBank.RenderMusic();
        var quiet = new SoundMixer(cues, music);
        var busy = new SoundMixer(cues, music);
        quiet.JumpToGains(0.8f, 0.4f);
        busy.JumpToGains(0.8f, 0.4f);
        var output = new float[Block];
        var quietTicks = new List<long>(blocks);
        var busyTicks = new List<long>(blocks);
        long quietBytes = 0, busyBytes = 0;
        for (int b = 0; b < WarmUp + blocks; b++)
        {
            bool measured = b >= WarmUp;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            quiet.Mix(output);
            long t1 = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (measured)
            {
                quietTicks.Add(t1 - t0);
                quietBytes += after - before;
            }

            // A fight: every block a collection and a beam, every other a shot, every tenth a purchase.
            busy.Trigger(SoundCue.Collect, 1f + (b % 12) / 12f);
            busy.Trigger(SoundCue.DroneBeam);
            if (b % 2 == 0)
            {
                busy.Trigger(SoundCue.ShotFired);
                busy.Trigger(SoundCue.ShotLanded);
            }

            if (b % 10 == 0)
            {
                busy.Trigger(SoundCue.Purchase);
            }

            before = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            busy.Mix(output);
            t1 = Stopwatch.GetTimestamp();
            after = GC.GetAllocatedBytesForCurrentThread();
            if (measured)
            {
                busyTicks.Add(t1 - t0);
                busyBytes += after - before;
            }
        }

        double budget = Block * 1e6 / SoundBank.SampleRate;
        Console.WriteLine($"Mixing blocks of {Block} samples ({budget:F0} µs of sound each), {blocks} measured after {WarmUp} warm-up, interleaved:");
        Report("music alone", quietTicks, quietBytes, blocks);
        Report("a fight's cues", busyTicks, busyBytes, blocks);
        Console.WriteLine($"voices sounding at the end of the fight: {busy.Sounding}; cues dropped by the gaps and limits: {busy.Dropped}");
        return 0;
    }

    private static void Report(string name, List<long> ticks, long bytes, int blocks)
    {
        ticks.Sort();
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"  {name,-15} median {Us(ticks[ticks.Count / 2]),6:F1} µs, p99 {Us(ticks[(int)(ticks.Count * 0.99)]),6:F1} µs, allocated {bytes} B in {blocks} blocks");
    }
}
