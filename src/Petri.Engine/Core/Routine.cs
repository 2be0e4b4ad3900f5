using System.Collections;

namespace Petri.Engine;

/// <summary>The handle of a running frame routine.</summary>
public sealed class Routine
{
    internal Routine(SceneComponent owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public SceneComponent Owner { get; }

    internal IEnumerator Steps { get; }

    /// <summary>True until the routine finishes or is stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; set; }

    /// <summary>Frame from which a next-frame wait may resume.</summary>
    internal long ResumeFrame { get; set; }

    /// <summary>Game time at which a timed wait ends.</summary>
    internal double ResumeTime { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Position in the order routines were started; routines resume in this order.</summary>
    internal long StartOrder { get; set; }

    /// <summary>Whether the scheduler's end-of-frame list holds this routine.</summary>
    internal bool WaitsForEndOfFrame { get; set; }

    /// <summary>The routine that yielded this one and resumes as soon as it ends (the latest, if several did).</summary>
    internal Routine? Waiter { get; set; }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        Finish();
        Owner.ForgetRoutine(this);
    }

    internal void Finish() => IsRunning = false;
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Routine,
}
