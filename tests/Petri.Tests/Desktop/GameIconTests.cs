using System.Buffers.Binary;
using Petri.Desktop;
using Petri.Tests.Persistence;

namespace Petri.Tests.Desktop;

/// <summary>The icon files the packages carry, read back with readers of their own formats.</summary>
public sealed class GameIconTests
{
    [Fact]
    public void The_icon_files_hold_the_painted_icon_at_every_size_each_format_names()
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--write-icons", folder.Path], output, new StringWriter()));

        foreach (int size in GameIcon.FileSizes)
        {
            PngImage png = PngImage.Read(folder.File($"petri-{size}.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(GameIcon.Rgba(size), png.Rgba);
        }

        // A round dish on a clear ground: the corners are see-through, the middle is not.
        PngImage big = PngImage.Read(folder.File("petri.png"));
        Assert.Equal(256, big.Width);
        Assert.Equal(0, big[0, 0].A);
        Assert.Equal(0, big[255, 255].A);
        Assert.Equal(255, big[128, 128].A);

        // .ico: reserved 0, type 1, the count, then an entry per image (a size of 256 is written 0) pointing at a PNG.
        byte[] ico = File.ReadAllBytes(folder.File("petri.ico"));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var icoSizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(File.ReadAllBytes(folder.File($"petri-{size}.png")), ico.AsSpan(offset, length).ToArray());
            icoSizes.Add(size);
        }

        Assert.Equal([16, 32, 48, 256], icoSizes);

        // .icns: "icns", the whole length, then type, length (with its 8-byte header) and a PNG, big-endian.
        byte[] icns = File.ReadAllBytes(folder.File("petri.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(0x89, icns[at + 8]);
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            at += length;
        }

        Assert.Equal(["icp4", "icp5", "icp6", "ic07", "ic08", "ic09"], types);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_refused_with_the_reason()
    {
        using var folder = new TempFolder();
        string blocked = folder.File("a-file");
        File.WriteAllText(blocked, "");
        var error = new StringWriter();

        Assert.Equal(1, Program.Run(["--write-icons", Path.Combine(blocked, "icons")], new StringWriter(), error));
        Assert.Contains("the icons could not be written", error.ToString());
    }
}
