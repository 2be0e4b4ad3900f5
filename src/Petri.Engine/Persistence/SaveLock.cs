using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Petri.Engine;

/// <summary>
/// The claim of one process on a save file: an operating-system lock on <c>save.db.lock</c> beside it, held open for
/// as long as the save is in use. A second copy of the game (or a save command) cannot take it while the first runs;
/// the system lets go of it when the process ends, however it ends, so a killed game never leaves a stale claim.
/// </summary>
/// <remarks>
/// <para>
/// On Unix .NET takes the lock with <c>flock</c> (exclusive, non-blocking) for a file opened with
/// <see cref="FileShare.None"/>; on Windows the share mode itself is the lock. The lock file holds a token naming its
/// holder; only the open handle counts as the lock.
/// </para>
/// <para>
/// On Unix a lock file can be deleted while it is held, and a second copy could then make a new one and take that.
/// The writer therefore asks <see cref="Verify"/> before each write: the token at the path must still be this
/// holder's. A lock file that vanished or was replaced is taken again; one that another process now holds means that
/// process took the save over, and this one stops writing. (On Windows a held file cannot be deleted.)
/// </para>
/// </remarks>
public sealed class SaveLock : IDisposable
{
    public const string Suffix = ".lock";

    private FileStream? stream;
    private byte[] token;

    private SaveLock(FileStream stream, string path, byte[] token)
    {
        this.stream = stream;
        this.token = token;
        Path = path;
    }

    /// <summary>What <see cref="Verify"/> found.</summary>
    public enum Standing
    {
        /// <summary>The lock file at the path is still the one this holder locked.</summary>
        Held,

        /// <summary>The lock file had vanished or been replaced, and nobody held the new one: this holder took it again.</summary>
        Retaken,

        /// <summary>Another process holds the lock file now at the path: it has taken the save over.</summary>
        TakenOver,

        /// <summary>The lock could not be checked or taken again (the folder is gone and cannot be made, say).</summary>
        Lost,
    }

    public string Path { get; }

    /// <summary>The lock file of a save file.</summary>
    public static string PathFor(string saveFile) => saveFile + Suffix;

    /// <summary>
    /// Tries to take the lock of <paramref name="saveFile"/>. Returns null with <paramref name="inUse"/> true when
    /// another process (or another store in this one) holds it, and null with <paramref name="inUse"/> false and a
    /// <paramref name="problem"/> when the lock file cannot be made at all (a read-only folder, for example). A
    /// symbolic link in the lock file's place is removed first: the lock is never made at a link's target.
    /// </summary>
    public static SaveLock? TryTake(string saveFile, out bool inUse, out string? problem)
    {
        string path = PathFor(saveFile);
        inUse = false;
        problem = null;
        try
        {
            if (RegularFile.IsLink(path))
            {
                File.Delete(path);
            }

            if (RegularFile.Problem(path) is string what)
            {
                problem = $"{path} {what}";
                return null;
            }

            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            byte[] token = NewToken();
            try
            {
                stream.SetLength(0);
                stream.Write(token);
                stream.Flush();
            }
            catch (IOException)
            {
                // A full disk: the lock holds without its token, and a check then takes it for replaced and writes it again.
            }

            return new SaveLock(stream, path, token);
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

    /// <summary>
    /// Checks that the lock file at the path is still the one held, and takes a new one when it vanished or was
    /// replaced while nobody holds it. Cheap: one small read.
    /// </summary>
    public Standing Verify()
    {
        if (stream is null)
        {
            return Standing.Lost;
        }

        if (OperatingSystem.IsWindows())
        {
            return Standing.Held;
        }

        if (IsOurs())
        {
            return Standing.Held;
        }

        // Perhaps the file is still ours and only its content changed (or its token could not be written on a full
        // disk): write the token again through the held handle, and look once more. Where even that cannot be
        // written, there is no telling, and the lock is taken as held.
        switch (RewriteToken())
        {
            case false:
                return Standing.Held;
            case true when IsOurs():
                return Standing.Held;
        }

        string? folder = System.IO.Path.GetDirectoryName(Path);
        try
        {
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Standing.Lost;
        }

        SaveLock? again = TryTake(Path[..^Suffix.Length], out bool inUse, out _);
        if (again is null)
        {
            return inUse ? Standing.TakenOver : Standing.Lost;
        }

        stream.Dispose();
        stream = again.stream;
        token = again.token;
        again.stream = null;
        return Standing.Retaken;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    private bool IsOurs() => ReadUnlocked(Path) is byte[] found && found.AsSpan().SequenceEqual(token);

    /// <summary>Writes the token into the held file again; false when it cannot be written.</summary>
    private bool RewriteToken()
    {
        try
        {
            stream!.Position = 0;
            stream.Write(token);
            stream.SetLength(token.Length);
            stream.Flush();
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static byte[] NewToken() => Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
        $"petri {Environment.ProcessId} {Guid.NewGuid():N}\n"));

    /// <summary>
    /// The first bytes of the file at <paramref name="path"/>, read without a lock (every .NET open takes one, which
    /// the holder's own lock would refuse), without following a link and without blocking; null when there is no
    /// regular file to read.
    /// </summary>
    private static byte[]? ReadUnlocked(string path)
    {
        int flags = OperatingSystem.IsMacOS() ? MacNoFollow | MacNonBlock
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? LinuxArmNoFollow | LinuxNonBlock
            : LinuxNoFollow | LinuxNonBlock;
        int fd = Native.Open(path, flags);
        if (fd < 0)
        {
            return null;
        }

        try
        {
            byte[] buffer = new byte[128];
            nint read = Native.Read(fd, buffer, buffer.Length);
            return read < 0 ? null : buffer[..(int)read];
        }
        finally
        {
            Native.Close(fd);
        }
    }

    // open(2) flags (O_RDONLY is 0 on both).
    private const int LinuxNonBlock = 0x800;
    private const int LinuxNoFollow = 0x20000;
    private const int LinuxArmNoFollow = 0x8000;
    private const int MacNonBlock = 0x4;
    private const int MacNoFollow = 0x100;

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "read", SetLastError = true)]
        public static extern nint Read(int fd, byte[] buffer, nint count);

        [DllImport("libc", EntryPoint = "close")]
        public static extern int Close(int fd);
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
