namespace Petri.Engine;

/// <summary>What a sound effect stands for. The desktop mixer gives each its own voice limit.</summary>
public enum SoundCue
{
    /// <summary>A bacterium collected by hand; pitched up along a sweep.</summary>
    Collect,
    ShotFired,
    ShotLanded,
    DroneBeam,
    Purchase,
    PurchaseRefused,
    LevelUp,
    Claim,
    WindowOpen,
    WindowClose,
    VirusCleared,
    RosterCleared,
}

/// <summary>The game's sound effects. Game code says what happened; the host decides how it sounds and how loud.</summary>
public interface ISoundEffects
{
    /// <summary>
    /// Plays the cue now. <paramref name="pitch"/> scales its frequency (1 as made, 2 an octave up); the host may drop
    /// the cue when too many of its kind already sound.
    /// </summary>
    void Play(SoundCue cue, float pitch = 1f);
}

/// <summary>Remembers what was played, in order; the headless default and what tests read.</summary>
public sealed class RecordingSoundEffects : ISoundEffects
{
    private readonly int[] counts = new int[Enum.GetValues<SoundCue>().Length];

    /// <summary>The last few cues played with their pitch, oldest first (the list keeps at most 256).</summary>
    public List<(SoundCue Cue, float Pitch)> Played { get; } = [];

    public void Play(SoundCue cue, float pitch = 1f)
    {
        counts[(int)cue]++;
        if (Played.Count == 256)
        {
            Played.RemoveAt(0);
        }

        Played.Add((cue, pitch));
    }

    public int Count(SoundCue cue) => counts[(int)cue];

    public void Reset()
    {
        Array.Clear(counts);
        Played.Clear();
    }
}
