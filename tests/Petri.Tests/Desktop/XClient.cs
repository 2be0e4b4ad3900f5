using System.Runtime.InteropServices;

namespace Petri.Tests.Desktop;

/// <summary>
/// A few Xlib calls for the window tests: send a window the close request its title bar's close button sends
/// (WM_PROTOCOLS / WM_DELETE_WINDOW), open a plain window of our own, ask whether a window manager runs, where a
/// window's frame stands and what its icon holds. Keep
/// instances short-lived on a display whose resets matter: an open connection keeps the X server from resetting.
/// </summary>
public sealed class XClient : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    private IntPtr display;

    private XClient(IntPtr display) => this.display = display;

    /// <summary>Connects to the display, or returns null when it cannot.</summary>
    public static XClient? Open(string name)
    {
        try
        {
            IntPtr d = XOpenDisplay(name);
            return d == IntPtr.Zero ? null : new XClient(d);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Sends the window the WM_DELETE_WINDOW client message, as a window manager does for its close button.</summary>
    public void SendDeleteWindow(ulong window)
    {
        var e = new ClientMessageEvent
        {
            Type = ClientMessage,
            Window = window,
            MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
            Format = 32,
            Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            Data1 = 0, // CurrentTime
        };
        if (XSendEvent(display, window, false, 0, ref e) == 0)
        {
            throw new InvalidOperationException("XSendEvent refused the close request");
        }

        XFlush(display);
    }

    /// <summary>Opens and shows a plain window with this title (it lives as long as this connection).</summary>
    public ulong CreateWindow(string title, int x, int y, int width, int height)
    {
        ulong w = XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 0x202020);
        XStoreName(display, w, title);
        XMapWindow(display, w);
        XFlush(display);
        return w;
    }

    /// <summary>Whether a window manager has announced itself on the root window (_NET_SUPPORTING_WM_CHECK).</summary>
    public bool HasWindowManager()
    {
        ulong atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", true);
        if (atom == 0)
        {
            return false;
        }

        int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, false, 0,
            out _, out _, out ulong items, out _, out IntPtr data);
        if (data != IntPtr.Zero)
        {
            XFree(data);
        }

        return status == 0 && items > 0;
    }

    /// <summary>
    /// The rectangle on the screen of the top-level window that holds <paramref name="window"/>: the window manager's
    /// frame with its title bar, or the window itself when nothing frames it.
    /// </summary>
    public (int X, int Y, int Width, int Height) FrameOf(ulong window)
    {
        ulong top = window;
        while (true)
        {
            if (XQueryTree(display, top, out ulong root, out ulong parent, out IntPtr children, out _) == 0)
            {
                throw new InvalidOperationException($"XQueryTree failed for window {top}");
            }

            if (children != IntPtr.Zero)
            {
                XFree(children);
            }

            if (parent == root || parent == 0)
            {
                break;
            }

            top = parent;
        }

        XGetGeometry(display, top, out _, out int x, out int y, out uint width, out uint height, out _, out _);
        return (x, y, (int)width, (int)height);
    }

    /// <summary>The sizes of the pictures in the window's icon property (_NET_WM_ICON: width, height, pixels, ...).</summary>
    public List<(int Width, int Height)> IconSizes(ulong window)
    {
        var sizes = new List<(int, int)>();
        ulong atom = XInternAtom(display, "_NET_WM_ICON", true);
        if (atom == 0)
        {
            return sizes;
        }

        int status = XGetWindowProperty(display, window, atom, 0, 1 << 20, false, 0, out _, out int format, out ulong items, out _, out IntPtr data);
        if (status == 0 && data != IntPtr.Zero && format == 32)
        {
            // Format-32 data comes to a 64-bit client as longs.
            long at = 0;
            while (at + 2 <= (long)items)
            {
                long w = Marshal.ReadInt64(data, (int)(at * 8));
                long h = Marshal.ReadInt64(data, (int)((at + 1) * 8));
                sizes.Add(((int)w, (int)h));
                at += 2 + w * h;
            }
        }

        if (data != IntPtr.Zero)
        {
            XFree(data);
        }

        return sizes;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>XClientMessageEvent as laid out on a 64-bit system, padded to the size of XEvent.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
        [FieldOffset(72)] public long Data2;
        [FieldOffset(80)] public long Data3;
        [FieldOffset(88)] public long Data4;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, ref ClientMessageEvent e);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(X11)]
    private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint borderWidth, ulong border, ulong background);

    [DllImport(X11)]
    private static extern int XStoreName(IntPtr display, ulong window, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport(X11)]
    private static extern int XMapWindow(IntPtr display, ulong window);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong requestedType, out ulong actualType, out int actualFormat,
        out ulong items, out ulong bytesAfter, out IntPtr data);
}
