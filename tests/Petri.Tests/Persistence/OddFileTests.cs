/*
 * Puts unusable or unusual things at the paths of the preferences, settings and window placement
 * files, then checks what their readers and writers return, log and leave on disk. Cases pairs
 * file names with kinds of oddity, and Make plants one and hands back the phrase the warning must
 * hold. A MemoryLog collects the messages, so a test can demand one warning or none. Calls that
 * could hang on a FIFO go through WithoutBlocking, which turns a hang into a failure. The last
 * test drives RegularFile directly, with the same refusal phrases that Make expects in the
 * warnings.
 */
using System.Text;
using Petri.Desktop;
using Petri.Desktop.Services;
using Petri.Engine;
using Petri.Tests.Desktop;

namespace Petri.Tests.Persistence;

/// <summary>
/// The small files beside the save when they hold something no game wrote: bytes that are not UTF-8, half a
/// character, far too much, or no file at all but a FIFO, a folder or a device. Each is read on real files.
/// </summary>
public sealed class OddFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one works in its own
    /// TempFolder and disposes it afterwards.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Crosses three files with seven oddities, giving 21 cases. The oddity strings must match the
    /// labels in Make, where an unknown one would fall to the default branch and be tested as a
    /// device.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string file in new[] { PreferencesFile.FileName, SettingsFile.FileName, WindowPlacement.FileName })
        {
            foreach (string odd in new[] { "bad byte in a name", "bad byte in a text", "half a character", "too large", "fifo", "folder", "device" })
            {
                cases.Add(file, odd);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_that_cannot_be_read_gives_the_defaults_and_a_warning_that_says_what_was_found(string file, string odd)
    {
        string path = folder.File(file);
        string expected = Make(path, file, odd);
        var log = new MemoryLog();

        // SettingsFile takes the folder and finds the file by its own name, while the other two
        // take the full path. Make puts "muted": true and a FROM_FILE key into the JSON it writes,
        // so a reader that kept part of a bad file would fail here.
        bool defaults = WithoutBlocking(path, () => file switch
        {
            PreferencesFile.FileName => PreferencesFile.Read(path, log) is { Muted: false, FrameRateCap: PlayerPreferences.DefaultFrameRateCap },
            SettingsFile.FileName => !SettingsFile.Read(folder.Path, log).ContainsKey("FROM_FILE"),
            _ => WindowPlacement.Read(path, log) is null,
        });

        Assert.True(defaults);
        (LogLevel Level, string Message) warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(path, warning.Message, StringComparison.Ordinal);
        Assert.Contains(expected, warning.Message, StringComparison.Ordinal);
        if (file == PreferencesFile.FileName)
        {
            // Kept aside, so that the next change writes a good file in its place.
            Assert.False(File.Exists(path) || Directory.Exists(path));
            // LinkTarget looks at the link itself and not at what it points to, so the device
            // case, which is a link to /dev/zero, counts as kept once the link has been renamed.
            Assert.True(File.Exists(path + ".damaged") || Directory.Exists(path + ".damaged") || new FileInfo(path + ".damaged").LinkTarget is not null);
        }
    }

    [Theory]
    [InlineData(PreferencesFile.FileName, "utf-8 with a mark")]
    [InlineData(PreferencesFile.FileName, "utf-16le")]
    [InlineData(SettingsFile.FileName, "utf-8 with a mark")]
    [InlineData(SettingsFile.FileName, "utf-16be")]
    [InlineData(WindowPlacement.FileName, "utf-8 with a mark")]
    [InlineData(WindowPlacement.FileName, "utf-16le")]
    public void A_file_an_editor_saved_with_a_byte_order_mark_is_read(string file, string encoding)
    {
        string path = folder.File(file);
        // The é in the settings value takes different bytes in each encoding, so a file decoded
        // the wrong way would not compare equal to "café".
        string json = file switch
        {
            PreferencesFile.FileName => """{ "muted": true, "notation": "scientific" }""",
            SettingsFile.FileName => """{ "FROM_FILE": "café" }""",
            _ => """{ "x": 10, "y": 20, "width": 500, "height": 800 }""",
        };
        Encoding text = encoding switch
        {
            "utf-16le" => new UnicodeEncoding(bigEndian: false, byteOrderMark: true),
            "utf-16be" => new UnicodeEncoding(bigEndian: true, byteOrderMark: true),
            _ => new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
        };
        // GetBytes leaves the byte order mark out, so the preamble is put in front by hand. A
        // UTF-16 little-endian file thus starts FF FE 7B 00, a big-endian one FE FF 00 7B.
        File.WriteAllBytes(path, [.. text.GetPreamble(), .. text.GetBytes(json)]);
        var log = new MemoryLog();

        bool read = file switch
        {
            PreferencesFile.FileName => PreferencesFile.Read(path, log) is { Muted: true, Notation: NumberNotation.Scientific },
            SettingsFile.FileName => SettingsFile.Read(folder.Path, log).GetValueOrDefault("FROM_FILE") == "café",
            _ => WindowPlacement.Read(path, log) is { X: 10, Y: 20, Width: 500, Height: 800 },
        };

        Assert.True(read);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(PreferencesFile.FileName, "link as the file")]
    [InlineData(PreferencesFile.FileName, "link as the temporary file")]
    [InlineData(PreferencesFile.FileName, "fifo as the temporary file")]
    [InlineData(WindowPlacement.FileName, "link as the file")]
    [InlineData(WindowPlacement.FileName, "link as the temporary file")]
    [InlineData(WindowPlacement.FileName, "fifo as the temporary file")]
    public void A_write_replaces_a_link_or_a_fifo_and_never_writes_through_it(string file, string odd)
    {
        string path = folder.File(file);
        string elsewhere = folder.File("elsewhere.txt");
        // This text is the tripwire: a write that followed the planted link would replace it.
        File.WriteAllText(elsewhere, "not the game's");
        string planted = odd.EndsWith("temporary file", StringComparison.Ordinal) ? path + ".tmp" : path;
        if (odd.StartsWith("fifo", StringComparison.Ordinal))
        {
            MakeFifo(planted);
        }
        else
        {
            File.CreateSymbolicLink(planted, elsewhere);
        }

        var log = new MemoryLog();
        // The planted path is passed, not the final one, because a blocked write would be waiting
        // on the FIFO at the temporary name.
        bool written = WithoutBlocking(planted, () => file == PreferencesFile.FileName
            ? PreferencesFile.Write(path, new PlayerPreferences { Muted = true }, log)
            : new WindowPlacement(10, 20, 500, 800, false).Write(path, log));

        Assert.True(written);
        Assert.Equal("not the game's", File.ReadAllText(elsewhere));
        // Reading the values back would also succeed through a link, so this separately proves
        // that the final path is now a file of its own.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.False(File.Exists(path + ".tmp"));
        // The read-back shares the log with the write, so the empty log below covers both.
        Assert.True(file == PreferencesFile.FileName ? PreferencesFile.Read(path, log).Muted : WindowPlacement.Read(path, log) is { X: 10, Height: 800 });
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_helper_reads_regular_files_and_links_to_them_whole_and_refuses_the_rest_without_opening_them()
    {
        string plain = folder.File("plain");
        File.WriteAllBytes(plain, [1, 2, 3]);
        string link = folder.File("link");
        File.CreateSymbolicLink(link, plain);
        string fifo = folder.File("fifo");
        MakeFifo(fifo);

        // The limit is inclusive: three bytes pass with a limit of 3, and the same file is refused
        // further down with a limit of 2.
        Assert.Equal([1, 2, 3], RegularFile.ReadAllBytes(plain, 3, out string? none));
        Assert.Null(none);
        Assert.Equal([1, 2, 3], RegularFile.ReadAllBytes(link, 3, out none));
        Assert.Null(none);
        Assert.True(RegularFile.IsLink(link));
        Assert.False(RegularFile.IsLink(plain));

        // An absent file gives null bytes and also a null problem. That is how a caller tells
        // "nothing there" from "refused", where the problem text is set.
        Assert.Null(RegularFile.ReadAllBytes(folder.File("absent"), 3, out none));
        Assert.Null(none);
        Assert.Null(RegularFile.ReadAllBytes(plain, 2, out string? tooLarge));
        Assert.StartsWith("is larger than 2 bytes", tooLarge, StringComparison.Ordinal);
        (byte[]? fromFifo, string? fifoProblem) = WithoutBlocking(fifo, () => (RegularFile.ReadAllBytes(fifo, 3, out string? p), p));
        Assert.Null(fromFifo);
        Assert.Equal("is a FIFO (a named pipe), not a regular file", fifoProblem);
        Assert.Equal("is a folder, not a regular file", RegularFile.Problem(folder.Path));
        Assert.Equal("is a device, not a regular file", RegularFile.Problem("/dev/null"));
    }

    /// <summary>Puts the odd thing at <paramref name="path"/>; returns what the warning must say about it.</summary>
    private string Make(string path, string file, string odd)
    {
        // Members a reader would take if it could read the file, so that the defaults show the file was dropped whole.
        string good = file switch
        {
            PreferencesFile.FileName => "\"muted\": true, \"frameRateCap\": 30",
            SettingsFile.FileName => "\"FROM_FILE\": \"yes\"",
            _ => "\"x\": 10, \"y\": 10, \"width\": 500, \"height\": 800",
        };
        // Builds the JSON with raw bytes placed where the '|' in extra stands, since a C# string
        // can't carry invalid UTF-8. For "n|o": 1 and 0xFF, the output has "n, then the byte FF,
        // then o": 1. The '|' is required even when no bytes are given, because the part after it
        // is indexed.
        byte[] Json(string extra, params byte[] inside) =>
            [.. Encoding.UTF8.GetBytes("{ " + good + ", " + extra.Split('|')[0]), .. inside, .. Encoding.UTF8.GetBytes(extra.Split('|')[1] + " }\n")];

        switch (odd)
        {
            case "bad byte in a name":
                File.WriteAllBytes(path, Json("\"n|o\": 1", 0xFF));
                return "is not valid UTF-8";
            case "bad byte in a text":
                // C3 opens a two-byte sequence and needs a byte from 80 to BF next; 28 is a plain
                // "(", so the sequence is broken.
                File.WriteAllBytes(path, Json("\"note\": \"caf|\"", 0xC3, 0x28));
                return "is not valid UTF-8";
            case "half a character":
                File.WriteAllBytes(path, Json("\"\\ud800\": 1|"));
                return "not valid Unicode";
            case "too large":
                // The padding is 2,097,152 characters, twice the limit named in the message, in
                // otherwise well-formed JSON, so size is the only reason to refuse it.
                File.WriteAllBytes(path, Json("\"padding\": \"" + new string('a', 2 * 1024 * 1024) + "\"|"));
                return "is larger than 1,048,576 bytes";
            case "fifo":
                MakeFifo(path);
                return "is a FIFO (a named pipe), not a regular file";
            case "folder":
                Directory.CreateDirectory(path);
                return "is a folder, not a regular file";
            default:
                // /dev/zero has no end, so a reader that waited for the end of the file would not
                // finish. Linking to it needs no right to create a device.
                File.CreateSymbolicLink(path, "/dev/zero");
                return "is a device, not a regular file";
        }
    }

    /// <summary>
    /// The exit code is checked so that a FIFO that could not be made fails the test here, not
    /// later as a misleading result.
    /// </summary>
    private static void MakeFifo(string path) => Assert.Equal(0, Tools.Run("mkfifo", [path]).Code);

    /// <summary>
    /// Runs <paramref name="action"/>, failing the test rather than hanging it when the action blocks on the FIFO at
    /// <paramref name="fifo"/>: the FIFO is then opened from this side too, which lets the blocked call go on.
    /// </summary>
    private static T WithoutBlocking<T>(string fifo, Func<T> action)
    {
        // The action runs on a pool thread so that this one is free to time it. An exception from
        // the action comes out of Wait wrapped in an AggregateException.
        Task<T> run = Task.Run(action);
        if (!run.Wait(TimeSpan.FromSeconds(30)))
        {
            // Opened for reading and writing, a FIFO does not wait for the other side: this frees either a reader or a writer.
            File.OpenHandle(fifo, FileMode.Open, FileAccess.ReadWrite).Dispose();
            Assert.Fail($"the call blocked on the FIFO {fifo}");
        }

        return run.Result;
    }
}
