using Petri.Engine;
using Petri.Tests.Game;
using Petri.Tests.Persistence;
using static Petri.Tests.Features.FeatureHost;

namespace Petri.Tests.Features;

/// <summary>Export and import from the settings window, on a real save file.</summary>
[Collection("World")]
public sealed class SaveTransferTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly SqlitePreferenceStore store;
    private readonly HeadlessHost host;
    private readonly FakeFileManager files = new();

    public SaveTransferTests()
    {
        store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog());
        host = new HeadlessHost(GameScenes.Create(ContentLoader.LoadDefault()), new HostOptions
        {
            Store = store,
            SaveTransfer = new StoreSaveTransfer(store, folder.Path),
            Settings = new GameSettings { Version = "9.8.7" },
            FileManager = files,
        });
        host.Boot();
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private static Dictionary<string, string> Values(IPreferenceStore s) =>
        s.Keys.ToDictionary(k => k, k => s.GetInt(k, int.MinValue) + "/" + s.GetFloat(k, float.NaN));

    [Fact]
    public void Export_then_more_play_then_import_gives_back_the_exported_game_and_keeps_the_replaced_save()
    {
        Give(123_456);
        Upgrades(host.World)[0].Upgrade();
        Upgrades(host.World)[2].Upgrade();
        host.StepSeconds(0.3f);
        string balanceAtExport = UIManager.Active.totalBalanceText.Text;
        string coinsAtExport = NumberText.Format(host.World, PlayerCurrencyManager.Active.PlayerBalance);
        Settings.Open();
        SettingsButton("Export").Press();
        string exported = Directory.GetFiles(folder.Path, "petri-*" + StoreSaveTransfer.Extension).Single();
        // The panel names the file; its whole path goes to the log.
        Assert.Equal("Exported the save as " + Path.GetFileName(exported), Settings.statusText!.Text);
        Dictionary<string, string> atExport = Values(store);

        // Play on: more coins, another upgrade, a second drone, a higher player level.
        Give(1_000_000);
        Upgrades(host.World)[1].Upgrade();
        Upgrades(host.World)[2].Upgrade();
        GameManager.Active.currentPlayerLevel = 3;
        GameManager.Active.AddToDamageDone(1);
        host.StepSeconds(0.3f);
        Assert.NotEqual(atExport, Values(store));
        Assert.Equal(2, DroneManager.Active.ActiveDrones.Count);

        File.Copy(exported, Path.Combine(folder.Path, StoreSaveTransfer.ImportFileName));
        FloatingNumbers.In(host.World)!.EarnedAt(System.Numerics.Vector3.Zero, new AlphabeticNotation(7));
        SettingsButton("Import").Press();

        // The file is checked in the background, then the player is asked, with both games named; Keep changes nothing.
        AwaitCheck();
        Assert.True(Settings.IsConfirmingImport);
        string detail = Settings.importDetailText!.Text;
        Assert.Contains("This game: level 3, 1.12M coins.", detail, StringComparison.Ordinal);
        Assert.Contains("The import: level 1, " + coinsAtExport + " coins.", detail, StringComparison.Ordinal);
        Dictionary<string, string> beforeAnswer = Values(store);
        ConfirmButton("Keep").Press();
        Assert.False(Settings.IsConfirmingImport);
        Assert.Equal("Kept this game; nothing was imported.", Settings.statusText!.Text);
        Assert.Equal(beforeAnswer, Values(store));
        Assert.Equal(3, GameManager.Active.currentPlayerLevel);

        SettingsButton("Import").Press();
        AwaitCheck();
        ConfirmButton("Replace").Press();
        Assert.Equal(0, FloatingNumbers.In(host.World)!.AliveCount);
        Assert.StartsWith("Imported import.petri-save; the previous save is kept as", Settings.statusText!.Text);

        // The HUD shows the imported game at once: level, balance and every panel.
        Assert.Equal("Level 1", UIManager.Active.playerLevel.Text);
        Assert.Equal(balanceAtExport, UIManager.Active.totalBalanceText.Text);
        // (The drone card counts the drones owned: the imported game has one.)
        Assert.Equal(["lv. 2", "lv. 1", "lv. 1"], Upgrades(host.World).Select(u => u.levelText.Text));
        host.StepSeconds(0.6f);

        Assert.Equal(2, Upgrades(host.World)[0].thisUpgrade.currentLevel);
        Assert.Equal(1, Upgrades(host.World)[1].thisUpgrade.currentLevel);

        // The imported drone only, rebuilt with the field; and the old game's income is no longer counted.
        Assert.Single(DroneManager.Active.ActiveDrones);
        Assert.Equal("", host.World.FindFirst<IncomeText>()!.text.Text);
        Assert.Equal(atExport.Keys.Order(), Values(store).Keys.Order());
        Assert.All(atExport, kv =>
        {
            if (!kv.Key.StartsWith(OfflineManager.LAST_LOGOUT_TIME, StringComparison.Ordinal))
            {
                Assert.Equal(kv.Value, Values(store)[kv.Key]);
            }
        });
        Assert.NotEmpty(SaveBackups.List(folder.SaveFile));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("this is not a save")]
    [InlineData("")]
    public void A_missing_or_foreign_import_file_is_refused_and_changes_nothing(string? content)
    {
        Give(5000);
        host.StepSeconds(0.3f);
        if (content is not null)
        {
            File.WriteAllText(Path.Combine(folder.Path, StoreSaveTransfer.ImportFileName), content);
        }

        Dictionary<string, string> before = Values(store);
        Settings.Open();
        SettingsButton("Import").Press();
        AwaitCheck();

        Assert.False(Settings.IsConfirmingImport);
        Assert.Contains(content switch
        {
            null => "Put the save to import in the data folder",
            "" => "is not a whole save of this game: it holds no progress. Nothing was changed.",
            _ => "is not a whole save of this game",
        }, Settings.statusText!.Text);
        Assert.Equal(before, Values(store));
        Assert.Equal(5000, PlayerCurrencyManager.Active.PlayerBalance.ToDouble());
    }

    /// <summary>Steps the game until the background check of the import file has been taken up by the settings.</summary>
    private void AwaitCheck()
    {
        ISaveTransfer transfer = host.World.Services.SaveTransfer!;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (transfer.CheckingImport && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            host.Step();
        }

        Assert.False(transfer.CheckingImport, "the import check did not finish");
    }

    private static UiButton ConfirmButton(string name) =>
        Settings.importConfirmRoot!.FindChild(name)!.Get<UiButton>()!;

    [Fact]
    public void An_export_that_cannot_be_written_says_so()
    {
        // A folder already holds the name the copy would take.
        string name = "petri-" + host.World.SystemClock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + StoreSaveTransfer.Extension;
        Directory.CreateDirectory(Path.Combine(folder.Path, name, "taken"));
        Settings.Open();
        SettingsButton("Export").Press();
        Assert.Equal("The save could not be exported.", Settings.statusText!.Text);
    }

    [Fact]
    public void The_settings_label_the_two_buttons_side_by_side_and_show_the_data_folders_full_path_under_them()
    {
        Settings.Open();
        UiButton export = SettingsButton("Export");
        UiButton import = SettingsButton("Import");
        Assert.Equal("Export save", export.Owner.GetInChildren<UiText>()!.Text);
        Assert.Equal("Import save", import.Owner.GetInChildren<UiText>()!.Text);
        Assert.Equal("Import reads " + StoreSaveTransfer.ImportFileName + " from", Settings.root.FindChild("Import Hint")!.Get<UiText>()!.Text);
        Assert.Equal(Path.GetFullPath(folder.Path), Settings.folderText!.Text.Replace("\n", "", StringComparison.Ordinal));

        // Until an action reports, the status line names the version of the build.
        Assert.Equal("Petri 9.8.7", Settings.statusText!.Text);

        (System.Numerics.Vector2 emin, System.Numerics.Vector2 emax) = export.Get<UiElement>()!.ScreenRect;
        (System.Numerics.Vector2 imin, System.Numerics.Vector2 imax) = import.Get<UiElement>()!.ScreenRect;
        Assert.True(emax.X <= imin.X, "the export button runs into the import button");
        Assert.Equal((emin.Y + emax.Y) * 0.5f, (imin.Y + imax.Y) * 0.5f, 2);

        // Top to bottom: the two buttons, the hint, the folder, its button, the status line; none runs into the next.
        string[] order = ["Export", "Import Hint", "Data Folder", "Open Folder", "Status"];
        for (int i = 1; i < order.Length; i++)
        {
            (System.Numerics.Vector2 _, System.Numerics.Vector2 lowerMax) = Settings.root.FindChild(order[i])!.Get<UiElement>()!.ScreenRect;
            (System.Numerics.Vector2 upperMin, System.Numerics.Vector2 _) = Settings.root.FindChild(order[i - 1])!.Get<UiElement>()!.ScreenRect;
            Assert.True(lowerMax.Y <= upperMin.Y, $"{order[i]} is not under {order[i - 1]}");
        }
    }

    [Theory]
    [InlineData("/home/ada/.local/share/petri", "/home/ada/.local/share/petri")]
    [InlineData("/Users/ada/Library/Application Support/Petri", "/Users/ada/Library/\nApplication Support/Petri")]
    [InlineData(@"C:\Users\Ada Lovelace\AppData\Roaming\Petri", "C:\\Users\\Ada Lovelace\\AppData\\\nRoaming\\Petri")]
    // Breaks after separators would take three lines: two full lines hold it.
    [InlineData("/data/a-folder-name-far-longer-than-one-line-of-the-panel/petri", "/data/a-folder-name-far-longer-tha\nn-one-line-of-the-panel/petri")]
    // Too long for the panel's two lines at all: the start and the end stay, the middle gives way.
    [InlineData("/data/a-folder-name-far-longer-than-one-line-of-the-panel/and-more/petri", "/data/\n…-line-of-the-panel/and-more/petri")]
    public void A_long_path_is_shown_in_lines_broken_after_a_separator_that_fit_the_panel(string path, string shown)
    {
        string lines = SettingsPanel.PathLines(path);
        Assert.Equal(shown, lines);
        Assert.InRange(lines.Split('\n').Length, 1, SettingsPanel.PathMaxLines);
        Assert.All(lines.Split('\n'), line => Assert.InRange(line.Length, 1, SettingsPanel.PathLineLength));
    }

    [Fact]
    public void Erase_keeps_a_backup_of_the_game_first_and_the_window_says_where_it_is()
    {
        Give(123_456);
        Upgrades(host.World)[0].Upgrade();
        host.StepSeconds(0.3f);
        Dictionary<string, string> before = Values(store);
        Settings.Open();
        SettingsButton("Reset").Press();
        SettingsButton("Erase").Press();
        host.Step(3);

        string backup = SaveBackups.List(folder.SaveFile).First().Path;
        MemoryPreferenceStore kept = SqlitePreferenceStore.ReadFile(backup, out string? problem) ?? throw new InvalidOperationException(problem);
        Assert.Equal(before, Values(kept));
        Assert.Equal(0, PlayerCurrencyManager.Active.PlayerBalance.ToDouble());
        Assert.True(Settings.IsOpen && !Settings.IsConfirmingReset, "the window does not stay open on what the erase did");
        Assert.Equal("Erased. The game before is kept as " + Path.GetFileName(backup) + ".", Settings.statusText!.Text);
    }

    [Fact]
    public void Erase_that_cannot_back_the_game_up_first_erases_nothing_and_says_why()
    {
        Give(123_456);
        host.StepSeconds(0.3f);
        Dictionary<string, string> before = Values(store);

        // A file where the backups folder should be: no backup can be written.
        File.WriteAllText(SaveBackups.FolderFor(folder.SaveFile), "");
        Settings.Open();
        SettingsButton("Reset").Press();
        SettingsButton("Erase").Press();
        host.Step(3);

        Assert.Equal(before, Values(store));
        Assert.True(PlayerCurrencyManager.Active.PlayerBalance.ToDouble() >= 123_456);
        Assert.True(Settings.IsOpen);
        Assert.False(Settings.IsConfirmingReset);
        Assert.StartsWith("Nothing was erased: the game could not be backed up first", Settings.statusText!.Text);
    }

    [Fact]
    public void Open_folder_shows_the_data_folder_in_the_file_manager_or_says_why_it_cannot()
    {
        Settings.Open();
        SettingsButton("Open Folder").Press();
        Assert.Equal([Path.GetFullPath(folder.Path)], files.Shown);
        Assert.Equal("Opened the data folder in the file manager.", Settings.statusText!.Text);

        files.Refusal = "xdg-open is not installed";
        SettingsButton("Open Folder").Press();
        Assert.Equal("The folder could not be opened: xdg-open is not installed.", Settings.statusText!.Text);
    }

    private sealed class FakeFileManager : IFileManager
    {
        public List<string> Shown { get; } = [];

        public string? Refusal { get; set; }

        public bool Show(string folder, out string? problem)
        {
            problem = Refusal;
            if (Refusal is null)
            {
                Shown.Add(folder);
            }

            return Refusal is null;
        }
    }
}
