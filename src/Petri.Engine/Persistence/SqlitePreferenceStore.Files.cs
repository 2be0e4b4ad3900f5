using Microsoft.Data.Sqlite;

namespace Petri.Engine;

// Whole-file operations for the save commands: read a file without touching it, back up, replace, export.
public sealed partial class SqlitePreferenceStore
{
    /// <summary>
    /// Reads a save file (a backup, an export, a file to import) without writing to it, and checks it the way a start
    /// does. Returns its values, or null with the <paramref name="problem"/> when it is not a whole save of this game.
    /// </summary>
    public static MemoryPreferenceStore? ReadFile(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path))
        {
            problem = "there is no such file";
            return null;
        }

        var values = new MemoryPreferenceStore();
        var warnings = new List<string>();
        string connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 }.ConnectionString;
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            if (!Verify(connection, out string reason, out bool empty))
            {
                problem = reason;
                return null;
            }

            if (!empty)
            {
                ReadRows(connection, (key, value) => values.Set(key, value), warnings.Add);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        if (warnings.Count > 0)
        {
            problem = string.Join(" ", warnings);
            return null;
        }

        return values;
    }

    /// <summary>
    /// Writes a backup of the save now, on this thread, with everything committed so far. Returns its path, or null
    /// with the <paramref name="problem"/> (saving off, or the backup failed).
    /// </summary>
    public string? BackupNow(int keep, out string? problem)
    {
        problem = null;
        if (!SavingEnabled)
        {
            problem = this.problem ?? "saving is off";
            return null;
        }

        CommitNow();
        lock (connectionLock)
        {
            try
            {
                EnsureConnection();
                return SaveBackups.Take(connection!, FilePath, keep);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
    }

    /// <summary>
    /// Replaces every saved value with those of <paramref name="values"/> in one transaction: after a kill at any
    /// moment the file holds either the old save or the new one. Returns false (with the problem) when it did not land.
    /// </summary>
    public bool ReplaceAllWith(MemoryPreferenceStore values, out string? problem)
    {
        problem = null;
        if (!SavingEnabled)
        {
            problem = this.problem ?? "saving is off";
            return false;
        }

        DeleteAll();
        foreach ((string key, PreferenceValue value) in values.Entries)
        {
            Set(key, value);
        }

        CommitNow();
        if (!UpToDate)
        {
            problem = LastFailure ?? "the write did not land";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Copies the save to <paramref name="destination"/> with SQLite's online backup (consistent even while a game
    /// runs on it), through a temporary file renamed into place when whole. Returns false with the problem.
    /// </summary>
    public static bool Export(string saveFile, string destination, out string? problem)
    {
        problem = null;
        if (ReadFile(saveFile, out problem) is null)
        {
            return false;
        }

        string full = Path.GetFullPath(destination);
        string temp = full + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            string? parent = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(parent))
            {
                Directory.CreateDirectory(parent);
            }

            var source = new SqliteConnectionStringBuilder { DataSource = saveFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 };
            var target = new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            using (var from = new SqliteConnection(source.ConnectionString))
            using (var to = new SqliteConnection(target.ConnectionString))
            {
                from.Open();
                to.Open();
                from.BackupDatabase(to);
                using SqliteCommand command = to.CreateCommand();
                command.CommandText = "PRAGMA journal_mode = DELETE";
                command.ExecuteScalar();
            }

            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do about a temporary file.
            }

            return false;
        }
    }
}
