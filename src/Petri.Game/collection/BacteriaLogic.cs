using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>
/// One bacterium: drifts across the field while spinning, leaves at the far side, or is collected by a sweep (a
/// short flight to the coin display, then it pays) or pulled in by a base.
/// </summary>
public sealed class BacteriaLogic : SceneComponent, ICollectible
{
    private const float CollectFlight = 0.55f;
    private static readonly Vector3 FlightEndScale = new(0.15f);

    public AlphabeticNotation bacteriaReward;
    public float floatSpeed;
    public BacteriaData? thisData;
    public bool isCollected;
    public bool beingAttracted;

    // The drift: the manager steps it from its own dense list; this is the bacterium's place in that list (-1: not
    // drifting), so that ending a drift is O(1) and the manager's pass never reads the bacterium itself.
    internal int driftSlot = -1;
    internal BacteriaManager? driftManager;
    private Vector3 restScale = Vector3.One;

    protected override void OnCreated() => restScale = Owner.LocalScale;

    // Like a routine, the drift ends when the object is deactivated (returned to the pool) or destroyed.
    protected override void OnDisabled() => StopFloating();

    public void Init(BacteriaData data)
    {
        // A pooled copy comes back shrunk by its last flight; every life starts at the template's size.
        Owner.LocalScale = restScale;
        thisData = data;
        isCollected = false;
        beingAttracted = false;
        bacteriaReward = data.bacteriaReward;
        floatSpeed = data.floatSpeed;
        Owner.Rotation = Rotation.AngleAxis(Owner.Position.X > 0f ? -90f : 90f, Vector3.UnitY);
        StopFloating();
        if (Owner.ActiveInHierarchy && Exists)
        {
            StartFloating();
        }
    }

    /// <summary>
    /// Sets off: a random tilt of the heading and spin, and the first drift step at once; the bacteria manager takes
    /// the steps of the following frames.
    /// </summary>
    private void StartFloating()
    {
        float a = World.Random.Range(-45f, 45f);
        Quaternion q = Rotation.AngleAxis(a, Owner.Forward);
        Owner.Rotation = Owner.Rotation * q;
        Vector3 dir = Owner.Forward;
        float spinRate = World.Random.Range(-90, 90);
        if (!IsActiveAndEnabled || beingAttracted)
        {
            return;
        }

        if (BacteriaManager.DriftStep(Owner, dir, floatSpeed, spinRate, Clock.SmoothDeltaTime, LevelGeneratorManager.Active.xScreenOffset))
        {
            BacteriaManager.Active.StartDrift(this, dir, floatSpeed, spinRate);
        }
    }

    /// <summary>A base takes hold of it: the drift ends and the base moves it from now on.</summary>
    internal void StartPull()
    {
        beingAttracted = true;
        StopFloating();
    }

    /// <summary>Ends the current drift, if any; the manager drops its entry at its next step.</summary>
    private void StopFloating()
    {
        driftManager?.EndDrift(this);
    }

    public void Collect()
    {
        if (isCollected)
        {
            return;
        }

        Onboarding.Active.ToggleBacteriaOnboarding(false);
        Onboarding.Active.ToggleVirusOnBoarding(true);
        Run(SendToUI(CollectFlight));
        World.Haptics.Play(HapticKind.LightImpact);
        World.Sounds.Play(SoundCue.Collect, SweepPitch.Next(World));
        GameManager.Active.AddToDamageDone(1);
        if (Statistics.Active is { } stats)
        {
            stats.bacteriaCollected++;
        }

        VFXManager.Active.SpanwVFXAtPosition(VFXManager.Active.collectVFX[0], Owner.Position - new Vector3(0f, 0f, 2f), 1f);
    }

    private IEnumerator SendToUI(float flyDuration)
    {
        isCollected = true;
        StopFloating();
        Vector3 end = UIManager.Active.UiWorldPos(UIManager.Active.coinBalanceRoot, 1f);
        Vector3 start = Owner.Position;
        Vector2 c1 = World.Random.InsideUnitCircle();
        Vector2 c2 = World.Random.InsideUnitCircle();
        var r = new Vector3(c1.X, c2.Y, 0f);
        Vector3 startScale = Owner.LocalScale;
        Vector3 targetScale = startScale * 2.25f;
        float t = 0f;
        while (true)
        {
            if (t >= flyDuration)
            {
                UIManager.Active.BumpUI(1.25f, 0.2f);
                DespawnObject();
                yield break;
            }

            Owner.Position = Utilities.MathU.Blerp(start, end, start + r, end + r, t / flyDuration);
            Owner.LocalScale = t <= flyDuration * 0.5f
                ? VectorMath.Slerp(startScale, targetScale, 2f * t / flyDuration)
                : VectorMath.Slerp(targetScale, FlightEndScale, t / flyDuration);
            t += Clock.SmoothDeltaTime;
            yield return null;
        }
    }

    /// <summary>Pays the reward (with the profit bonus) and returns the bacterium to the pool; pays at most once per life.</summary>
    public void DespawnObject()
    {
        if (!ObjectPool.IsSpawned(Owner))
        {
            return;
        }

        PlayerCurrencyManager.Active.AddToBalance(bacteriaReward);
        FloatingNumbers.ShowLastIncome(World, isCollected, Owner.Position);
        World.Pool.Despawn(Owner);
    }
}
