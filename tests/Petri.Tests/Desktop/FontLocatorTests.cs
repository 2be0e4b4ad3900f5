using System.Buffers.Binary;
using Petri.Desktop;
using Petri.Tests.Persistence;

namespace Petri.Tests.Desktop;

public sealed class FontLocatorTests
{
    [Fact]
    public void The_faces_are_the_games_own_files_beside_the_build_and_carry_every_character_the_interface_writes()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "fonts");
        foreach ((bool bold, string file) in new[] { (false, "DejaVuSans.ttf"), (true, "DejaVuSans-Bold.ttf") })
        {
            (string Path, string How)? found = FontLocator.Find(bold);
            Assert.NotNull(found);
            Assert.Equal(Path.Combine(folder, file), found.Value.Path);
            Assert.Equal("shipped with the game", found.Value.How);

            // A face without a character draws a box in its place (the gear of the settings button was one on a
            // machine without DejaVu): every character the interface asks the raster for must be in the face.
            HashSet<int> mapped = TrueTypeCharacters(File.ReadAllBytes(found.Value.Path));
            Assert.Empty(FontSet.Codepoints().Where(c => c > 32 && c != 0xA0 && c != 0xAD && !mapped.Contains(c)).Select(c => $"U+{c:X4}"));
        }

        Assert.True(File.Exists(Path.Combine(folder, "LICENSE-DejaVu.txt")), "the font's licence travels with it");
    }

    [Theory]
    [InlineData("face.ttf", true)]
    [InlineData("face.OTF", true)]
    [InlineData("face.ttc", false)]
    [InlineData("face.pcf.gz", false)]
    public void Only_truetype_and_opentype_files_qualify(string name, bool usable)
    {
        using var folder = new TempFolder();
        string path = folder.File(name);
        File.WriteAllText(path, "");

        Assert.Equal(usable, FontLocator.IsUsable(path));
        Assert.False(FontLocator.IsUsable(folder.File("missing.ttf")));
        Assert.False(FontLocator.IsUsable(null));
    }

    /// <summary>The characters of a TrueType file's Unicode character map (a format 4 or 12 subtable of 'cmap').</summary>
    private static HashSet<int> TrueTypeCharacters(byte[] font)
    {
        ReadOnlySpan<byte> f = font;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> record = f.Slice(12 + 16 * i, 16);
            if (record[..4].SequenceEqual("cmap"u8))
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            }
        }

        Assert.True(cmap >= 0, "the font has no character map");
        var chars = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        for (int i = 0; i < subtables; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 4 + 8 * i)..]);
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f[(cmap + 8 + 8 * i)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
            if (platform is not (0 or 3))
            {
                continue;
            }

            if (format == 4)
            {
                int segments = BinaryPrimitives.ReadUInt16BigEndian(f[(at + 6)..]) / 2;
                int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
                for (int s = 0; s < segments; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + 2 * s)..]);
                    int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + 2 * s)..]);
                    int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + 2 * s)..]);
                    int offset = BinaryPrimitives.ReadUInt16BigEndian(f[(offsets + 2 * s)..]);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph = offset == 0
                            ? (c + delta) & 0xFFFF
                            : BinaryPrimitives.ReadUInt16BigEndian(f[(offsets + 2 * s + offset + 2 * (c - start))..]);
                        if (glyph != 0)
                        {
                            chars.Add(c);
                        }
                    }
                }
            }
            else if (format == 12)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(at + 12)..]);
                for (int g = 0; g < groups; g++)
                {
                    ReadOnlySpan<byte> group = f.Slice(at + 16 + 12 * g, 12);
                    int start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
                    int end = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
                    for (int c = start; c <= end; c++)
                    {
                        chars.Add(c);
                    }
                }
            }
        }

        return chars;
    }
}
