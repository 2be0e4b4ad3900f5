using System.Runtime.InteropServices;

namespace Petri.Engine;

/// <summary>The in-memory key table shared by the stores: one value of one kind per key.</summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => values.Keys;

    public int Count => values.Count;

    public PreferenceValue this[string key] => values[key];

    /// <summary>Stores the value; returns false when the key already held exactly this value and kind.</summary>
    public bool Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);

        // One hash lookup for both the comparison and the store.
        ref PreferenceValue slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool existed);
        if (existed && slot == value)
        {
            return false;
        }

        slot = value;
        return true;
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out PreferenceValue value) && value.Kind == PreferenceKind.Int ? value.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out PreferenceValue value) && value.Kind == PreferenceKind.Float ? value.AsFloat : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void Clear() => values.Clear();

    /// <summary>Every key with its value, in no particular order.</summary>
    public IEnumerable<KeyValuePair<string, PreferenceValue>> Entries => values;
}
