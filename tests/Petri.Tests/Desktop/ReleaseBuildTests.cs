using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Petri.Tests.Persistence;
using Xunit.Abstractions;

namespace Petri.Tests.Desktop;

/// <summary>
/// The Linux download as a player gets it: unpacked from the archive <c>scripts/release.sh</c> made and started on a
/// machine where no .NET can be seen (the install folder hidden under an empty one in a mount namespace of its own,
/// DOTNET_ROOT unset, a bare PATH) and no system font either, under a window manager. Runs when PETRI_RELEASE_ARCHIVE names the archive, as
/// <c>.ci/run</c> does after building it: a publish takes minutes, too long for every run of the suite.
/// </summary>
[Trait("Category", "Release")]
public sealed class ReleaseBuildTests(ITestOutputHelper output)
{
    public const string ArchiveVariable = "PETRI_RELEASE_ARCHIVE";

    [ReleaseFact]
    public void The_linux_download_starts_without_dotnet_shows_its_first_frame_and_icon_and_closes_saved_from_its_title_bar()
    {
        string archive = Path.GetFullPath(Environment.GetEnvironmentVariable(ArchiveVariable)!);
        Assert.True(File.Exists(archive), $"{ArchiveVariable} names {archive}, which does not exist");
        string xdotool = Tools.Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (Debian package: xdotool)");

        using var folder = new TempFolder();
        (int untar, string untarOutput) = Tools.Run("tar", ["-xzf", archive, "-C", folder.Path]);
        Assert.True(untar == 0, "tar: " + untarOutput);
        string game = Directory.GetDirectories(folder.Path, "petri-*").Single();
        foreach (string file in new[] { "petri", "dev.petri.Petri.desktop", "dev.petri.Petri.metainfo.xml", "install.sh", "icons/petri-256.png",
                     "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf", "fonts/LICENSE-DejaVu.txt", "LICENSE", "THIRD-PARTY-NOTICES.txt", "CHANGELOG.md" })
        {
            Assert.True(File.Exists(Path.Combine(game, file)), $"the archive has no {file}");
        }

        Assert.DoesNotContain(Directory.GetFiles(game), f => f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".pdb", StringComparison.Ordinal));
        string notices = File.ReadAllText(Path.Combine(game, "THIRD-PARTY-NOTICES.txt"));
        foreach (string package in new[] { "Raylib-cs", "Microsoft.Data.Sqlite", "Serilog", "System.CommandLine", "DejaVu Sans" })
        {
            Assert.Contains(package, notices);
        }

        // Where .NET lives on this machine (the runtime running this test is inside it): hidden for the game.
        string dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string empty = Directory.CreateDirectory(folder.File("empty")).FullName;
        string data = Directory.CreateDirectory(folder.File("data")).FullName;
        var bare = new Dictionary<string, string> { ["HOME"] = folder.Path, ["PATH"] = "/usr/local/bin:/usr/bin:/bin" };
        const string Hide = """
            mount --bind "$1" "$2" || { echo "could not hide $2" >&2; exit 96; }
            if [ -d /usr/share/fonts ]; then mount --bind "$1" /usr/share/fonts || exit 96; fi
            if command -v dotnet >/dev/null 2>&1 || [ -e "$2/dotnet" ] || [ -n "${DOTNET_ROOT:-}" ]; then echo ".NET is still visible" >&2; exit 97; fi
            echo "which dotnet: not found; $2 is empty: $(ls -A "$2" | wc -l) entries" >&2
            shift 2
            exec "$@"
            """;
        const string Clean = """
            if command -v dotnet >/dev/null 2>&1 || [ -n "${DOTNET_ROOT:-}" ]; then echo ".NET is still visible" >&2; exit 97; fi
            echo "which dotnet: not found (a clean environment: this machine allows no mount namespace)" >&2
            exec "$@"
            """;

        // A mount namespace needs unprivileged user namespaces; a locked-down container may refuse them. The next best
        // thing is then an environment with nothing of .NET in it: no DOTNET_ROOT and a PATH of an empty folder.
        string? unshare = Tools.Find("unshare");
        bool namespaces = unshare is not null && Tools.Run(unshare, ["-rm", "true"]).Code == 0;
        string launcher = namespaces ? unshare! : "/bin/sh";
        string[] hidden = namespaces ? ["-rm", "sh", "-c", Hide, "sh", empty, dotnetRoot] : ["-c", Clean, "sh"];
        if (!namespaces)
        {
            bare["PATH"] = empty;
        }

        (int versionCode, string version) = Tools.Run(launcher, [.. hidden, Path.Combine(game, "petri"), "--version"], bare);
        output.WriteLine(version);
        Assert.Equal(0, versionCode);
        Assert.Contains("which dotnet: not found", version);
        Assert.EndsWith("petri-" + version.Trim().Split('\n')[^1].Trim() + "-linux-x64", game);

