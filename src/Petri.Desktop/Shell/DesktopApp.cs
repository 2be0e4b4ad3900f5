using System.Diagnostics;
using System.Globalization;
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
    private readonly DesktopSound sound;
    private readonly FontSet fonts;
    private readonly Renderer renderer;
    private readonly InputBridge input;
    private Simulation.AutoPlayer? autoplayer;
    private readonly DebugOverlay overlay;
    private readonly KeyPresses presses = new();
    private readonly InputSampler sampler;
    // By presence, and a fourth for the frames in front while the game was left alone (the low-power idle mode).
    private readonly PresenceTally[] tallies = new PresenceTally[4];
    private readonly IdleWatch idle = new();
    private long lastFrameStart;
    private long nextFrameDue;
    private long lastDrawn;
    private bool firstFrameShown;
    private bool disposed;

    private DesktopApp(GameSession session, GameWindow window, DesktopSound sound, FontSet fonts, SpriteAtlas atlas)
    {
        this.session = session;
        this.window = window;
        this.sound = sound;
        this.fonts = fonts;
        renderer = new Renderer(session.World, session.Log, fonts, atlas);
        input = new InputBridge(session.World);
        sampler = new InputSampler(presses);
        overlay = new DebugOverlay(session.World.Services.DebugConsole, fonts, session.Log);
    }

    /// <summary>Frames a second drawn while the window is visible behind another one.</summary>
    public const int BackgroundDrawFps = 8;

    /// <summary>Frames a second the world steps at, at most, while the window is behind another one or minimised.</summary>
    public const int BackgroundStepFps = 30;

    public GameWindow Window => window;

    public Renderer Renderer => renderer;

    public World World => session.World;

    public GameSession Session => session;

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
    /// <param name="rememberPlacement">Bring the window back at its last size and place, and keep them when it closes.</param>
    public static DesktopApp? Open(LaunchOptions options, TextWriter error, out int exitCode, (SceneRegistry Scenes, IPreferenceStore Store)? scenario = null, bool rememberPlacement = false)
    {
        exitCode = 0;
        StartupMemory.HoldNativeThresholds();
        var haptics = new DesktopHaptics();
        var sound = new DesktopSound();

        // PERF: the content, then from it the sprites' pixels (the disk cache, or painting) and the session (the save
        // file, the log); the fonts' glyphs: all made on other threads while this one opens the window, which mostly
        // waits on the display and driver, and then hands the fonts and sprites to the graphics card while the session
        // finishes opening. What is logged before the session's log is open is kept and written to it then.
        Task<GameContent> content = Task.Run(GameSession.LoadContent);
        Task<GameSession> opening = Task.Run(() => GameSession.Open(options, haptics, scenario, sound, content.GetAwaiter().GetResult()));
        var pixelsLog = new MemoryLog();
        Task<AtlasPixels> pixels = Task.Run(() =>
            SpriteAtlas.Prepare(SpriteCatalog.Sprites(content.GetAwaiter().GetResult()), CacheFolder.Resolve(), pixelsLog));
        Task<FontFiles> fontFiles = Task.Run(FontFiles.Prepare);
        Task<byte[][]> icon = Task.Run(GameIcon.WindowPictures);
        var windowLog = new MemoryLog();
        GameWindow? window = null;
        GameSession session;
        FontSet? fonts = null;
        SpriteAtlas? atlas = null;
        double waited = 0;
        double uploaded = 0;
        try
        {
            string? placementFile = rememberPlacement ? WindowPlacement.PathIn(Petri.Engine.DataFolder.Resolve(options.DataDir)) : null;
            window = GameWindow.Open(options, windowLog, placementFile, out string? problem);
            if (window is not null)
            {
                windowLog.Info($"Start-up: window open {LaunchClock.Milliseconds:0} ms after launch.");
                fonts = FontSet.Load(windowLog, fontFiles.GetAwaiter().GetResult());
                long start = Stopwatch.GetTimestamp();
                AtlasPixels painted = pixels.GetAwaiter().GetResult();
                waited = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                atlas = new SpriteAtlas(windowLog);
                atlas.Install(SpriteCatalog.Sprites(content.Result), painted);
                uploaded = Stopwatch.GetElapsedTime(start).TotalMilliseconds - waited;
            }

            session = opening.GetAwaiter().GetResult();
            foreach ((LogLevel level, string message) in windowLog.Lines.Concat(pixelsLog.Lines))
            {
                session.Log.Write(level, message);
            }

            if (window is null)
            {
                error.WriteLine("petri: cannot open the window: " + problem + ".");
                session.Dispose();
                exitCode = 4;
                return null;
            }
        }
        catch
        {
            atlas?.Dispose();
            fonts?.Dispose();
            window?.Dispose();
            if (opening.IsCompletedSuccessfully)
            {
                opening.Result.Dispose();
            }

            throw;
        }

        window.Log = session.Log;
        GameIcon.SetOnWindow(icon.GetAwaiter().GetResult());
        atlas!.Log = session.Log;
        haptics.Start();
        sound.Start(session.Log, session.World.Services.Preferences);
        var app = new DesktopApp(session, window, sound, fonts!, atlas);
        session.Log.Info($"Sprites ready {LaunchClock.Milliseconds:0} ms after launch ({atlas.Painted} pictures; waited {waited:0} ms for them, uploaded in {uploaded:0} ms).");
        app.SyncScreen();
        session.World.Boot();
        if (options.Autoplay)
        {
            app.autoplayer = new Simulation.AutoPlayer(session.World);
        }

        app.TargetFps = options.Fps;

        // An open-ended run follows the player's frame-rate cap; a measured or limited run keeps its --fps.
        app.FollowFrameRateSetting = options.FrameLimit(null) is null;
        app.IdleAllowed = true;

        window.Show();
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
        if (FollowFrameRateSetting)
        {
            TargetFps = world.Services.Preferences.FrameRateCap;
        }

        // Left alone: no input since the last frame (the automatic player counts as a player), no window open.
        idle.Enabled = IdleAllowed && world.Services.Preferences.LowPowerIdle;
        if (idle.Note(t0, sampler.AnyInput || autoplayer is not null, overlay.IsOpen || UiSystem.For(world).TopModal is not null))
        {
            session.Log.Info(idle.IsIdle
                ? $"Low-power idle: no input for {IdleWatch.After.TotalSeconds:0} s; drawn {IdleWatch.DrawFps} times a second until the next input."
                : "Input again: drawn at the full frame rate.");
        }

        // Frame time from our own clock: the pacing below happens outside what the window library measures.
        float dt = lastFrameStart == 0 ? 1f / Math.Max(1, TargetFps) : (float)Stopwatch.GetElapsedTime(lastFrameStart, t0).TotalSeconds;
        lastFrameStart = t0;

        if (presses.Contains(KeyboardKey.F11))
        {
            window.ToggleFullscreen();
        }

        if (window.PresenceChanged())
        {
            world.SetPaused(window.Presence != WindowPresence.Front);
            SayPresence();
        }

        window.Track(t0);
        SyncScreen();
        int w = world.Screen.Width;
        int h = world.Screen.Height;
        if (world.Services.Settings.DeveloperMode && (presses.Contains(KeyboardKey.F1) || presses.Contains(KeyboardKey.Grave)))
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
        long submitted = t1;
        ref PresenceTally tally = ref tallies[IdleInFront ? 3 : (int)window.Presence];
        tally.Seconds += dt;
        tally.Steps++;
        if (screenshotPath is not null || DueForDrawing(t1))
        {
            Raylib.BeginDrawing();
            renderer.Draw();
            overlay.Draw(w, h);
            if (screenshotPath is not null)
            {
                saved = Capture(screenshotPath);
            }

            submitted = Stopwatch.GetTimestamp();
            window.Present();
            lastDrawn = t1;
            tally.Drawn++;
            if (!firstFrameShown)
            {
                firstFrameShown = true;
                session.Log.Info($"First frame shown {LaunchClock.Milliseconds:0} ms after launch.");
                long freeing = Stopwatch.GetTimestamp();
                StartupMemory.Release();
                session.Log.Info($"Start-up memory given back in {Stopwatch.GetElapsedTime(freeing).TotalMilliseconds:0} ms: {StartupMemory.Describe()}.");
            }
        }
        else
        {
            // Not drawn (minimised, or between the background's few frames): the events still come in.
            window.PollEvents();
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

    /// <summary>Whether <see cref="TargetFps"/> follows the player's frame-rate setting each frame.</summary>
    public bool FollowFrameRateSetting { get; set; }

    /// <summary>Whether the low-power idle may slow drawing while the game is left alone (a measurement turns it off to see every frame).</summary>
    public bool IdleAllowed { get; set; }

    /// <summary>Frames per second the loop aims for while the window is in front; 0 runs uncapped.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Frames per second the loop runs at now: <see cref="TargetFps"/> in front (uncapped only while the game is
    /// played: left alone, the default cap), at most <see cref="BackgroundStepFps"/> away.
    /// </summary>
    public int LoopFps => window.Presence == WindowPresence.Front
        ? (TargetFps <= 0 && IdleInFront ? PlayerPreferences.DefaultFrameRateCap : TargetFps)
        : TargetFps <= 0 ? BackgroundStepFps : Math.Min(TargetFps, BackgroundStepFps);

    /// <summary>In front and left alone: drawn at <see cref="IdleWatch.DrawFps"/>.</summary>
    private bool IdleInFront => idle.IsIdle && window.Presence == WindowPresence.Front;

    /// <summary>
    /// Waits out the rest of the frame's share of time, waking for each of the window's events as it arrives and
    /// polling them then, so that a short click between two frames is not lost (the window library itself would only
    /// poll once, at the swap, and keeps only the button's state between polls). Frames are due on a fixed schedule, so
    /// a wait that runs a little long shortens the next and the frame rate holds on average; a frame that falls behind
    /// by a whole frame restarts it.
    /// </summary>
    private void WaitForNextFrame(long frameStart)
    {
        int fps = LoopFps;
        if (fps <= 0)
        {
            nextFrameDue = 0;
            return;
        }

        long period = Stopwatch.Frequency / fps;
        bool onSchedule = nextFrameDue != 0 && Math.Abs(frameStart - nextFrameDue) < period;
        nextFrameDue = (onSchedule ? nextFrameDue : frameStart) + period;
        while (Stopwatch.GetTimestamp() < nextFrameDue && !window.CloseRequested)
        {
            window.Events.Until(nextFrameDue);
            window.PollEvents();
            sampler.Sample(InputBridge.WatchedKeys);
            if (idle.IsIdle && sampler.AnyInput)
            {
                // The first input after a quiet spell: the next frame, drawn at the full rate, starts now.
                nextFrameDue = 0;
                return;
            }
        }
    }

    /// <summary>
    /// Whether this frame is drawn: in front always, or about <see cref="IdleWatch.DrawFps"/> times a second while the
    /// game is left alone; about <see cref="BackgroundDrawFps"/> times a second behind another window; never minimised.
    /// </summary>
    private bool DueForDrawing(long now) => window.Presence switch
    {
        WindowPresence.Front => !idle.IsIdle || lastDrawn == 0
            || Stopwatch.GetElapsedTime(lastDrawn, now).TotalSeconds >= (1.0 / IdleWatch.DrawFps) - (0.5 / Math.Max(1, LoopFps)),
        WindowPresence.Background => lastDrawn == 0
            || Stopwatch.GetElapsedTime(lastDrawn, now).TotalSeconds >= (1.0 / BackgroundDrawFps) - (0.5 / BackgroundStepFps),
        _ => false,
    };

    private void SayPresence()
    {
        string what = window.Presence switch
        {
            WindowPresence.Front => TargetFps > 0 ? $"The window is in front: drawn at {TargetFps} frames a second." : "The window is in front: drawn at every frame.",
            WindowPresence.Background => $"The window is behind another: the game plays on at {LoopFps} steps a second, drawn {BackgroundDrawFps} times a second.",
            _ => $"The window is minimised: the game plays on at {LoopFps} steps a second, not drawn.",
        };
        session.Log.Info(what);
    }

    /// <summary>The run's frames by where the window was: the time, the world's steps and the frames drawn.</summary>
    public string FrameSummary()
    {
        var parts = new List<string>();
        string[] names = ["in front", "in the background", "minimised", "in front, left alone"];
        for (int i = 0; i < tallies.Length; i++)
        {
            PresenceTally t = tallies[i];
            if (t.Steps > 0)
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{names[i]} {t.Seconds:0.0} s, {t.Steps} steps, {t.Drawn} drawn"));
            }
        }

        return "Frames: " + (parts.Count == 0 ? "none" : string.Join("; ", parts)) + ".";
    }

    /// <summary>Keeps the window's place, commits the session (progress matters most), then lets go of the graphics and sound.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            try
            {
                session.Log.Info(FrameSummary());
                PictureCache p = renderer.Pictures;
                session.Log.Info($"Interface pictures: {p.Painted} painted into a page of {PictureCache.PageWidth}x{PictureCache.PageHeight}, {p.UsedHeight} rows taken, started over {p.Restarts} times; {StartupMemory.Describe()}.");
                window.KeepPlacement();
            }
            finally
            {
                session.Dispose();
            }
        }
        finally
        {
            renderer.Dispose();
            fonts.Dispose();
            sound.Dispose();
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
