/*
 * Puts SqlitePreferenceStore through damaged files, an impossible folder, a read-only open, a
 * locked database and files deleted under it, using real files in a temporary folder. A typical
 * test fills and disposes a store, alters the file behind its back with File or RawSqlite, then
 * opens it again and checks both values and log. Disposing writes what is pending, so each using
 * block must end before the file is read or reopened. xUnit creates a new instance per test case,
 * so folder and log start empty, but within a case the log gathers the lines of every open that is
 * given it, and the counts rely on that.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Petri.Engine;

namespace Petri.Tests.Persistence;

/// <summary>Bad files, bad folders and failing writes: the game keeps running and saved bytes are never lost.</summary>
public sealed partial class SqlitePreferenceStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// A write-back interval longer than any test runs, so that writes come from Commit and
    /// disposal rather than from the clock.
    /// </summary>
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);

    private readonly TempFolder folder = new();
    private readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The end anchor matters: the "-wal" companion is moved to the same name plus its suffix and
    /// must not match, or the search for a single moved file would find two.
    /// </summary>
    [GeneratedRegex(@"^save\.db\.damaged-\d{8}T\d{6}Z$")]
    private static partial Regex DamagedName();

    /// <summary>
    /// Each name selects a case in PlantDamagedFile, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> DamagedFiles => ["garbage", "truncated", "foreign schema", "bad columns"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideIntactAndTheStoreStartsEmpty(string damage)
    {
        PlantDamagedFile(damage);
        byte[] original = File.ReadAllBytes(folder.SaveFile);
        byte[] companion = [1, 2, 3, 4, 5];
        // Planted after the damage, because some kinds are made through SQLite, which manages the
        // log beside its database itself. Its bytes are no valid log; they only have to arrive
        // unchanged next to the moved file.
        File.WriteAllBytes(folder.SaveFile + "-wal", companion);

        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.True(store.SavingEnabled);
            Assert.Empty(store.Keys);
            // Read back by the second open, which shows that a working save file now stands at the
            // old path.
            store.SetInt("AFTER", 5);
        }

        string moved = Assert.Single(Directory.GetFiles(folder.Path), f => DamagedName().IsMatch(Path.GetFileName(f)));
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Equal(companion, File.ReadAllBytes(moved + "-wal"));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        // The warning has to give the full new path, as that is how a user can find the old bytes
        // again.
        Assert.Contains(moved, warning.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        // Without this the first open's warning would still be there, and the empty log expected
        // at the end could not show that the second open was quiet.
        log.Clear();
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(5, store.GetInt("AFTER", -1));
        }

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void LeftoverLogWithoutItsSaveFileIsMovedAsideToo()
    {
        byte[] leftover = new byte[4096];
        new Random(3).NextBytes(leftover);
        // Only the log exists, with no save.db. Left in place, it would sit where SQLite looks for
        // the log of the new database. The fixed seed gives the same bytes on each run.
        File.WriteAllBytes(folder.SaveFile + "-wal", leftover);

        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.True(store.SavingEnabled);
            store.SetInt("AFTER", 5);
        }

        string moved = Assert.Single(Directory.GetFiles(folder.Path), f => f.EndsWith("-wal", StringComparison.Ordinal) && f.Contains(".damaged-", StringComparison.Ordinal));
        Assert.Equal(leftover, File.ReadAllBytes(moved));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(5, store.GetInt("AFTER", -1));
        }
    }

    /// <summary>
    /// The texts go into the SQL as they stand. 9e999 is too large for a double, so SQLite stores
    /// infinity. 1e300 is a finite double but becomes infinity when narrowed to a float, so a check
    /// made before the conversion would miss it.
    /// </summary>
    [Theory]
    [InlineData("9e999")]
    [InlineData("-9e999")]
    [InlineData("NULL")]
    [InlineData("1e300")]
    public void StoredFloatThatIsNotFiniteReadsAsMissing(string storedValue)
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            store.SetFloat("PLAYER_BALANCE_coeff", 1.5f);
            store.SetFloat("OTHER_coeff", 2.5f);
            store.SetInt("PLAYER_BALANCE_mag", 3);
        }

        RawSqlite.Execute(folder.SaveFile, $"UPDATE prefs SET float_value = {storedValue} WHERE key = 'PLAYER_BALANCE_coeff'");

        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            // Only the bad row is dropped: the lookup falls back to the caller's 7, while the
            // other fraction and the whole number of the same balance still load.
            Assert.False(store.HasKey("PLAYER_BALANCE_coeff"));
            Assert.Equal(7f, store.GetFloat("PLAYER_BALANCE_coeff", 7f));
            Assert.Equal(2.5f, store.GetFloat("OTHER_coeff", -1f));
            Assert.Equal(3, store.GetInt("PLAYER_BALANCE_mag", -1));
        }

        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("'PLAYER_BALANCE_coeff'", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_far_longer_than_any_of_the_game_s_reads_as_missing_and_the_rest_of_the_save_loads()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            store.SetInt("LEVEL", 3);
        }

        // The row holds an ordinary whole number, 7, so the length of its key is the only thing to
        // object to.
        RawSqlite.Execute(folder.SaveFile, $"INSERT INTO prefs VALUES ('{new string('A', 5000)}', 1, 7, NULL)");
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(3, store.GetInt("LEVEL", -1));
            // Compares with the store's own limit, so that limit can change freely as long as it
            // stays below the 5000 planted here.
            Assert.DoesNotContain(store.Keys, k => k.Length > SqlitePreferenceStore.MaxKeyLength);
        }

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("5000 characters", StringComparison.Ordinal));
    }

    /// <summary>
    /// With the game's key names, Open can pick LEVEL out of the oversized file and keeps 91.
    /// Without them it cannot tell real keys from junk and goes back to the newest backup, which
    /// holds 83.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_with_more_keys_than_any_save_is_set_aside_whole_and_the_game_keys_kept_from_it_or_else_the_newest_backup(bool gameNamesItsKeys)
    {
        var policy = new BackupPolicy(TimeSpan.FromHours(1), 5);
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log, null, policy))
        {
            store.SetInt("LEVEL", 83);
        }

        // The next start backs up level 83; the game then plays on to 91, and junk keys that sort before the real ones are planted.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog(), null, policy))
        {
            store.SetInt("LEVEL", 91);
        }

        // The query counts from 1 to ten past MaxRows, so the file is over the limit whatever that
        // limit is. A reader that merely stopped at the limit in key order would take in junk only
        // and never reach LEVEL.
        RawSqlite.Execute(folder.SaveFile,
            $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {SqlitePreferenceStore.MaxRows + 10}) " +
            "INSERT INTO prefs SELECT 'AAA_' || i, 1, i, NULL FROM n");
        byte[] planted = File.ReadAllBytes(folder.SaveFile);

        // MISSING is a name the file does not hold; it must not turn up as a key, which the
        // single-key check below covers.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log, null, null, gameNamesItsKeys ? ["LEVEL", "MISSING"] : null))
        {
            Assert.Equal(gameNamesItsKeys ? 91 : 83, store.GetInt("LEVEL", -1));
            Assert.Single(store.Keys);
            Assert.Equal(SaveState.Saving, store.State);
        }

        // Companion files may be moved along with the database and match the pattern too, so they
        // are filtered out before counting.
        string aside = Assert.Single(Directory.GetFiles(folder.Path, "save.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(planted, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("far more than any save", StringComparison.Ordinal));
        // Reads the table directly after the store has closed, so the rescued value is shown to be
        // on disk and not just in memory.
        Assert.Equal(gameNamesItsKeys ? 91L : 83L, RawSqlite.ReadRows(folder.SaveFile)["LEVEL"].Int);
        // ReadFile keeps to the same limit: it returns null with the reason instead of a partial
        // set of keys.
        Assert.Null(SqlitePreferenceStore.ReadFile(aside, out string? refused));
        Assert.Contains("far more than any save", refused, StringComparison.Ordinal);
    }

    [Fact]
    public void UncreatableFolderTurnsSavingOffAndPlayGoesOn()
    {
        // A regular file where a parent folder should be: no user, root included, can create the folder.
        string blocker = folder.File("blocker");
        File.WriteAllText(blocker, "not a folder");
        string dataFolder = Path.Combine(blocker, "data");

        // The 10 ms interval gives background writing a chance to run during the test, so repeated
        // errors would show up in the log.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(Path.Combine(dataFolder, "save.db"), log, TimeSpan.FromMilliseconds(10)))
        {
            Assert.False(store.SavingEnabled);
            store.SetInt("LEVEL", 4);
            store.EndFrame();
            store.Commit();
            store.SetInt("LEVEL", 5);
            store.Commit();
            Assert.Equal(5, store.GetInt("LEVEL", -1));
        }

        // An EndFrame, two commits and the disposal all pass with saving off, yet the log may hold
        // only this one line.
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Saving is off", error.Message, StringComparison.Ordinal);
        Assert.Contains(dataFolder, error.Message, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void ReadOnlyFileKeepsItsValuesReadableAndIsNeverWritten()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            store.SetInt("LEVEL", 1);
            store.SetFloat("COEFF", 2.5f);
        }

        // With no log file left, the main file alone holds the whole save, so comparing its bytes
        // at the end is enough to show that nothing was written.
        Assert.False(File.Exists(folder.SaveFile + "-wal"));
        byte[] original = File.ReadAllBytes(folder.SaveFile);

        // Read-only mode is forced by a parameter because file permissions do not stop root, and
        // the test must behave alike for every user.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log, Never, forceReadOnlyOpen: true, busyTimeoutSeconds: 1))
        {
            Assert.False(store.SavingEnabled);
            Assert.Equal(1, store.GetInt("LEVEL", -1));
            Assert.Equal(2.5f, store.GetFloat("COEFF", -1f));

            store.SetInt("LEVEL", 99);
            // With saving off, changes still apply in memory and in order: the delete clears the
            // loaded values and NEW, set after it, stays readable.
            store.DeleteAll();
            store.SetInt("NEW", 5);
            store.EndFrame();
            store.Commit();
            store.Commit();
            Assert.Equal(5, store.GetInt("NEW", -1));
        }

        // The log also covers the first, writable open, so that one must have been silent.
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Saving is off", error.Message, StringComparison.Ordinal);
        Assert.Contains(folder.SaveFile, error.Message, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(folder.SaveFile));

        // A normal open finds LEVEL at 1, neither 99 nor deleted, which shows that the disposal
        // wrote nothing either.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(1, store.GetInt("LEVEL", -1));
            Assert.False(store.HasKey("NEW"));
        }
    }

    [Fact]
    public void FailedWriteBackIsLoggedOnceAndRetriedWithItsChanges()
    {
        // The busy timeout is how long SQLite waits for a lock before it gives up. Each failing
        // commit below may wait that long, so one second keeps the test short.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log, Never, forceReadOnlyOpen: false, busyTimeoutSeconds: 1))
        {
            // Committed before the lock is taken, so that the later delete has a saved row to
            // remove; if the delete got lost, OLD would reappear at the end.
            store.SetInt("OLD", 1);
            store.Commit();

            // BeginTransaction takes the write lock at once by default, so holding it open is
            // enough to block the store without writing anything.
            using (SqliteConnection locker = RawSqlite.Open(folder.SaveFile, SqliteOpenMode.ReadWrite))
            using (SqliteTransaction held = locker.BeginTransaction())
            {
                // Another writer holds the lock: both attempts fail, and the log says so once.
                store.DeleteAll();
                store.SetInt("FIRST", 1);
                store.Commit();
                // Added after the first failure, so the next attempt has to carry the earlier
                // delete and FIRST as well as this value.
                store.SetFloat("SECOND", 2f);
                store.Commit();
                // The writer thread may have made a third attempt of its own, woken by a hand-over.
                Assert.InRange(store.Stats.Failures, 2, 3);
                Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(folder.SaveFile, StringComparison.Ordinal));
            }

            // The lock is gone and nothing new was set, so this commit can only write what the
            // failed attempts kept.
            store.Commit();
            Assert.True(store.Stats.LastDeletedAll);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Saving works again", StringComparison.Ordinal));
        }

        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            // The delete from before the failures still applies, and came before both later sets.
            Assert.Equal(["FIRST", "SECOND"], store.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(2f, store.GetFloat("SECOND", -1f));
        }

        // Counted over both opens: two or three failed attempts add up to one error.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void RemovedFileIsWrittenAgainWithAllProgress()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log, Never))
        {
            store.SetInt("LEVEL", 3);
            store.SetFloat("COEFF", 4.5f);
            // Puts both values on disk first, so that deleting the files really takes away saved
            // progress and not just pending changes.
            store.Commit();

            // Removes everything in the folder while the store is still open, including any
            // companion files SQLite keeps there.
            foreach (string file in Directory.GetFiles(folder.Path))
            {
                File.Delete(file);
            }

            // The only change since the last commit. Writing just the changes would bring back
            // DRONES alone, so LEVEL and COEFF return only if the full state in memory is written.
            store.SetInt("DRONES", 2);
            store.Commit();
        }

        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, log))
        {
            Assert.Equal(3, store.GetInt("LEVEL", -1));
            Assert.Equal(4.5f, store.GetFloat("COEFF", -1f));
            Assert.Equal(2, store.GetInt("DRONES", -1));
        }

        // The lock file went with the rest, and was taken again before the save was written back.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("disappeared", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("took it again", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    private void PlantDamagedFile(string damage)
    {
        switch (damage)
        {
            case "garbage":
                // A fixed seed makes the same bytes on each run, so a failure can be repeated.
                // Random bytes do not begin with the header SQLite expects.
                var random = new Random(7);
                byte[] bytes = new byte[8192];
                random.NextBytes(bytes);
                File.WriteAllBytes(folder.SaveFile, bytes);
                break;
            case "truncated":
                using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
                {
                    // Enough long keys to spread the table over many pages, so that cutting the
                    // file loses real content.
                    for (int i = 0; i < 3000; i++)
                    {
                        store.SetInt("A_LONG_KEY_NAME_TO_FILL_PAGES_" + i, i);
                    }
                }

                byte[] whole = File.ReadAllBytes(folder.SaveFile);
                // The first half keeps a valid header, but the pages it counts on are gone. The
                // bytes are read after the store has closed, when the file is complete.
                File.WriteAllBytes(folder.SaveFile, whole[..(whole.Length / 2)]);
                break;
            case "foreign schema":
                // A sound SQLite database that belongs to something else: it opens without error,
                // and only its tables show that it is not a save.
                RawSqlite.Execute(folder.SaveFile, "CREATE TABLE scores(name TEXT, points INTEGER); INSERT INTO scores VALUES('ann', 12)");
                break;
            case "bad columns":
                // Marked as ours, but the table is not the one this version reads.
                RawSqlite.Execute(folder.SaveFile,
                    "PRAGMA application_id = 1347703369; PRAGMA user_version = 1; CREATE TABLE prefs(key TEXT PRIMARY KEY, value BLOB)");
                break;
            default:
                // A misspelt name fails here instead of running the test on a file that was never
                // planted.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }
}
