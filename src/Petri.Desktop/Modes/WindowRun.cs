using System.Runtime.InteropServices;

namespace Petri.Desktop;

/// <summary>
/// Plays in the window until it is closed (its close button, Alt+F4, Ctrl+C or SIGTERM in the terminal; progress is
/// saved each way), or for a set number of frames (then saves a screenshot if asked).
/// </summary>
internal static class WindowRun
{
    /// <summary>Frames a screenshot run lasts when neither --frames nor --seconds is given.</summary>
    public const float ScreenshotSeconds = 2f;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        using DesktopApp? app = DesktopApp.Open(options, error, out int exitCode, rememberPlacement: true);
        if (app is null)
        {
            return exitCode;
        }

        // Ctrl+C or a polite kill ends the loop like closing the window, so progress is committed.
        bool stop = false;
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        Console.CancelKeyPress += cancel;
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop = true;
        });

        int? limit = options.FrameLimit(options.Screenshot is null ? null : ScreenshotSeconds);
        int frames = 0;
        bool saved = true;
        // The window latches a close request at every poll of its events (the library would forget it at the next).
        while (!stop && !app.Window.CloseRequested)
        {
            frames++;
            bool last = limit is int l && frames >= l;
            saved = app.Frame(last ? options.Screenshot : null);
            if (last)
            {
                break;
            }
        }

        Console.CancelKeyPress -= cancel;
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
