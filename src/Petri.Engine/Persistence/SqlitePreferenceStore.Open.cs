using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Petri.Engine;

// Opening: read what is there without writing to it, move a damaged file aside, then open for writing.
public sealed partial class SqlitePreferenceStore
{
    // Marks a file as ours, so that another program's database is never taken for a save.
    private const int ApplicationId = 0x50545249;
    private const int SchemaVersion = 1;

    // SQLite result codes that mean the bytes themselves are bad, not that the file could not be reached.
    private const int SqliteCorrupt = 11;
    private const int SqliteFormat = 24;
    private const int SqliteNotADatabase = 26;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteFull = 13;
    private const int SqliteIoError = 10;

    // What the window shows about saving, and a one-time note about the start; written before the writer starts.
    private volatile string? problem;
    private string? notice;

    // A rollback journal beside the save that could not be moved aside.
    private string? journalInTheWay;
    private SaveLock? saveLock;

    /// <summary>The most rows a save is read with; the game's own saves hold a few hundred.</summary>
    internal const int MaxRows = 100_000;

    /// <summary>The longest key read; the game's own are a few dozen characters.</summary>
    internal const int MaxKeyLength = 1_000;

    /// <summary>Log pages after which a commit folds the log back into the file.</summary>
    internal const int WalCheckpointPages = 8;

