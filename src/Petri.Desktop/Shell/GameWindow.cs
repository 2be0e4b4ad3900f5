using System.Diagnostics;
using System.Numerics;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// The native window: portrait, resizable, titled "Petri", kept running while unfocused or minimised, without
/// multisampling. Every poll of the system's events goes through it, so that a close request (the title bar's close
/// button, Alt+F4) is kept until the loop looks: the window library forgets it at its next poll. Tracks whether the player has gone away (focus lost or minimised), and keeps its size, place and
/// fullscreen state for the next start in <see cref="WindowPlacement.FileName"/>.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly string? placementFile;
    private readonly bool startFullscreen;
    private bool hadFocus;
    private bool open;
    private ScreenRect windowed;
    private long lastTracked;

    private GameWindow(bool msaa, ILog log, string? placementFile, bool startFullscreen, EventWait events)
    {
        Msaa = msaa;
        Events = events;
        Log = log;
        this.placementFile = placementFile;
        this.startFullscreen = startFullscreen;
        open = true;
        hadFocus = Raylib.IsWindowFocused();
        windowed = Current();
    }

    /// <summary>Where the window reports (a close request, its kept place); the session's log once that is open.</summary>
    public ILog Log { get; set; }

    /// <summary>The wait between frames for the window's events.</summary>
    public EventWait Events { get; }

    /// <summary>Whether multisampling was asked for (the display offers it).</summary>
    public bool Msaa { get; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Whether the window has been asked to close (by its close button, Alt+F4 or the window manager).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Whether the player can see the window and is using it, as of the last <see cref="PresenceChanged"/>.</summary>
    public WindowPresence Presence { get; private set; } = WindowPresence.Front;

    /// <summary>Whether the window is fullscreen (F11's borderless mode, or the library's own fullscreen).</summary>
    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>
    /// Opens the window, or returns null with the reason. With <paramref name="placementFile"/> the window comes back
    /// at the size, place and fullscreen state kept there (a size from the command line wins), and keeps them there
    /// when it closes.
    /// </summary>
    public static GameWindow? Open(LaunchOptions options, ILog log, string? placementFile, out string? problem)
    {
        // The window library cannot report a failed start (it carries on and crashes), so ask the display first. The
        // probe's connection stays open until the window is (see DisplayProbe): the X server must not reset meanwhile.
        using DisplayProbeResult probe = DisplayProbe.Check();
        problem = probe.Problem;
        if (problem is not null)
        {
            return null;
        }

        WindowPlacement? saved = placementFile is null ? null : WindowPlacement.Read(placementFile, log);
        bool savedSize = saved is not null && !options.SizeFromCommandLine;
        int width = savedSize ? saved!.Width : options.Width;
        int height = savedSize ? saved!.Height : options.Height;

        Raylib.SetTraceLogLevel(options.Quiet ? TraceLogLevel.Error : TraceLogLevel.Warning);
        // Hidden until the first frame is ready (see Show), so nobody clicks into a window that is still loading.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        // No multisampling: the sprites are anti-aliased in their painted textures, and a multisampled framebuffer
        // cost a software renderer almost half of a crowded frame.
        log.Info(probe.Msaa ? "The window opens without multisampling (the sprites carry their own anti-aliasing)." : "The window opens without multisampling.");

        Raylib.SetConfigFlags(flags);
        Dictionary<int, string> socketsBefore = EventWait.Sockets();
        Raylib.InitWindow(width, height, "Petri");
        EventWait events = EventWait.After(socketsBefore, out string waitHow);
        log.Info($"Between frames the loop {waitHow}.");
        if (!Raylib.IsWindowReady())
        {
            problem = "the graphics driver refused to create it; see the messages above";
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        // The loop paces itself (and polls input while it waits); the window library's own limiter would sleep blind.
        Raylib.SetTargetFPS(0);

        WindowStart start = WindowPlacement.Plan(saved, options.Width, options.Height, options.SizeFromCommandLine, Monitors());
        if (saved is not null)
        {
            if (start.Width != width || start.Height != height)
            {
                Raylib.SetWindowSize(start.Width, start.Height);
            }

            if (start.Position is (int x, int y))
            {
                Raylib.SetWindowPosition(x, y);
            }

            log.Info($"Window: closed last time at {saved}; opens at {start.Width}x{start.Height}"
                + (start.Position is (int px, int py) ? $" at {px},{py}" : " where the system puts it (the saved spot is off every monitor)")
                + (start.Fullscreen ? " (fullscreen)." : "."));
        }

        return new GameWindow(msaa: false, log, placementFile, start.Fullscreen, events);
    }

    /// <summary>The monitors' rectangles on the desktop.</summary>
    public static List<ScreenRect> Monitors()
    {
        var monitors = new List<ScreenRect>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return monitors;
    }

    /// <summary>Shows the window once everything it draws is loaded (fullscreen again when it closed so).</summary>
    public void Show()
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (startFullscreen && !IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>F11: fullscreen (borderless, at the monitor's resolution) and back.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            Track();
        }

        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Polls the system's events (input, focus, resizing, close requests).</summary>
    public void PollEvents()
    {
        Raylib.PollInputEvents();
        TakeEvents();
    }

    /// <summary>Hands the frame to the display (which polls the events too).</summary>
    public void Present()
    {
        Raylib.EndDrawing();
        TakeEvents();
    }

    /// <summary>
    /// Notes the windowed size and place, to keep them for the next start: at once, or with <paramref name="now"/> (a
    /// timestamp) at most four times a second, since asking the X server for the place is a round trip.
    /// </summary>
    public void Track(long now = 0)
    {
        if (now != 0 && lastTracked != 0 && Stopwatch.GetElapsedTime(lastTracked, now).TotalSeconds < 0.25)
        {
            return;
        }

        lastTracked = now;
        if (!IsFullscreen && !Raylib.IsWindowMinimized() && !Raylib.IsWindowState(ConfigFlags.HiddenWindow))
        {
            windowed = Current();
        }
    }

    /// <summary>
    /// True when the player has just gone away from the window (focus lost or minimised), come back, or minimised a
    /// window that was already in the background; <see cref="Presence"/> says where things stand.
    /// </summary>
    public bool PresenceChanged()
    {
        bool focused = Raylib.IsWindowFocused();
        hadFocus |= focused;

        // A window that never had focus (a bare virtual display) has not been left.
        WindowPresence now = Raylib.IsWindowMinimized() ? WindowPresence.Minimised
            : hadFocus && !focused ? WindowPresence.Background
            : WindowPresence.Front;
        if (now == Presence)
        {
            return false;
        }

        Presence = now;
        return true;
    }

    /// <summary>Keeps the windowed size and place and the fullscreen state for the next start (when the window remembers them).</summary>
    public void KeepPlacement()
    {
        if (placementFile is null || !open)
        {
            return;
        }

        Track();
        var placement = new WindowPlacement(windowed.X, windowed.Y, windowed.Width, windowed.Height, IsFullscreen);
        if (placement.HasValidSize && placement.Write(placementFile, Log))
        {
            Log.Info($"Window: {placement} kept for the next start.");
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        Raylib.CloseWindow();
    }

    /// <summary>After any poll: the window library keeps a close request only until its next poll, so latch it here.</summary>
    private void TakeEvents()
    {
        if (!CloseRequested && Raylib.WindowShouldClose())
        {
            CloseRequested = true;
            Log.Info("The window was asked to close; saving and quitting.");
        }
    }

    private static ScreenRect Current()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return new ScreenRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
