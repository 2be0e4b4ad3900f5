using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Petri.Desktop;

/// <summary>
/// The icon in the forms each platform reads: the pictures the window hands the window manager, PNG files for the
/// Linux desktop entry, a Windows .ico and a macOS .icns (both of PNG images, which every current version reads).
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes the window offers the window manager (taskbar, switcher, title bar).</summary>
    public static readonly int[] WindowSizes = [32, 64, 128];

    /// <summary>The sizes of the PNG files: the freedesktop icon theme's usual ones.</summary>
    public static readonly int[] FileSizes = [16, 32, 48, 64, 128, 256, 512];

    private static readonly int[] IcoSizes = [16, 32, 48, 256];

    // The .icns image types that hold a PNG of the size.
    private static readonly (string Type, int Size)[] IcnsTypes = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512)];

    /// <summary>The icon as straight-alpha RGBA bytes, row 0 at the top.</summary>
    public static byte[] Rgba(int size) => SpriteArt.Icon(size).ToRgba8();

    /// <summary>The pictures for <see cref="SetOnWindow"/>, one per size of <see cref="WindowSizes"/>; needs no window.</summary>
    public static byte[][] WindowPictures() => [.. WindowSizes.Select(Rgba)];

    /// <summary>Hands the window manager the icon in <see cref="WindowSizes"/> (it copies the pixels at once).</summary>
    public static unsafe void SetOnWindow(byte[][] pictures)
    {
        if (pictures.Length != WindowSizes.Length)
        {
            throw new ArgumentException($"one picture per size of {nameof(WindowSizes)}", nameof(pictures));
        }

        var images = stackalloc Raylib_cs.Image[pictures.Length];
        var pins = new System.Runtime.InteropServices.GCHandle[pictures.Length];
        try
        {
            for (int i = 0; i < pictures.Length; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(pictures[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = WindowSizes[i],
                    Height = WindowSizes[i],
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
            }

            Raylib_cs.Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var pin in pins)
            {
                if (pin.IsAllocated)
                {
                    pin.Free();
                }
            }
        }
    }

    /// <summary>Writes petri-N.png for each size, petri.png (256), petri.ico and petri.icns into the folder; the exit code.</summary>
    public static int WriteFiles(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var pngs = FileSizes.ToDictionary(s => s, s => Png(Rgba(s), s));
            foreach ((int size, byte[] png) in pngs)
            {
                File.WriteAllBytes(Path.Combine(folder, $"petri-{size}.png"), png);
            }

            File.WriteAllBytes(Path.Combine(folder, "petri.png"), pngs[256]);
            File.WriteAllBytes(Path.Combine(folder, "petri.ico"), Ico(IcoSizes.Select(s => (s, pngs[s])).ToList()));
            File.WriteAllBytes(Path.Combine(folder, "petri.icns"), Icns(IcnsTypes.Select(t => (t.Type, pngs[t.Size])).ToList()));
            output.WriteLine($"Icons written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"petri: the icons could not be written to {folder}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (no filtering; zlib at its best compression).</summary>
    public static byte[] Png(ReadOnlySpan<byte> rgba, int size)
    {
        if (rgba.Length != size * size * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not a {size}x{size} RGBA picture.", nameof(rgba));
        }

        var raw = new byte[size * (size * 4 + 1)];
        for (int y = 0; y < size; y++)
        {
            // Each row starts with its filter type, 0 (none).
            rgba.Slice(y * size * 4, size * 4).CopyTo(raw.AsSpan(y * (size * 4 + 1) + 1));
        }

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        to.Write(four);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        to.Write(typeBytes);
        to.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc.GetCurrentHashAsUInt32());
        to.Write(four);
    }

    /// <summary>A Windows icon file holding the PNGs (an ICONDIR, one entry per image, then the images).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach ((int size, byte[] png) in images)
        {
            // A size of 256 is written as 0: the field is one byte.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach ((_, byte[] png) in images)
        {
            w.Write(png);
        }

        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon file: "icns" and its length, then each image as its type, its length and its PNG (big-endian).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        int total = 8 + images.Sum(i => 8 + i.Png.Length);
        var icns = new byte[total];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), total);
        int at = 8;
        foreach ((string type, byte[] png) in images)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(icns, at);
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(icns, at + 8);
            at += 8 + png.Length;
        }

        return icns;
    }
}
