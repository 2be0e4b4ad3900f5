using System.Diagnostics;

namespace Petri.Desktop;

/// <summary>
/// Tells when the game has been left alone: no input and no window (reward, settings, the console) open for
/// <see cref="After"/>. The low-power idle mode then draws at most <see cref="DrawFps"/> frames a second while the
/// world keeps its pace; the first input ends it.
/// </summary>
internal sealed class IdleWatch
{
    /// <summary>How long without input, and without a window open, before the game counts as left alone.</summary>
    public static readonly TimeSpan After = TimeSpan.FromSeconds(20);

    /// <summary>Frames a second drawn while idle.</summary>
    public const int DrawFps = 30;

    private long lastActive;

    /// <summary>Whether the low-power idle mode is on (the settings' choice).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the game counts as left alone, as of the last <see cref="Note"/>.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>
    /// Notes a moment (a <see cref="Stopwatch"/> timestamp): whether input came since the last note and whether a
    /// window is open. True when the idle state changed.
    /// </summary>
    public bool Note(long now, bool input, bool windowOpen)
    {
        if (input || windowOpen || !Enabled || lastActive == 0)
        {
            lastActive = now;
        }

        bool idle = Enabled && Stopwatch.GetElapsedTime(lastActive, now) >= After;
        if (idle == IsIdle)
        {
            return false;
        }

        IsIdle = idle;
        return true;
    }
}
