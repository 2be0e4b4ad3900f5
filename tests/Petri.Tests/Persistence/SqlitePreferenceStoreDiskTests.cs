/*
 * Runs the store, the whole program and the log file on a 640 KB disk made by SmallDisk, and
 * checks what each reports when writing fails. Each test first looks at disk.Problem and returns
 * after a NOT RUN line when there is no disk. The order of calls makes the scenario: a save is
 * written while there is room, then Fill or MakeReadOnly breaks the disk, and Free gives the room
 * back where recovery or a last look at the file is tested. The results are read from the store's
 * State, Problem and UpToDate, the log lines, the exit code and the bytes on disk.
 */
using Petri.Desktop;
using Petri.Engine;
using Xunit.Abstractions;

namespace Petri.Tests.Persistence;

/// <summary>
/// Saving on real small, full and read-only disks (tmpfs): it keeps going in a few KB, tells the player while it
/// fails, and the exit says what the file really holds. Without root the tests say why they did not run.
/// </summary>
[Collection("World")]
public sealed class SqlitePreferenceStoreDiskTests(ITestOutputHelper output)
{
    /// <summary>
    /// Keys written by one simulated autosave, and also the fewest keys the save of a real run must
    /// still hold after the full-disk test.
    /// </summary>
    private const int AutosaveKeys = 147;

    [Fact]
    public void A_small_disk_keeps_saving_for_good_because_the_log_is_folded_back_and_bounded()
    {
        using var disk = new SmallDisk(640);
        if (disk.Problem is not null)
        {
            output.WriteLine("NOT RUN: " + disk.Problem + ".");
            return;
        }

        var log = new MemoryLog();
        long largestLog = 0;
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(disk.SaveFile, log, TimeSpan.FromHours(1)))
        {
            // Two thousand autosaves of the real size, every value changed each time: far more log pages than the disk holds.
            for (int save = 1; save <= 2000; save++)
            {
                for (int k = 0; k < AutosaveKeys; k++)
                {
                    // Gives each key a new value on each save: KEY_5 goes from 1005 to 2005 and
                    // ends at 2000005, the value the reopened store must return.
                    store.SetInt("KEY_" + k, save * 1000 + k);
                }

                store.Commit();
                string wal = disk.SaveFile + "-wal";
                // Measured after each commit, because the log may shrink again and its size at the
                // end would hide an earlier peak.
                largestLog = Math.Max(largestLog, File.Exists(wal) ? new FileInfo(wal).Length : 0);
            }

            Assert.Equal(0, store.Stats.Failures);
            Assert.True(store.UpToDate);
        }

