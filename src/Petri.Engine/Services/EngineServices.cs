namespace Petri.Engine;

/// <summary>The services a world hands to game code. Hosts fill in real or recording implementations.</summary>
public sealed class EngineServices
{
    public required IPreferenceStore Prefs { get; init; }

    public ILog Log { get; init; } = new ConsoleLog();

    public IRandomSource Random { get; init; } = new SeededRandom();

    public ISystemClock SystemClock { get; init; } = new SystemClock();

    public IHaptics Haptics { get; init; } = new RecordingHaptics();

    public ISoundEffects Sounds { get; init; } = new RecordingSoundEffects();

    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();

    public IAttribution Attribution { get; init; } = new RecordingAttribution();

    public IDebugConsole DebugConsole { get; init; } = new DebugConsole();

    /// <summary>Settings of the run (for example the developer mode or the attribution key).</summary>
    public GameSettings Settings { get; init; } = new();

    /// <summary>The player's choices (volume, notation, frame-rate cap); the host may keep them on disk.</summary>
    public PlayerPreferences Preferences { get; init; } = new();

    /// <summary>Export and import of the save from inside the game; null where the save cannot be carried.</summary>
    public ISaveTransfer? SaveTransfer { get; init; }

    /// <summary>Shows a folder in the system's file manager; null where there is none (headless runs, tests).</summary>
    public IFileManager? FileManager { get; init; }
}

/// <summary>Options of one run of the game that are not saved progress.</summary>
public sealed class GameSettings
{
    /// <summary>Developer mode: debug shortcuts such as the balance key answer only when it is on.</summary>
    public bool DeveloperMode { get; init; }

    /// <summary>The game's version as the host's build reports it (empty where the host has none, as in tests).</summary>
    public string Version { get; init; } = "";

    /// <summary>Free-form settings by name (from the environment or the settings file).</summary>
    public IReadOnlyDictionary<string, string> Values { get; init; } = new Dictionary<string, string>();

    public string? Get(string name) => Values.TryGetValue(name, out string? v) ? v : null;
}
