/*
 * Holds SavedStateSchema to what the game really writes, by running a headless game over an
 * in-memory store and checking the save it leaves. The tests start from a new PlayedSave, and
 * those about bad or odd values then overwrite entries in it before calling Check or Refusal.
 * Check sorts its findings into problems, which refuse the save, and unknown keys, which do not.
 * Expected messages are compared as exact text, so a change to a limit or to the wording has to be
 * made here too.
 */
using Petri.Engine;
using Petri.Tests.Game;
using Utilities;

namespace Petri.Tests.Persistence;

/// <summary>What an imported save is checked against: the keys the game really writes, their kinds and ranges.</summary>
[Collection("World")]
public sealed class SavedStateSchemaTests
{
    /// <summary>
    /// The game that writes the save and the schema that judges it must be built from the same
    /// content, or their keys could differ for no fault of either.
    /// </summary>
    private static readonly GameContent Content = ContentLoader.LoadDefault();

    /// <summary>A save the real game wrote after some play, haptics switched off so that every key exists.</summary>
    internal static MemoryPreferenceStore PlayedSave()
    {
        var store = new MemoryPreferenceStore();
        using HeadlessHost host = GameHost.Create(store, content: Content);
        host.Step();
        UIManager.Active.HapticsOff();
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(12.5, 3));
        GameManager.Active.currentPlayerLevel = 4;
        // Level and balance were set on live game objects, not in the store, so the game has to
        // run on and save them itself.
        host.StepSeconds(0.6f);
        // The host is disposed on the way out, so no running game is left to overwrite what a test
        // changes in the store.
        return store;
    }

    [Fact]
    public void The_schema_names_every_key_the_autosave_writes_with_its_kind_and_accepts_a_played_save()
    {
        MemoryPreferenceStore save = PlayedSave();
        SavedStateSchema schema = SavedStateSchema.For(Content);

        // Equality works both ways: a key the schema lacks fails, and so does a rule for a key the
        // game did not write. Sorting takes the order of keys out of the comparison.
        Assert.Equal(schema.Rules.Keys.Order(StringComparer.Ordinal), save.Keys.Order(StringComparer.Ordinal));
        Assert.All(save.Keys, k => Assert.True(schema.Rules[k].IsFloat == save.HoldsFloat(k), $"{k}: kind differs from what the game writes"));
        Assert.True(schema.Check(save, out List<string> problems, out List<string> unknown), string.Join("; ", problems));
        Assert.Empty(unknown);
    }

    /// <summary>
    /// Several rows sit one step past a limit, such as month 13, flag 2 and 1000000 units where
    /// 999999 is the highest. The PLAYER_BALANCE_coeff row fails on its kind instead: 5 is refused
    /// because it is stored as a whole number.
    /// </summary>
    [Theory]
    [InlineData("CURRENT_PLAYER_LEVEL", -5, "\"CURRENT_PLAYER_LEVEL\" is -5, outside its range (from 1 to 1000000)")]
    [InlineData("ACTIVE_DRONE_INDEX", 2_000_000_000, "\"ACTIVE_DRONE_INDEX\" is 2000000000, outside its range (from 0 to 500)")]
    [InlineData("PLAYER_BALANCE_mag", 2_000_000_000, "\"PLAYER_BALANCE_mag\" is 2000000000, outside its range (from -1000 to 100)")]
    [InlineData("LAST_LOGOUT_TIME_month", 13, "\"LAST_LOGOUT_TIME_month\" is 13, outside its range (from 1 to 12)")]
    [InlineData("VIRUS_PREFIX_3IS_CLEARED", 2, "\"VIRUS_PREFIX_3IS_CLEARED\" is 2, outside its range (from 0 to 1)")]
    [InlineData("UPGRADE_NAME_PREFIX_Drone", 0, "\"UPGRADE_NAME_PREFIX_Drone\" is 0, outside its range (from 1 to 100000)")]
    [InlineData("PLAYER_BALANCE_coeff", 5, "\"PLAYER_BALANCE_coeff\" holds a whole number where the game keeps a fraction")]
    [InlineData("STATS_SHOTS_FIRED_units", 1_000_000, "\"STATS_SHOTS_FIRED_units\" is 1000000, outside its range (from 0 to 999999)")]
    [InlineData("STATS_CULTURES_STARTED", 0, "\"STATS_CULTURES_STARTED\" is 0, outside its range (from 1 to 1000000)")]
    [InlineData("STATS_TIME_PLAYED", -1, "\"STATS_TIME_PLAYED\" is -1, outside its range (from 0 to 2147483647)")]
    public void A_whole_number_out_of_its_range_or_where_a_fraction_belongs_refuses_the_save_and_says_why(string key, int value, string expected)
    {
        MemoryPreferenceStore save = PlayedSave();
        save.SetInt(key, value);
        AssertRefused(save, expected);
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a plain "below
    /// zero" test would let it through. Level 3 lies within 1 to 1000000 and is refused only for
    /// being stored as a fraction.
    /// </summary>
    [Theory]
    [InlineData("PLAYER_BALANCE_coeff", -500f, "\"PLAYER_BALANCE_coeff\" is -500, which no game writes")]
    [InlineData("CURRENT_KILL_COUNT_coeff", -1f, "\"CURRENT_KILL_COUNT_coeff\" is -1, which no game writes")]
    [InlineData("CURRENT_KILL_COUNT_coeff", float.NaN, "\"CURRENT_KILL_COUNT_coeff\" is NaN, which no game writes")]
    [InlineData("CURRENT_PLAYER_LEVEL", 3f, "\"CURRENT_PLAYER_LEVEL\" holds a fraction where the game keeps a whole number")]
    public void A_fraction_no_game_writes_refuses_the_save(string key, float value, string expected)
    {
        MemoryPreferenceStore save = PlayedSave();
        save.SetFloat(key, value);
        AssertRefused(save, expected);
    }

    private static void AssertRefused(MemoryPreferenceStore save, string expected)
    {
        Assert.False(SavedStateSchema.For(Content).Check(save, out List<string> problems, out _));
        // Looks for the message among the problems, so a row does not claim that it is the only
        // one.
        Assert.Contains(expected, problems);
    }

    [Fact]
    public void The_refusal_a_player_reads_names_the_first_three_problems_in_key_order_and_counts_the_rest()
    {
        MemoryPreferenceStore save = PlayedSave();
        // The five bad entries are set out of key order on purpose, so the sorted message cannot
        // come from the order of the calls.
        save.SetInt("VIRUS_PREFIX_3IS_CLEARED", 2);
        save.SetInt("ACTIVE_DRONE_INDEX", -1);
        save.SetInt("CURRENT_PLAYER_LEVEL", 0);
        save.SetInt("LAST_LOGOUT_TIME_month", 0);
        save.SetInt("LAST_LOGOUT_TIME_day", 0);
        SavedStateSchema schema = SavedStateSchema.For(Content);

        Assert.Equal(
            "\"ACTIVE_DRONE_INDEX\" is -1, outside its range (from 0 to 500); \"CURRENT_PLAYER_LEVEL\" is 0, outside its range (from 1 to 1000000); "
            + "\"LAST_LOGOUT_TIME_day\" is 0, outside its range (from 1 to 31) and 2 more",
            schema.Refusal(save));

        // Two repairs leave three problems, exactly as many as are named, so the text must end
        // without an "and 0 more".
        save.SetInt("VIRUS_PREFIX_3IS_CLEARED", 1);
        save.SetInt("LAST_LOGOUT_TIME_month", 1);
        Assert.EndsWith("\"LAST_LOGOUT_TIME_day\" is 0, outside its range (from 1 to 31)", schema.Refusal(save));
        // Null is the answer for "nothing to refuse", both for an empty problem list and for a
        // played save.
        Assert.Null(SavedStateSchema.Describe([]));
        Assert.Null(schema.Refusal(PlayedSave()));
    }

    [Fact]
    public void A_save_from_before_the_statistics_is_whole()
    {
        var save = new MemoryPreferenceStore();
        foreach ((string key, PreferenceValue value) in PlayedSave().Entries.Where(e => !e.Key.StartsWith("STATS_", StringComparison.Ordinal)))
        {
            // The kind has to survive the copy, since Check refuses a whole number where a
            // fraction belongs and the reverse.
            if (value.Kind == PreferenceKind.Int)
            {
                save.SetInt(key, value.Bits);
            }
            else
            {
                save.SetFloat(key, value.AsFloat);
            }
        }

        // Keys that are absent are no problem; only those present are held to their rules.
        Assert.True(SavedStateSchema.For(Content).Check(save, out List<string> problems, out _), string.Join("; ", problems));
    }

    [Fact]
    public void Overkill_below_zero_on_a_virus_is_accepted_and_unknown_keys_are_named_not_refused()
    {
        MemoryPreferenceStore save = PlayedSave();
        // The same sign refuses the save on PLAYER_BALANCE_coeff; a virus's health may end below
        // zero when the last hit exceeds what was left.
        save.SetFloat("VIRUS_PREFIX_0HEALTH_coeff", -12.5f);
        save.SetInt("PRESTIGE_POINTS", 7);

        Assert.True(SavedStateSchema.For(Content).Check(save, out List<string> problems, out List<string> unknown), string.Join("; ", problems));
        Assert.Equal(["PRESTIGE_POINTS"], unknown);
    }
}
