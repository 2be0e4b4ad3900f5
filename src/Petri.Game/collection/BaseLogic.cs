using System.Collections;
using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>A built base: spins, pulls in every bacterium that drifts through the box beside it, and pays for it.</summary>
public sealed class BaseLogic : SceneComponent
{
    private const float CaptureDistance = 0.1f;
    private static readonly WaitSeconds StartDelay = new(0.25f);

    private readonly Collider[] boxHits = new Collider[100];
    public Vector3 center;
    public int collectMask;
    public Vector3 extends = new(6f, 2.4f, 4f);
    public float attractSpeed;
    public Vector3 startScale = Vector3.One;
    public float rescaleFactor = 1.5f;
    public float duration = 0.3f;
    public MathU.Ease easing = MathU.Ease.EaseInOutSine;
    private MathU.Vector3EasingFunction? rescaleFunction;
    private float t;
    private Routine? bumpRoutine;
    private bool bumping;
    private long bumpSteppedFrame = -1;
    private BaseData? thisBaseData;

    public BaseData? ThisBaseData => thisBaseData;

    public void Init(float xOffset, BaseData baseData)
    {
        startScale = Owner.LocalScale;
        rescaleFunction = MathU.GetVector3EasingFunction(easing);
        center = new Vector3(xOffset, 0.5f, 0f);
        thisBaseData = baseData;
    }

    protected override void OnEnabled()
    {
        bumping = false;
        Run(UpdateBehaviour());
        bumpRoutine = Run(BumpOnCollection());
    }

    private IEnumerator UpdateBehaviour()
    {
        yield return StartDelay;
        while (true)
        {
            if (thisBaseData is not null)
            {
                attractSpeed = (float)thisBaseData.attractionEquation.GetValue(thisBaseData.currentLevel);
                Attract();
            }

            Owner.RotateLocal(Vector3.UnitY, -45f * Clock.SmoothDeltaTime);
            yield return null;
        }
    }

    /// <summary>One pull step over everything in the box (at most 100 per frame).</summary>
    public void Attract()
    {
        Vector3 basePos = Owner.Position;
        int n = World.Physics.OverlapBox(basePos + center, extends * 0.5f, boxHits, Quaternion.Identity, collectMask);
        float step = Clock.SmoothDeltaTime * attractSpeed;
        for (int i = 0; i < n; i++)
        {
            BacteriaLogic? bacterium = boxHits[i].Owner.Get<BacteriaLogic>();
            if (bacterium is null)
            {
                continue;
            }

            bacterium.beingAttracted = true;
            SceneObject b = bacterium.Owner;
            Vector3 toBase = basePos - b.Position;
            if (toBase.LengthSquared() > 0f)
            {
                b.Position += Vector3.Normalize(toBase) * step;
            }

            if (Vector3.Distance(b.Position, basePos) <= CaptureDistance)
            {
                bacterium.DespawnObject();
                RestartBump();
            }
        }
    }

    /// <summary>
    /// Restarts the capture bump from the rest scale; its first step runs at once, like a freshly started routine.
    /// PERF: a base can swallow several bacteria a frame, so the bump is one long-lived routine that is re-armed
    /// rather than a new routine per capture (which would make garbage on every capture).
    /// </summary>
    private void RestartBump()
    {
        t = 0f;
        bumping = true;
        Owner.LocalScale = startScale;
        BumpStep();
    }

    private IEnumerator BumpOnCollection()
    {
        while (true)
        {
            if (bumping && bumpSteppedFrame != World.Clock.FrameCount)
            {
                BumpStep();
            }

            yield return null;
        }
    }

    private void BumpStep()
    {
        bumpSteppedFrame = World.Clock.FrameCount;
        if (t >= duration)
        {
            Owner.LocalScale = startScale;
            bumping = false;
            return;
        }

        MathU.Vector3EasingFunction f = rescaleFunction ??= MathU.GetVector3EasingFunction(easing)!;
        Vector3 targetScale = startScale * rescaleFactor;
        Owner.LocalScale = t < duration * 0.5f ? f(startScale, targetScale, t / duration) : f(targetScale, startScale, t / duration);
        t += Clock.SmoothDeltaTime;
    }
}
