using Petri.Engine;
using Petri.Tests.Persistence;
using Xunit.Abstractions;

namespace Petri.Tests.Desktop;

/// <summary>
/// The settings and the purchase keys in the real window: keys reach the game, Escape opens the settings, a press on
/// a row changes it, and the choice is on disk beside the save when the game ends.
/// </summary>
// In the one serial collection: two tests starting virtual displays at once can pick the same display number.
[Collection("World")]
[Trait("Category", "Window")]
public sealed class SettingsWindowTests(ITestOutputHelper output)
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "petri.dll");

    [Fact]
    public async Task Keys_buy_and_the_settings_row_pressed_in_the_window_is_kept_in_the_preferences_file()
    {
        using VirtualDisplay display = VirtualDisplay.Acquire(720, 1280);
        string? xdotool = Tools.Find("xdotool");
        if (display.Name is null || xdotool is null)
        {
            output.WriteLine("NOT RUN: " + (display.Problem ?? "xdotool is not installed (Debian package: xdotool)") + ".");
            return;
        }

        using var folder = new TempFolder();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };

        // A (developer gift) pays for the upgrade that 1 buys; Escape opens the settings, whose "Numbers" row sits at
        // (395, 428) in a 540 x 960 window; Escape closes them again. Presses are held a few frames.
        Task<(int Code, string Output)> keys = Task.Run(() => Tools.Run(xdotool,
            ["search", "--sync", "--onlyvisible", "--name", "^Petri$", "sleep", "1", "key", "--window", "%1", "a", "sleep", "0.3",
             "key", "--window", "%1", "1", "sleep", "0.3", "key", "--window", "%1", "Escape", "sleep", "0.4",
             "mousemove", "--window", "%1", "395", "428", "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3",
             "key", "--window", "%1", "Escape"],
            env, TimeSpan.FromSeconds(30)));
        (int code, string log) = Tools.Run("dotnet",
            [GameDll, "--frames", "330", "--dev", "--data-dir", folder.Path, "--seed", "1", "--size", "540x960"],
            env, TimeSpan.FromSeconds(120));
        (int keysCode, string keysOutput) = await keys;
        output.WriteLine(log);
        Assert.True(keysCode == 0, "the keys could not be sent: " + keysOutput);
        Assert.True(code == 0, $"the game exited with {code}:\n{log}");

        string prefs = File.ReadAllText(PreferencesFile.PathIn(folder.Path));
        output.WriteLine(prefs);
        Assert.Contains("\"notation\": \"scientific\"", prefs);

        var rows = RawSqlite.ReadRows(folder.SaveFile);
        Assert.Equal(2L, Convert.ToInt64(rows["UPGRADE_NAME_PREFIX_SpawnRate"].Int));
        Assert.DoesNotContain("[ERR]", File.ReadAllText(folder.File("petri.log")));
    }
}
