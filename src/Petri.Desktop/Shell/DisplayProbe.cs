using System.Runtime.InteropServices;

namespace Petri.Desktop;

/// <summary>
/// Asks the X server, before the window library touches it, whether a window can open at all (the display answers
/// and speaks OpenGL through GLX) and whether 4× multisampled framebuffers exist. The bundled window library crashes
/// the process when it cannot create its window (it carries on into OpenGL calls that were never loaded), so this is
/// how a missing display or a display without OpenGL becomes a clear message, and how multisampling is requested only
/// where offered.
/// <para>
/// The probe's connection stays open until the window has opened (<see cref="DisplayProbeResult.Dispose"/>). An X
/// server started without <c>-noreset</c> (a plain Xvfb) resets itself when its last client leaves and drops every
/// connection that arrives during that reset: closing the probe first made the server reset just as the window
/// library connected, and the window start then died in native code.
/// </para>
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>Tries to reach the display this many times, a tenth of a second apart, before giving up.</summary>
    private const int ConnectTries = 5;

    /// <summary>
    /// What the display offers; <see cref="DisplayProbeResult.Problem"/> is set when no window can open. Dispose the
    /// result once the window is open (or has failed to open): that lets go of the probe's display connection.
    /// </summary>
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
            display = Connect();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbeResult($"the X11 client library ({X11}) is not installed (Debian package: libx11-6)", false);
        }

        if (display == IntPtr.Zero)
        {
            return new DisplayProbeResult($"the display {name} cannot be opened; check DISPLAY, or use --headless", false);
        }

        string? problem = OpenGlProblem(display, name);
        if (problem is not null)
        {
            XCloseDisplay(display);
            return new DisplayProbeResult(problem, false);
        }

        return new DisplayProbeResult(null, HasFramebuffer(display, samples: 4), new DisplayConnection(display));
    }

    /// <summary>
    /// Opens a connection, trying again for half a second: a connection that arrives while a server resets (another
    /// program's last window has just closed) is dropped, and the next one succeeds.
    /// </summary>
    private static IntPtr Connect()
    {
        for (int i = 0; ; i++)
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero || i == ConnectTries - 1)
            {
                return display;
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>Why the display cannot give the window an OpenGL context, or null when it can.</summary>
    private static string? OpenGlProblem(IntPtr display, string name)
    {
        if (!XQueryExtension(display, "GLX", out _, out _, out _))
        {
            return $"the display {name} has no OpenGL support (its X server lacks the GLX extension); use a display with OpenGL (for Xvfb, leave out '-extension GLX'), or use --headless";
        }

        try
        {
            if (!GlxQueryVersion(display, out int major, out int minor) || major < 1 || (major == 1 && minor < 3))
            {
                return $"the display {name} offers too old an OpenGL interface (GLX 1.3 or later is needed); use --headless";
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the OpenGL library ({Gl}) is not installed (Debian packages: libgl1 libgl1-mesa-dri); use --headless";
        }

        if (!HasFramebuffer(display, samples: 0))
        {
            return $"the display {name} offers no framebuffer the window can draw into (8-bit RGBA, double-buffered); use --headless";
        }

        return null;
    }

    private static bool HasFramebuffer(IntPtr display, int samples)
    {
        int[] attributes = samples > 0
            ?
            [
                0x8012, 1,      // renderable through X
                0x8010, 0x1,    // window drawables
                0x8011, 0x1,    // RGBA rendering
                5, 1,           // double buffered
                8, 8, 9, 8, 10, 8,
                100000, 1,      // sample buffers
                100001, samples,
                0,
            ]
            :
            [
                0x8012, 1,
                0x8010, 0x1,
                0x8011, 0x1,
                5, 1,
                8, 8, 9, 8, 10, 8,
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

    /// <summary>Closes the probe's display connection.</summary>
    internal static void Close(IntPtr display) => XCloseDisplay(display);

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(Gl, EntryPoint = "glXQueryVersion")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GlxQueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport(Gl, EntryPoint = "glXChooseFBConfig")]
    private static partial IntPtr GlxChooseFbConfig(IntPtr display, int screen, [In] int[] attributes, out int count);
}
