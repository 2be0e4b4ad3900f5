using System.Diagnostics;
using System.Text;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Everything a window run holds: the session, the window, sound, fonts, the renderer, input and the debug console;
/// and one frame of the loop. Shared by the normal window run and the drawing benchmark.
/// </summary>
internal sealed unsafe class DesktopApp : IDisposable
{
    private readonly GameSession session;
    private readonly GameWindow window;
    private readonly DesktopHaptics haptics;
    private readonly FontSet fonts;
    private readonly Renderer renderer;
    private readonly InputBridge input;
    private Simulation.AutoPlayer? autoplayer;
    private readonly DebugOverlay overlay;
    private readonly KeyPresses presses = new();
    private readonly InputSampler sampler;
    private long lastFrameStart;
    private bool firstFrameShown;
    private bool followFrameRateSetting;
    private bool disposed;

    private DesktopApp(GameSession session, GameWindow window, DesktopHaptics haptics, FontFiles fontFiles)
    {
        this.session = session;
        this.window = window;
        this.haptics = haptics;
        fonts = FontSet.Load(session.Log, fontFiles);
        renderer = new Renderer(session.World, session.Log, fonts);
        input = new InputBridge(session.World);
        sampler = new InputSampler(presses);
        overlay = new DebugOverlay(session.World.Services.DebugConsole, fonts, session.Log);
    }

    public GameWindow Window => window;

    public Renderer Renderer => renderer;

    public World World => session.World;

    /// <summary>Ticks (<see cref="Stopwatch"/>) of the last frame's input and world step.</summary>
    public long UpdateTicks { get; private set; }

    /// <summary>Ticks of the last frame's drawing, including handing the frame to the display.</summary>
    public long DrawTicks { get; private set; }

    /// <summary>Ticks of the last frame's drawing calls alone, before the frame is handed to the display.</summary>
    public long SubmitTicks { get; private set; }

    /// <summary>Managed bytes allocated by the last frame's update.</summary>
    public long UpdateBytes { get; private set; }

    /// <summary>Managed bytes allocated by the last frame's drawing.</summary>
    public long DrawBytes { get; private set; }

