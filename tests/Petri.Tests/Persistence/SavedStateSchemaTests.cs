using Petri.Engine;
using Petri.Tests.Game;
using Utilities;

namespace Petri.Tests.Persistence;

/// <summary>What an imported save is checked against: the keys the game really writes, their kinds and ranges.</summary>
[Collection("World")]
public sealed class SavedStateSchemaTests
{
    private static readonly GameContent Content = ContentLoader.LoadDefault();

    /// <summary>A save the real game wrote after some play, haptics switched off so that every key exists.</summary>
    private static MemoryPreferenceStore PlayedSave()
    {
        var store = new MemoryPreferenceStore();
        using HeadlessHost host = GameHost.Create(store, content: Content);
        host.Step();
        UIManager.Active.HapticsOff();
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(12.5, 3));
        GameManager.Active.currentPlayerLevel = 4;
        host.StepSeconds(0.6f);
        return store;
    }

    [Fact]
    public void The_schema_names_every_key_the_autosave_writes_with_its_kind_and_accepts_a_played_save()
    {
        MemoryPreferenceStore save = PlayedSave();
        SavedStateSchema schema = SavedStateSchema.For(Content);

        Assert.Equal(schema.Rules.Keys.Order(StringComparer.Ordinal), save.Keys.Order(StringComparer.Ordinal));
        Assert.All(save.Keys, k => Assert.True(schema.Rules[k].IsFloat == save.HoldsFloat(k), $"{k}: kind differs from what the game writes"));
        Assert.True(schema.Check(save, out List<string> problems, out List<string> unknown), string.Join("; ", problems));
        Assert.Empty(unknown);
    }

    [Theory]
    [InlineData("CURRENT_PLAYER_LEVEL", -5, "\"CURRENT_PLAYER_LEVEL\" is -5")]
    [InlineData("ACTIVE_DRONE_INDEX", 2_000_000_000, "\"ACTIVE_DRONE_INDEX\" is 2000000000")]
    [InlineData("PLAYER_BALANCE_mag", 2_000_000_000, "\"PLAYER_BALANCE_mag\" is 2000000000")]
    [InlineData("LAST_LOGOUT_TIME_month", 13, "\"LAST_LOGOUT_TIME_month\" is 13")]
    [InlineData("VIRUS_PREFIX_3IS_CLEARED", 2, "\"VIRUS_PREFIX_3IS_CLEARED\" is 2")]
    [InlineData("UPGRADE_NAME_PREFIX_Drone", 0, "\"UPGRADE_NAME_PREFIX_Drone\" is 0")]
    public void A_whole_number_out_of_its_range_refuses_the_save_and_names_the_key(string key, int value, string expected)
    {
        MemoryPreferenceStore save = PlayedSave();
        save.SetInt(key, value);

        Assert.False(SavedStateSchema.For(Content).Check(save, out List<string> problems, out _));
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("PLAYER_BALANCE_coeff", -500f, "\"PLAYER_BALANCE_coeff\" is -500")]
    [InlineData("CURRENT_KILL_COUNT_coeff", float.NaN, "\"CURRENT_KILL_COUNT_coeff\" is NaN")]
    [InlineData("CURRENT_PLAYER_LEVEL", 3f, "\"CURRENT_PLAYER_LEVEL\" holds a fraction")]
    public void A_fraction_no_game_writes_refuses_the_save(string key, float value, string expected)
    {
        MemoryPreferenceStore save = PlayedSave();
        save.SetFloat(key, value);

        Assert.False(SavedStateSchema.For(Content).Check(save, out List<string> problems, out _));
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Overkill_below_zero_on_a_virus_is_accepted_and_unknown_keys_are_named_not_refused()
    {
        MemoryPreferenceStore save = PlayedSave();
        save.SetFloat("VIRUS_PREFIX_0HEALTH_coeff", -12.5f);
        save.SetInt("PRESTIGE_POINTS", 7);

        Assert.True(SavedStateSchema.For(Content).Check(save, out List<string> problems, out List<string> unknown), string.Join("; ", problems));
        Assert.Equal(["PRESTIGE_POINTS"], unknown);
    }
}
