namespace Petri.Engine;

/// <summary>
/// The claim of one process on a save file: an operating-system lock on <c>save.db.lock</c> beside it, held open for
/// as long as the save is in use. A second copy of the game (or a save command) cannot take it while the first runs;
/// the system lets go of it when the process ends, however it ends, so a killed game never leaves a stale claim.
/// </summary>
/// <remarks>
/// On Unix .NET takes the lock with <c>flock</c> (exclusive, non-blocking) for a file opened with
/// <see cref="FileShare.None"/>; on Windows the share mode itself is the lock. The lock file stays on disk, empty;
/// only the open handle counts.
/// </remarks>
public sealed class SaveLock : IDisposable
{
    public const string Suffix = ".lock";

    private FileStream? stream;

    private SaveLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The lock file of a save file.</summary>
    public static string PathFor(string saveFile) => saveFile + Suffix;

    /// <summary>
    /// Tries to take the lock of <paramref name="saveFile"/>. Returns null with <paramref name="inUse"/> true when
    /// another process (or another store in this one) holds it, and null with <paramref name="inUse"/> false and a
    /// <paramref name="problem"/> when the lock file cannot be made at all (a read-only folder, for example).
    /// </summary>
    public static SaveLock? TryTake(string saveFile, out bool inUse, out string? problem)
    {
        string path = PathFor(saveFile);
        inUse = false;
        problem = null;
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new SaveLock(stream, path);
        }
        catch (IOException e) when (File.Exists(path) && HeldElsewhere(path))
        {
            inUse = true;
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    /// <summary>
    /// Whether the lock file is held by someone else, as opposed to not writable here: a shared open for reading is
    /// refused only while another handle holds the exclusive lock.
    /// </summary>
    private static bool HeldElsewhere(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
