using Microsoft.Data.Sqlite;

namespace Petri.Engine;

// Write-back: the writer thread, the hand-over buffers and the one-transaction upsert.
public sealed partial class SqlitePreferenceStore
{
    private const string UpsertSql =
        "INSERT INTO prefs(key, kind, int_value, float_value) VALUES ($key, $kind, $int, $float) "
        + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, float_value = excluded.float_value";

    private static readonly object IntKind = (long)PreferenceKind.Int;
    private static readonly object FloatKind = (long)PreferenceKind.Float;

    private const long FailureReminderMs = 60_000;

    private readonly int busyTimeoutSeconds;

    // Hand-over between the owner thread and the writer, guarded by gate. Lock order: connectionLock, then gate.
    private readonly object gate = new();
    private Dictionary<string, PreferenceValue> handover = new(StringComparer.Ordinal);
    private bool handoverDeleteAll;
    private bool handoverBackupDue;
    private bool stopping;
    private readonly ManualResetEventSlim stopSignal = new(false);
    private Thread? writer;

    // Writer state, guarded by connectionLock. Whoever writes (the writer thread or Commit) holds it.
    private readonly object connectionLock = new();
    private Dictionary<string, PreferenceValue> inFlight = new(StringComparer.Ordinal);

    // The file's content as of the last committed write-back, so that a file removed behind our back can be rebuilt.
    private readonly Dictionary<string, PreferenceValue> persisted = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsertCommand;
    private SqliteCommand? deleteAllCommand;
    private SqliteParameter? keyParameter;
    private SqliteParameter? kindParameter;
    private SqliteParameter? intParameter;
    private SqliteParameter? floatParameter;
    private volatile bool failing;
    private volatile string? lastFailure;

    // The window's line while writes fail, made once per new error rather than once per frame.
    private volatile string? failingProblem;
    private long failingSince;
    private long lastFailureReminder;
    private bool rebuildPending;

    // Backups, taken by the writer thread: at its start, then after a write-back once the interval has passed.
    private readonly BackupPolicy? backups;
    private bool backupFailing;

    // Set once the writer has backed up the save as it was found; a commit from the owner thread waits for it, so
    // that the start backup never holds this run's changes.
    private readonly ManualResetEventSlim startBackupDone = new(true);
    private WriteBackStats stats;

    private void StartWriter()
    {
        if (backups is not null)
        {
            startBackupDone.Reset();
        }

        writer = new Thread(WriterLoop)
        {
            // A store that is never disposed must not keep the process alive.
            IsBackground = true,
            Name = "Preference store writer",
        };
        writer.Start();
    }

    private void StopWriter()
    {
        if (writer is null)
        {
            return;
        }

        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }

        stopSignal.Set();
        writer.Join();
        writer = null;
    }

    private void WriterLoop()
    {
        if (backups is not null)
        {
            lock (connectionLock)
            {
                // The save as it was found: the progress the player had before this run changed anything.
                if (persisted.Count > 0)
                {
                    TakeBackupLocked();
                }
            }

            startBackupDone.Set();
        }

        while (true)
        {
            lock (gate)
            {
                while (!stopping && handover.Count == 0 && !handoverDeleteAll && !handoverBackupDue)
                {
                    Monitor.Wait(gate);
                }

                if (stopping)
                {
                    return;
                }
            }

            lock (connectionLock)
            {
                WriteBackLocked();
                TakeDueBackupLocked();
            }

            // PERF: everything handed over during the pause goes into the next single transaction.
            if (stopSignal.Wait(WriteBackInterval))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Takes the periodic backup when a whole interval of play has passed (the interval counts play, not the wall
    /// clock, so a fast headless run backs up as often per hour played). Caller holds <see cref="connectionLock"/>.
    /// </summary>
    private void TakeDueBackupLocked()
    {
        lock (gate)
        {
            if (!handoverBackupDue)
            {
                return;
            }

            handoverBackupDue = false;
        }

        if (!failing && !takenOver)
        {
            TakeBackupLocked();
        }
    }

    /// <summary>Writes one backup from the writing connection; a failure is logged once and never stops the game.</summary>
    private void TakeBackupLocked()
    {
        try
        {
            EnsureConnection();
            string path = SaveBackups.Take(connection!, FilePath, backups!.Keep);
            if (backupFailing)
            {
                backupFailing = false;
                pendingLog.Enqueue((LogLevel.Info, $"Backups work again: wrote '{path}'."));
            }
        }
        catch (Exception e)
        {
            if (!backupFailing)
            {
                backupFailing = true;
                pendingLog.Enqueue((LogLevel.Warning, $"Backup: could not back the save up into '{SaveBackups.FolderFor(FilePath)}' ({e.Message}); the save itself is not affected, and the next backup tries again."));
            }
        }
    }

    /// <summary>
    /// Takes the hand-over buffer and commits it in one transaction. On failure the changes go back into the
    /// hand-over buffer (behind anything newer) for the next write-back. Caller holds <see cref="connectionLock"/>.
    /// </summary>
    private void WriteBackLocked()
    {
        bool deleteAll;
        lock (gate)
        {
            // PERF: swap the two buffers instead of copying; both keep their capacity. The one the owner thread fills
            // next is grown here, on this thread, to the size of this batch, so steady hand-overs never grow it.
            (handover, inFlight) = (inFlight, handover);
            handover.EnsureCapacity(inFlight.Count);
            deleteAll = handoverDeleteAll;
            handoverDeleteAll = false;
        }

        if (inFlight.Count == 0 && !deleteAll)
        {
            return;
        }

        if (!StillOwnsTheSave())
        {
            inFlight.Clear();
            return;
        }

        try
        {
            int rows;
            try
            {
                rows = CommitInFlight(deleteAll);
            }
            catch (SqliteException full) when (full.SqliteErrorCode == SqliteFull)
            {
                // The disk is full: fold the log back into the file and cut it to nothing, which frees its space, and try once more.
                CloseConnection();
                TruncateLog();
                rows = CommitInFlight(deleteAll);
            }

            if (deleteAll)
            {
                persisted.Clear();
            }

            foreach ((string key, PreferenceValue value) in inFlight)
            {
                persisted[key] = value;
            }

            inFlight.Clear();
            rebuildPending = false;
            stats = stats with { WriteBacks = stats.WriteBacks + 1, LastRowCount = rows, LastDeletedAll = deleteAll };
            if (failing)
            {
                failing = false;
                lastFailure = null;
                pendingLog.Enqueue((LogLevel.Info, $"Saving works again: '{FilePath}' is up to date."));
            }
        }
        catch (Exception e)
        {
            // Any failure here must leave the game running; the connection is rebuilt at the next attempt.
            CloseConnection();
            stats = stats with { Failures = stats.Failures + 1 };
            if (lastFailure != e.Message)
            {
                failingProblem = "saving is failing (" + e.Message + "); retrying";
            }

            lastFailure = e.Message;
            long now = Environment.TickCount64;
            if (!failing)
            {
                failing = true;
                failingSince = lastFailureReminder = now;
                pendingLog.Enqueue((LogLevel.Error,
                    $"Saving failed: could not write '{FilePath}' ({e.Message}). The changes are kept and retried at the next write-back."));
            }
            else if (now - lastFailureReminder >= FailureReminderMs)
            {
                lastFailureReminder = now;
                pendingLog.Enqueue((LogLevel.Error,
                    $"Saving is still failing after {(now - failingSince) / 1000} s ({e.Message}); nothing played since then is in '{FilePath}' yet."));
            }

            lock (gate)
            {
                // A delete handed over since then supersedes the failed changes; otherwise newer values win.
                if (!handoverDeleteAll)
                {
                    foreach ((string key, PreferenceValue value) in inFlight)
                    {
                        handover.TryAdd(key, value);
                    }

                    handoverDeleteAll = deleteAll;
                }
            }

            inFlight.Clear();
        }
    }

    /// <summary>
    /// Whether this store may still write: its lock file is the one it took. A lock file deleted behind its back is
    /// taken again; one that another copy of the game now holds ends the writing for good. Caller holds <see cref="connectionLock"/>.
    /// </summary>
    private bool StillOwnsTheSave()
    {
        if (takenOver)
        {
            return false;
        }

        switch (saveLock?.Verify())
        {
            case SaveLock.Standing.Retaken:
                pendingLog.Enqueue((LogLevel.Warning, $"The lock file '{SaveLock.PathFor(FilePath)}' was removed or replaced while the game ran; took it again, so that no second copy can write into this save."));
                return true;
            case SaveLock.Standing.TakenOver:
                takenOver = true;
                problem = "not saving: another copy of Petri took this save over";
                CloseConnection();
                pendingLog.Enqueue((LogLevel.Error, $"Saving is off: another copy of the game took '{FilePath}' over (its lock file was removed while this one ran, and the other copy made a new one). This copy writes nothing more, so that the save is not a mix of two games; what it played since is lost on exit."));
                return false;
            default:
                return true;
        }
    }

    /// <summary>Writes the in-flight changes (and the pending delete) in one transaction; returns the rows written.</summary>
    private int CommitInFlight(bool deleteAll)
    {
        EnsureConnection();
        int rows = 0;
        using (SqliteTransaction transaction = connection!.BeginTransaction())
        {
            if (deleteAll)
            {
                deleteAllCommand!.Transaction = transaction;
                deleteAllCommand.ExecuteNonQuery();
            }

            upsertCommand!.Transaction = transaction;
            if (rebuildPending && !deleteAll)
            {
                foreach ((string key, PreferenceValue value) in persisted)
                {
                    if (!inFlight.ContainsKey(key))
                    {
                        WriteRow(key, value);
                        rows++;
                    }
                }
            }

            foreach ((string key, PreferenceValue value) in inFlight)
            {
                WriteRow(key, value);
                rows++;
            }

            transaction.Commit();
        }

        return rows;
    }

    /// <summary>A checkpoint that empties the log file; failures are left to the retry that follows.</summary>
    private void TruncateLog()
    {
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = busyTimeoutSeconds };
            using var c = new SqliteConnection(builder.ConnectionString);
            c.Open();
            Scalar(c, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The retry will fail too and say why.
        }
    }

    private void EnsureConnection()
    {
        if (!File.Exists(FilePath))
        {
            // On Unix an open connection would keep writing into the unlinked file, and the progress would be lost.
            CloseConnection();
            if (!rebuildPending)
            {
                rebuildPending = true;
                pendingLog.Enqueue((LogLevel.Warning, $"The save file '{FilePath}' disappeared; writing it again with the current progress."));
            }

            Directory.CreateDirectory(folder);
        }

        if (connection is null)
        {
            OpenWritingConnection(forceReadOnly: false);
        }
    }

    private void PrepareCommands()
    {
        upsertCommand = connection!.CreateCommand();
        upsertCommand.CommandText = UpsertSql;
        keyParameter = upsertCommand.Parameters.Add("$key", SqliteType.Text);
        kindParameter = upsertCommand.Parameters.Add("$kind", SqliteType.Integer);
        intParameter = upsertCommand.Parameters.Add("$int", SqliteType.Integer);
        floatParameter = upsertCommand.Parameters.Add("$float", SqliteType.Real);
        deleteAllCommand = connection.CreateCommand();
        deleteAllCommand.CommandText = "DELETE FROM prefs";
    }

    private void WriteRow(string key, PreferenceValue value)
    {
        keyParameter!.Value = key;
        if (value.Kind == PreferenceKind.Int)
        {
            kindParameter!.Value = IntKind;
            intParameter!.Value = value.Bits;
            floatParameter!.Value = DBNull.Value;
        }
        else
        {
            // SQLite has no NaN: it is stored as NULL and reads back as missing.
            float f = value.AsFloat;
            kindParameter!.Value = FloatKind;
            intParameter!.Value = DBNull.Value;
            floatParameter!.Value = float.IsNaN(f) ? DBNull.Value : (double)f;
        }

        upsertCommand!.ExecuteNonQuery();
    }

    private void CloseConnection()
    {
        upsertCommand?.Dispose();
        deleteAllCommand?.Dispose();
        connection?.Dispose();
        upsertCommand = null;
        deleteAllCommand = null;
        keyParameter = kindParameter = intParameter = floatParameter = null;
        connection = null;
    }
}