        // The player's build carries the game alone: the benchmarks are the developer's tools'. Its help names none,
        // it refuses their switches, and none of their code is in the executable (the single file holds the game's
        // assembly uncompressed, so its type names can be read; one the game surely has shows the search works).
        (int helpCode, string help) = Tools.Run(launcher, [.. hidden, Path.Combine(game, "petri"), "--help"], bare);
        Assert.True(helpCode == 0 && help.Contains("--data-dir", StringComparison.Ordinal), help);
        Assert.DoesNotContain("bench", help, StringComparison.Ordinal);
        (int benchCode, string bench) = Tools.Run(launcher, [.. hidden, Path.Combine(game, "petri"), "--bench-draw"], bare);
        Assert.True(benchCode == 2 && bench.Contains("Unrecognized command or argument '--bench-draw'", StringComparison.Ordinal), bench);
        byte[] executable = File.ReadAllBytes(Path.Combine(game, "petri"));
        Assert.True(Contains(executable, "DesktopApp"), "the search for type names finds none of the game's in the executable");
        foreach (string benchmarkType in new[] { "DrawBench", "CrowdedField", "FrameStats" })
        {
            Assert.False(Contains(executable, benchmarkType), $"the player's executable carries {benchmarkType}");
        }

        using VirtualDisplay display = VirtualDisplay.Start(720, 1280, windowManager: true);
        Assert.True(display.Name is not null, "no virtual display: " + display.Problem);
        output.WriteLine("Display: " + display.How + (namespaces ? "; .NET and the system's fonts hidden under an empty folder: " + dotnetRoot : "; a clean environment"));
        var launched = Stopwatch.StartNew();
        using var process = GameProcess.StartProgram(display.Name!, launcher,
            [.. hidden, Path.Combine(game, "petri"), "--data-dir", data, "--size", "540x960", "--seconds", "120"], bare);
        ulong window = process.WaitForWindow(xdotool);
        string log = Path.Combine(data, "petri.log");
        WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("First frame shown", StringComparison.Ordinal), TimeSpan.FromSeconds(30), "the first frame", process);
        output.WriteLine($"first frame {launched.Elapsed.TotalMilliseconds:0} ms after the launch, seen from here");

        // The text is drawn with the faces in the download (in a mount namespace the system's fonts are hidden too).
        Assert.Contains("Fonts: regular DejaVuSans.ttf (shipped with the game), bold DejaVuSans-Bold.ttf (shipped with the game)", File.ReadAllText(log));
        Assert.Contains("[INF] Petri " + version.Trim().Split('\n')[^1].Trim() + " (linux-x64", File.ReadLines(log).First());

        (int X, int Y, int Width, int Height) frame;
        using (XClient x = XClient.Open(display.Name!)!)
        {
            Assert.Equal([(32, 32), (64, 64), (128, 128)], x.IconSizes(window));
            frame = x.FrameOf(window);
        }

        // A second of play, then the title bar's close button, pressed and released at a person's pace. Openbox's
        // theme puts it at the right end of the 20-pixel title bar.
        Thread.Sleep(1000);
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name! };
        int closeX = frame.X + frame.Width - 11, closeY = frame.Y + 10;
        Tools.Run(xdotool, ["mousemove", closeX.ToString(CultureInfo.InvariantCulture), closeY.ToString(CultureInfo.InvariantCulture),
            "sleep", "0.3", "mousedown", "1", "sleep", "0.12", "mouseup", "1"], env);
        int code = process.WaitForExit(TimeSpan.FromSeconds(15));
        string written = File.ReadAllText(log);
        output.WriteLine($"frame {frame}, close button pressed at {closeX},{closeY}; exit {code}\n{process.Output}\n{written}");
        Assert.Equal(0, code);
        Assert.Contains("The window was asked to close", written);
        Assert.Contains("Progress saved", written);
        Assert.True(new FileInfo(Path.Combine(data, "save.db")).Length > 0);
    }

    private static bool Contains(byte[] haystack, string ascii) => haystack.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(ascii)) >= 0;

    private static void WaitFor(Func<bool> done, TimeSpan timeout, string what, GameProcess process)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"no {what} within {timeout.TotalSeconds:0} s; the game said:\n{process.Output}");
            }

            Thread.Sleep(50);
        }
    }
}

/// <summary>A test of the release build: runs only when <see cref="ReleaseBuildTests.ArchiveVariable"/> names an archive.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ReleaseBuildTests.ArchiveVariable)))
        {
            Skip = $"set {ReleaseBuildTests.ArchiveVariable} to the Linux archive of scripts/release.sh (.ci/run does)";
        }
    }
}