    /// <summary>The size the log file is cut back to after a checkpoint.</summary>
    internal const int WalSizeLimitBytes = 32 * 1024;

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, float_value REAL) WITHOUT ROWID";

    private static readonly (string Name, string Type)[] ExpectedColumns =
    [
        ("key", "TEXT"),
        ("kind", "INTEGER"),
        ("int_value", "INTEGER"),
        ("float_value", "REAL"),
    ];

    // SQLite's file companions: the write-ahead log, its index, and the rollback journal.
    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private enum LoadOutcome
    {
        Loaded,
        Damaged,
        Unreadable,
        Newer,
    }

    // The keys the game knows (null when the owner gave none), and their values read from a file set aside as damaged.
    private readonly IReadOnlyCollection<string>? knownKeys;
    private readonly List<(string Key, PreferenceValue Value)> salvaged = [];

    // Schema objects found beside the game's table (a trigger would run at every write): dropped when the file is opened for writing.
    private List<(string Type, string Name)> foreignObjects = [];

    private void Initialize(bool forceReadOnlyOpen)
    {
        if (Directory.Exists(FilePath))
        {
            TurnSavingOff($"'{FilePath}' is a folder, not a file", "the save path is a folder");
            return;
        }

        // SQLite would wait for ever on a FIFO and read a device as a file: only a regular file is opened.
        foreach (string path in (string[])[FilePath, .. CompanionSuffixes.Select(s => FilePath + s)])
        {
            if (RegularFile.Problem(path) is string what)
            {
                TurnSavingOff($"'{path}' {what}; it is left as it is, and this session plays a fresh game without saving",
                    $"'{Path.GetFileName(path)}' is not a regular file");
                return;
            }
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TurnSavingOff($"cannot create the data folder '{folder}' ({e.Message})", "the data folder cannot be created");
            return;
        }

        // One process at a time: a second copy reads the save but never writes into it.
        saveLock = SaveLock.TryTake(FilePath, out bool inUse, out _);
        if (inUse)
        {
            if (File.Exists(FilePath) && Load(out _) != LoadOutcome.Loaded)
            {
                table.Clear();
                persisted.Clear();
            }

            inUseAtStart = true;
            TurnSavingOff(
                $"'{FilePath}' is in use by another copy of the game (it holds '{SaveLock.PathFor(FilePath)}'); this copy shows that save but never writes into it",
                "another copy of Petri is using this save");
            return;
        }

        MoveStaleJournalAside();

        if (File.Exists(FilePath))
        {
            LoadOutcome outcome = Load(out string reason);
            if (outcome != LoadOutcome.Loaded)
            {
                // Rows read before the failure are no consistent save: start from defaults.
                table.Clear();
                persisted.Clear();
            }

            if (outcome == LoadOutcome.Newer)
            {
                // Progress a newer version made: never moved, never written over by this one.
                TurnSavingOff(
                    $"'{FilePath}' cannot be read by this version: {reason}. It is kept as it is; this session starts a fresh game and does not save. Play it with the newer version",
                    "the save comes from a newer version of Petri (it is kept as it is)");
                return;
            }

            if (outcome == LoadOutcome.Unreadable)
            {
                // Not provably damaged, so it may hold real progress: leave it exactly as it is, and never write over it.
                TurnSavingOff(
                    $"cannot read '{FilePath}' ({reason}). The file is not damaged and is kept as it is; this session starts a fresh game and does not save, so that the save is not overwritten",
                    "the save cannot be read now (it is kept as it is)");
                return;
            }

            if (outcome == LoadOutcome.Damaged)
            {
                if (!MoveDamagedFileAside(reason, out string movedTo))
                {
                    return;
                }

                if (salvaged.Count > 0)
                {
                    TakeUpSalvaged(reason, movedTo);
                }
                else
                {
                    RestoreNewestBackup(reason, movedTo);
                }
            }
        }
        else if (Array.Exists(CompanionSuffixes, suffix => File.Exists(FilePath + suffix)))
        {
            // SQLite would replay a leftover log into the new file and could build a broken database from it.
            if (!MoveDamagedFileAside("its journal files were left without it", out string movedTo))
            {
                return;
            }

            log.Warning($"The save file '{FilePath}' was missing but its journal files were left without it; moved them to '{movedTo}' and started from defaults.");
        }

        if (journalInTheWay is not null)
        {
            // SQLite would roll a foreign journal back into the save on the first write: never open it for writing.
            TurnSavingOff(
                $"'{journalInTheWay}' is in the way of the save and cannot be moved aside; the progress in '{FilePath}' was read, but nothing is written while that file is there",
                $"'{Path.GetFileName(journalInTheWay)}' is in the way of the save");
            return;
        }

        try
        {
            OpenWritingConnection(forceReadOnlyOpen);
        }
        catch (Exception e) when (IsDiskFull(e))
        {
            // A full disk is a passing trouble: the writer keeps trying, as it does for a write that fails during play.
            CloseConnection();
            SavingEnabled = true;
            failing = true;
            failingSince = lastFailureReminder = Environment.TickCount64;
            lastFailure = e.Message;
            failingProblem = "saving is failing (" + e.Message + "); retrying";
            log.Error($"Saving failed: could not open '{FilePath}' for writing ({e.Message}). The progress is kept and the save is tried again every {WriteBackInterval.TotalSeconds:0.##} s.");
            StartWriter();
            return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            string shortWhy = table.Count > 0 ? "the save file cannot be written (your progress was loaded)" : "the save file cannot be written";
            TurnSavingOff($"cannot open '{FilePath}' for writing ({e.Message})" + (table.Count > 0 ? "; the saved progress was loaded and the file is kept as it is" : ""), shortWhy);
            return;
        }

        SavingEnabled = true;
        StartWriter();
    }

    private void TurnSavingOff(string why, string shortWhy)
    {
        SavingEnabled = false;
        problem = "not saving: " + shortWhy;
        log.Error($"Saving is off: {why}. Progress is kept in memory only and will be lost on exit.");
    }

    /// <summary>
    /// A rollback journal (<c>save.db-journal</c>) beside a save in WAL mode is never the game's own (a WAL database
    /// writes none), and SQLite would try to roll it back into the save: move it aside, byte for byte. When it
    /// cannot be moved, remember it: the save is then read through a private copy and never opened for writing.
    /// </summary>
    private void MoveStaleJournalAside()
    {
        string journal = FilePath + "-journal";
        if (!File.Exists(FilePath) || !File.Exists(journal) || new FileInfo(journal).Length == 0 || !IsWalDatabase(FilePath))
        {
            return;
        }

        string target = UniqueTarget(journal + ".stale-" + Stamp());
        try
        {
            File.Move(journal, target, overwrite: false);
            log.Warning($"'{journal}' was in the way of the save (a leftover rollback journal that does not belong to it); moved it to '{target}' and read the save as it is.");
            notice = $"moved a stale file out of the way of the save ({Path.GetFileName(journal)})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            journalInTheWay = journal;
        }
    }

    /// <summary>Whether the file's header marks it as a database in WAL mode (read and write versions 2).</summary>
    private static bool IsWalDatabase(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[20];
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return false;
            }

            return header[..16].SequenceEqual("SQLite format 3\0"u8) && header[18] == 2 && header[19] == 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the file through a read-only connection, so that nothing is written to a file that may not be ours.
    /// When that fails for a passing reason (a read-only folder, no room for SQLite's index file, a journal in the
    /// way), reads a private copy of the file and its write-ahead log instead: what can be read is read.
    /// </summary>
    private LoadOutcome Load(out string reason)
    {
        LoadOutcome outcome = LoadOutcome.Unreadable;
        reason = $"'{journalInTheWay}' is in the way";
        bool busy = false;
        if (journalInTheWay is null)
        {
            outcome = LoadFrom(ReadOnlyConnectionString(FilePath), out reason, out busy);
            if (outcome != LoadOutcome.Unreadable || busy)
            {
                return outcome;
            }
        }

        table.Clear();
        persisted.Clear();
        LoadOutcome copied = LoadFromPrivateCopy(out string copyReason);
        if (copied == LoadOutcome.Loaded)
        {
            log.Warning($"The save '{FilePath}' could not be read in place ({reason}); read it from a private copy instead.");
            return LoadOutcome.Loaded;
        }

        if (copied == LoadOutcome.Damaged)
        {
            reason = copyReason;
            return LoadOutcome.Damaged;
        }

        return outcome;
    }

    private string ReadOnlyConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
        DefaultTimeout = busyTimeoutSeconds,
    }.ConnectionString;

    private LoadOutcome LoadFrom(string connectionString, out string reason, out bool busy)
    {
        busy = false;
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            return ReadVerified(connection, out reason);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteFormat or SqliteNotADatabase)
        {
            reason = e.Message;
            return LoadOutcome.Damaged;
        }
        catch (SqliteException e) when (IsStepLimit(e))
        {
            reason = StepLimitReason;
            return LoadOutcome.Damaged;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            busy = e is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked };
            reason = e.Message;
            return LoadOutcome.Unreadable;
        }
    }

    /// <summary>Copies the file and its write-ahead log (never a journal) to a temporary folder and reads the copy there.</summary>
    private LoadOutcome LoadFromPrivateCopy(out string reason)
    {
        string why = "";
        LoadOutcome outcome = WithPrivateCopy(FilePath, copy =>
        {
            // Read-write on the copy, so that SQLite can fold the log in; the original is never touched.
            string cs = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ConnectionString;
            return LoadFrom(cs, out why, out _);
        }, e =>
        {
            why = e.Message;
            return LoadOutcome.Unreadable;
        });
        reason = why;
        return outcome;
    }

    /// <summary>Checks that the open database is a save of this game in the known format, then reads every row.</summary>
    private LoadOutcome ReadVerified(SqliteConnection connection, out string reason)
    {
        Harden(connection);
        using var limit = new StepLimit(connection);
        FileVerdict verdict = Verify(connection, out reason, out List<(string Type, string Name)> extras);
        switch (verdict)
        {
            case FileVerdict.Damaged:
                return LoadOutcome.Damaged;
            case FileVerdict.Crowded:
                // Set aside as damaged, but what the game knows is still in it, whatever else was added.
                if (knownKeys is not null)
                {
                    salvaged.Clear();
                    ReadRows(connection, knownKeys, (key, value) => salvaged.Add((key, value)), m => log.Warning(m));
                }

                return LoadOutcome.Damaged;
            case FileVerdict.Newer:
                return LoadOutcome.Newer;
            case FileVerdict.Sound:
                ReadRows(connection, Adopt, m => log.Warning(m));
                foreignObjects = extras;
                break;
        }

        return LoadOutcome.Loaded;
    }

    private void Adopt(string key, PreferenceValue value)
    {
        table.Set(key, value);
        persisted[key] = value;
    }

    /// <summary>Renames the file and its companions, those that exist, to <c>name.damaged-yyyyMMddTHHmmssZ</c>; never overwrites anything.</summary>
    private bool MoveDamagedFileAside(string reason, out string target)
    {
        string stamp = Stamp();
        target = FilePath + ".damaged-" + stamp;
        for (int attempt = 2; TargetTaken(target); attempt++)
        {
            target = FilePath + ".damaged-" + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, target, overwrite: false);
            }

            foreach (string suffix in CompanionSuffixes)
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, target + suffix, overwrite: false);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TurnSavingOff($"the save file '{FilePath}' is damaged ({reason}) and could not be moved aside ({e.Message})",
                "the save is damaged and cannot be moved aside");
            return false;
        }

        return true;
    }

    /// <summary>The game's own keys read from a save set aside: they are the progress, and go into the new file at the first write.</summary>
    private void TakeUpSalvaged(string reason, string movedTo)
    {
        foreach ((string key, PreferenceValue value) in salvaged)
        {
            table.Set(key, value);
            dirty.Add(key);
        }

        log.Warning($"The save file '{FilePath}' was damaged ({reason}); moved it to '{movedTo}' and kept the {salvaged.Count} keys the game knows from it, whatever else it held.");
        notice = "your save held far more than a save does: the game's progress was kept from it (the file is kept aside)";
        salvaged.Clear();
    }

    /// <summary>
    /// After a damaged save was moved aside: puts the newest backup that reads back whole in its place (a backup is
    /// never written to once taken, so a plain copy of it is consistent), or starts from defaults when none does.
    /// </summary>
    private void RestoreNewestBackup(string reason, string movedTo)
    {
        foreach (SaveBackup backup in SaveBackups.List(FilePath))
        {
            if (ReadFile(backup.Path, out string? problem) is null)
            {
                log.Warning($"The backup '{backup.Path}' cannot be used ({problem}).");
                continue;
            }

            string temp = FilePath + ".restoring";
            try
            {
                File.Copy(backup.Path, temp, overwrite: true);
                File.Move(temp, FilePath, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The backup '{backup.Path}' could not be copied into place ({e.Message}).");
                continue;
            }

            table.Clear();
            persisted.Clear();
            if (LoadFrom(ReadOnlyConnectionString(FilePath), out string again, out _) == LoadOutcome.Loaded)
            {
                string when = backup.TakenUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                log.Warning($"The save file '{FilePath}' was damaged ({reason}); moved it to '{movedTo}' and restored the newest good backup, '{backup.Path}' (taken {when} UTC).");
                notice = $"your save was damaged: restored the backup of {when} UTC";
                return;
            }

            table.Clear();
            persisted.Clear();
            log.Warning($"The backup '{backup.Path}' did not read back after the copy ({again}).");
            TryDelete(FilePath);
        }

        log.Warning($"The save file '{FilePath}' was damaged ({reason}); moved it to '{movedTo}' and started from defaults" +
            (SaveBackups.List(FilePath).Count == 0 ? " (there is no backup)." : " (no backup could be used)."));
        notice = "your save was damaged and no backup could be used: a new game started (the damaged file is kept)";
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to find and judge.
        }
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    private static string UniqueTarget(string target)
    {
        string candidate = target;
        for (int attempt = 2; File.Exists(candidate); attempt++)
        {
            candidate = target + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    private static bool TargetTaken(string target)
    {
        if (File.Exists(target))
        {
            return true;
        }

        foreach (string suffix in CompanionSuffixes)
        {
            if (File.Exists(target + suffix))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Opens the connection the write-backs use and proves it can write: SQLite silently opens a write-protected
    /// file read-only, so only a real write tells.
    /// </summary>
    private void OpenWritingConnection(bool forceReadOnly)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = forceReadOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        };
        connection = new SqliteConnection(builder.ConnectionString);
        connection.Open();
        Scalar(connection, "PRAGMA journal_mode = WAL");
        Scalar(connection, "PRAGMA synchronous = NORMAL");

        // SQLite folds the log back into the file only every 1,000 pages (4 MB) by default, so on a small disk the log
        // alone fills it. A few pages between checkpoints, and a log cut back to a few pages after each, keep what a
        // save needs on disk to a small multiple of the save itself.
        Scalar(connection, $"PRAGMA wal_autocheckpoint = {WalCheckpointPages}");
        Scalar(connection, $"PRAGMA journal_size_limit = {WalSizeLimitBytes}");
        Harden(connection);
        using (SqliteTransaction transaction = connection.BeginTransaction())
        {
            DropForeignObjects(transaction);
            Execute(connection, transaction, CreateTableSql);
            Execute(connection, transaction, $"PRAGMA application_id = {ApplicationId}");
            Execute(connection, transaction, $"PRAGMA user_version = {SchemaVersion}");
            transaction.Commit();
        }

        PrepareCommands();
    }

    /// <summary>
    /// A save of this game holds its table and nothing else: a trigger, view, index or table beside it came from an
    /// edit, and a trigger would run at every write (one could undo every save the game reports as done).
    /// </summary>
    private void DropForeignObjects(SqliteTransaction transaction)
    {
        if (foreignObjects.Count == 0)
        {
            return;
        }

        foreach ((string type, string name) in foreignObjects)
        {
            string kind = type switch { "trigger" => "TRIGGER", "view" => "VIEW", "index" => "INDEX", _ => "TABLE" };

            // The name comes from the file: quoted as an identifier, it can only ever name an object.
            Execute(connection!, transaction, $"DROP {kind} IF EXISTS {QuoteIdentifier(name)}");
        }

        log.Warning($"The save '{FilePath}' held {foreignObjects.Count} object(s) no save of this game holds " +
            $"({string.Join(", ", foreignObjects.Take(5).Select(o => o.Type + " " + QuoteIdentifier(o.Name)))}); removed them, the progress is kept.");
        foreignObjects = [];
    }

    internal static string QuoteIdentifier(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// Whether a failure to open for writing means the disk has no room (which passes once space is freed), not that
    /// the file cannot be written: SQLite reports a full disk as SQLITE_FULL, or as an I/O error when the index file
    /// cannot grow.
    /// </summary>
    private static bool IsDiskFull(Exception e) => e is SqliteException { SqliteErrorCode: SqliteFull or SqliteIoError };

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
