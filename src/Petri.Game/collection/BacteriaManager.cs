using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>
/// The list of bacteria kinds, sorted by the lower edge of their height bands, and the drift of every bacterium
/// afloat.
/// </summary>
/// <remarks>
/// PERF: one routine steps every drifting bacterium from a dense list instead of one routine each, and the list holds
/// all the drift needs (the object, heading, speed and spin), so a pass reads the list in order and writes each
/// object's pose: with tens of thousands afloat, reading each bacterium's component as well was a second scattered read
/// per bacterium a frame. A drift that ends leaves a gap (the bacterium clears its place at once); the pass closes
/// it by moving the last entry in, so ending one costs O(1) and entries never shift.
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

    /// <summary>Bacteria drifting now (taken by the manager and not yet ended).</summary>
    internal int DriftingCount { get; private set; }

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Fish Manager Already Exists");

    /// <summary>Takes a bacterium that has just taken its first drift step; it drifts from the next frame on.</summary>
    internal void StartDrift(BacteriaLogic bacterium, Vector3 heading, float speed, float spinRate)
    {
        if (driftCount == drifting.Length)
        {
            Array.Resize(ref drifting, drifting.Length * 2);
        }

        bacterium.driftSlot = driftCount;
        bacterium.driftManager = this;
        drifting[driftCount++] = new DriftEntry
        {
            Bacterium = bacterium,
            Owner = bacterium.Owner,
            Heading = heading,
            Speed = speed,
            SpinRate = spinRate,
            StartFrame = Clock.FrameCount,
        };
        DriftingCount++;
        if (driftRoutine is null || !driftRoutine.IsRunning)
        {
            driftRoutine = Run(DriftAll());
        }
    }

    /// <summary>Ends the drift in a place (the bacterium forgets the place itself); the next pass closes the gap.</summary>
    internal void EndDrift(BacteriaLogic b)
    {
        int slot = b.driftSlot;
        drifting[slot] = default;
        Forget(b);
    }

    /// <summary>
    /// One frame of drift of a parentless object; false once it has gone past the far side, where it returns to the
    /// pool.
    /// </summary>
    internal static bool DriftStep(SceneObject o, Vector3 heading, float speed, float spinRate, float dt, float offset)
    {
        Vector3 p = o.Position + heading * (speed * dt);
        o.Position = p;
        o.RotateLocal(Vector3.UnitX, spinRate * dt);
        float x = p.X;
        if (x > MathF.Abs(offset) + 2f || x < -2f - offset)
        {
            o.World.Pool.Despawn(o);
            return false;
        }

        return true;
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
        int i = 0;
        while (i < driftCount)
        {
            // Read by place, not by reference: a despawn in the step can hand the copy straight to a spawn that
            // appends an entry and grows the array.
            DriftEntry e = drifting[i];

            // Set off this frame (the first step was taken then), or still drifting after its step: kept.
            if (e.Owner is SceneObject o && (e.StartFrame >= frame || DriftStep(o, e.Heading, e.Speed, e.SpinRate, dt, offset)))
            {
                i++;
                continue;
            }

            // Ended before the pass or in its step (past the far side, where the despawn ended it): the last entry
            // fills the gap and is looked at next.
            if (drifting[i].Bacterium is BacteriaLogic ended)
            {
                Forget(ended);
            }

            int last = --driftCount;
            if (i != last)
            {
                drifting[i] = drifting[last];
                if (drifting[i].Bacterium is BacteriaLogic moved)
                {
                    moved.driftSlot = i;
                }
            }

            drifting[last] = default;
        }
    }

    private void Forget(BacteriaLogic b)
    {
        b.driftSlot = -1;
        b.driftManager = null;
        DriftingCount--;
    }

    private struct DriftEntry
    {
        public BacteriaLogic? Bacterium;
        public SceneObject? Owner;
        public Vector3 Heading;
        public float Speed;
        public float SpinRate;
        public long StartFrame;
    }
}
