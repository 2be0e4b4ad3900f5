using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Petri.Desktop;

/// <summary>
/// Waits between frames until the window's next event arrives or the frame is due, whichever comes first, so that the
/// loop wakes once for each event and once for each frame instead of every millisecond.
/// <para>
/// On X11 it waits on the window library's connection to the display: the one socket the window's opening added to the
/// process (the library does not hand out its connection). Where that cannot be told (another platform, or the
/// opening added no socket or several), it sleeps a millisecond at a time, as the loop always did.
/// </para>
/// </summary>
internal sealed partial class EventWait
{
    private const short PollIn = 0x001;

    private readonly int fd;

    private EventWait(int fd) => this.fd = fd;

    /// <summary>Whether it waits on the display's connection (else in steps of a millisecond).</summary>
    public bool OnEvents => fd >= 0;

    /// <summary>The file descriptor waited on, or -1.</summary>
    public int Descriptor => fd;

    /// <summary>The process's open sockets (by descriptor) as the system names them; empty where that cannot be read.</summary>
    public static Dictionary<int, string> Sockets()
    {
        var sockets = new Dictionary<int, string>();
        if (!OperatingSystem.IsLinux())
        {
            return sockets;
        }

        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                if (int.TryParse(Path.GetFileName(entry), out int n)
                    && new FileInfo(entry).LinkTarget is string target
                    && target.StartsWith("socket:", StringComparison.Ordinal))
                {
                    sockets[n] = target;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return sockets;
    }

    /// <summary>The wait for a window opened since <paramref name="before"/> was taken.</summary>
    public static EventWait After(Dictionary<int, string> before, out string how)
    {
        var added = Sockets().Where(s => !before.TryGetValue(s.Key, out string? was) || was != s.Value).Select(s => s.Key).ToList();
        if (added.Count == 1)
        {
            how = "waits on the display's events";
            return new EventWait(added[0]);
        }

        how = OperatingSystem.IsLinux()
            ? $"polls every millisecond (the display's connection was not found: {added.Count} new sockets)"
            : "polls every millisecond";
        return new EventWait(-1);
    }

    /// <summary>Returns when the display has something for the window, or at <paramref name="deadline"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Until(long deadline)
    {
        long left = deadline - Stopwatch.GetTimestamp();
        if (left <= 0)
        {
            return;
        }

        if (fd < 0)
        {
            Thread.Sleep(1);
            return;
        }

        long nanoseconds = (long)(left * (1e9 / Stopwatch.Frequency));
        var timeout = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        var poll = new PollFd { Fd = fd, Events = PollIn };
        _ = PPoll(ref poll, 1, ref timeout, IntPtr.Zero);
    }

    [LibraryImport("libc", EntryPoint = "ppoll", SetLastError = true)]
    private static partial int PPoll(ref PollFd fds, nuint count, ref TimeSpec timeout, IntPtr signalMask);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
