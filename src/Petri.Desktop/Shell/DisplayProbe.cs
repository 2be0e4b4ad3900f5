using System.Runtime.InteropServices;

namespace Petri.Desktop;

/// <summary>
/// Asks the X server, before the window library touches it, whether a window can open at all and whether 4×
/// multisampled framebuffers exist. The bundled window library crashes the process when it cannot create its window,
/// so this is how a missing display becomes a clear message, and how multisampling is requested only where offered.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>What the display offers; <see cref="DisplayProbeResult.Problem"/> is set when no window can open.</summary>
    public static DisplayProbeResult Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Elsewhere the platform's own windowing is always there; multisampling is only a hint to it.
            return new DisplayProbeResult(null, Msaa: true);
        }

        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return new DisplayProbeResult("there is no display (DISPLAY is not set); run it in a desktop session or under Xvfb, or use --headless", false);
        }

        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbeResult($"the X11 client library ({X11}) is not installed (Debian package: libx11-6)", false);
        }

        if (display == IntPtr.Zero)
        {
            return new DisplayProbeResult($"the display {name} cannot be opened; check DISPLAY, or use --headless", false);
        }

        try
        {
            return new DisplayProbeResult(null, HasMultisampling(display));
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static bool HasMultisampling(IntPtr display)
    {
        int[] attributes =
        [
            0x8012, 1,      // renderable through X
            0x8010, 0x1,    // window drawables
            0x8011, 0x1,    // RGBA rendering
            5, 1,           // double buffered
            8, 8, 9, 8, 10, 8,
            100000, 1,      // sample buffers
            100001, 4,      // samples
            0,
        ];
        try
        {
            IntPtr configs = GlxChooseFbConfig(display, XDefaultScreen(display), attributes, out int count);
            if (configs != IntPtr.Zero)
            {
                XFree(configs);
            }

            return count > 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Gl, EntryPoint = "glXChooseFBConfig")]
    private static partial IntPtr GlxChooseFbConfig(IntPtr display, int screen, [In] int[] attributes, out int count);
}
