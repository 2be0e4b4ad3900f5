using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>A dictionary-backed store for engine tests; remembers whether it was committed and disposed.</summary>
internal sealed class TestStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = [];

    public int CommitCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value) => values[key] = value;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out object? v) && v is float f ? f : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteAll() => values.Clear();

    public void EndFrame()
    {
    }

    public void Commit() => CommitCount++;

    public void Dispose() => IsDisposed = true;
}
