namespace Petri.Engine;

public enum HapticKind
{
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Success,
    Failure,
}

/// <summary>Short physical feedback; on the desktop a sound and a gamepad rumble.</summary>
public interface IHaptics
{
    /// <summary>Global switch; while off, <see cref="Play"/> does nothing.</summary>
    bool Enabled { get; set; }

    void Play(HapticKind kind);
}

/// <summary>Counts what was played; the headless default and what tests read.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly int[] counts = new int[5];

    public bool Enabled { get; set; } = true;

    public void Play(HapticKind kind)
    {
        if (Enabled)
        {
            counts[(int)kind]++;
        }
    }

    public int Count(HapticKind kind) => counts[(int)kind];

    public void Reset() => Array.Clear(counts);
}
