using System.Collections;
using Petri.Engine;

/// <summary>
/// The list of bacteria kinds, sorted by the lower edge of their height bands, and the drift of every bacterium
/// afloat.
/// </summary>
/// <remarks>
/// PERF: one routine steps every drifting bacterium from a dense list, in the order they set off, instead of one
/// routine each: with tens of thousands afloat the per-bacterium routines, their state machines and the scheduler's
/// bookkeeping were most of a frame, each a scattered read.
/// </remarks>
public sealed class BacteriaManager : SceneComponent
{
    private static BacteriaManager? _instance;

    public List<BacteriaData> bacteriaDatabase = [];

    private DriftEntry[] drifting = new DriftEntry[256];
    private int driftCount;
    private Routine? driftRoutine;

    /// <summary>The registered instance; null before registration.</summary>
    public static BacteriaManager Active => _instance!;

    public IReadOnlyList<BacteriaData> BacteriaDatabase => bacteriaDatabase;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Fish Manager Already Exists");

    /// <summary>Takes a bacterium that has just taken its first drift step; it drifts from the next frame on.</summary>
    internal void StartDrift(BacteriaLogic bacterium, int life)
    {
        if (driftCount == drifting.Length)
        {
            Array.Resize(ref drifting, drifting.Length * 2);
        }

        drifting[driftCount++] = new DriftEntry(bacterium, life, Clock.FrameCount);
        if (driftRoutine is null || !driftRoutine.IsRunning)
        {
            driftRoutine = Run(DriftAll());
        }
    }

    private IEnumerator DriftAll()
    {
        // Started from a bacterium's first step: the others already took theirs this frame.
        yield return null;
        while (true)
        {
            StepDrift();
            yield return null;
        }
    }

    private void StepDrift()
    {
        long frame = Clock.FrameCount;
        float dt = Clock.SmoothDeltaTime;
        float offset = LevelGeneratorManager.Active.xScreenOffset;
        int count = driftCount;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            DriftEntry e = drifting[i];

            // Set off this frame (the first step was taken then), or still drifting after its step: kept in order.
            if (e.StartFrame >= frame || e.Bacterium.DriftStep(e.Life, dt, offset))
            {
                if (kept != i)
                {
                    drifting[kept] = e;
                }

                kept++;
            }
        }

        // Bacteria that set off during the pass (a despawn can hand a copy straight to a spawn) were appended behind it.
        for (int i = count; i < driftCount; i++)
        {
            drifting[kept++] = drifting[i];
        }

        Array.Clear(drifting, kept, driftCount - kept);
        driftCount = kept;
    }

    private readonly record struct DriftEntry(BacteriaLogic Bacterium, int Life, long StartFrame);
}