    /// <summary>Opens the session and the window and boots the game; null (and an exit code) when the window cannot open.</summary>
    public static DesktopApp? Open(LaunchOptions options, TextWriter error, out int exitCode, (SceneRegistry Scenes, IPreferenceStore Store)? scenario = null)
    {
        exitCode = 0;
        var haptics = new DesktopHaptics();

        // PERF: the session (content, save file), the sprites' pixels (the disk cache, or painting) and the fonts' glyphs
        // are made on other threads while this one opens the window, which mostly waits on the display and driver.
        Task<GameSession> opening = Task.Run(() => GameSession.Open(options, haptics, scenario));
        Task<AtlasPixels> pixels = opening.ContinueWith(
            t => SpriteAtlas.Prepare(SpriteCatalog.Sprites(t.Result.Content), CacheFolder.Resolve(), t.Result.Log),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        Task<FontFiles> fontFiles = Task.Run(FontFiles.Prepare);
        var windowLog = new MemoryLog();
        GameWindow? window = null;
        GameSession session;
        try
        {
            window = GameWindow.Open(options, windowLog, out string? problem);
            session = opening.GetAwaiter().GetResult();
            foreach ((LogLevel level, string message) in windowLog.Lines)
            {
                session.Log.Write(level, message);
            }

            if (window is null)
            {
                error.WriteLine("petri: cannot open the window: " + problem + ".");
                pixels.Wait();
                session.Dispose();
                exitCode = 4;
                return null;
            }
        }
        catch
        {
            window?.Dispose();
            if (opening.IsCompletedSuccessfully)
            {
                pixels.Wait();
                opening.Result.Dispose();
            }

            throw;
        }

        session.Log.Info($"Start-up: window open {LaunchClock.Milliseconds:0} ms after launch.");
        haptics.Start(session.Log);
        var app = new DesktopApp(session, window, haptics, fontFiles.GetAwaiter().GetResult());
        long start = Stopwatch.GetTimestamp();
        AtlasPixels atlas = pixels.GetAwaiter().GetResult();
        double waited = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        app.renderer.Atlas.Install(SpriteCatalog.Sprites(session.Content), atlas);
        session.Log.Info($"Sprites ready {LaunchClock.Milliseconds:0} ms after launch ({app.renderer.Atlas.Painted} pictures; waited {waited:0} ms for them, uploaded in {Stopwatch.GetElapsedTime(start).TotalMilliseconds - waited:0} ms).");
        app.SyncScreen();
        session.World.Boot();
        if (options.Autoplay)
        {
            app.autoplayer = new Simulation.AutoPlayer(session.World);
        }

        app.TargetFps = options.Fps;
        haptics.FollowVolume(session.World.Services.Preferences);

        // An open-ended run follows the player's frame-rate cap; a measured or limited run keeps its --fps.
        app.followFrameRateSetting = options.FrameLimit(null) is null && !options.BenchDraw;

        GameWindow.Show();
        return app;
    }

    /// <summary>
    /// One frame: window keys and focus, input (to the console when it is open, else to the game), the world's step,
    /// then drawing. With <paramref name="screenshotPath"/> the finished frame is also saved as a PNG.
    /// </summary>
    public bool Frame(string? screenshotPath = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        World world = session.World;
        if (followFrameRateSetting)
        {
            TargetFps = world.Services.Preferences.FrameRateCap;
        }

        // Frame time from our own clock: the pacing below happens outside what the window library measures.
        float dt = lastFrameStart == 0 ? 1f / Math.Max(1, TargetFps) : (float)Stopwatch.GetElapsedTime(lastFrameStart, t0).TotalSeconds;
        lastFrameStart = t0;

        if (presses.Contains(KeyboardKey.F11))
        {
            GameWindow.ToggleFullscreen();
        }

        if (window.AwayChanged(out bool away))
        {
            world.SetPaused(away);
        }

        SyncScreen();
        int w = world.Screen.Width;
        int h = world.Screen.Height;
        if (presses.Contains(KeyboardKey.F1) || presses.Contains(KeyboardKey.Grave))
        {
            overlay.Toggle();
            if (overlay.IsOpen)
            {
                input.ReleaseFinger();
            }
        }
        else if (overlay.IsOpen)
        {
            overlay.Update(w, h, presses, sampler);
        }
        else if (autoplayer is not null)
        {
            autoplayer.BeforeFrame();
        }
        else
        {
            input.Pump(h, presses, sampler);
        }

        world.Step(dt);
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();

        bool saved = true;
        Raylib.BeginDrawing();
        renderer.Draw();
        overlay.Draw(w, h);
        if (screenshotPath is not null)
        {
            saved = Capture(screenshotPath);
        }

        long submitted = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (!firstFrameShown)
        {
            firstFrameShown = true;
            session.Log.Info($"First frame shown {LaunchClock.Milliseconds:0} ms after launch.");
        }

        sampler.Clear();
        sampler.Sample(InputBridge.WatchedKeys);
        WaitForNextFrame(t0);
        long t2 = Stopwatch.GetTimestamp();
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        UpdateTicks = t1 - t0;
        DrawTicks = t2 - t1;
        SubmitTicks = submitted - t1;
        UpdateBytes = b1 - b0;
        DrawBytes = b2 - b1;
        return saved;
    }

    /// <summary>Frames per second the loop aims for; 0 runs uncapped.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Waits out the rest of the frame's share of time, polling the window's events about every millisecond so that a
    /// short click between two frames is not lost (the window library itself would only poll once, at the swap).
    /// </summary>
    private void WaitForNextFrame(long frameStart)
    {
        if (TargetFps <= 0)
        {
            return;
        }

        double budget = 1.0 / TargetFps;
        while (true)
        {
            double left = budget - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0.0005)
            {
                break;
            }

            Thread.Sleep(left > 0.0015 ? 1 : 0);
            Raylib.PollInputEvents();
            sampler.Sample(InputBridge.WatchedKeys);
        }
    }

    /// <summary>Commits the session first (progress matters most), then lets go of the graphics and sound.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            session.Dispose();
        }
        finally
        {
            renderer.Dispose();
            fonts.Dispose();
            haptics.Dispose();
            window.Dispose();
        }
    }

    private void SyncScreen()
    {
        session.World.Screen.Width = Math.Max(1, window.Width);
        session.World.Screen.Height = Math.Max(1, window.Height);
    }

    private bool Capture(string path)
    {
        // The frame is still in the batch: draw it out, then read the back buffer before it is shown.
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Image shot = Raylib.LoadImageFromScreen();
        bool ok;
        byte[] name = Encoding.UTF8.GetBytes(full + "\0");
        fixed (byte* p = name)
        {
            ok = Raylib.ExportImage(shot, (sbyte*)p);
        }

        Raylib.UnloadImage(shot);
        if (ok)
        {
            session.Log.Info($"Screenshot saved to {full} ({shot.Width}x{shot.Height}).");
        }
        else
        {
            session.Log.Error($"The screenshot could not be written to {full}.");
        }

        return ok;
    }
}
