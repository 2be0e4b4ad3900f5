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

    private readonly int busyTimeoutSeconds;

    // Hand-over between the owner thread and the writer, guarded by gate. Lock order: connectionLock, then gate.
    private readonly object gate = new();
    private Dictionary<string, PreferenceValue> handover = new(StringComparer.Ordinal);
    private bool handoverDeleteAll;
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
    private bool failing;
    private bool rebuildPending;
    private WriteBackStats stats;

    private void StartWriter()
    {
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
        while (true)
        {
            lock (gate)
            {
                while (!stopping && handover.Count == 0 && !handoverDeleteAll)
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
            }

            // PERF: everything handed over during the pause goes into the next single transaction.
            if (stopSignal.Wait(WriteBackInterval))
            {
                return;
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

        try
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
                pendingLog.Enqueue((LogLevel.Info, $"Saving works again: '{FilePath}' is up to date."));
            }
        }
        catch (Exception e)
        {
            // Any failure here must leave the game running; the connection is rebuilt at the next attempt.
            CloseConnection();
            stats = stats with { Failures = stats.Failures + 1 };
            if (!failing)
            {
                failing = true;
                pendingLog.Enqueue((LogLevel.Error,
                    $"Saving failed: could not write '{FilePath}' ({e.Message}). The changes are kept and retried at the next write-back."));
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
