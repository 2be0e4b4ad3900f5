using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>The paid tap attack: every shot costs its damage and flies from the coin display to the virus.</summary>
public sealed partial class CameraCollector
{
    private const float FlyDuration = 0.35f;
    private static readonly Color TrailStart = new(1f, 0f, 0f, 0.25f);
    private static readonly Color TrailEnd = new(1f, 0f, 0f, 0f);

    /// <summary>One shot's damage: the roster damage value for the current virus.</summary>
    public AlphabeticNotation CalcDamage() => DamageFormulas.RosterDamage(BacteriaManager.Active.BacteriaDatabase, VirusManager.Active.CurrentVirusIndex());

    private void LaunchAt(RaycastHit hit)
    {
        AlphabeticNotation d = CalcDamage();
        VirusLogic? logic = hit.Object.GetInChildren<VirusLogic>();
        if (logic is null || !logic.thisData.isUnlocked)
        {
            return;
        }

        var amount = new AlphabeticNotation(d.ToDouble());
        if (!PlayerCurrencyManager.Active.SpendFromBalance(amount))
        {
            return;
        }

        // Once launched shots cover the health, further shots are paid for and launch nothing until the kill.
        if (!logic.IsAlive(amount))
        {
            return;
        }

        World.Sounds.Play(SoundCue.ShotFired);
        if (Statistics.Active is { } stats)
        {
            stats.shotsFired++;
        }

        Run(SendAttackToVirus(hit.Object.Position, FlyDuration, logic, amount));
        attackTimer = 0f;
    }

    public IEnumerator SendAttackToVirus(Vector3 target, float flyDuration, VirusLogic logic, AlphabeticNotation damage)
    {
        Vector3 pos = UIManager.Active.UiWorldPos(UIManager.Active.coinBalanceRoot, 1f);
        float t = 0f;
        bool hasFlipped = false;
        Vector2 c1 = World.Random.InsideUnitCircle();
        Vector2 c2 = World.Random.InsideUnitCircle();
        var randomInCircle = new Vector3(c1.X, c2.Y, 0f);

        IReadOnlyList<BacteriaData> kinds = BacteriaManager.Active.BacteriaDatabase;
        BacteriaData kind = kinds[World.Random.Range(0, kinds.Count)];
        float angle = World.Random.Range(-45f, 45f);
        SceneObject go = World.Pool.Spawn(kind.bacteriaPrefab!, pos, Rotation.AngleAxis(angle, Vector3.UnitZ));
        BacteriaLogic? bacterium = go.Get<BacteriaLogic>();
        if (bacterium is not null)
        {
            bacterium.Enabled = false;
        }

        Vector3 startScale = new(0.25f);
        Vector3 endScale = Owner.LocalScale;
        Vector3 targetScale = startScale * 1.5f;
        go.Layer = Layers.Default;
        TrailRenderer rend = go.Add<TrailRenderer>();
        rend.Material = trailMat;
        rend.StartColor = TrailStart;
        rend.EndColor = TrailEnd;
        rend.Time = 0.25f;
        rend.StartWidth = 0.08f;
        rend.EndWidth = 0f;
        UIManager.Active.BumpUI(0.25f, 0.15f);

        bool first = true;
        while (true)
        {
            if (!first)
            {
                go.LocalScale = Vector3.Lerp(startScale, targetScale, Math.Clamp(t / flyDuration, 0f, 1f));
                if (!hasFlipped && t >= (flyDuration - 0.5f) * 0.5f)
                {
                    hasFlipped = true;
                    startScale = targetScale;
                    targetScale = endScale;
                }
            }

            first = false;
            if (t < flyDuration)
            {
                go.Position = Utilities.MathU.Blerp(pos, target, pos + randomInCircle, target + randomInCircle, t / flyDuration);
                yield return null;
                t += Clock.SmoothDeltaTime;
                continue;
            }

            logic.Bump();
            logic.TakeDamage(new AlphabeticNotation(damage.ToDouble()));
            World.Haptics.Play(HapticKind.MediumImpact);
            World.Sounds.Play(SoundCue.ShotLanded);
            if (!isShaking)
            {
                Run(ShakeRoutine(0.25f, 0.025f));
            }

            rend.RemoveSelf();
            VFXManager.Active.SpanwVFXAtPosition(VFXManager.Active.collectVFX[1], go.Position + randomInCircle * 0.15f, 1f);
            go.LocalScale = endScale;
            World.Pool.Despawn(go);
            yield break;
        }
    }
}
