using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// The native window: portrait, resizable, titled "Petri", kept running while unfocused or minimised, without
/// multisampling. Tracks whether the player has gone away (focus lost or
/// minimised), which pauses the game.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private bool hadFocus;
    private bool away;
    private bool open;

    private GameWindow(bool msaa)
    {
        Msaa = msaa;
        open = true;
        hadFocus = Raylib.IsWindowFocused();
    }

    /// <summary>Whether multisampling was asked for (the display offers it).</summary>
    public bool Msaa { get; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the window, or returns null with the reason.</summary>
    public static GameWindow? Open(LaunchOptions options, ILog log, out string? problem)
    {
        // The window library cannot report a failed start (it carries on and crashes), so ask the display first.
        DisplayProbeResult probe = DisplayProbe.Check();
        problem = probe.Problem;
        if (problem is not null)
        {
            return null;
        }

        Raylib.SetTraceLogLevel(options.Quiet ? TraceLogLevel.Error : TraceLogLevel.Warning);
        // Hidden until the first frame is ready (see Show), so nobody clicks into a window that is still loading.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        // No multisampling: the sprites are anti-aliased in their painted textures, and a multisampled framebuffer
        // cost a software renderer almost half of a crowded frame.
        log.Info(probe.Msaa ? "The window opens without multisampling (the sprites carry their own anti-aliasing)." : "The window opens without multisampling.");

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Petri");
        if (!Raylib.IsWindowReady())
        {
            problem = "the graphics driver refused to create it; see the messages above";
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        // The loop paces itself (and polls input while it waits); the window library's own limiter would sleep blind.
        Raylib.SetTargetFPS(0);
        return new GameWindow(msaa: false);
    }

    /// <summary>Shows the window once everything it draws is loaded.</summary>
    public static void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>F11: fullscreen (borderless, at the monitor's resolution) and back.</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>True when the player has just gone away from the window or come back; <paramref name="isAway"/> says which.</summary>
    public bool AwayChanged(out bool isAway)
    {
        bool focused = Raylib.IsWindowFocused();
        hadFocus |= focused;

        // A window that never had focus (a bare virtual display) has not been left.
        bool nowAway = Raylib.IsWindowMinimized() || (hadFocus && !focused);
        isAway = nowAway;
        if (nowAway == away)
        {
            return false;
        }

        away = nowAway;
        return true;
    }

    public void Dispose()
    {
        if (open)
        {
            open = false;
            Raylib.CloseWindow();
        }
    }
}
