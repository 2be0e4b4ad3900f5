using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Petri.Engine;

/// <summary>One backup of the save: a whole, consistent copy taken with SQLite's online backup.</summary>
/// <param name="Path">The backup file.</param>
/// <param name="TakenUtc">When it was taken (from its name).</param>
/// <param name="Bytes">Its size.</param>
public sealed record SaveBackup(string Path, DateTime TakenUtc, long Bytes);

/// <summary>How often the store backs the save up while it runs, and how many backups it keeps.</summary>
/// <param name="Interval">Time between two backups during play; one is also taken at the start of every run.</param>
/// <param name="Keep">How many of the newest backups are kept; older ones are deleted.</param>
public sealed record BackupPolicy(TimeSpan Interval, int Keep)
{
    /// <summary>The game's: every five minutes of play, the last five kept.</summary>
    public static BackupPolicy Default { get; } = new(TimeSpan.FromMinutes(5), 5);
}

/// <summary>
/// The rotating backups of a save file, in the <c>backups</c> folder beside it: <c>save-yyyyMMddTHHmmssfffZ.db</c>,
/// newest last by name. Each is written to a temporary name and renamed when whole, so a kill at any moment leaves
/// only whole backups (and at most a temporary file, removed by the next backup).
/// </summary>
public static class SaveBackups
{
    public const string FolderName = "backups";

    private const string Prefix = "save-";
    private const string Extension = ".db";
    private const string StampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>The backup folder of a save file.</summary>
    public static string FolderFor(string saveFile) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(saveFile)) ?? ".", FolderName);

    /// <summary>The backups of <paramref name="saveFile"/>, newest first (an empty list when there are none).</summary>
    public static IReadOnlyList<SaveBackup> List(string saveFile)
    {
        string folder = FolderFor(saveFile);
        var list = new List<SaveBackup>();
        try
        {
            if (!Directory.Exists(folder))
            {
                return list;
            }

            foreach (string file in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
            {
                string name = Path.GetFileName(file);
                string stamp = name[Prefix.Length..^Extension.Length];
                int dash = stamp.IndexOf('-', StringComparison.Ordinal);
                if (dash >= 0)
                {
                    stamp = stamp[..dash];
                }

                if (DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime taken))
                {
                    list.Add(new SaveBackup(file, taken, new FileInfo(file).Length));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable backup folder offers nothing to restore.
        }

        list.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b.Path), Path.GetFileName(a.Path)));
        return list;
    }

    /// <summary>
    /// Copies the database behind <paramref name="source"/> into a new backup with SQLite's online backup (a
    /// consistent snapshot even while the game writes), then deletes all but the newest <paramref name="keep"/>.
    /// Returns the new backup's path. Throws on failure (SQLite or I/O).
    /// </summary>
    internal static string Take(SqliteConnection source, string saveFile, int keep)
    {
        string folder = FolderFor(saveFile);
        Directory.CreateDirectory(folder);
        foreach (string stale in Directory.EnumerateFiles(folder, Prefix + "*" + Extension + ".tmp*"))
        {
            File.Delete(stale);
        }

        string stamp = DateTime.UtcNow.ToString(StampFormat, CultureInfo.InvariantCulture);
        string target = Path.Combine(folder, Prefix + stamp + Extension);
        for (int n = 2; File.Exists(target); n++)
        {
            target = Path.Combine(folder, Prefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        }

        string temp = target + ".tmp";
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            using (var destination = new SqliteConnection(builder.ConnectionString))
            {
                destination.Open();
                source.BackupDatabase(destination);

                // A backup is one plain file: no log beside it, readable by a read-only connection anywhere.
                using SqliteCommand command = destination.CreateCommand();
                command.CommandText = "PRAGMA journal_mode = DELETE";
                command.ExecuteScalar();
            }

            File.Move(temp, target, overwrite: false);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        IReadOnlyList<SaveBackup> all = List(saveFile);
        for (int i = Math.Max(1, keep); i < all.Count; i++)
        {
            TryDelete(all[i].Path);
        }

        return target;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            File.Delete(path + "-journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next backup tries again.
        }
    }
}
