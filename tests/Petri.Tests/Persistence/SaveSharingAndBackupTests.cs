/*
 * Checks who may write a save and what becomes of it when it is held, damaged or replaced. The
 * tests open SqlitePreferenceStore on a real file in a temporary folder, often twice, and judge
 * the result by the store's State, the MemoryLog and the rows that RawSqlite reads without the
 * store. One test lets a separate probe process hold the save and kills it. The later ones make
 * rotating backups, then recover from them through a plain open or through the save commands,
 * which the Save helper runs inside the test process. Order matters throughout: a holder must be
 * closed before the file is expected to be free.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Petri.Desktop;
using Petri.Engine;

namespace Petri.Tests.Persistence;

/// <summary>
/// A second copy on one save, a save held by a lock, a stale journal beside it, and the rotating backups with the
/// save commands: on real files, with a second real process where it matters.
/// </summary>
[Collection("World")]
public sealed class SaveSharingAndBackupTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_second_store_on_a_save_in_use_reads_it_says_so_and_never_writes_into_it()
    {
        var firstLog = new MemoryLog();
        using SqlitePreferenceStore first = SqlitePreferenceStore.Open(folder.SaveFile, firstLog);
        // Committed before the second store opens, so that 7 is on disk for it to read.
        first.SetInt("LEVEL", 7);
        first.Commit();

        var log = new MemoryLog();
        using (SqlitePreferenceStore second = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(SaveState.Off, second.State);
            Assert.Contains("another copy", second.Problem, StringComparison.Ordinal);
            // Off stops saving, not reading: the second store still shows the progress of the
            // first.
            Assert.Equal(7, second.GetInt("LEVEL", -1));
            second.SetInt("LEVEL", 99);
            second.SetInt("SECOND", 1);
            second.Commit();
        }

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("in use by another copy", StringComparison.Ordinal));
        // The first store writes again after the second has closed, which shows that the second's
        // coming and going did not take the save away from it.
        first.SetInt("FIRST", 1);
        first.Commit();
        // Read straight from the file, because a store could answer from values it holds in
        // memory.
        var rows = RawSqlite.ReadRows(folder.SaveFile);
        Assert.Equal(7L, rows["LEVEL"].Int);
        Assert.False(rows.ContainsKey("SECOND"));
        Assert.True(rows.ContainsKey("FIRST"));
    }

    [Fact]
    public void A_save_held_by_another_running_process_is_not_written_and_is_free_again_once_it_is_killed()
    {
        string probePath = Path.Combine(AppContext.BaseDirectory, "Petri.StoreProbe.dll");
        var start = new ProcessStartInfo(SqlitePreferenceStoreCrashTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host takes the probe's DLL as its first argument; what follows goes to the
        // probe itself, starting with the save path.
        foreach (string a in new[] { probePath, folder.SaveFile, "4", "5", "20" })
        {
            start.ArgumentList.Add(a);
        }

        using var probe = new Process { StartInfo = start };
        // Raised by the output callback on another thread and polled from the test thread, hence
        // Interlocked there and Volatile here below.
        int printed = 0;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        probe.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream and is not a printed line, so it must not be
            // counted.
            if (e.Data is not null)
            {
                Interlocked.Increment(ref printed);
            }
        };
        probe.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errors.Enqueue(e.Data);
            }
        };
        probe.Start();
        // Both redirected streams are drained from the start; otherwise a full pipe could block
        // the probe while the test waits for it.
        probe.BeginOutputReadLine();
        probe.BeginErrorReadLine();
        try
        {
            // Wait until the probe has saved a few batches: it holds the save now.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref printed) >= 3, TimeSpan.FromSeconds(30)), "the probe did not start: " + string.Join(" | ", errors));

            var log = new MemoryLog();
            using (SqlitePreferenceStore second = SqlitePreferenceStore.Open(folder.SaveFile, log))
            {
                Assert.Equal(SaveState.Off, second.State);
                Assert.Contains("another copy", second.Problem, StringComparison.Ordinal);
                // A negative value on a key the probe also uses: had it reached the file and
                // stayed, the check for a value above 0 at the end would fail.
                second.SetInt(Petri.StoreProbe.Program.KeyName(0), -5);
                second.Commit();
            }

            // Gives the probe time to run on after the second store has come and gone, so that an
            // error caused by it can show before the checks.
            Thread.Sleep(100);
            Assert.False(probe.HasExited, "the probe stopped: " + string.Join(" | ", errors));
            Assert.Empty(errors);
        }
        finally
        {
            // Kill gives the probe no chance to close its store, so the hold has to end with the
            // process. It sits in the finally block so that a failed check leaves no probe
            // running, and the wait makes sure the process is gone before the save is opened
            // again.
            probe.Kill();
            probe.WaitForExit();
        }

        using SqlitePreferenceStore after = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog());
        Assert.Equal(SaveState.Saving, after.State);
        // Also fails when the key is missing, since GetInt then gives the fallback of -1.
        Assert.True(after.GetInt(Petri.StoreProbe.Program.KeyName(0), -1) > 0, "the second copy wrote into the save");
    }

    [Fact]
    public void A_save_locked_by_another_program_is_not_called_damaged_and_is_never_overwritten()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
        {
            // Closing the store is enough to save this. The row has to exist, because the UPDATE
            // below changes only rows it finds.
            store.SetInt("LEVEL", 12);
        }

        using SqliteConnection holder = RawSqlite.Open(folder.SaveFile, SqliteOpenMode.ReadWrite);
        using (SqliteCommand c = holder.CreateCommand())
        {
            // Exclusive locking mode keeps every other reader out until this connection closes.
            c.CommandText = "PRAGMA locking_mode = EXCLUSIVE; UPDATE prefs SET int_value = 12 WHERE key = 'LEVEL'";
            c.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        // The busy timeout is cut to one second because the lock outlasts any wait here.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log, TimeSpan.FromMilliseconds(10), forceReadOnlyOpen: false, busyTimeoutSeconds: 1))
        {
            Assert.Equal(SaveState.Off, store.State);
            // Unlike a save in use by another copy, this one can't even be read, so the store
            // starts with no keys. The 1 set next would wipe out the 12 if it were written.
            Assert.Empty(store.Keys);
            store.SetInt("LEVEL", 1);
            store.Commit();
        }

        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("not damaged and is kept as it is", error.Message, StringComparison.Ordinal);
        Assert.Contains("does not save", error.Message, StringComparison.Ordinal);
        // A save taken for damaged would have been moved to such a name.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
        // The holder must close first, or its lock would keep the raw read out as well.
        holder.Close();
        Assert.Equal(12L, RawSqlite.ReadRows(folder.SaveFile)["LEVEL"].Int);
    }

    [Fact]
    public void A_garbage_journal_beside_the_save_is_moved_aside_byte_for_byte_and_the_progress_loads()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
        {
            store.SetInt("LEVEL", 58);
        }

        byte[] journal = new byte[3000];
        // The fixed seed gives the same bytes on each run. They lie under the name SQLite uses for
        // its rollback journal, so it would look at them when opening the save.
        new Random(9).NextBytes(journal);
        File.WriteAllBytes(folder.SaveFile + "-journal", journal);

        var log = new MemoryLog();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(SaveState.Saving, store.State);
            Assert.Equal(58, store.GetInt("LEVEL", -1));
            store.SetInt("LEVEL", 59);
        }

        string moved = Assert.Single(Directory.GetFiles(folder.Path, "save.db-journal.stale-*"));
        // Comparing all 3000 bytes shows the journal was renamed or copied whole, not emptied or
        // rewritten.
        Assert.Equal(journal, File.ReadAllBytes(moved));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(folder.SaveFile + "-journal", warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        using SqlitePreferenceStore again = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog());
        // 59 was saved after the journal was moved, so this shows that the store went on saving
        // normally and that the value survives a new open.
        Assert.Equal(59, again.GetInt("LEVEL", -1));
    }

    [Fact]
    public void Backups_rotate_and_a_damaged_save_comes_back_from_the_newest_good_one()
    {
        // A backup may fall due every 30 ms and three are kept. The loop below sleeps for at least
        // 400 ms in total, long enough for more than three to fall due and the oldest to be
        // dropped.
        var policy = new BackupPolicy(TimeSpan.FromMilliseconds(30), 3);
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog(), TimeSpan.FromMilliseconds(5), policy))
        {
            for (int level = 1; level <= 40; level++)
            {
                store.SetInt("LEVEL", level);
                store.AddPlayTime(0.01f);
                store.EndFrame();
                Thread.Sleep(10);
            }
        }

        IReadOnlyList<SaveBackup> backups = SaveBackups.List(folder.SaveFile);
        Assert.Equal(3, backups.Count);
        int newest = SqlitePreferenceStore.ReadFile(backups[0].Path, out _)!.GetInt("LEVEL", -1);
        // Which level a backup caught depends on timing, so only a range can be checked.
        Assert.InRange(newest, 2, 40);
        // The list runs from newest to oldest, and levels only rise in the loop, so the first
        // entry can't hold a lower level than the last.
        Assert.True(newest >= SqlitePreferenceStore.ReadFile(backups[2].Path, out _)!.GetInt("LEVEL", -1));

        // The newest backup damaged too: the next one down is used.
        File.WriteAllBytes(backups[0].Path, new byte[4096]);
        // Read from the second entry before the save is ruined, as the value the recovery must
        // arrive at.
        int expected = SqlitePreferenceStore.ReadFile(backups[1].Path, out _)!.GetInt("LEVEL", -1);
        // A fixed pattern, so the copy set aside can be compared exactly: the cast keeps the low
        // eight bits, and index 9 gives 279, stored as 23.
        byte[] garbage = [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 31))];
        File.WriteAllBytes(folder.SaveFile, garbage);

        var log = new MemoryLog();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(expected, store.GetInt("LEVEL", -1));
            Assert.Equal(SaveState.Saving, store.State);
            Assert.Contains("restored the backup", store.Notice, StringComparison.Ordinal);
        }

        string damaged = Assert.Single(Directory.GetFiles(folder.Path, "save.db.damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(damaged));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("restored the newest good backup", StringComparison.Ordinal) && l.Message.Contains(backups[1].Path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_save_commands_list_restore_export_and_import_and_refuse_while_a_game_holds_the_save()
    {
        // With an hour between backups none falls due while a store is open, which leaves only
        // those made at each start.
        var policy = new BackupPolicy(TimeSpan.FromHours(1), 5);
        for (int level = 1; level <= 3; level++)
        {
            // Each start backs up the save as it was found: after three starts, backups of levels 1 and 2.
            using SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog(), TimeSpan.FromMilliseconds(5), policy);
            WholeSave.WriteTo(store, level);
            Thread.Sleep(20);
        }

        (int code, string text) = Save("list");
        Assert.Equal(0, code);
        // Entries are numbered from 1, newest first: 1 is level 2 and 2 is level 1. That is why
        // "restore 2" below must bring back level 1.
        Assert.Contains("  1  ", text);
        Assert.Contains("level 2", text);
        Assert.Contains("level 1", text);

        using (SqlitePreferenceStore running = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
        {
            (code, text) = Save("restore", "2");
            // Refused because the store above still holds the save; the same command succeeds once
            // that store is disposed.
            Assert.Equal(SaveCommand.Failed, code);
            Assert.True(text.Contains("another copy", StringComparison.Ordinal), text);
        }

        (code, text) = Save("restore", "2");
        Assert.Equal(0, code);
        Assert.Contains("level 1", text);
        Assert.Equal(1L, RawSqlite.ReadRows(folder.SaveFile)["CURRENT_PLAYER_LEVEL"].Int);
        // The level 3 save that the restore replaced must itself be among the backups, so a
        // restore can be undone.
        Assert.Contains(SaveBackups.List(folder.SaveFile), b => SqlitePreferenceStore.ReadFile(b.Path, out _)!.GetInt("CURRENT_PLAYER_LEVEL", -1) == 3);

        string carried = folder.File("carried.db");
        (code, _) = Save("export", carried);
        Assert.Equal(0, code);
        // Sets the save apart from the exported copy, which holds level 1. From here 9 means an
        // import changed nothing, and 1 means it went through.
        RawSqlite.Execute(folder.SaveFile, "UPDATE prefs SET int_value = 9 WHERE key = 'CURRENT_PLAYER_LEVEL'");
        byte[] notASave = [1, 2, 3];
        File.WriteAllBytes(folder.File("broken.db"), notASave);
        (code, text) = Save("import", folder.File("broken.db"));
        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("was not changed", text);
        Assert.Equal(9L, RawSqlite.ReadRows(folder.SaveFile)["CURRENT_PLAYER_LEVEL"].Int);

        // A whole SQLite save with one value no game writes is refused as a whole, and the save is left as it was.
        string edited = folder.File("edited.db");
        // Edits are made on a copy so that the exported file stays good for the next case.
        File.Copy(carried, edited);
        RawSqlite.Execute(edited, "UPDATE prefs SET int_value = -5 WHERE key = 'CURRENT_PLAYER_LEVEL'");
        byte[] before = File.ReadAllBytes(folder.SaveFile);
        (code, text) = Save("import", edited);
        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("\"CURRENT_PLAYER_LEVEL\" is -5", text);
        // Compares the whole file, which is stricter than comparing rows: even a rewrite with
        // equal contents could show.
        Assert.Equal(before, File.ReadAllBytes(folder.SaveFile));

        // A key of a newer version is no reason to refuse: it is named and kept.
        string newer = folder.File("newer.db");
        File.Copy(carried, newer);
        RawSqlite.Execute(newer, "INSERT INTO prefs (key, kind, int_value) VALUES ('PRESTIGE_POINTS', 0, 4)");
        (code, text) = Save("import", newer);
        Assert.Equal(0, code);
        Assert.Contains("PRESTIGE_POINTS", text);
        // The 9 has become 1, so the known values were imported along with the unknown key.
        Assert.Equal(1L, RawSqlite.ReadRows(folder.SaveFile)["CURRENT_PLAYER_LEVEL"].Int);
        Assert.Equal(4L, RawSqlite.ReadRows(folder.SaveFile)["PRESTIGE_POINTS"].Int);
    }

    /// <summary>
    /// Runs a save command in this process against the temporary folder and returns its exit code.
    /// Normal and error output are joined, so a check need not know which of the two a message went
    /// to.
    /// </summary>
    private (int Code, string Text) Save(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["save", .. args, "--data-dir", folder.Path], output, error);
        return (code, output + error.ToString());
    }
}
