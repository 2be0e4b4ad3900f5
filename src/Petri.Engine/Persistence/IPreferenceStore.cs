namespace Petri.Engine;

/// <summary>
/// The key-value store of saved progress: 32-bit ints and floats under string keys.
/// Reads are served from memory; implementations decide how and when writes reach the disk.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    bool HasKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Every key currently held, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes what is pending to the backing medium now and waits for it. A no-op for memory stores.</summary>
    void Commit();
}
