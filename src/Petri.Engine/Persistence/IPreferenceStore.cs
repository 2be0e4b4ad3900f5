namespace Petri.Engine;

/// <summary>
/// The key-value store of saved progress: 32-bit ints and floats under string keys.
/// Reads are served from memory; implementations decide how and when writes reach the disk.
/// A key holds one kind at a time: reading it as the other kind gives the default.
/// Call it from one thread, the main thread.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds a float.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds an int.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Whether the key holds a value of either kind.</summary>
    bool HasKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Every key currently held, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>
    /// Marks a consistent point: everything set so far belongs together. The engine calls it once at the end of
    /// every frame. A background write-back only ever takes changes up to such a point, so a crash never leaves
    /// half of one autosave on disk. Cheap when nothing changed; a no-op for memory stores.
    /// </summary>
    void EndFrame();

    /// <summary>
    /// Counts <paramref name="seconds"/> of play (the engine calls it every frame with the frame's time), for what is
    /// timed by play rather than by the wall clock: the periodic backups. A no-op for memory stores.
    /// </summary>
    void AddPlayTime(float seconds)
    {
    }

    /// <summary>Writes what is pending to the backing medium now and waits for it. A no-op for memory stores.</summary>
    void Commit();

    /// <summary>Whether progress is reaching the backing medium: what the window tells the player.</summary>
    SaveState State => SaveState.Saving;

    /// <summary>One short line for the player while <see cref="State"/> is not <see cref="SaveState.Saving"/>; else null.</summary>
    string? Problem => null;

    /// <summary>One short line for the player about what happened to the save at start (a backup restored), or null.</summary>
    string? Notice => null;
}

/// <summary>Whether saving works, as the player should be told.</summary>
public enum SaveState
{
    /// <summary>Every change reaches the save.</summary>
    Saving,

    /// <summary>The last write failed; changes are kept and retried.</summary>
    Failing,

    /// <summary>Nothing is written this run (the folder or file cannot be written, the save is in use or unreadable).</summary>
    Off,
}
