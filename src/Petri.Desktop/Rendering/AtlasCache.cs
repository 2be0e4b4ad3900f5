using System.Buffers.Binary;
using System.IO.Hashing;
using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// The painted atlas on disk, so later starts skip the painting: one file named after the atlas key, holding the
/// pages with their mipmaps and a checksum. A file that does not match (another key or layout, the wrong size, a bad
/// checksum) is ignored and painted again; a folder that cannot be written only costs the next start its painting.
/// </summary>
internal static class AtlasCache
{
    private const ulong Magic = 0x314C544149525450; // "PTRIATL1"
    private const int HeaderFixed = 8 + 8 + 4 + 4;

    /// <summary>The file for the key inside the folder.</summary>
    public static string PathOf(string folder, ulong key) => Path.Combine(folder, $"atlas-{key:x16}.bin");

    /// <summary>The cached atlas of these pictures, or null (and why, when a file was there but did not do).</summary>
    public static AtlasPixels? TryRead(string folder, IReadOnlyList<(Sprite Sprite, bool Grey)> jobs, out string? problem)
    {
        problem = null;
        ulong key = AtlasPixels.KeyOf(jobs);
        string path = PathOf(folder, key);
        byte[] file;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + ex.Message;
            return null;
        }

        (AtlasPage[] pages, AtlasSlot[] planned) = AtlasPixels.Plan(jobs);
        int pixelBytes = pages.Length == 0 ? 0 : pages[^1].Offset + pages[^1].Length;
        int header = HeaderFixed + jobs.Count + pages.Length * 12;
        long expected = (long)header + pixelBytes + 8;
        if (file.Length != expected)
        {
            problem = $"it is {file.Length} bytes, not {expected}";
            return null;
        }

        ReadOnlySpan<byte> f = file;
        if (BinaryPrimitives.ReadUInt64LittleEndian(f) != Magic || BinaryPrimitives.ReadUInt64LittleEndian(f[8..]) != key
            || BinaryPrimitives.ReadInt32LittleEndian(f[16..]) != jobs.Count || BinaryPrimitives.ReadInt32LittleEndian(f[20..]) != pages.Length)
        {
            problem = "its header does not match this build's art";
            return null;
        }

        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(f[^8..]);
        if (XxHash3.HashToUInt64(f[..^8]) != stored)
        {
            problem = "its checksum does not match its contents";
            return null;
        }

        int at = HeaderFixed;
        var slots = new AtlasSlot[jobs.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = planned[i] with { Known = f[at++] != 0 };
        }

        for (int p = 0; p < pages.Length; p++)
        {
            if (BinaryPrimitives.ReadInt32LittleEndian(f[at..]) != pages[p].Width || BinaryPrimitives.ReadInt32LittleEndian(f[(at + 4)..]) != pages[p].Height
                || BinaryPrimitives.ReadInt32LittleEndian(f[(at + 8)..]) != pages[p].Levels)
            {
                problem = "its page sizes do not match this build's layout";
                return null;
            }

            at += 12;
        }

        // The pixels stay in the file's buffer: the pages' offsets count from the end of the header.
        var shifted = new AtlasPage[pages.Length];
        for (int p = 0; p < pages.Length; p++)
        {
            shifted[p] = pages[p] with { Offset = pages[p].Offset + header };
        }

        return new AtlasPixels(key, file, shifted, slots);
    }

    /// <summary>Writes the atlas (through a temporary file, so a half-written one never has the real name); false with the reason on failure.</summary>
    public static bool TryWrite(string folder, AtlasPixels atlas, out string? problem)
    {
        problem = null;
        string path = PathOf(folder, atlas.Key);
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            int header = HeaderFixed + atlas.Slots.Length + atlas.Pages.Length * 12;
            int pixelBytes = atlas.Pages.Length == 0 ? 0 : atlas.Pages[^1].Offset + atlas.Pages[^1].Length - atlas.Pages[0].Offset;
            var file = new byte[header + pixelBytes + 8];
            Span<byte> f = file;
            BinaryPrimitives.WriteUInt64LittleEndian(f, Magic);
            BinaryPrimitives.WriteUInt64LittleEndian(f[8..], atlas.Key);
            BinaryPrimitives.WriteInt32LittleEndian(f[16..], atlas.Slots.Length);
            BinaryPrimitives.WriteInt32LittleEndian(f[20..], atlas.Pages.Length);
            int at = HeaderFixed;
            foreach (AtlasSlot s in atlas.Slots)
            {
                f[at++] = s.Known ? (byte)1 : (byte)0;
            }

            foreach (AtlasPage p in atlas.Pages)
            {
                BinaryPrimitives.WriteInt32LittleEndian(f[at..], p.Width);
                BinaryPrimitives.WriteInt32LittleEndian(f[(at + 4)..], p.Height);
                BinaryPrimitives.WriteInt32LittleEndian(f[(at + 8)..], p.Levels);
                at += 12;
            }

            if (pixelBytes > 0)
            {
                atlas.Buffer.AsSpan(atlas.Pages[0].Offset, pixelBytes).CopyTo(f[at..]);
            }

            BinaryPrimitives.WriteUInt64LittleEndian(f[^8..], XxHash3.HashToUInt64(f[..^8]));
            File.WriteAllBytes(temp, file);
            File.Move(temp, path, overwrite: true);

            // Atlases of older builds are of no further use.
            foreach (string old in Directory.EnumerateFiles(folder, "atlas-*.bin"))
            {
                if (!string.Equals(old, path, StringComparison.Ordinal))
                {
                    File.Delete(old);
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to tidy.
            }

            return false;
        }
    }
}
