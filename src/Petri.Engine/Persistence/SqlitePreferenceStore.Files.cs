using Microsoft.Data.Sqlite;

namespace Petri.Engine;

// Whole-file operations for the save commands: read a file without touching it, back up, replace, export.
public sealed partial class SqlitePreferenceStore
{
    /// <summary>
    /// Reads a save file (a backup, an export, a file to import) without writing to it, and checks it the way a start
    /// does. Returns its values, or null with the <paramref name="problem"/> when it is not a whole save of this game:
    /// a file that is not regular (a FIFO, a device), an empty database, a save of a newer version, a damaged file, a
    /// value of the wrong type. The file is read as data only (nothing its schema names may run) and within a bound
    /// on the work, so a hostile file is refused rather than obeyed or left spinning.
    /// </summary>
    public static MemoryPreferenceStore? ReadFile(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            problem = "there is no such file";
            return null;
        }

        foreach (string p in (string[])[path, path + "-wal"])
        {
            if (RegularFile.Problem(p) is string what)
            {
                problem = p == path ? "it " + what : $"{Path.GetFileName(p)} beside it {what}";
                return null;
            }
        }

        MemoryPreferenceStore? values = ReadVerifiedFile(path, out problem, out bool passing);
        if (values is null && passing)
        {
            // The file could not be opened in place (a read-only folder leaves no room for SQLite's index file):
            // read a private copy of it and its log instead.
            string? copyProblem = null;
            values = WithPrivateCopy(path, copy => ReadVerifiedFile(copy, out copyProblem, out _, writable: true), e =>
            {
                copyProblem = e.Message;
                return null;
            });
            problem = values is null ? copyProblem ?? problem : null;
        }

