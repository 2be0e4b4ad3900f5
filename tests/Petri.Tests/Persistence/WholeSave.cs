using Petri.Engine;

namespace Petri.Tests.Persistence;

/// <summary>Whole saves of this game, as the real game writes them, for the tests of what an import or a restore takes.</summary>
internal static class WholeSave
{
    /// <summary>Every key of a played save, with the player's level set to <paramref name="level"/>. Needs the World collection.</summary>
    public static MemoryPreferenceStore At(int level)
    {
        MemoryPreferenceStore save = SavedStateSchemaTests.PlayedSave();
        save.SetInt(GameManager.CURRENT_PLAYER_LEVEL, level);
        return save;
    }

    /// <summary>Writes a whole save at <paramref name="level"/> into <paramref name="store"/> and commits it.</summary>
    public static void WriteTo(IPreferenceStore store, int level)
    {
        foreach ((string key, PreferenceValue value) in At(level).Entries)
        {
            if (value.Kind == PreferenceKind.Int)
            {
                store.SetInt(key, value.Bits);
            }
            else
            {
                store.SetFloat(key, value.AsFloat);
            }
        }

        store.Commit();
    }

    /// <summary>A save file at <paramref name="path"/> holding a whole save at <paramref name="level"/>.</summary>
    public static string File(string path, int level)
    {
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(path, new MemoryLog(), Timeout.InfiniteTimeSpan);
        WriteTo(store, level);
        return path;
    }
}
