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
    private ScaleBump? bump;
    private BaseData? thisBaseData;

    public BaseData? ThisBaseData => thisBaseData;

    public void Init(float xOffset, BaseData baseData)
    {
        startScale = Owner.LocalScale;
        rescaleFunction = MathU.GetVector3EasingFunction(easing);
        center = new Vector3(xOffset, 0.5f, 0f);
        thisBaseData = baseData;
    }

    /// <summary>The capture bump (restarted by every capture, never accumulating).</summary>
    private ScaleBump BumpOnCollection => bump ??= new ScaleBump(this);

    /// <summary>Elapsed time of the running bump.</summary>
    public float BumpElapsed => BumpOnCollection.Elapsed;

    protected override void OnEnabled() => Run(UpdateBehaviour());

    private IEnumerator UpdateBehaviour()
    {
        yield return StartDelay;
        while (true)
        {
            if (thisBaseData is not null)
            {
                attractSpeed = PullSpeed(thisBaseData, thisBaseData.currentLevel);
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

            bacterium.StartPull();
            SceneObject b = bacterium.Owner;
            Vector3 toBase = basePos - b.Position;
            float distance = toBase.Length();
            if (distance > 0f)
            {
                // A step longer than the way left (a high level, a slow frame) would carry it past the base, and it
                // could then swing across it without ever coming within reach.
                b.Position += toBase / distance * MathF.Min(step, distance);
            }

            if (Vector3.Distance(b.Position, basePos) <= CaptureDistance)
            {
                bacterium.DespawnObject();
                BumpOnCollection.Restart(Owner, startScale, rescaleFactor, duration, rescaleFunction ??= MathU.GetVector3EasingFunction(easing)!);
            }
        }
    }

    /// <summary>World units per second a base of the given level pulls bacteria in at.</summary>
    public static float PullSpeed(BaseData data, int level) => (float)data.attractionEquation.GetValue(level);
}
