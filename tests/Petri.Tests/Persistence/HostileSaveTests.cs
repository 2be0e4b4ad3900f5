/*
 * Drives the save store, the `save` command and the import check with real files that are damaged,
 * foreign, locked or on a failing disk, and checks what each leaves behind. A test usually builds
 * a sound save, bends it with raw SQL or a planted file, runs the code under test, then compares
 * bytes, rows, the store's state and the logged or printed message. Calls that could block or loop
 * for good go through a one-minute guard. Two outcomes recur: a store that is `Off` leaves the
 * file as it found it, while one that is `Saving` has a file it may write.
 */
using System.Diagnostics;
using Petri.Desktop;
using Petri.Engine;
using Xunit.Abstractions;

namespace Petri.Tests.Persistence;

/// <summary>
/// Files a careful tester (or a hostile one) hands the game as its save or as an import: empty, partial, newer,
/// bent out of shape, endless, not files at all; and what a second copy or a deleted lock can do. Real SQLite files,
/// real FIFOs, a real tmpfs.
/// </summary>
[Collection("World")]
public sealed class HostileSaveTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own folder and sees no save from another row.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Runs the command inside the test process, with the data folder appended after the caller's
    /// arguments. The returned text is stdout followed by stderr, so an assertion on it holds
    /// whichever stream the message went to.
    /// </summary>
    private (int Code, string Text) Save(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["save", .. args, "--data-dir", folder.Path], stdout, stderr);
        return (code, stdout + stderr.ToString());
    }

    /// <summary>A whole save at level 13 in the data folder, and its bytes.</summary>
    private byte[] PlayedSave()
    {
        // The file is finished before its bytes are read, so the array is a baseline that later
        // comparisons can hold the save to.
        WholeSave.File(folder.SaveFile, 13);
        return File.ReadAllBytes(folder.SaveFile);
    }

    /// <summary>
    /// .NET has no call that creates a FIFO, so the system's `mkfifo` program does it, which ties
    /// these tests to Unix. The path must still be free, or `mkfifo` exits with an error and the
    /// assertion stops the test here.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using Process p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs <paramref name="action"/> and fails, rather than hanging the suite, when it has not returned in a minute.</summary>
    private static T Returns<T>(Func<T> action)
    {
        // The work runs on a pool thread so that this one can give up on it. After a timeout the
        // task is not cancelled, but pool threads are background threads and do not keep the
        // process alive. An exception in the action comes out of `Wait` wrapped in an
        // AggregateException, which is why callers that expect one record it inside the action.
        Task<T> task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromMinutes(1)), "it never returned");
        return task.Result;
    }

    /// <summary>
    /// Each row pairs a source with a piece of the refusal it must produce. A source starting with
    /// `/` is used as a path as it stands; any other is a label for the switch in the test, which
    /// builds the file.
    /// </summary>
    public static TheoryData<string, string> FilesWithoutProgress => new()
    {
        { "zero bytes", "holds no progress" },
        { "/dev/null", "not a regular file" },
        { "/dev/zero", "not a regular file" },
        { "/dev/urandom", "not a regular file" },
        { "the table and no rows", "holds no progress" },
        { "one key", "keys every save holds are missing" },
    };

    [Theory]
    [MemberData(nameof(FilesWithoutProgress))]
    public void A_file_with_no_progress_or_only_part_of_a_save_is_refused_and_the_save_stays_byte_for_byte(string file, string why)
    {
        byte[] before = PlayedSave();
        string source = file.StartsWith('/') ? file : folder.File("import.db");
        switch (file)
        {
            case "zero bytes":
                File.WriteAllBytes(source, []);
                break;
            case "the table and no rows":
                // Starting from a whole save and deleting the rows leaves a sound database with
                // the right table, so the refusal can only be about the missing progress.
                WholeSave.File(source, 2);
                RawSqlite.Execute(source, "DELETE FROM prefs");
                break;
            case "one key":
                WholeSave.File(source, 2);
                // Keeps the level row alone: the file does hold progress, yet it is refused for
                // the keys it lacks, a different message from the empty table's.
                RawSqlite.Execute(source, "DELETE FROM prefs WHERE key <> 'CURRENT_PLAYER_LEVEL'");
                break;
        }

        (int code, string text) = Returns(() => Save("import", source));

        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains(why, text, StringComparison.Ordinal);
        Assert.Contains("was not changed", text, StringComparison.Ordinal);
        // Comparing bytes rather than values also catches a rewrite that would have left the same
        // rows.
        Assert.Equal(before, File.ReadAllBytes(folder.SaveFile));
    }

    [Fact]
    public void A_save_from_a_newer_version_is_kept_in_place_untouched_and_the_game_plays_without_saving()
    {
        PlayedSave();
        // Only the version number changes; the rows stay valid. The refusal therefore comes from
        // the version and not from the content.
        RawSqlite.Execute(folder.SaveFile, "PRAGMA user_version = 2");
        byte[] newer = File.ReadAllBytes(folder.SaveFile);

        var log = new MemoryLog();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(SaveState.Off, store.State);
            Assert.Contains("newer version", store.Problem, StringComparison.Ordinal);
            Assert.False(store.HasKey(GameManager.CURRENT_PLAYER_LEVEL));
            // A store that is off still accepts a value without throwing, so the game can play on.
            // The write, the frame end and the closing of the store must all leave the file alone,
            // which the byte comparison below confirms.
            store.SetInt(GameManager.CURRENT_PLAYER_LEVEL, 1);
            store.EndFrame();
        }

        Assert.Equal(newer, File.ReadAllBytes(folder.SaveFile));
        // A newer save is not damage, so no set-aside copy may appear.
        Assert.Empty(Directory.GetFiles(folder.Path, "save.db.damaged-*"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("newer version", StringComparison.Ordinal));

        // Nor is it taken as an import.
        Assert.Null(SqlitePreferenceStore.ReadFile(folder.SaveFile, out string? problem));
        Assert.Contains("newer version", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a NULL key")]
    [InlineData("a NULL kind")]
    public void A_table_declared_without_its_constraints_is_damage_at_start_and_refused_as_an_import(string row)
    {
        string planted = folder.File("loose.db");
        // The columns have the expected names but no constraints, which is what lets a NULL key or
        // kind in. The log is later expected to complain of the columns, so the declaration itself
        // is judged, not just the bad row.
        RawSqlite.Execute(planted,
            "CREATE TABLE prefs(key TEXT, kind INTEGER, int_value INTEGER, float_value REAL); " +
            $"PRAGMA application_id = {0x50545249}; PRAGMA user_version = 1; " +
            (row == "a NULL key" ? "INSERT INTO prefs VALUES (NULL, 0, 5, NULL)" : "INSERT INTO prefs VALUES ('CURRENT_PLAYER_LEVEL', NULL, 5, NULL)"));

        Assert.Null(Returns(() => SqlitePreferenceStore.ReadFile(planted, out _)));

        File.Copy(planted, folder.SaveFile);
        var log = new MemoryLog();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            // Unlike a newer save, a damaged one does not switch saving off: the store starts
            // empty and writable, and exactly one `damaged` file stays beside it.
            Assert.Equal(SaveState.Saving, store.State);
            Assert.Empty(store.Keys);
        }

        Assert.Single(Directory.GetFiles(folder.Path, "save.db.damaged-*"));
        Assert.Contains(log.Lines, l => l.Message.Contains("unexpected columns", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("save.db")]
    [InlineData("save.db-wal")]
    public void A_fifo_in_the_save_s_place_is_named_left_alone_and_never_waited_on(string name)
    {
        // For the `-wal` row a real save has to stand beside the FIFO. For `save.db` the FIFO
        // takes that very name, and a save already there would make `mkfifo` fail.
        if (name != "save.db")
        {
            PlayedSave();
        }

        Mkfifo(folder.File(name));
        // Opening a FIFO for reading normally blocks until some process opens it for writing, and
        // nobody does here. An open that forgot to check the file type would hang, and the guard
        // turns that into a failure.
        var log = new MemoryLog();
        using SqlitePreferenceStore store = Returns(() => SqlitePreferenceStore.Open(folder.SaveFile, log));

        Assert.Equal(SaveState.Off, store.State);
        Assert.Contains("not a regular file", store.Problem, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("FIFO", StringComparison.Ordinal));
        Assert.True(File.Exists(folder.File(name)));
    }

    [Fact]
    public void A_fifo_as_the_import_file_is_refused_at_once_from_the_command_and_from_the_game()
    {
        byte[] before = PlayedSave();
        // The FIFO gets the name the game itself uses for imports, so one file serves both the
        // command and the game's own check below.
        string fifo = folder.File(StoreSaveTransfer.ImportFileName);
        Mkfifo(fifo);

        (int code, string text) = Returns(() => Save("import", fifo));
        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("FIFO", text, StringComparison.Ordinal);

        ImportCandidate candidate = Returns(() => StoreSaveTransfer.Check(fifo, null));
        Assert.False(candidate.Accepted);
        Assert.Contains("FIFO", candidate.Refusal, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(folder.SaveFile));
    }

    [Theory]
    [InlineData("an endless view")]
    [InlineData("a view over the real rows")]
    public void An_import_whose_table_is_a_view_is_refused_without_running_it(string kind)
    {
        byte[] before = PlayedSave();
        string source = WholeSave.File(folder.File("view.db"), 4);
        // Renaming frees the name `prefs` for a view while the real rows stay in the file. The
        // endless view yields K1, K2, K3 and so on without end, so reading it through would never
        // finish. The other view returns perfectly good rows, which shows that being a view is
        // enough to be refused, whatever it would return.
        RawSqlite.Execute(source, "ALTER TABLE prefs RENAME TO real_prefs");
        RawSqlite.Execute(source, kind == "an endless view"
            ? "CREATE VIEW prefs AS WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n) SELECT 'K' || i AS key, 0 AS kind, i AS int_value, NULL AS float_value FROM n"
            : "CREATE VIEW prefs AS SELECT * FROM real_prefs");

        (int code, string text) = Returns(() => Save("import", source));

        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("prefs table is missing or has unexpected columns", text, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(folder.SaveFile));
    }

    [Fact]
    public void Reading_is_bounded_even_for_a_query_the_schema_cannot_reveal()
    {
        // The step limit stops any statement that runs away; an endless query stands in for one a hostile file could cause.
        using var connection = RawSqlite.Open(folder.File("any.db"), Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate);
        // The limit is attached before the query runs. Disposal goes in reverse order of
        // declaration, so the command goes first, then the limit, and the connection last.
        using var limit = new SqlitePreferenceStore.StepLimit(connection, maxKilosteps: 1_000);
        using var command = connection.CreateCommand();
        command.CommandText = "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n) SELECT count(*) FROM n";
        // `count(*)` gives its single row only after reading all its input, which never ends here,
        // so nothing but the limit can stop it. The exception is recorded inside the guarded
        // action so that it arrives unwrapped for `IsStepLimit`.
        Exception e = Returns(() => Record.Exception(() => command.ExecuteScalar())!);
        Assert.True(SqlitePreferenceStore.IsStepLimit(e), e.ToString());
    }

    [Fact]
    public void A_trigger_inside_the_save_is_removed_before_the_first_write_so_what_the_game_reports_saved_is_on_disk()
    {
        PlayedSave();
        // The trigger sets the level back to 1 after any update of the table, so an update to 14
        // would report success and leave 1 on disk. Its name contains a double quote, written
        // doubled in SQL, so the statement that drops it must quote the name properly. The extra
        // table and view check that other foreign objects go as well.
        RawSqlite.Execute(folder.SaveFile,
            "CREATE TRIGGER \"undo\"\"it\" AFTER UPDATE ON prefs BEGIN UPDATE prefs SET int_value = 1 WHERE key = 'CURRENT_PLAYER_LEVEL'; END; " +
            "CREATE TABLE junk(x); CREATE VIEW peek AS SELECT * FROM prefs");

        var log = new MemoryLog();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(13, store.GetInt(GameManager.CURRENT_PLAYER_LEVEL));
            store.SetInt(GameManager.CURRENT_PLAYER_LEVEL, 14);
            store.Commit();
            Assert.True(store.UpToDate);
        }

        Assert.Equal(14L, RawSqlite.ReadRows(folder.SaveFile)[GameManager.CURRENT_PLAYER_LEVEL].Int);
        using var connection = RawSqlite.Open(folder.SaveFile, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT group_concat(name) FROM sqlite_schema";
        // Every table, view, trigger and index has a row in `sqlite_schema`, so any leftover
        // object would add its name to this list.
        Assert.Equal("prefs", command.ExecuteScalar());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("trigger \"undo\"\"it\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("int_value = 'abc'", "holds text where a whole number belongs")]
    [InlineData("int_value = x'0102'", "holds raw bytes where a whole number belongs")]
    [InlineData("int_value = NULL", "holds nothing where a whole number belongs")]
    public void A_value_of_the_wrong_type_is_named_and_takes_its_default(string edit, string warning)
    {
        PlayedSave();
        // SQLite column types are by default only preferences: text that is no number, or a blob,
        // is stored as it is even in an integer column.
        RawSqlite.Execute(folder.SaveFile, $"UPDATE prefs SET {edit} WHERE key = 'CURRENT_PLAYER_LEVEL'");

        var log = new MemoryLog();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            // The bad value counts as absent, so the caller's default of 7 comes back instead of 0
            // or a converted value.
            Assert.False(store.HasKey(GameManager.CURRENT_PLAYER_LEVEL));
            Assert.Equal(7, store.GetInt(GameManager.CURRENT_PLAYER_LEVEL, 7));
        }

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'CURRENT_PLAYER_LEVEL' " + warning, StringComparison.Ordinal));
        // The same file that the game starts from with a warning is refused as an import. The row
        // is still bad on disk, so opening the store did not repair it.
        Assert.Null(SqlitePreferenceStore.ReadFile(folder.SaveFile, out string? refused));
        Assert.Contains(warning, refused, StringComparison.Ordinal);
    }

    [Fact]
    public void A_deleted_lock_file_is_taken_again_and_a_copy_that_took_the_save_over_is_never_mixed_with_the_first()
    {
        using SqlitePreferenceStore first = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog(), TimeSpan.FromMilliseconds(5));
        first.SetInt("LEVEL", 10);
        first.SetInt("FIRST_ONLY", 1);
        first.Commit();

        // Deleted with nobody else around: the first copy takes it again at its next write, and a second copy then finds it held.
        File.Delete(SaveLock.PathFor(folder.SaveFile));
        // The missing lock is noticed at a write, so the first copy has to commit before the
        // blocked open below can find the save held.
        first.SetInt("LEVEL", 11);
        first.Commit();
        Assert.True(File.Exists(SaveLock.PathFor(folder.SaveFile)));
        using (SqlitePreferenceStore blocked = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
        {
            Assert.Equal(SaveState.Off, blocked.State);
        }

        // Deleted, and a second copy starts before the first writes again: the second owns the save from then on.
        File.Delete(SaveLock.PathFor(folder.SaveFile));
        var secondLog = new MemoryLog();
        using SqlitePreferenceStore second = SqlitePreferenceStore.Open(folder.SaveFile, secondLog, TimeSpan.FromMilliseconds(5));
        Assert.Equal(SaveState.Saving, second.State);
        second.SetInt("LEVEL", 50);
        second.Commit();

        // These values must be lost. The file later holds LEVEL 50 from the second copy and
        // FIRST_ONLY 1 from before the takeover; a 12 or a 2 would mean that the first copy wrote
        // into a save it no longer owned.
        first.SetInt("LEVEL", 12);
        first.SetInt("FIRST_ONLY", 2);
        first.Commit();
        Assert.Equal(SaveState.Off, first.State);
        Assert.Contains("took this save over", first.Problem, StringComparison.Ordinal);
        Assert.True(first.InUseElsewhere);

        // A further write by the second copy shows that the first one's refused commit did not
        // disturb its hold on the save.
        second.SetInt("OTHER", 3);
        second.Commit();
        Dictionary<string, (long Kind, object Int, object Float)> rows = RawSqlite.ReadRows(folder.SaveFile);
        Assert.Equal(50L, rows["LEVEL"].Int);
        Assert.Equal(1L, rows["FIRST_ONLY"].Int);
        Assert.Equal(3L, rows["OTHER"].Int);
    }

    [Fact]
    public void A_link_in_the_lock_file_s_place_is_never_followed()
    {
        string target = folder.File("elsewhere");
        // The link's target does not exist. An open that followed the link and created the file
        // would bring `elsewhere` into being, so its absence afterwards is the proof.
        File.CreateSymbolicLink(SaveLock.PathFor(folder.SaveFile), target);
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
        {
            Assert.Equal(SaveState.Saving, store.State);
        }

        Assert.False(File.Exists(target));
        Assert.Null(new FileInfo(SaveLock.PathFor(folder.SaveFile)).LinkTarget);
    }

    [Fact]
    public void An_export_never_replaces_a_file_unasked_nor_ever_the_save_or_the_game_s_own_files_and_leaves_no_journal()
    {
        byte[] save = PlayedSave();
        string taken = folder.File("taken.petri-save");
        File.WriteAllText(taken, "someone's file");

        (int code, string text) = Save("export", taken);
        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("already exists", text, StringComparison.Ordinal);
        Assert.Equal("someone's file", File.ReadAllText(taken));

        (code, _) = Save("export", taken, "--force");
        Assert.Equal(0, code);
        Assert.Equal(13, SqlitePreferenceStore.ReadFile(taken, out _)!.GetInt(GameManager.CURRENT_PLAYER_LEVEL));
        // An export has to be complete as a single file. A journal or log left beside it would be
        // lost when the player moves the copy, or could be applied to another file of that name.
        Assert.False(File.Exists(taken + "-journal") || File.Exists(taken + "-wal") || File.Exists(taken + "-shm"));

        // `--force` does not lift this refusal. The test never creates `preferences.json` or
        // `backups/x.db`, so the path alone is enough to be refused.
        foreach (string own in (string[])[folder.SaveFile, folder.SaveFile + "-wal", SaveLock.PathFor(folder.SaveFile), folder.File("preferences.json"), Path.Combine(folder.Path, "backups", "x.db")])
        {
            (code, text) = Save("export", own, "--force");
            Assert.True(code == SaveCommand.Failed, own + ": " + text);
            Assert.Contains("one of the game's own files", text, StringComparison.Ordinal);
        }

        // Over a file whose killed program left its log beside it, SQLite would replay that log over the copy.
        string stale = folder.File("stale.db");
        WholeSave.File(stale, 2);
        // Three junk bytes will do, since the refusal rests on the log being there, and `--force`
        // does not override it.
        File.WriteAllBytes(stale + "-wal", [1, 2, 3]);
        (code, text) = Save("export", stale, "--force");
        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("stale.db-wal lies beside", text, StringComparison.Ordinal);

        (code, text) = Save("export", "");
        Assert.Equal(SaveCommand.WrongUse, code);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the user
        // gets a usage message and not an exception dump.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        (code, text) = Save("import", "");
        Assert.Equal(SaveCommand.WrongUse, code);
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.Equal(save, File.ReadAllBytes(folder.SaveFile));
    }

    [Fact]
    public void A_full_disk_at_start_keeps_trying_and_saves_once_space_is_freed()
    {
        using var disk = new SmallDisk(640);
        // Where the small disk cannot be set up, the test returns early and counts as passed; only
        // the NOT RUN line in its output tells the difference.
        if (disk.Problem is not null)
        {
            output.WriteLine("NOT RUN: " + disk.Problem + ".");
            return;
        }

        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(disk.SaveFile, new MemoryLog()))
        {
            // Nothing is committed explicitly: closing the store writes the value, and the next
            // open reads 80 back.
            store.SetInt("LEVEL", 80);
        }

        disk.Fill();
        var log = new MemoryLog();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(disk.SaveFile, log, TimeSpan.FromMilliseconds(20)))
        {
            Assert.Equal(80, store.GetInt("LEVEL"));
            store.SetInt("LEVEL", 83);
            store.EndFrame();
            // Five times the 20 ms interval given to `Open`, so a write has had time to fail. The
            // store must then be neither `Saving` nor disabled: it still reads 80 and goes on
            // trying.
            Thread.Sleep(100);
            Assert.NotEqual(SaveState.Saving, store.State);
            Assert.True(store.SavingEnabled, string.Join("\n", log.Lines));

            disk.Free();
            store.SetInt("LEVEL", 91);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Frames keep ending as they would in the running game until the store has caught up.
            // The deadline keeps a store that never recovers from looping forever; the assertions
            // after the loop then fail.
            while (!store.UpToDate && DateTime.UtcNow < deadline)
            {
                store.EndFrame();
                Thread.Sleep(20);
            }

            Assert.Equal(SaveState.Saving, store.State);
        }

        Assert.Equal(91L, RawSqlite.ReadRows(disk.SaveFile)["LEVEL"].Int);
        Assert.Contains(log.Lines, l => l.Message.Contains("Saving works again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_on_a_read_only_disk_exports_and_a_refused_restore_there_does_not_blame_a_running_game()
    {
        using var disk = new SmallDisk(640);
        if (disk.Problem is not null)
        {
            output.WriteLine("NOT RUN: " + disk.Problem + ".");
            return;
        }

        WholeSave.File(disk.SaveFile, 21);
        // The copy goes to the ordinary temp folder, because the disk holding the save is about to
        // refuse all writes.
        string copy = folder.File("out.petri-save");
        disk.MakeReadOnly();

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["save", "export", copy, "--data-dir", disk.Path], stdout, stderr));
        Assert.Equal(21, SqlitePreferenceStore.ReadFile(copy, out _)!.GetInt(GameManager.CURRENT_PLAYER_LEVEL));

        // Both runs share the same writers, so the checks on stderr below cover the export's
        // output too.
        Assert.Equal(SaveCommand.Failed, Program.Run(["save", "import", copy, "--data-dir", disk.Path], stdout, stderr));
        Assert.Contains("cannot be replaced now", stderr.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("Close the game first", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Backups_are_timed_by_play_so_an_hour_played_in_seconds_takes_its_backups()
    {
        var policy = new BackupPolicy(TimeSpan.FromMinutes(5), 5);
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog(), TimeSpan.FromMilliseconds(5), policy))
        {
            for (int minute = 1; minute <= 12; minute++)
            {
                // The minute is set before its play time is added, so a backup that falls due in
                // this pass holds that minute's number. Each pass adds 60 seconds of play but
                // takes almost no real time: the fifth reaches 300 seconds, the tenth 600, and a
                // third backup would need a fifteenth.
                store.SetInt("MINUTE", minute);
                store.AddPlayTime(60f);
                store.EndFrame();
                store.Commit();
            }
        }

        // Twelve minutes of play: a backup at five and at ten (the start found nothing to back up).
        IReadOnlyList<SaveBackup> backups = SaveBackups.List(folder.SaveFile);
        Assert.Equal(2, backups.Count);
        // The list comes newest first, and each backup opens as a complete save of its own.
        Assert.Equal([10, 5], backups.Select(b => SqlitePreferenceStore.ReadFile(b.Path, out _)!.GetInt("MINUTE")));
    }
}
