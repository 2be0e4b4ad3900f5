using System.Globalization;
using Petri.Engine;

namespace Petri.StoreProbe;

/// <summary>
/// A victim for the crash tests: opens a save file and, until it is killed, sets every probe key to the same
/// counter value, one autosave-sized batch per iteration. Prints "ready &lt;first value&gt;" and then each value
/// after its batch has been handed over.
/// </summary>
public static class Program
{
    public const string KeyPrefix = "PROBE_";

    /// <summary>Keys of the saves the import mode swaps in on odd values (its even values use <see cref="KeyPrefix"/>).</summary>
    public const string ImportPrefix = "IMPORTED_";

    /// <summary>
    /// <c>Petri.StoreProbe &lt;file&gt; &lt;keys&gt; &lt;pause ms&gt; &lt;write-back ms&gt; [backup ms]</c>, or
    /// <c>Petri.StoreProbe &lt;file&gt; &lt;keys&gt; import</c>: replace the whole save, again and again, as an import does.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[2] == "import")
        {
            return ImportForever(args[0], int.Parse(args[1], CultureInfo.InvariantCulture));
        }

        if (args.Length is not (4 or 5))
        {
            Console.Error.WriteLine("usage: Petri.StoreProbe <file> <keys> <pause ms> <write-back ms> [backup ms]");
            return 2;
        }

        // With a backup interval the probe also takes rotating backups, as the game does, so kills land during them too.
        BackupPolicy? backups = args.Length == 5 ? new BackupPolicy(TimeSpan.FromMilliseconds(int.Parse(args[4], CultureInfo.InvariantCulture)), 3) : null;

        string file = args[0];
        int keyCount = int.Parse(args[1], CultureInfo.InvariantCulture);
        int pauseMs = int.Parse(args[2], CultureInfo.InvariantCulture);
        var writeBack = TimeSpan.FromMilliseconds(int.Parse(args[3], CultureInfo.InvariantCulture));

        string[] keys = new string[keyCount];
        for (int k = 0; k < keyCount; k++)
        {
            keys[k] = KeyName(k);
        }

        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(file, new ConsoleLog(), writeBack, backups);
        if (store.State != SaveState.Saving)
        {
            Console.Error.WriteLine("not saving: " + store.Problem);
        }


        // Carry on from the last saved value, so that progress across runs only ever grows.
        int value = store.GetInt(keys[0], 0) + 1;
        Console.WriteLine("ready " + value.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            for (int k = 0; k < keyCount; k++)
            {
                // Every other key is a float, so both kinds take part; the counter stays exact in a float.
                if (k % 2 == 0)
                {
                    store.SetInt(keys[k], value);
                }
                else
                {
                    store.SetFloat(keys[k], value);
                }
            }

            // The probe plays in real time: each pause is play time towards the next backup.
            store.AddPlayTime(Math.Max(pauseMs, 1) / 1000f);
            store.EndFrame();
            Console.WriteLine(value.ToString(CultureInfo.InvariantCulture));
            value++;
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>
    /// Replaces the whole save with a new one per iteration, as an import does: value v is stored under <paramref name="keyCount"/>
    /// keys of one name set when v is even and under one key more of another set when v is odd, so a torn replacement
    /// shows as a mix of sets, counts or values. Prints each value once its replacement has landed.
    /// </summary>
    private static int ImportForever(string file, int keyCount)
    {
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(file, new ConsoleLog());
        int value = Math.Max(store.GetInt(KeyName(0), 0), store.GetInt(ImportPrefix + "0", 0)) + 1;
        Console.WriteLine("ready " + value.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            var next = new MemoryPreferenceStore();
            bool odd = value % 2 == 1;
            for (int k = 0; k < keyCount + (odd ? 1 : 0); k++)
            {
                next.SetInt((odd ? ImportPrefix : KeyPrefix) + k.ToString(CultureInfo.InvariantCulture), value);
            }

            if (!store.ReplaceAllWith(next, out string? problem))
            {
                Console.Error.WriteLine("import did not land: " + problem);
                return 1;
            }

            Console.WriteLine(value.ToString(CultureInfo.InvariantCulture));
            value++;
        }
    }

    /// <summary>The name of probe key <paramref name="index"/>; even indices hold ints, odd ones floats.</summary>
    public static string KeyName(int index) => KeyPrefix + index.ToString(CultureInfo.InvariantCulture);
}
