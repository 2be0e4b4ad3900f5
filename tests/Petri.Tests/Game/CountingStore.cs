using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>A memory store that counts writes per key, to observe the autosave.</summary>
internal sealed class CountingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();
    private readonly Dictionary<string, int> writes = [];

    public IReadOnlyCollection<string> Keys => inner.Keys;

    public int Writes(string key) => writes.GetValueOrDefault(key);

    public void SetInt(string key, int value)
    {
        writes[key] = Writes(key) + 1;
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        writes[key] = Writes(key) + 1;
        inner.SetFloat(key, value);
    }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteAll() => inner.DeleteAll();

    public void EndFrame() => inner.EndFrame();

    public void Commit() => inner.Commit();

    public void Dispose() => inner.Dispose();
}
