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
    }

    private void Initialize(bool forceReadOnlyOpen)
    {
        if (Directory.Exists(FilePath))
        {
            TurnSavingOff($"'{FilePath}' is a folder, not a file");
            return;
        }

        if (File.Exists(FilePath))
        {
            LoadOutcome outcome = Load(out string reason);
            if (outcome != LoadOutcome.Loaded)
            {
                // Rows read before the failure are no consistent save: start from defaults.
                table.Clear();
                persisted.Clear();
            }

            if (outcome == LoadOutcome.Unreadable)
            {
                // Not provably damaged, so it may hold real progress: leave it exactly as it is.
                TurnSavingOff($"cannot read '{FilePath}' ({reason})");
                return;
            }

            if (outcome == LoadOutcome.Damaged)
            {
                if (!MoveDamagedFileAside(reason))
                {
                    return;
                }
            }
        }
        else if (Array.Exists(CompanionSuffixes, suffix => File.Exists(FilePath + suffix)))
        {
            // SQLite would replay a leftover log into the new file and could build a broken database from it.
            if (!MoveDamagedFileAside("its journal files were left without it"))
            {
                return;
            }
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TurnSavingOff($"cannot create the data folder '{folder}' ({e.Message})");
            return;
        }

        try
        {
            OpenWritingConnection(forceReadOnlyOpen);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            TurnSavingOff($"cannot open '{FilePath}' for writing ({e.Message})");
            return;
        }

        SavingEnabled = true;
        StartWriter();
    }

    private void TurnSavingOff(string why)
    {
        SavingEnabled = false;
        log.Error($"Saving is off: {why}. Progress is kept in memory only and will be lost on exit.");
    }

    /// <summary>Reads the file through a read-only connection, so that nothing is written to a file that may not be ours.</summary>
    private LoadOutcome Load(out string reason)
    {
        reason = "";
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        };
        try
        {
            using var connection = new SqliteConnection(builder.ConnectionString);
            connection.Open();

            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
            {
                reason = $"integrity check failed: {check}";
                return LoadOutcome.Damaged;
            }

            long applicationId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture);
            long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            long tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table'"), CultureInfo.InvariantCulture);
            if (applicationId == 0 && tables == 0)
            {
                // An empty database (a zero-byte file, or one killed before its first write): nothing to lose.
                return LoadOutcome.Loaded;
            }

            if (applicationId != ApplicationId)
            {
                reason = $"not a save file of this game (application id {applicationId})";
                return LoadOutcome.Damaged;
            }

            if (version != SchemaVersion)
            {
                reason = $"unknown save format version {version}";
                return LoadOutcome.Damaged;
            }

            if (!HasExpectedColumns(connection))
            {
                reason = "the prefs table is missing or has unexpected columns";
                return LoadOutcome.Damaged;
            }

            ReadRows(connection);
            return LoadOutcome.Loaded;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteFormat or SqliteNotADatabase)
        {
            reason = e.Message;
            return LoadOutcome.Damaged;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return LoadOutcome.Unreadable;
        }
    }

    private static bool HasExpectedColumns(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT name, type FROM pragma_table_info('prefs') ORDER BY cid";
        using SqliteDataReader reader = command.ExecuteReader();
        int index = 0;
        while (reader.Read())
        {
            if (index >= ExpectedColumns.Length
                || !string.Equals(reader.GetString(0), ExpectedColumns[index].Name, StringComparison.Ordinal)
                || !string.Equals(reader.GetString(1), ExpectedColumns[index].Type, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            index++;
        }

        return index == ExpectedColumns.Length;
    }

    private void ReadRows(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, int_value, float_value FROM prefs";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            if (kind == (long)PreferenceKind.Int)
            {
                long stored = reader.IsDBNull(2) ? long.MinValue : reader.GetInt64(2);
                if (stored is < int.MinValue or > int.MaxValue)
                {
                    log.Warning($"Saved key '{key}' does not hold a 32-bit integer; reading it as missing.");
                    continue;
                }

                Adopt(key, PreferenceValue.FromInt((int)stored));
            }
            else if (kind == (long)PreferenceKind.Float)
            {
                // NaN is stored as NULL, and a double beyond the float range narrows to infinity.
                float stored = reader.IsDBNull(3) ? float.NaN : (float)reader.GetDouble(3);
                if (!float.IsFinite(stored))
                {
                    log.Warning($"Saved key '{key}' holds a float that is not finite; reading it as missing.");
                    continue;
                }

                Adopt(key, PreferenceValue.FromFloat(stored));
            }
            else
            {
                log.Warning($"Saved key '{key}' has an unknown value kind {kind}; reading it as missing.");
            }
        }
    }

    private void Adopt(string key, PreferenceValue value)
    {
        table.Set(key, value);
        persisted[key] = value;
    }

    /// <summary>Renames the file and its companions, those that exist, to <c>name.damaged-yyyyMMddTHHmmssZ</c>; never overwrites anything.</summary>
    private bool MoveDamagedFileAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".damaged-" + stamp;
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
            TurnSavingOff($"the save file '{FilePath}' is damaged ({reason}) and could not be moved aside ({e.Message})");
            return false;
        }

        log.Warning($"The save file '{FilePath}' was damaged ({reason}); moved it to '{target}' and started from defaults.");
        return true;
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
        using (SqliteTransaction transaction = connection.BeginTransaction())
        {
            Execute(connection, transaction, CreateTableSql);
            Execute(connection, transaction, $"PRAGMA application_id = {ApplicationId}");
            Execute(connection, transaction, $"PRAGMA user_version = {SchemaVersion}");
            transaction.Commit();
        }

        PrepareCommands();
    }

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
