using System.Globalization;
using Petri.Desktop;
using Petri.Tests.Persistence;

namespace Petri.Tests.Desktop;

/// <summary>The headless run through the real command line, on real save files.</summary>
[Collection("World")]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_headless_run_saves_and_a_second_run_continues_from_the_save()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--autoplay", "--seconds", "90", "--seed", "3", "--data-dir", folder.Path, "--quiet"], output, new StringWriter()));
        Assert.Contains("Saved ", output.ToString());
        Assert.True(File.Exists(folder.SaveFile));

        var again = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--seconds", "1", "--data-dir", folder.Path, "--quiet"], again, new StringWriter()));
        Assert.Contains("Current virus: 2 of", again.ToString());

        // Each run's log opens with the version of the build it is.
        string version = typeof(Program).Assembly.GetName().Version!.ToString(3);
        string[] lines = File.ReadAllLines(folder.File("petri.log"));
        Assert.Contains($"[INF] Petri {version} (", lines[0]);
        Assert.Equal(2, lines.Count(l => l.Contains($"[INF] Petri {version} (", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_summary_shows_the_balance_as_saved_with_the_welcome_back_reward_that_quitting_pays()
    {
        Assert.Equal(0, Program.Run(["--headless", "--autoplay", "--seconds", "60", "--seed", "3", "--data-dir", folder.Path, "--quiet"], new StringWriter(), new StringWriter()));

        // The second start opens the welcome-back window; nobody claims it, so ending the run pays it.
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--seconds", "1", "--data-dir", folder.Path, "--quiet"], output, new StringWriter()));

        Dictionary<string, (long Kind, object Int, object Float)> rows = RawSqlite.ReadRows(folder.SaveFile);
        var saved = new AlphabeticNotation(Convert.ToDouble(rows["PLAYER_BALANCE_coeff"].Float, CultureInfo.InvariantCulture), Convert.ToInt32(rows["PLAYER_BALANCE_mag"].Int, CultureInfo.InvariantCulture));
        Assert.Contains($"Balance: {saved.ToString("F2")}  Level: ", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_and_the_run_does_not_claim_it_saved()
    {
        string blocker = folder.File("a-file");
        File.WriteAllText(blocker, "in the way");
        var output = new StringWriter();

        int code = Program.Run(["--headless", "--seconds", "1", "--data-dir", Path.Combine(blocker, "petri"), "--quiet"], output, new StringWriter());

        Assert.Equal(5, code);
        Assert.Contains("NOT saved", output.ToString());
        Assert.DoesNotContain("Saved ", output.ToString());
        Assert.Equal("in the way", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_damaged_save_is_moved_aside_and_the_run_starts_fresh()
    {
        byte[] garbage = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))];
        File.WriteAllBytes(folder.SaveFile, garbage);

        Assert.Equal(0, Program.Run(["--headless", "--seconds", "1", "--data-dir", folder.Path, "--quiet"], new StringWriter(), new StringWriter()));

        string moved = Assert.Single(Directory.GetFiles(folder.Path, "save.db.damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(moved));
        Assert.True(new FileInfo(folder.SaveFile).Length > 0);
    }
}
