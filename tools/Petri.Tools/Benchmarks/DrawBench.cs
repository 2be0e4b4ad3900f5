using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Times the window's frames, update and drawing, over the real boot and play scenes with the interface on top, and
/// counts the managed bytes each frame allocates. The frame rate is uncapped so the figures are the work itself.
/// <c>petri-tools bench-draw</c> runs it (<see cref="DrawBenchCommand"/>); the player's build does not carry it.
/// </summary>
internal static class DrawBench
{
    public const int DefaultFrames = 600;

    /// <param name="crowded">Measure the crowded field (bases, drones, thousands of bacteria) instead of the plain play screen.</param>
    /// <param name="cachePictures">Copy panels from the picture cache (false: draw them as shapes every frame, to compare).</param>
    public static int Run(LaunchOptions options, bool crowded, bool cachePictures, TextWriter output, TextWriter error)
    {
        string? scratch = null;
        if (options.DataDir is null)
        {
            // Never touch the player's real progress.
            scratch = Path.Combine(Path.GetTempPath(), "petri-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            options = options with { DataDir = scratch };
        }

        try
        {
            return Measure(options, crowded, cachePictures, output, error);
        }
        finally
        {
            if (scratch is not null)
            {
                try
                {
                    Directory.Delete(scratch, recursive: true);
                }
                catch (IOException)
                {
                    // A leftover temp folder is harmless.
                }
            }
        }
    }

    private static int Measure(LaunchOptions options, bool crowded, bool cachePictures, TextWriter output, TextWriter error)
    {
        int frames = options.FrameLimit(null) ?? DefaultFrames;
        int warmup = Math.Clamp(frames / 5, 10, 120);
        using DesktopApp? app = DesktopApp.Open(options with { Quiet = true }, error, out int exitCode, crowded ? Simulation.CrowdedField.Prepare() : null);
        if (app is null)
        {
            return exitCode;
        }

        // Every frame asked for is measured: no frame-rate setting, no low-power idle.
        app.FollowFrameRateSetting = false;
        app.IdleAllowed = false;
        app.Renderer.CachePictures = cachePictures;

        World world = app.World;
        float sweepY = 0f;
        if (crowded)
        {
            // Let the drone ring form, then fill the field and put one finger on the virus and one sweeping.
            for (int i = 0; i < 600 && (i < 10 || DroneManager.Active.ActiveDrones.Count < DroneManager.Active.spawnedDrones); i++)
            {
                app.Frame();
            }

            Simulation.CrowdedField.FillTo(world, 3000);
            Vector3 virus = world.MainCamera!.WorldToScreenPoint(VirusBaseManager.Active.GetActiveVirus().Position);
            sweepY = world.Screen.Height * 0.62f;
            world.Input.QueuePointerDown(1, new Vector2(virus.X, virus.Y));
            world.Input.QueuePointerDown(0, new Vector2(10f, sweepY));
        }

        Raylib.SetTargetFPS(0);
        app.TargetFps = 0;
        var total = new List<double>(frames);
        var update = new List<double>(frames);
        var draw = new List<double>(frames);
        var submit = new List<double>(frames);
        var updateBytes = new List<double>(frames);
        var drawBytes = new List<double>(frames);
        var requests = new List<double>(frames);
        var calls = new List<double>(frames);
        var flushes = new List<double>(frames);
        var binds = new List<double>(frames);
        int sprites = 0;
        int buildsBefore = 0;
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < warmup + frames && !app.Window.CloseRequested; i++)
        {
            if (crowded)
            {
                Simulation.CrowdedField.Sweep(world, i, sweepY);
                if (i % 60 == 0)
                {
                    Simulation.CrowdedField.FillTo(world, 3000);
                }
            }

            // With --screenshot the last measured frame is kept, to compare the picture across changes.
            app.Frame(i == warmup + frames - 1 ? options.Screenshot : null);
            if (i == warmup - 1)
            {
                buildsBefore = app.Renderer.Texts.Builds;
            }

            if (i < warmup)
            {
                continue;
            }

            update.Add(app.UpdateTicks * toMs);
            draw.Add(app.DrawTicks * toMs);
            submit.Add(app.SubmitTicks * toMs);
            total.Add((app.UpdateTicks + app.DrawTicks) * toMs);
            updateBytes.Add(app.UpdateBytes);
            drawBytes.Add(app.DrawBytes);
            (int q, int c, int f, int b) = app.Renderer.Counter.LastFrame;
            requests.Add(q);
            calls.Add(c);
            flushes.Add(f);
            binds.Add(b);
            sprites = Math.Max(sprites, app.Renderer.SpritesDrawn);
        }

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(crowded
            ? string.Create(inv, $"Crowded field: {Simulation.CrowdedField.CountBacteria(world)} bacteria, {DroneManager.Active.ActiveDrones.Count} drones, a sweeping and an attacking finger; {1000.0 / FrameStats.Mean(total):0} frames per second")
            : string.Create(inv, $"HUD over the play field; {1000.0 / FrameStats.Mean(total):0} frames per second"));
        output.WriteLine(string.Create(inv, $"Draw benchmark: {total.Count} frames at {app.Window.Width}x{app.Window.Height} after {warmup} warm-up frames, MSAA {(app.Window.Msaa ? "on" : "off")}, frame rate uncapped."));
        output.WriteLine(Row("update+draw", total));
        output.WriteLine(Row("update", update));
        output.WriteLine(Row("draw", draw));
        output.WriteLine(Row("  calls", submit) + "   (building the frame, before the driver renders and shows it)");
        output.WriteLine(string.Create(inv,
            $"batch per frame (median, max): draw calls {FrameStats.Percentile(calls, 50):0} ({FrameStats.Percentile(calls, 100):0}), flushes {FrameStats.Percentile(flushes, 50):0} ({FrameStats.Percentile(flushes, 100):0}), texture binds {FrameStats.Percentile(binds, 50):0} ({FrameStats.Percentile(binds, 100):0}); drawing requests {FrameStats.Percentile(requests, 50):0} ({FrameStats.Percentile(requests, 100):0})"));
        output.WriteLine(string.Create(inv,
            $"allocated per frame: update {FrameStats.Mean(updateBytes):0.#} B (max {FrameStats.Percentile(updateBytes, 100):0}), draw {FrameStats.Mean(drawBytes):0.#} B (max {FrameStats.Percentile(drawBytes, 100):0})"));
        output.WriteLine(string.Create(inv,
            $"world sprites: up to {sprites} per frame; sprites painted: {app.Renderer.Atlas.Painted}; interface pictures painted: {app.Renderer.Pictures.Painted}{(app.Renderer.CachePictures ? "" : " (cache off)")}; text layouts: {app.Renderer.Texts.Count} (rebuilt {app.Renderer.Texts.Builds - buildsBefore} times while measured)"));
        return 0;
    }

    private static string Row(string name, List<double> ms) => string.Create(CultureInfo.InvariantCulture,
        $"{name,-12} median {FrameStats.Percentile(ms, 50),7:0.000} ms   p99 {FrameStats.Percentile(ms, 99),7:0.000} ms   max {FrameStats.Percentile(ms, 100),7:0.000} ms");
}
