using System.Diagnostics;
using System.Reflection;
using Petri.Engine;

namespace Petri.Bench;

/// <summary>
/// The main-thread cost of one full autosave of the real game (every saved key, as the quarter-second save writes
/// them) on the real SQLite store, including the end-of-frame hand-over to the store's writer.
/// </summary>
public static class AutosaveBenchmark
{
    public static int Run(string[] args)
    {
        int saves = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 20000;
        string folder = Path.Combine(Path.GetTempPath(), "petri-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var store = SqlitePreferenceStore.Open(Path.Combine(folder, "save.db"), new MemoryLog());
            using var host = new HeadlessHost(GameScenes.Create(ContentLoader.LoadDefault()), new HostOptions { Store = store, Log = new MemoryLog() });
            host.Boot();
            host.Step(3);
            var save = (Action)Delegate.CreateDelegate(typeof(Action), GameManager.Active,
                typeof(GameManager).GetMethod("Save", BindingFlags.Instance | BindingFlags.NonPublic)!);

            // Progress moves between saves as in play: the balance and the last-seen time change every time.
            for (int i = 0; i < 500; i++)
            {
                PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(1));
                save();
                store.EndFrame();
            }

            long bytes = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < saves; i++)
            {
                PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(1));
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                save();
                store.EndFrame();
                sw.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Console.WriteLine($"autosave: {store.Keys.Count} keys per save on the SQLite store, {saves} saves");
            Console.WriteLine($"  main thread: {sw.Elapsed.TotalMilliseconds * 1000 / saves:0.00} us per save (with the end-of-frame hand-over), {bytes / (double)saves:0.0} B allocated per save");
            Console.WriteLine($"  last write-back: {store.Stats.LastRowCount} changed rows; {store.Stats.WriteBacks} write-backs so far");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