        return values;
    }

    /// <param name="passing">Whether the failure may pass when the file is read elsewhere (it could not be opened here), rather than lie in the file.</param>
    /// <param name="writable">A private copy: opened read-write, so that SQLite can fold its log in.</param>
    private static MemoryPreferenceStore? ReadVerifiedFile(string path, out string? problem, out bool passing, bool writable = false)
    {
        problem = null;
        passing = false;
        var values = new MemoryPreferenceStore();
        var warnings = new List<string>();
        var mode = writable ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly;
        string connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 2 }.ConnectionString;
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            Harden(connection);
            using var limit = new StepLimit(connection);
            switch (Verify(connection, out string reason, out _))
            {
                case FileVerdict.Empty:
                    problem = "it holds no progress (an empty database)";
                    return null;
                case FileVerdict.Damaged or FileVerdict.Newer or FileVerdict.Crowded:
                    problem = reason;
                    return null;
            }

            ReadRows(connection, (key, value) => values.Set(key, value), warnings.Add);
        }
        catch (SqliteException e) when (IsStepLimit(e))
        {
            problem = StepLimitReason;
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteFormat or SqliteNotADatabase)
        {
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            passing = e is SqliteException { SqliteErrorCode: not (SqliteBusy or SqliteLocked) };
            return null;
        }

        if (warnings.Count > 0)
        {
            problem = string.Join(" ", warnings);
            return null;
        }

        if (values.Keys.Count == 0)
        {
            problem = "it holds no progress (its table is empty)";
            return null;
        }

        return values;
    }

    /// <summary>
    /// Copies a database and its write-ahead log (never a journal) into a private temporary folder, runs
    /// <paramref name="read"/> on the copy and removes it; <paramref name="failed"/> answers when the copy cannot be made.
    /// </summary>
    private static T WithPrivateCopy<T>(string path, Func<string, T> read, Func<Exception, T> failed)
    {
        string temp = Path.Combine(Path.GetTempPath(), "petri-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(temp);
            string copy = Path.Combine(temp, "copy.db");
            File.Copy(path, copy);
            if (File.Exists(path + "-wal"))
            {
                File.Copy(path + "-wal", copy + "-wal");
            }

            return read(copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return failed(e);
        }
        finally
        {
            try
            {
                if (Directory.Exists(temp))
                {
                    Directory.Delete(temp, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder left behind is no harm to anything.
            }
        }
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
    /// runs on it), through a temporary file renamed into place when whole, with no journal left beside it. An
    /// existing file is never replaced unless <paramref name="overwrite"/> says so, and never when it is the save
    /// itself, one of its companions or backups, or one of <paramref name="protectedFiles"/>. Returns false with the
    /// problem.
    /// </summary>
    public static bool Export(string saveFile, string destination, out string? problem, bool overwrite = false, IEnumerable<string>? protectedFiles = null)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(destination))
        {
            problem = "no file name was given";
            return false;
        }

        string full = Path.GetFullPath(destination);
        if (WhyNotAnExportTarget(saveFile, full, overwrite, protectedFiles) is string refused)
        {
            problem = refused;
            return false;
        }

        if (ReadFile(saveFile, out problem) is null)
        {
            return false;
        }

        string temp = full + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            string? parent = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(parent))
            {
                Directory.CreateDirectory(parent);
            }

            if (!BackUpInto(saveFile, temp, out bool passing) && passing)
            {
                // A save in a read-only folder cannot be opened in place: copy from a private copy of it.
                WithPrivateCopy(saveFile, copy => BackUpInto(copy, temp, out _), _ => false);
            }

            foreach (string suffix in CompanionSuffixes)
            {
                TryDelete(temp + suffix);
            }

            if (ReadFile(temp, out string? check) is null)
            {
                problem = "the copy did not read back whole (" + check + ")";
                TryDelete(temp);
                return false;
            }

            File.Move(temp, full, overwrite);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Why <paramref name="full"/> must not be written by an export, or null.</summary>
    private static string? WhyNotAnExportTarget(string saveFile, string full, bool overwrite, IEnumerable<string>? protectedFiles)
    {
        string save = Path.GetFullPath(saveFile);
        string target = ResolvedPath(full);
        string name = Path.GetFileName(full);
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        if (Directory.Exists(full) || name.Length == 0)
        {
            return $"{full} is a folder";
        }

        string saveFolder = Path.GetDirectoryName(save) ?? save;
        string backups = SaveBackups.FolderFor(save) + Path.DirectorySeparatorChar;
        bool sameFolder = string.Equals(Path.GetDirectoryName(target), saveFolder, comparison);
        if ((sameFolder && Path.GetFileName(target).StartsWith(Path.GetFileName(save), comparison))
            || target.StartsWith(backups, comparison)
            || (protectedFiles ?? []).Any(p => string.Equals(ResolvedPath(Path.GetFullPath(p)), target, comparison)))
        {
            return $"{full} is one of the game's own files; export to another name";
        }

        foreach (string suffix in CompanionSuffixes)
        {
            if (File.Exists(full + suffix))
            {
                return $"{Path.GetFileName(full + suffix)} lies beside {full}: it may be a database in use, and SQLite would replay it over the copy; choose another name";
            }
        }

        if (!overwrite && (File.Exists(full) || new FileInfo(full).LinkTarget is not null))
        {
            return $"{full} already exists; give another name, or --force to replace it";
        }

        if (File.Exists(full) && RegularFile.Problem(full) is string what)
        {
            return $"{full} {what}";
        }

        return null;
    }

    /// <summary>The path with links followed, at its end and in its folder, so that a link cannot disguise the save.</summary>
    private static string ResolvedPath(string full)
    {
        try
        {
            FileSystemInfo? target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true);
            string resolved = target?.FullName ?? full;
            string? parent = Path.GetDirectoryName(resolved);
            FileSystemInfo? parentTarget = parent is null ? null : new DirectoryInfo(parent).ResolveLinkTarget(returnFinalTarget: true);
            return parentTarget is null ? resolved : Path.Combine(parentTarget.FullName, Path.GetFileName(resolved));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return full;
        }
    }

    /// <summary>SQLite's online backup of <paramref name="source"/> into a new file in the rollback-journal mode, closed when done.</summary>
    private static bool BackUpInto(string source, string target, out bool passing)
    {
        passing = false;
        try
        {
            var from = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 };
            var to = new SqliteConnectionStringBuilder { DataSource = target, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            using var a = new SqliteConnection(from.ConnectionString);
            using var b = new SqliteConnection(to.ConnectionString);
            a.Open();
            Harden(a);
            b.Open();
            a.BackupDatabase(b);
            Scalar(b, "PRAGMA journal_mode = DELETE");
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteBusy or SqliteLocked or SqliteCorrupt or SqliteNotADatabase))
        {
            passing = true;
            return false;
        }
    }
}
