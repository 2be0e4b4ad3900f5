using System.Collections;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// A bump of an object's scale that can be restarted any number of times a second: in its first half the scale
/// eases from rest toward rest × factor, in its second half back, with progress = elapsed / duration in both
/// halves, and it ends at rest. A restart begins again from the rest scale and takes its first step at once.
/// PERF: one long-lived routine of the owner is re-armed by every restart, instead of a new routine per restart,
/// so a bump on every coin or every capture makes no garbage.
/// </summary>
internal sealed class ScaleBump
{
    private readonly SceneComponent owner;
    private SceneObject? target;
    private MathU.Vector3EasingFunction? easing;
    private Vector3 rest = Vector3.One;
    private float factor = 1f;
    private float duration;
    private bool running;
    private long steppedFrame = -1;
    private Routine? loop;

    public ScaleBump(SceneComponent owner) => this.owner = owner;

    /// <summary>Time since the bump was last restarted.</summary>
    public float Elapsed { get; private set; }

    public void Restart(SceneObject bumped, Vector3 restScale, float rescaleFactor, float bumpDuration, MathU.Vector3EasingFunction curve)
    {
        if (loop is not { IsRunning: true })
        {
            loop = owner.Run(Loop());
        }

        target = bumped;
        rest = restScale;
        factor = rescaleFactor;
        duration = bumpDuration;
        easing = curve;
        Elapsed = 0f;
        running = true;
        bumped.LocalScale = restScale;
        Step();
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            if (running && steppedFrame != owner.World.Clock.FrameCount)
            {
                Step();
            }

            yield return null;
        }
    }

    private void Step()
    {
        steppedFrame = owner.World.Clock.FrameCount;
        if (Elapsed >= duration)
        {
            target!.LocalScale = rest;
            running = false;
            return;
        }

        Vector3 peak = rest * factor;
        target!.LocalScale = Elapsed < duration * 0.5f ? easing!(rest, peak, Elapsed / duration) : easing!(peak, rest, Elapsed / duration);
        Elapsed += owner.World.Clock.SmoothDeltaTime;
    }
}
