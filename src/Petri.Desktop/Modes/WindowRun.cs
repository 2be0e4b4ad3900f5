namespace Petri.Desktop;

/// <summary>
/// Plays in the window until it is closed (its close button, Alt+F4, or Ctrl+C, Ctrl+\, closing the terminal or
/// SIGTERM; progress is saved each way), or for a set number of frames (then saves a screenshot if asked).
/// </summary>
internal static class WindowRun
{
    /// <summary>Frames a screenshot run lasts when neither --frames nor --seconds is given.</summary>
    public const float ScreenshotSeconds = 2f;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        StartupJit.Begin();

        // Ctrl+C, Ctrl+\, closing the terminal or a polite kill end the loop like closing the window, so progress is
        // committed. Caught from before the window opens until after the last save.
        using var signals = new EndSignals();
        using DesktopApp? app = DesktopApp.Open(options, error, out int exitCode, rememberPlacement: true);
        if (app is null)
        {
            return exitCode;
        }

        int? limit = options.FrameLimit(options.Screenshot is null ? null : ScreenshotSeconds);
        int frames = 0;
        bool saved = true;
        // The window latches a close request at every poll of its events (the library would forget it at the next).
        while (!signals.StopRequested && !app.Window.CloseRequested)
        {
            frames++;
            bool last = limit is int l && frames >= l;
            saved = app.Frame(last ? options.Screenshot : null);
            if (last)
            {
                break;
            }
        }

        if (signals.Received is { } signal)
        {
            app.Session.Announce($"{signal} received; saving and quitting.");
        }

        if (options.Screenshot is not null)
        {
            if (!saved || frames < limit)
            {
                error.WriteLine($"petri: the screenshot was not saved to {options.Screenshot}" + (saved ? " (the window was closed first)." : "."));
                return 1;
            }

            output.WriteLine($"Saved a screenshot of frame {frames} to {Path.GetFullPath(options.Screenshot)}.");
        }

        return 0;
    }
}
