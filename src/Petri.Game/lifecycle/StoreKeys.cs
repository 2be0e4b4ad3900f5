namespace Utilities;

/// <summary>
/// Composed store keys, built once. The autosave writes every key four times a second, so composing
/// "KEY" + "_mag" afresh each time would make garbage for nothing.
/// </summary>
internal static class StoreKeys
{
    private static readonly Dictionary<(string, string), string> Cache = [];

    public static string Compose(string key, string suffix)
    {
        if (!Cache.TryGetValue((key, suffix), out string? composed))
        {
            composed = key + suffix;
            Cache[(key, suffix)] = composed;
        }

        return composed;
    }
}
