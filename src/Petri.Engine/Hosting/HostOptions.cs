namespace Petri.Engine;

/// <summary>How a headless host runs the game: fixed frame time, seed, store and clock.</summary>
public sealed class HostOptions
{
    public float FixedDeltaTime { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 12345;

    /// <summary>The preference store; the host takes ownership and disposes it.</summary>
    public required IPreferenceStore Store { get; init; }

    /// <summary>The wall clock; a manual clock starting on a fixed date when not given.</summary>
    public ISystemClock? Clock { get; init; }

    /// <summary>When the clock is a <see cref="ManualClock"/>, move it forward with game time.</summary>
    public bool ClockFollowsGameTime { get; init; } = true;

    public ILog? Log { get; init; }

    public IHaptics? Haptics { get; init; }

    public ISoundEffects? Sounds { get; init; }

    public IAnalytics? Analytics { get; init; }

    public IAttribution? Attribution { get; init; }

    public IDebugConsole? DebugConsole { get; init; }

    public GameSettings? Settings { get; init; }

    /// <summary>The player's preferences; fresh defaults when not given (a run with a data folder reads them from it).</summary>
    public PlayerPreferences? Preferences { get; init; }

    public ISaveTransfer? SaveTransfer { get; init; }

    /// <summary>The file manager the settings open the data folder with; null for none.</summary>
    public IFileManager? FileManager { get; init; }

    /// <summary>Exceptions from components propagate (tests) instead of being logged (real runs).</summary>
    public bool StrictErrors { get; init; } = true;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}
