using BenchmarkDotNet.Attributes;
using Petri.Engine;

namespace Petri.Bench;

/// <summary>
/// The main thread's share of one autosave on the saved store: every key rewritten, a few of them changed, then the
/// end-of-frame hand-over to the writer thread; and, for comparison, the same changes committed synchronously.
/// </summary>
[MemoryDiagnoser]
public class PreferenceStoreBenchmarks
{
    private const int KeyCount = 150;
    private const int ChangedKeys = 4;

    private string folder = "";
    private string[] keys = [];
    private SqlitePreferenceStore store = null!;
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "petri-bench-" + Guid.NewGuid().ToString("N"));
        keys = [.. Enumerable.Range(0, KeyCount).Select(k => "SAVED_KEY_" + k)];

        // A long interval keeps the writer thread idle during the hand-over benchmark, so that its allocations and
        // its CPU time are not charged to the main thread; the hand-over itself is the same either way.
        store = SqlitePreferenceStore.Open(Path.Combine(folder, "save.db"), new ConsoleLog(), TimeSpan.FromHours(1));
        Autosave();
        store.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "autosave: 150 sets (4 changed) + EndFrame")]
    public void AutosaveHandOver()
    {
        Autosave();
        store.EndFrame();
    }

    [Benchmark(Description = "autosave: 150 sets (4 changed) + Commit")]
    public void AutosaveCommit()
    {
        Autosave();
        store.Commit();
    }

    private void Autosave()
    {
        round++;
        for (int k = 0; k < keys.Length; k++)
        {
            bool changed = k < ChangedKeys;
            if (k % 2 == 0)
            {
                store.SetInt(keys[k], changed ? round : k);
            }
            else
            {
                store.SetFloat(keys[k], changed ? round * 0.5f : k);
            }
        }
    }
}
