using Petri.Engine;
using static Petri.Tests.Features.FeatureHost;

namespace Petri.Tests.Features;

[Collection("World")]
public sealed class SettingsPanelTests : IDisposable
{
    private readonly HeadlessHost host = Boot();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Escape_opens_and_closes_the_window_and_the_gear_opens_it()
    {
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(Settings.IsOpen);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(Settings.IsOpen);

        UiElement gear = UIManager.Active.coinBalanceRoot.Parent!.FindChild("Settings")!.Get<UiElement>()!;
        Click(host, Centre(gear));
        Assert.True(Settings.IsOpen);
    }

    [Fact]
    public void Escape_does_not_open_the_settings_over_a_reward_window_which_holds_the_keys()
    {
        UIManager.Active.ToggleLevelUpRewardWindow(10);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(Settings.IsOpen);
    }

    [Fact]
    public void Reset_asks_first_and_only_the_confirmation_erases_the_progress()
    {
        Give(5000);
        UpgradeUI spawn = Upgrades(host.World)[0];
        spawn.Upgrade();
        Settings.Open();

        SettingsButton("Reset").Press();
        Assert.True(Settings.IsConfirmingReset);
        Assert.Equal(2, spawn.thisUpgrade.currentLevel);

        // Keep, and Escape during the question, leave everything as it was and the window open.
        SettingsButton("Keep").Press();
        Assert.False(Settings.IsConfirmingReset);
        SettingsButton("Reset").Press();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(Settings.IsOpen);
        Assert.False(Settings.IsConfirmingReset);
        Settings.ConfirmReset();
        Assert.Equal(2, spawn.thisUpgrade.currentLevel);
        Assert.True(PlayerCurrencyManager.Active.PlayerBalance.ToDouble() > 0);

        // Numbers of the erased game do not stay on screen.
        FloatingNumbers.In(host.World)!.EarnedAt(System.Numerics.Vector3.Zero, new AlphabeticNotation(7));
        Statistics.Active!.shotsFired = 40;
        Statistics.Active.fastestCulture = 600;
        Statistics.Active.culturesStarted = 3;
        Culture.Active!.strains = 12;
        SettingsButton("Reset").Press();
        SettingsButton("Erase").Press();
        Assert.Equal(0, FloatingNumbers.In(host.World)!.AliveCount);
        host.Step(3);
        Assert.False(Settings.IsConfirmingReset);
        Assert.Equal(1, spawn.thisUpgrade.currentLevel);
        Assert.Equal(0, PlayerCurrencyManager.Active.PlayerBalance.ToDouble());
        Assert.Equal(1, GameManager.Active.currentPlayerLevel);
        Assert.Equal(0, Statistics.Active.shotsFired);
        Assert.Equal(0, Statistics.Active.fastestCulture);
        Assert.True(Statistics.Active.coinsInAll.IsZero);
        Assert.Equal(1, Statistics.Active.culturesStarted);
        Assert.Equal(0, Culture.Active.strains);
    }

    [Fact]
    public void The_statistics_page_opens_from_the_settings_shows_the_counters_and_escape_returns_to_the_settings()
    {
        Give(1234);
        Statistics.Active!.shotsFired = 7;
        Statistics.Active.timePlayed = 3 * 3600 + 12 * 60 + 5;
        Settings.Open();
        SettingsButton("Statistics").Press();
        Assert.True(Settings.IsShowingStatistics);
        StatisticsPage page = Settings.statisticsPage!;
        Assert.Equal("7", page.ValueOf("Shots fired"));
        Assert.Equal("1.23K", page.ValueOf("Coins in all"));
        Assert.Equal("3 h 12 min", page.ValueOf("Time played"));
        Assert.Equal("Not yet", page.ValueOf("Fastest culture"));
        Assert.Equal("1", page.ValueOf("Cultures started"));

        // The page follows the counters while it is open.
        Statistics.Active.shotsFired = 8;
        host.StepSeconds(1.1f);
        Assert.Equal("8", page.ValueOf("Shots fired"));

        // Only the page answers: Escape closes it, not the settings; the settings open again on their own card.
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(Settings.IsOpen);
        Assert.False(Settings.IsShowingStatistics);
        SettingsButton("Statistics").Press();
        Settings.Close();
        Settings.Open();
        Assert.False(Settings.IsShowingStatistics);
    }

    [Fact]
    public void The_open_window_takes_every_press_and_key_so_nothing_under_it_is_bought()
    {
        Give(1_000_000);
        UpgradeUI spawn = Upgrades(host.World)[0];
        UiElement buy = spawn.levelUpButton.Get<UiElement>()!;
        Settings.Open();
        Click(host, Centre(buy));
        host.PressKey(Key.D1);
        host.Step();
        Assert.Equal(1, spawn.thisUpgrade.currentLevel);

        Settings.Close();
        Click(host, Centre(buy));
        host.PressKey(Key.D1);
        host.Step();
        Assert.Equal(3, spawn.thisUpgrade.currentLevel);
    }