        output.WriteLine($"largest log file: {largestLog / 1024} KB");
        // 96 KB is less than a sixth of the disk, which leaves the rest for the save file itself.
        Assert.True(largestLog <= 96 * 1024, $"the log grew to {largestLog / 1024} KB");
        // Looked at after the store is disposed, so an error while closing counts too.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        using SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(disk.SaveFile, new MemoryLog());
        Assert.Equal(2000 * 1000 + 5, reopened.GetInt("KEY_5", -1));
    }

    [Fact]
    public void While_the_disk_is_full_the_store_says_so_retries_and_recovers_and_an_exit_then_is_not_called_saved()
    {
        using var disk = new SmallDisk(640);
        if (disk.Problem is not null)
        {
            output.WriteLine("NOT RUN: " + disk.Problem + ".");
            return;
        }

        var log = new MemoryLog();
        // Not in a using statement, because the test disposes the store by hand and reads UpToDate
        // afterwards.
        SqlitePreferenceStore store = SqlitePreferenceStore.Open(disk.SaveFile, log, TimeSpan.FromMilliseconds(20));
        store.SetInt("LEVEL", 1);
        store.Commit();
        Assert.Equal(SaveState.Saving, store.State);

        disk.Fill();
        // Stops at the first failure. Pages already allocated may take the early keys, so up to 39
        // rounds of 200 new keys are tried.
        for (int level = 2; level <= 40 && store.State == SaveState.Saving; level++)
        {
            // New keys need new pages: on a full disk some write must fail.
            for (int k = 0; k < 200; k++)
            {
                store.SetInt($"LEVEL_{level}_{k}", level);
            }

            store.Commit();
        }

        Assert.Equal(SaveState.Failing, store.State);
        Assert.Contains("failing", store.Problem, StringComparison.Ordinal);
        Assert.False(store.UpToDate);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Saving failed", StringComparison.Ordinal));

        disk.Free();
        store.SetInt("LEVEL", 41);
        // Both conditions are needed: the state alone would not show that the last change has
        // reached the file.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            store.EndFrame();
            return store.State == SaveState.Saving && store.UpToDate;
        }, TimeSpan.FromSeconds(10)), "saving did not recover once the disk had room");
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Saving works again", StringComparison.Ordinal));

        // Filled again after the recovery, with 2000 new keys that the test does not commit, so
        // closing the store meets a disk without room for them.
        disk.Fill();
        for (int k = 0; k < 2000; k++)
        {
            store.SetInt("LATE_" + k, k);
        }

        store.Dispose();
        Assert.False(store.UpToDate, "a store whose last write failed must not report its save as done");
    }

    [Fact]
    public void A_run_on_a_full_disk_loads_the_save_never_crashes_on_its_log_and_exits_not_saved()
    {
        using var disk = new SmallDisk(640);
        if (disk.Problem is not null)
        {
            output.WriteLine("NOT RUN: " + disk.Problem + ".");
            return;
        }

        var first = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--autoplay", "--seconds", "90", "--seed", "3", "--data-dir", disk.Path, "--quiet"], first, new StringWriter()));
        string progress = first.ToString().Split('\n').Single(l => l.StartsWith("Balance:", StringComparison.Ordinal)).Trim();
        byte[] saved = File.ReadAllBytes(disk.SaveFile);

        disk.Fill();
        var again = new StringWriter();
        int code = Program.Run(["--headless", "--seconds", "2", "--data-dir", disk.Path, "--quiet"], again, new StringWriter());
        output.WriteLine(again.ToString());

        Assert.Equal(5, code);
        Assert.Contains("NOT saved", again.ToString());
        // The comparison is case-sensitive, so the expected "NOT saved" does not match "Saved ".
        Assert.DoesNotContain("Saved ", again.ToString());
        // The second run lasts two seconds without --autoplay, so standing at virus 2 there points
        // to loaded progress, not to play.
        Assert.Contains("Current virus: 2 of", progress);
        Assert.Contains("Current virus: 2 of", again.ToString());
        disk.Free();
        using SqlitePreferenceStore check = SqlitePreferenceStore.Open(disk.SaveFile, new MemoryLog());
        Assert.True(check.Keys.Count >= AutosaveKeys, "the save was lost");
        Assert.True(saved.Length > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_read_only_folder_with_or_without_a_stale_journal_still_loads_the_save_and_writes_nothing(bool journalInTheWay)
    {
        using var disk = new SmallDisk(640);
        if (disk.Problem is not null)
        {
            output.WriteLine("NOT RUN: " + disk.Problem + ".");
            return;
        }

        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(disk.SaveFile, new MemoryLog()))
        {
            store.SetInt("LEVEL", 58);
        }

        byte[] journal = new byte[3000];
        new Random(5).NextBytes(journal);
        if (journalInTheWay)
        {
            // The journal has to be planted before the remount, since nothing can be written to
            // the disk afterwards.
            File.WriteAllBytes(disk.SaveFile + "-journal", journal);
        }

        byte[] before = File.ReadAllBytes(disk.SaveFile);
        disk.MakeReadOnly();

        var log = new MemoryLog();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(disk.SaveFile, log))
        {
            Assert.Equal(58, store.GetInt("LEVEL", -1));
            // A disk that is read-only from the start gives Off, where one that fills up during
            // play gives Failing.
            Assert.Equal(SaveState.Off, store.State);
            Assert.Contains(journalInTheWay ? "save.db-journal" : "your progress was loaded", store.Problem, StringComparison.Ordinal);
            store.SetInt("LEVEL", 59);
        }

        // The error must name the file that is in the way: the journal if there is one, otherwise
        // the save.
        string named = journalInTheWay ? disk.SaveFile + "-journal" : disk.SaveFile;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(named, StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(disk.SaveFile));
        if (journalInTheWay)
        {
            Assert.Equal(journal, File.ReadAllBytes(disk.SaveFile + "-journal"));
        }
    }

    [Fact]
    public void The_log_file_on_a_full_disk_is_dropped_and_never_throws_not_even_at_exit()
    {
        using var disk = new SmallDisk(640);
        if (disk.Problem is not null)
        {
            output.WriteLine("NOT RUN: " + disk.Problem + ".");
            return;
        }

        string file = Path.Combine(disk.Path, "petri.log");
        var log = new SerilogLog(file, ConsoleDetail.Quiet);
        log.Info("before the disk filled");
        disk.Fill();
        string line = new('x', 2000);
        // Fifty lines of 2000 characters come to about 100 KB, far more than the file's last,
        // partly used block can still take after Fill.
        for (int i = 0; i < 50; i++)
        {
            log.Info(line);
        }

        Assert.Null(log.LogFile);
        log.Dispose();
        Assert.StartsWith(DateTime.Now.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(file));
    }
}
