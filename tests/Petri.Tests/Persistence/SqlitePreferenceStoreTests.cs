/*
 * Exercises an SQLite-backed preference store against a real save file in a temporary folder. Most
 * tests write through one store, let its using block dispose it, then open a second store on the
 * same file, so that the values read back come from disk and not from memory. The others leave one
 * store open and judge it by its write-back statistics, the raw rows in the file or the bytes
 * allocated on the calling thread. xUnit builds a new instance of the class for each test case, so
 * folder and log are never shared between cases.
 */
using System.Diagnostics;
using Petri.Engine;

namespace Petri.Tests.Persistence;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// An hour is far longer than the test takes, so the write-backs it counts come from its own
    /// Commit calls and not from the interval.
    /// </summary>
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);

    private readonly TempFolder folder = new();
    private readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Every store opened in one test gets the same file and the same log, so a log assertion at
    /// the end covers all of its sessions.
    /// </summary>
    private SqlitePreferenceStore Open(TimeSpan? writeBackInterval = null) => SqlitePreferenceStore.Open(folder.SaveFile, log, writeBackInterval);

    [Fact]
    public void ValuesAndKindsSurviveReopen()
    {
        int[] ints = [int.MinValue, -1, 0, 1, int.MaxValue];
        float[] floats = [0f, float.Epsilon, 1e-40f, 3.14159f, -2.5e-7f, float.MaxValue, float.MinValue];
        using (SqlitePreferenceStore store = Open())
        {
            for (int i = 0; i < ints.Length; i++)
            {
                store.SetInt("I" + i, ints[i]);
            }

            for (int i = 0; i < floats.Length; i++)
            {
                store.SetFloat("F" + i, floats[i]);
            }
        }

        using (SqlitePreferenceStore store = Open())
        {
            // 5 ints and 7 floats give 12 keys, so none was lost and none was added by the reopen.
            Assert.Equal(ints.Length + floats.Length, store.Keys.Count);
            for (int i = 0; i < ints.Length; i++)
            {
                Assert.Equal(ints[i], store.GetInt("I" + i, 12345));
                // Asking for the other kind must give the caller's fallback, not a converted
                // value. -9 is in neither array, so it can't be mistaken for a stored number.
                Assert.Equal(-9f, store.GetFloat("I" + i, -9f));
            }

            for (int i = 0; i < floats.Length; i++)
            {
                // Bit-exact: denormals and the extremes must survive the trip through a REAL column.
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat("F" + i, 12345f)));
                Assert.Equal(-9, store.GetInt("F" + i, -9));
            }
        }

        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeleteAllAndTheSetsAfterItSurviveReopen(bool setAfterDelete)
    {
        using (SqlitePreferenceStore store = Open())
        {
            store.SetInt("OLD", 1);
            store.SetFloat("GONE", 2f);
        }

        using (SqlitePreferenceStore store = Open())
        {
            store.DeleteAll();
            if (setAfterDelete)
            {
                // The same value as before the delete must still be written, as a new key.
                store.SetInt("OLD", 1);
                store.SetFloat("NEW", 3f);
            }

            store.Commit();
            Assert.True(store.Stats.LastDeletedAll);
            // The count covers rows written, not rows removed: without later sets it is 0 although
            // two keys were deleted.
            Assert.Equal(setAfterDelete ? 2 : 0, store.Stats.LastRowCount);
        }

        using (SqlitePreferenceStore store = Open())
        {
            if (setAfterDelete)
            {
                // Sorted before comparing so that the test doesn't depend on the order of Keys.
                // GONE being absent shows that the delete reached the file.
                Assert.Equal(["NEW", "OLD"], store.Keys.Order(StringComparer.Ordinal));
                Assert.Equal(1, store.GetInt("OLD", -1));
                Assert.Equal(3f, store.GetFloat("NEW", -1f));
            }
            else
            {
                Assert.Empty(store.Keys);
            }
        }
    }

    [Fact]
    public void WriteBackWritesOnlyTheKeysThatChanged()
    {
        using (SqlitePreferenceStore store = Open(Never))
        {
            SetAutosave(store, changed: -1);
            store.Commit();
            // The file starts empty, so all 150 keys are new and each costs one row.
            Assert.Equal(150, store.Stats.LastRowCount);
            long writeBacks = store.Stats.WriteBacks;

            // The next autosave rewrites every key; three differ, one of them only in kind.
            SetAutosave(store, changed: -1);
            // KEY_3 goes from float 3 to int 1003, KEY_4 from int 4 to float 999.5, and KEY_6 from
            // int 6 to float 6. The other 147 keys were set to what they already held and must not
            // be written.
            store.SetInt("KEY_3", 1003);
            store.SetFloat("KEY_4", 999.5f);
            store.SetFloat("KEY_6", 6);
            store.Commit();
            Assert.Equal(3, store.Stats.LastRowCount);
            Assert.Equal(writeBacks + 1, store.Stats.WriteBacks);

            // Nothing changed: no transaction at all.
            store.SetInt("KEY_3", 1003);
            store.SetFloat("KEY_6", 6);
            store.Commit();
            Assert.Equal(writeBacks + 1, store.Stats.WriteBacks);
        }

        using (SqlitePreferenceStore store = Open())
        {
            Assert.Equal(150, store.Keys.Count);
            Assert.Equal(1003, store.GetInt("KEY_3", -1));
            Assert.Equal(999.5f, store.GetFloat("KEY_4", -1f));
            Assert.Equal(6f, store.GetFloat("KEY_6", -1f));
            // The float replaced the int under the same key, so the int read falls back to -1.
            Assert.Equal(-1, store.GetInt("KEY_6", -1));
            Assert.Equal(8, store.GetInt("KEY_8", -1));
        }
    }

    [Fact]
    public void TheWriterThreadWritesHandedOverChangesInBatches()
    {
        using SqlitePreferenceStore store = Open(TimeSpan.FromMilliseconds(200));

        // Until a frame ends nothing is handed over, so half an autosave can never reach the disk.
        store.SetInt("LEVEL", 1);
        Thread.Sleep(100);
        Assert.Equal(0, store.Stats.WriteBacks);

        store.EndFrame();
        WaitFor(() => store.Stats.WriteBacks == 1);
        // Reads the file itself while the store is still open, since the store would answer from
        // values that may not be on disk yet.
        Assert.Equal(1L, RawSqlite.ReadRows(folder.SaveFile)["LEVEL"].Int);

        // Sixty frames with a change each, over about a third of a second, are batched by the interval.
        for (int frame = 2; frame <= 60; frame++)
        {
            store.SetInt("LEVEL", frame);
            store.EndFrame();
            Thread.Sleep(5);
        }

        // Waiting for the last value first makes the count below final. Values in between may
        // never reach the file.
        WaitFor(() => RawSqlite.ReadRows(folder.SaveFile)["LEVEL"].Int is 60L);
        // The first write-back is already counted, so at least one more is needed. One per frame
        // would give 60; the upper bound of 5 leaves room for a slow machine.
        Assert.InRange(store.Stats.WriteBacks, 2, 5);
    }

    [Fact]
    public void SteadyStateAutosaveAllocatesNothingOnTheMainThread()
    {
        using SqlitePreferenceStore store = Open();
        // Warm-up: the first rounds add the keys and may allocate, and the Commit after them gets
        // that work written before measuring starts.
        for (int round = 0; round < 20; round++)
        {
            SetAutosave(store, changed: round);
            store.EndFrame();
        }

        store.Commit();

        // Steady state: a window of 500 autosaves that allocates nothing. A real per-save allocation shows in every
        // window; a one-off of the runtime (the first contention on the hand-over lock on a loaded machine) in one
        // only, so up to three windows are measured.
        var windows = new List<long>();
        for (int window = 0; window < 3 && (windows.Count == 0 || windows[^1] != 0); window++)
        {
            // The counter covers the calling thread only, so the writer thread's allocations don't
            // show. The difference is taken before Add runs, which keeps growth of the list
            // outside the window.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 500; round++)
            {
                // Continues after the warm-up's 0 to 19, for example 520 at the start of the
                // second window, so every save really changes something.
                SetAutosave(store, changed: 20 + (window * 500) + round);
                store.EndFrame();
            }

            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(windows[^1] == 0, $"allocated {string.Join(", then ", windows)} bytes; log: {string.Join(" | ", log.Lines)}; stats {store.Stats}");
    }

    [Fact]
    public void NaNSetDuringPlayReadsAsMissingAfterReopen()
    {
        using (SqlitePreferenceStore store = Open())
        {
            store.SetFloat("COEFF", float.NaN);
            store.SetInt("KEEP", 5);
            Assert.True(float.IsNaN(store.GetFloat("COEFF", 1f)));
        }

        // The NaN must not make the write fail, or KEEP, set beside it, would be lost too.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        using (SqlitePreferenceStore store = Open())
        {
            Assert.False(store.HasKey("COEFF"));
            Assert.Equal(5, store.GetInt("KEEP", -1));
        }

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'COEFF'", StringComparison.Ordinal));
    }

    /// <summary>One autosave: 150 keys, even ones ints and odd ones floats, each set to its index, one set to <paramref name="changed"/>.</summary>
    internal static void SetAutosave(IPreferenceStore store, int changed)
    {
        // A negative value leaves every key at its index. Otherwise both KEY_0 and KEY_1 take it,
        // one change of each kind: 7 gives int 7, float 7, then 2, 3 and so on.
        for (int k = 0; k < AutosaveKeys.Length; k++)
        {
            if (k % 2 == 0)
            {
                store.SetInt(AutosaveKeys[k], k == 0 && changed >= 0 ? changed : k);
            }
            else
            {
                store.SetFloat(AutosaveKeys[k], k == 1 && changed >= 0 ? changed : k);
            }
        }
    }

    /// <summary>
    /// Built once, because joining the names on each save would count as allocation in the
    /// steady-state test.
    /// </summary>
    private static readonly string[] AutosaveKeys = [.. Enumerable.Range(0, 150).Select(k => "KEY_" + k)];

    private static void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for the background write-back");
            Thread.Sleep(5);
        }
    }
}