    [Fact]
    public void The_rows_change_the_preferences_and_show_them()
    {
        PlayerPreferences prefs = host.World.Services.Preferences;
        Settings.Open();
        Assert.Equal(("80 %", "On", "On", "1.23a"), (Settings.volumeText.Text, Settings.muteText.Text, Settings.hapticsText.Text, Settings.notationText.Text));
        SettingsButton("Volume Down").Press();
        SettingsButton("Volume Down").Press();
        Assert.Equal(0.6f, prefs.MasterVolume, 4);
        Assert.Equal("60 %", Settings.volumeText.Text);
        SettingsButton("Volume Up").Press();
        Assert.Equal(0.7f, prefs.MasterVolume, 4);
        Assert.Equal("70 %", Settings.volumeText.Text);
        for (int i = 0; i < 12; i++)
        {
            SettingsButton("Volume Up").Press();
        }

        Assert.Equal(1f, prefs.MasterVolume);

        // The music and the sound effects have their own volumes; a step of the effects' plays a blip at the new level.
        var sounds = (RecordingSoundEffects)host.World.Sounds;
        Assert.Equal(("50 %", "80 %"), (Settings.musicText!.Text, Settings.effectsText!.Text));
        SettingsButton("Music Down").Press();
        SettingsButton("Sound effects Up").Press();
        Assert.Equal((0.4f, 0.9f, "40 %", "90 %"), (prefs.MusicVolume, prefs.EffectsVolume, Settings.musicText.Text, Settings.effectsText.Text));
        Assert.Equal(SoundCue.Collect, sounds.Played[^1].Cue);
        Assert.Equal(1f, prefs.MasterVolume);
        SettingsButton("Sound").Press();
        Assert.True(prefs.Muted);
        Assert.Equal("Muted", Settings.muteText.Text);
        SettingsButton("Frame rate").Press();
        Assert.Equal((120, "120 fps"), (prefs.FrameRateCap, Settings.frameRateText.Text));
        SettingsButton("Frame rate").Press();
        Assert.Equal((0, "Uncapped"), (prefs.FrameRateCap, Settings.frameRateText.Text));
        Assert.Equal((true, "When idle"), (prefs.LowPowerIdle, Settings.lowPowerText.Text));
        SettingsButton("Low power").Press();
        Assert.Equal((false, "Off"), (prefs.LowPowerIdle, Settings.lowPowerText.Text));
        SettingsButton("Low power").Press();
        Assert.Equal((true, "When idle"), (prefs.LowPowerIdle, Settings.lowPowerText.Text));

        // The vibration row is the switch the HUD always had: the same stored key and the same buttons. It leaves the
        // sound alone: mute is the sound's switch.
        SettingsButton("Vibration").Press();
        Assert.False(host.World.Haptics.Enabled);
        Assert.Equal(0, host.World.Prefs.GetInt(UIManager.HAPTICS_KEY, 1));
        Assert.True(UIManager.Active.hapticsButton_statusOff!.Owner.ActiveSelf);
        Assert.Equal("Off", Settings.hapticsText.Text);

        // Each row switches back; haptics coming back on answer with a light tap.
        var haptics = (RecordingHaptics)host.World.Haptics;
        int taps = haptics.Count(HapticKind.LightImpact);
        SettingsButton("Sound").Press();
        SettingsButton("Vibration").Press();
        Assert.Equal(taps + 1, haptics.Count(HapticKind.LightImpact));
        Assert.Equal((false, "On", true, "On"), (prefs.Muted, Settings.muteText.Text, host.World.Haptics.Enabled, Settings.hapticsText.Text));
        SettingsButton("Numbers").Press();
        Assert.Equal((NumberNotation.Scientific, "1.23e15"), (prefs.Notation, Settings.notationText.Text));
        SettingsButton("Numbers").Press();
        Assert.Equal((NumberNotation.Letters, "1.23a"), (prefs.Notation, Settings.notationText.Text));
    }

    [Fact]
    public void Opening_again_clears_the_last_message_and_the_reset_question()
    {
        Settings.Open();
        Settings.statusText!.SetText("Exported the save to the data folder as export.petri-save");
        SettingsButton("Reset").Press();
        Assert.True(Settings.IsConfirmingReset);
        Settings.Close();

        // The HUD's switch turned the haptics off while the window was closed: it opens showing so.
        UIManager.Active.HapticsOff();
        Settings.Open();
        Assert.False(Settings.IsConfirmingReset);
        Assert.Equal("", Settings.statusText.Text);
        Assert.Equal("Off", Settings.hapticsText.Text);
    }

    [Theory]
    [InlineData("import.petri-save holds values no game writes (\"CURRENT_PLAYER_LEVEL\" is -5, outside its range (from 1 to 1000000)); nothing was changed.",
        "import.petri-save holds values no game writes; nothing was changed.")]
    [InlineData("Put the save to import in the data folder as import.petri-save: /home/someone/.local/share/petri/import.petri-save",
        "Put the save to import in the data folder as import.petri-save.")]
    [InlineData("Put the save to import in the data folder as import.petri-save: C:\\Users\\someone\\AppData\\Petri\\import.petri-save",
        "Put the save to import in the data folder as import.petri-save.")]
    [InlineData("C:\\ is not a message with a path after a colon", "C:\\ is not a message with a path after a colon")]
    [InlineData("Imported import.petri-save.", "Imported import.petri-save.")]
    public void The_panel_shows_a_message_without_its_details_and_paths(string message, string shown) =>
        Assert.Equal(shown, SettingsPanel.ForPanel(message));
}
