using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>Keeps a store alive across two game runs in one test (each host disposes the store it was given).</summary>
internal sealed class KeepOpen(IPreferenceStore inner) : IPreferenceStore
{
    public IReadOnlyCollection<string> Keys => inner.Keys;

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteAll() => inner.DeleteAll();

    public void EndFrame() => inner.EndFrame();

    public void Commit() => inner.Commit();

    public void Dispose()
    {
    }
}
