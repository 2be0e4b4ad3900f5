using System.Collections;
using System.Numerics;
using Petri.Engine;

public sealed partial class VirusManager
{
    /// <summary>Waves of bursts that ring the last slot when the last virus falls.</summary>
    private const int FinaleWaves = 3;

    private const int FinaleBurstsPerWave = 6;
    private const float FinaleRadius = 1.7f;
    private static readonly WaitSeconds FinaleWaveGap = new(0.35f);

    private Routine? finale;

    /// <summary>Unlocks the first locked virus, shows it in its slot and, except for the second virus, moves the view up.</summary>
    public void UnlockNextAvailable()
    {
        int k = virusDatabase.FindIndex(static v => !v.isUnlocked);
        if (k < 0)
        {
            return;
        }

        virusDatabase[k].isUnlocked = true;
        VirusBaseContainer[] slots = VirusBaseManager.Active.virusBaseContainers;
        if (k < slots.Length)
        {
            slots[k].ToggleContainerState();
        }

        World.FindFirst<InGameUiManager>()?.UnlockScrollBar();
        if (k != 1)
        {
            CameraCollector.Active.SetCameraTarget(true);
        }
    }

    /// <summary>
    /// The end of the roster, played by the kill of the last virus: rings of bursts around its slot, wave after
    /// wave, each with a heavy haptic, then a success haptic. The view stays on the slot and the column's stems
    /// have all turned green.
    /// </summary>
    public void PlayRosterCleared(Vector3 at)
    {
        Stop(finale);
        finale = Run(RosterClearedFinale(at));
    }

    private IEnumerator RosterClearedFinale(Vector3 at)
    {
        ObjectTemplate[] effects = VFXManager.Active.destruction;
        for (int wave = 0; wave < FinaleWaves; wave++)
        {
            yield return FinaleWaveGap;
            World.Haptics.Play(HapticKind.HeavyImpact);
            for (int i = 0; i < FinaleBurstsPerWave && effects.Length > 0; i++)
            {
                Vector3 offset = DroneManager.RingOffset(i, FinaleBurstsPerWave, FinaleRadius * (1f + (0.35f * wave)));
                VFXManager.Active.SpanwVFXAtPosition(effects[(i + wave) % effects.Length], at + offset - (1.5f * Vector3.UnitZ), 1f);
            }
        }

        World.Haptics.Play(HapticKind.Success);
        World.Sounds.Play(SoundCue.RosterCleared);
    }
}
