using Petri.Engine;
using Petri.Tests.Persistence;

namespace Petri.Tests.Features;

public sealed class PreferencesFileTests
{
    [Fact]
    public void Every_choice_comes_back_after_a_restart_and_each_change_is_written_whole()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        PlayerPreferences prefs = PreferencesFile.Open(folder.Path, log);
        Assert.False(File.Exists(PreferencesFile.PathIn(folder.Path)));

        prefs.MasterVolume = 0.3f;
        prefs.MusicVolume = 0.2f;
        prefs.EffectsVolume = 0.9f;
        prefs.Muted = true;
        prefs.Notation = NumberNotation.Scientific;
        prefs.FrameRateCap = 0;
        prefs.BuyAmount = BuyAmount.Ten;
        prefs.LowPowerIdle = false;
        Assert.False(File.Exists(PreferencesFile.PathIn(folder.Path) + ".tmp"));

        PlayerPreferences again = PreferencesFile.Open(folder.Path, log);
        Assert.Equal((0.3f, true, NumberNotation.Scientific, 0, BuyAmount.Ten, false), (again.MasterVolume, again.Muted, again.Notation, again.FrameRateCap, again.BuyAmount, again.LowPowerIdle));
        Assert.Equal((0.2f, 0.9f), (again.MusicVolume, again.EffectsVolume));
        Assert.Equal((0f, 0f, 0f), (again.EffectiveVolume, again.EffectiveMusicVolume, again.EffectiveEffectsVolume));
        again.Muted = false;
        Assert.Equal((0.3f * 0.2f, 0.3f * 0.9f), (again.EffectiveMusicVolume, again.EffectiveEffectsVolume));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_damaged_file_is_reported_kept_aside_and_the_defaults_are_used(string content)
    {
        using var folder = new TempFolder();
        string path = PreferencesFile.PathIn(folder.Path);
        File.WriteAllText(path, content);
        var log = new MemoryLog();

        PlayerPreferences prefs = PreferencesFile.Read(path, log);

        Assert.Equal((PlayerPreferences.DefaultVolume, false, NumberNotation.Letters, PlayerPreferences.DefaultFrameRateCap, BuyAmount.One, true),
            (prefs.MasterVolume, prefs.Muted, prefs.Notation, prefs.FrameRateCap, prefs.BuyAmount, prefs.LowPowerIdle));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read"));
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void A_bad_value_takes_its_default_while_the_good_ones_and_unknown_names_are_kept()
    {
        using var folder = new TempFolder();
        string path = PreferencesFile.PathIn(folder.Path);
        File.WriteAllText(path, """{ "masterVolume": 7, "musicVolume": -0.5, "effectsVolume": 0.25, "muted": "yes", "notation": "scientific", "frameRateCap": 120, "lowPowerIdle": 0, "fromANewerGame": 1 }""");
        var log = new MemoryLog();

        PlayerPreferences prefs = PreferencesFile.Read(path, log);

        Assert.Equal((PlayerPreferences.DefaultVolume, PlayerPreferences.DefaultMusicVolume, 0.25f, false, NumberNotation.Scientific, 120, true),
            (prefs.MasterVolume, prefs.MusicVolume, prefs.EffectsVolume, prefs.Muted, prefs.Notation, prefs.FrameRateCap, prefs.LowPowerIdle));
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(log.Lines, l => l.Message.Contains("\"musicVolume\""));
        Assert.Contains(log.Lines, l => l.Message.Contains("\"masterVolume\""));
        Assert.Contains(log.Lines, l => l.Message.Contains("\"muted\""));
        Assert.Contains(log.Lines, l => l.Message.Contains("\"lowPowerIdle\""));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Values_outside_the_offered_ones_are_refused_or_clamped()
    {
        var prefs = new PlayerPreferences();
        int changes = 0;
        prefs.Changed += () => changes++;
        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.FrameRateCap = 45);
        prefs.MasterVolume = 3f;
        prefs.MasterVolume = float.NaN;
        prefs.MasterVolume = 1f;
        Assert.Equal((1f, 60, 1), (prefs.MasterVolume, prefs.FrameRateCap, changes));
        Assert.Equal(new[] { 120, 0, 30, 60 }, Enumerable.Range(0, 4).Select(_ => prefs.FrameRateCap = prefs.NextFrameRateCap()));
        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.BuyAmount = (BuyAmount)3);
        Assert.Equal(new[] { BuyAmount.Ten, BuyAmount.Max, BuyAmount.One }, Enumerable.Range(0, 3).Select(_ => prefs.BuyAmount = prefs.NextBuyAmount()));
    }
}
