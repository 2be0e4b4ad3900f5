using System.Collections;

namespace Petri.Engine;

/// <summary>Runs frame routines: next-frame and timed waits after the frame's updates, end-of-frame waits after that.</summary>
internal sealed class RoutineScheduler
{
    // Tolerance for timed waits, so that a sum of float frame times that lands a hair short still resumes.
    private const double TimeEpsilon = 1e-6;

    private readonly World world;
    private readonly List<Routine> active = [];
    private bool inEndOfFramePhase;
    private bool endOfFramePassed;

    public RoutineScheduler(World world) => this.world = world;

    public int Count => active.Count;

    public void Start(Routine r)
    {
        active.Add(r);
        Advance(r);
    }

    public void BeginFrame() => endOfFramePassed = false;

    /// <summary>Resumes every routine whose wait for a frame or for time is over.</summary>
    public void StepFrame()
    {
        long frame = world.Clock.FrameCount;
        double now = world.Clock.Time;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = active[i];
            if (!r.IsRunning)
            {
                continue;
            }

            bool ready = r.Kind switch
            {
                WaitKind.NextFrame => r.ResumeFrame <= frame,
                WaitKind.Seconds => r.ResumeFrame <= frame && now + TimeEpsilon >= r.ResumeTime,
                WaitKind.Routine => r.Awaited is null || !r.Awaited.IsRunning,
                _ => false,
            };
            if (ready)
            {
                Advance(r);
            }
        }

        Compact();
    }

    public void StepEndOfFrame()
    {
        long frame = world.Clock.FrameCount;
        inEndOfFramePhase = true;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = active[i];
            if (r.IsRunning && r.Kind == WaitKind.EndOfFrame && r.ResumeFrame <= frame)
            {
                Advance(r);
            }
        }

        inEndOfFramePhase = false;
        endOfFramePassed = true;
        Compact();
    }

    private void Compact()
    {
        active.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// Resumes the routine that waits on one that just ended, in the same phase: a waiter earlier in the list was
    /// already polled this frame, and would otherwise lose a frame for every level of nesting.
    /// </summary>
    private void ResumeWaiter(Routine ended)
    {
        Routine? w = ended.Waiter;
        ended.Waiter = null;
        if (w is { IsRunning: true, Kind: WaitKind.Routine } && ReferenceEquals(w.Awaited, ended))
        {
            Advance(w);
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            r.Stop();
            world.ReportError($"Routine of {r.Owner} failed", ex);
            return;
        }

        if (!more)
        {
            r.Stop();
            ResumeWaiter(r);
            return;
        }

        long frame = world.Clock.FrameCount;
        switch (r.Steps.Current)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
            case WaitSeconds s:
                r.Kind = WaitKind.Seconds;
                r.ResumeFrame = frame + 1;
                r.ResumeTime = world.Clock.Time + s.Duration;
                break;
            case Wait w when ReferenceEquals(w, Wait.EndOfFrame):
                r.Kind = WaitKind.EndOfFrame;
                r.ResumeFrame = inEndOfFramePhase || endOfFramePassed ? frame + 1 : frame;
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                other.Waiter = r;
                break;
            case IEnumerator nested:
                r.Kind = WaitKind.Routine;
                r.Awaited = r.Owner.Run(nested);
                r.Awaited.Waiter = r;
                break;
            default:
                // Anything else counts as "wait one frame".
                r.Kind = WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
        }
    }
}
