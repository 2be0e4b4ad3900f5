using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>One drone: flies to its marker facing the virus, then beams it for a quarter of its damage about once a second.</summary>
public sealed class DroneLogic : SceneComponent
{
    private static readonly Quaternion BeamDown = Rotation.Euler(-90f, 180f, 0f);

    public int droneIndex;
    public Vector3 flyTarget;
    public float flyDuration = 0.6f;
    private Routine? attackRoutine;
    private Routine? flyRoutine;
    public LineRenderer? lineRend;
    public SceneObject? startTransform;
    public SceneObject? endTransform;

    public void Init(int index) => droneIndex = index;

    public void FlyToPosition(Vector3 targetPos)
    {
        flyTarget = targetPos;
        Stop(attackRoutine);
        Stop(flyRoutine);
        flyRoutine = Run(Fly());
    }

    public void Attack()
    {
        Stop(attackRoutine);
        Stop(flyRoutine);
        attackRoutine = Run(AttackLoop());
    }

    private void ShowBeam(bool shown)
    {
        lineRend?.Owner.SetActive(shown);
        startTransform?.SetActive(shown);
        endTransform?.SetActive(shown);
    }

    private IEnumerator Fly()
    {
        ShowBeam(false);
        float t = 0f;
        Vector3 startPos = Owner.Position;
        Quaternion startRot = Owner.Rotation;
        Vector3 virus = VirusBaseManager.Active.GetActiveVirus().Position;
        Vector3 toMarker = flyTarget - virus;
        Quaternion look = toMarker.LengthSquared() > 1e-10f ? Rotation.LookRotation(Vector3.Normalize(toMarker), Owner.Forward) : Quaternion.Identity;
        Quaternion targetRot = look * BeamDown;
        while (true)
        {
            if (t >= flyDuration)
            {
                Attack();
                yield break;
            }

            float k = Math.Clamp(t / flyDuration, 0f, 1f);
            Owner.Position = Vector3.Lerp(startPos, flyTarget, k);
            Owner.Rotation = Rotation.Slerp(startRot, targetRot, k);
            yield return null;
            t += Clock.SmoothDeltaTime;
        }
    }

    private IEnumerator AttackLoop()
    {
        int count = DroneManager.Active.DroneCount;
        float delay = count > 0 ? 1f / count * droneIndex : 0f;
        yield return Wait.Seconds(delay);
        ShowBeam(true);
        float t = 0f;
        while (true)
        {
            while (t < 1f)
            {
                SetBeam();
                yield return null;
                t += Clock.SmoothDeltaTime;
            }

            AlphabeticNotation d = CalcDamage();
            VirusLogic? v = VirusBaseManager.Active.GetActiveVirus().GetInChildren<VirusLogic>();
            AlphabeticNotation q = d / 4;
            if (v is null || !v.IsAlive(new AlphabeticNotation(q.ToDouble())))
            {
                yield break;
            }

            v.TakeDamage(q);
            if (Statistics.Active is { } stats)
            {
                stats.droneHits++;
            }

            World.Sounds.Play(SoundCue.DroneBeam);
            SetBeam();
            yield return null;
            t = 0f;
        }
    }

    private void SetBeam()
    {
        if (lineRend is not null && startTransform is not null && endTransform is not null)
        {
            lineRend.SetPoints(startTransform.Position, endTransform.Position);
        }
    }

    /// <summary>The drone's own damage value (the first kind never counts).</summary>
    private AlphabeticNotation CalcDamage() => DamageFormulas.DroneDamage(BacteriaManager.Active.BacteriaDatabase, VirusManager.Active.CurrentVirusIndex());

    public AlphabeticNotation DamageValue => CalcDamage();
}
