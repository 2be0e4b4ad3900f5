using System.Collections;
using System.Numerics;
using Petri.Engine;

/// <summary>
/// One virus in its slot: admits attacks against its predicted health, takes damage, squashes on hits, shows the
/// locked or unlocked look, and runs the kill sequence.
/// </summary>
public sealed class VirusLogic : SceneComponent, IDamagable
{
    private const float SquashDuration = 0.25f;

    public VirusData thisData = null!;
    public Material? startMaterial;
    public Vector3 startScale = Vector3.One;
    private Routine? bumpRoutine;
    private bool killed;

    public void Init(VirusData virusData)
    {
        thisData = virusData;
        startMaterial = Get<SpriteRenderer>()?.Material;
        startScale = Owner.LocalScale;
        killed = false;
    }

    /// <summary>Admits an attack while the predicted health is above zero, reserving its damage.</summary>
    public bool IsAlive(AlphabeticNotation damageToCheck)
    {
        if (thisData.internalCurrentHealth.ToDouble() > 0)
        {
            thisData.internalCurrentHealth -= damageToCheck;
            return true;
        }

        return false;
    }

    /// <summary>Applies damage that has arrived. A hit that lands after the kill (a shot still in flight) does nothing.</summary>
    public void TakeDamage(AlphabeticNotation amount)
    {
        if (killed)
        {
            return;
        }

        Onboarding.Active.ToggleVirusOnBoarding(false);
        thisData.currentHealth -= amount;
        FloatingNumbers.In(World)?.DamageAt(Owner.Position, amount);
        GetInParents<VirusBaseContainer>()?.UpdateUI();
        if (thisData.currentHealth.ToDouble() <= 0)
        {
            Kill();
        }
    }

    /// <summary>
    /// Clears the slot, unlocks the next virus, bursts bacteria and moves the drones on, and shows the clear (banner,
    /// ring, chime); the last virus of the roster also plays the end of the roster. Runs once per virus.
    /// </summary>
    public void Kill()
    {
        if (killed)
        {
            return;
        }

        killed = true;
        VirusBaseContainer? slot = GetInParents<VirusBaseContainer>();
        Vector3 position = Owner.Position;

        thisData.isCleared = true;
        Onboarding.Active.ToggleBaseOnBoarding(true);
        World.Haptics.Play(HapticKind.HeavyImpact);
        VirusManager.Active.UnlockNextAvailable();
        slot?.ToggleContainerState();
        LevelGeneratorManager.Active.SpawnBacteriaAtPosition(position);
        DroneManager.Active.AssignDronePositions();

        ObjectTemplate[] effects = VFXManager.Active.destruction;
        if (effects.Length > 0)
        {
            ObjectTemplate effect = effects[World.Random.Range(0, effects.Length)];
            VFXManager.Active.SpanwVFXAtPosition(effect, position - 1.5f * Vector3.UnitZ, 1f);
        }

        bool rosterCleared = VirusManager.Active.AllCleared;
        Statistics.Active?.VirusCleared(rosterCleared);
        if (rosterCleared)
        {
            VirusManager.Active.PlayRosterCleared(position);
        }

        ClearCelebration.In(World)?.Celebrate(thisData.virusIndex, position);

        Stop(bumpRoutine);
        RemoveSelf();
        World.Pool.Despawn(Owner);
    }

    /// <summary>Starts the squash, restarting one that runs.</summary>
    public void Bump()
    {
        Stop(bumpRoutine);
        bumpRoutine = Run(Squash());
    }

    private IEnumerator Squash()
    {
        float t = 0f;
        float d = SquashDuration;
        Vector3 target = startScale * 0.5f;
        while (t <= d)
        {
            Owner.LocalScale = t < d / 2f
                ? VectorMath.Slerp(startScale, target, 2f * t / d)
                : VectorMath.Slerp(target, startScale, t / d);
            yield return null;
            t += Clock.SmoothDeltaTime;
        }
    }

    /// <summary>The locked look (disabled material, shrunk) or the unlocked one (own material, full size, a pop).</summary>
    public void ToggleUnlockProperties(bool unlocked)
    {
        SpriteRenderer? renderer = Get<SpriteRenderer>();
        if (unlocked)
        {
            if (renderer is not null)
            {
                renderer.Material = startMaterial;
            }

            Owner.LocalScale = startScale;
            GetInParents<Animator>()?.SetTrigger("InitAnim");
        }
        else
        {
            if (renderer is not null)
            {
                renderer.Material = VirusManager.Active.disabledMaterial;
            }

            Owner.LocalScale = startScale * VirusManager.Active.disabledRescaleFactor;
        }
    }
}
