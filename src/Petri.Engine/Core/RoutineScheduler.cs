using System.Collections;

namespace Petri.Engine;

/// <summary>Runs frame routines: next-frame and timed waits after the frame's updates, end-of-frame waits after that.</summary>
internal sealed class RoutineScheduler
{
    // Tolerance for timed waits, so that a sum of float frame times that lands a hair short still resumes.
    private const double TimeEpsilon = 1e-6;

    private readonly World world;
    private readonly List<Routine> active = [];

    // PERF: the few routines waiting for the end of the frame, so that phase does not read every routine again.
    private readonly List<Routine> endOfFrame = [];
    private long started;
    private bool inEndOfFramePhase;
    private bool endOfFramePassed;

    public RoutineScheduler(World world) => this.world = world;

    public int Count => active.Count;

    public void Start(Routine r)
    {
        r.StartOrder = started++;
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

        // PERF: finished routines are dropped in the same pass (keeping the start order): with tens of thousands of
        // drifting bacteria a second pass over every routine costs as much as stepping them.
        int kept = 0;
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

            if (r.IsRunning)
            {
                // Written back only when a finished one left a gap: a reference store into the list costs a write
                // barrier, tens of thousands of them a frame.
                if (kept != i)
                {
                    active[kept] = r;
                }

                kept++;
            }
        }

        // Routines started during the pass were appended behind it.
        for (int i = count; i < active.Count; i++)
        {
            Routine r = active[i];
            if (r.IsRunning)
            {
                active[kept++] = r;
            }
        }

        active.RemoveRange(kept, active.Count - kept);
    }

    public void StepEndOfFrame()
    {
        long frame = world.Clock.FrameCount;
        inEndOfFramePhase = true;

        // They resume in the order they were started, as in the frame phase.
        endOfFrame.Sort(static (a, b) => a.StartOrder.CompareTo(b.StartOrder));
        int count = endOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = endOfFrame[i];
            if (r.IsRunning && r.Kind == WaitKind.EndOfFrame && r.ResumeFrame <= frame)
            {
                Advance(r);
            }
        }

        int kept = 0;
        for (int i = 0; i < endOfFrame.Count; i++)
        {
            Routine r = endOfFrame[i];
            if (r.IsRunning && r.Kind == WaitKind.EndOfFrame)
            {
                endOfFrame[kept++] = r;
            }
            else
            {
                r.WaitsForEndOfFrame = false;
            }
        }

        endOfFrame.RemoveRange(kept, endOfFrame.Count - kept);
        inEndOfFramePhase = false;
        endOfFramePassed = true;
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
                if (!r.WaitsForEndOfFrame)
                {
                    r.WaitsForEndOfFrame = true;
                    endOfFrame.Add(r);
                }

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
