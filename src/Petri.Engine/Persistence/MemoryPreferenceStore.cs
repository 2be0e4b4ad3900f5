namespace Petri.Engine;

/// <summary>
/// The preference store without a disk, for unit tests and tools. Same semantics as the saved store:
/// a key holds an int or a float, and reading it as the other kind gives the default.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable table = new();

    public IReadOnlyCollection<string> Keys => table.Keys;

    public void SetInt(string key, int value) => table.Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => table.Set(key, PreferenceValue.FromFloat(value));

    public int GetInt(string key, int defaultValue = 0) => table.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => table.GetFloat(key, defaultValue);

    public bool HasKey(string key) => table.HasKey(key);

    public void DeleteAll() => table.Clear();

    /// <summary>Whether the key holds a float (false when it holds an int or is missing).</summary>
    public bool HoldsFloat(string key) => table.HasKey(key) && table[key].Kind == PreferenceKind.Float;

    internal IEnumerable<KeyValuePair<string, PreferenceValue>> Entries => table.Entries;

    internal void Set(string key, PreferenceValue value) => table.Set(key, value);

    public void EndFrame()
    {
    }

    public void Commit()
    {
    }

    public void Dispose()
    {
    }
}
