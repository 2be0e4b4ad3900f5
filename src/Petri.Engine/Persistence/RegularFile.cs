using System.Runtime.InteropServices;

namespace Petri.Engine;

/// <summary>
/// What kind of thing a path names, told without opening it for reading in a way that could block. The game reads its
/// own files (the save, the settings, an import) only when they are regular files: a FIFO would block the reader for
/// ever, and a device (<c>/dev/zero</c>, <c>/dev/urandom</c>) is not a file anyone saved.
/// </summary>
/// <remarks>
/// .NET does not tell a FIFO or a device from a file (both look "Normal"), so on Unix this asks the system itself
/// with <c>stat</c>, which follows a link to what it names. Where the call is not there (an old C library) the answer
/// is "regular", as it was before this check existed.
/// </remarks>
public static class RegularFile
{
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;

    /// <summary>
    /// Null when <paramref name="path"/> is a regular file, a link to one, or nothing at all; otherwise what it is,
    /// as the end of a sentence that starts with the path: "is a FIFO, not a regular file".
    /// </summary>
    public static string? Problem(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return Directory.Exists(path) ? "is a folder, not a regular file" : null;
        }

        int? mode = Mode(path);
        return mode switch
        {
            null => null,
            Regular => null,
            Fifo => "is a FIFO (a named pipe), not a regular file",
            CharacterDevice or BlockDevice => "is a device, not a regular file",
            Folder => "is a folder, not a regular file",
            Socket => "is a socket, not a regular file",
            _ => "is not a regular file",
        };
    }

    /// <summary>Whether <paramref name="path"/> itself is a symbolic link (whatever it points at, if anything).</summary>
    public static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// A new, empty file at <paramref name="path"/>, open for writing. Whatever was there (a leftover of a crash, a
    /// link, a FIFO) is removed first, never followed nor opened, and the file is made only if none slipped in since:
    /// for the temporary file a whole-file write is moved over the real one from.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>A generous limit for the small JSON files beside the save (each holds a few hundred bytes).</summary>
    public const long SmallFileLimit = 1024 * 1024;

    /// <summary>
    /// The whole file, or null: with <paramref name="problem"/> null when nothing is there, else with the reason, as
    /// the end of a sentence that starts with the path (see <see cref="Problem"/>; "is larger than …" past
    /// <paramref name="maxBytes"/>; "cannot be read (…)" for an error of the file system). Never blocks on a FIFO and
    /// never holds more than the limit, even of a file that grows while it is read. A link to a regular file is read.
    /// </summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes, out string? problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength);
        try
        {
            problem = Problem(path);
            if (problem is not null || !File.Exists(path))
            {
                return null;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var memory = new MemoryStream((int)Math.Min(Math.Min(stream.Length, maxBytes), 1 << 20));
            byte[] buffer = new byte[16 * 1024];
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (memory.Length + read > maxBytes)
                {
                    problem = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"is larger than {maxBytes:N0} bytes, far more than a file of this kind holds");
                    return null;
                }

                memory.Write(buffer, 0, read);
            }

            return memory.ToArray();
        }
        catch (FileNotFoundException)
        {
            // Gone between the look and the open: as good as never there.
            problem = null;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({ex.Message})";
            return null;
        }
    }

    /// <summary>The file's type bits, or null when it does not exist or the system cannot be asked.</summary>
    private static int? Mode(string path)
    {
        byte[] buffer = new byte[256];
        try
        {
            if (Native.Stat(path, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }

        int mode = OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer, 4)
            : RuntimeInformation.ProcessArchitecture is Architecture.X64 ? BitConverter.ToInt32(buffer, 24)
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.LoongArch64 or Architecture.RiscV64 ? BitConverter.ToInt32(buffer, 16)
            : -1;
        return mode < 0 ? null : mode & TypeMask;
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
    }
}
