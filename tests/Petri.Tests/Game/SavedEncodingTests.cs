using Petri.Engine;
using Petri.Tests.Persistence;
using Utilities;

namespace Petri.Tests.Game;

/// <summary>The composite encodings of saved progress, written to and read back from a real save file.</summary>
[Collection("World")]
public sealed class SavedEncodingTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Writes through one game run on the real file, then reads through a second run on the reopened file.</summary>
    private void RoundTrip(Action write, Action read)
    {
        using (HeadlessHost first = GameHost.Create(SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()), boot: false))
        {
            write();
        }

        using HeadlessHost second = GameHost.Create(SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()), boot: false);
        read();
    }

    [Fact]
    public void A_big_number_keeps_its_magnitude_and_a_float_coefficient()
    {
        RoundTrip(
            () => PPFS.SetAlphabeticNotation("PLAYER_BALANCE", new AlphabeticNotation(123456789)),
            () =>
            {
                AlphabeticNotation back = PPFS.GetAlphabeticNotation("PLAYER_BALANCE", 0);
                Assert.Equal(123.456787109375, back.coefficient);
                Assert.Equal(2, back.magnitude);
            });
    }

    [Fact]
    public void A_stored_coefficient_out_of_range_reads_back_normalised()
    {
        RoundTrip(
            () =>
            {
                World.Current!.Prefs.SetFloat("X_coeff", 1500f);
                World.Current!.Prefs.SetInt("X_mag", 1);
            },
            () =>
            {
                AlphabeticNotation back = PPFS.GetAlphabeticNotation("X", 7);
                Assert.Equal(1.5, back.coefficient, 9);
                Assert.Equal(2, back.magnitude);
                Assert.Equal(7, PPFS.GetAlphabeticNotation("MISSING", 7).ToDouble());
                Assert.True(PPFS.GetAlphabeticNotation("MISSING", 0).IsZero);
            });
    }

    [Fact]
    public void A_magnitude_without_a_coefficient_reads_as_zero()
    {
        RoundTrip(
            () => World.Current!.Prefs.SetInt("HALF_mag", 3),
            () => Assert.True(PPFS.GetAlphabeticNotation("HALF", 99).IsZero));
    }

    [Fact]
    public void A_date_time_keeps_whole_seconds_and_a_bool_reads_true_only_for_one()
    {
        var when = new DateTime(2026, 7, 14, 22, 5, 59, 987, DateTimeKind.Utc);
        RoundTrip(
            () =>
            {
                PPFS.SetDateTime("WHEN", when);
                PPFS.SetBool("YES", true);
                PPFS.SetBool("NO", false);
                World.Current!.Prefs.SetInt("ODD", 2);
            },
            () =>
            {
                Assert.True(PPFS.HasDateTimeKey("WHEN"));
                Assert.Equal(new DateTime(2026, 7, 14, 22, 5, 59), PPFS.GetDateTime("WHEN"));
                Assert.Equal(987, World.Current!.Prefs.GetInt("WHEN_millisecond"));
                Assert.True(PPFS.GetBool("YES", false));
                Assert.False(PPFS.GetBool("NO", true));
                Assert.False(PPFS.GetBool("ODD", true));
                Assert.True(PPFS.GetBool("MISSING", true));
                Assert.False(PPFS.HasBoolKey("MISSING"));
            });
    }

    [Fact]
    public void Progress_saved_by_a_real_run_comes_back_after_a_restart()
    {
        using (HeadlessHost first = GameHost.Create(SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog())))
        {
            first.Step();
            GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
            PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(4321));
            BaseManager.Active.baseDatabase[2].currentLevel = 9;
            first.StepSeconds(0.3f);
        }

        using HeadlessHost second = GameHost.Create(SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()));
        second.Step();
        Assert.Equal(4321, PlayerCurrencyManager.Active.PlayerBalance.ToDouble(), 2);
        Assert.Equal(9, BaseManager.Active.BaseDatabase[2].currentLevel);
        Assert.False(OfflineManager.Active.IsFirstLogin);
    }
}
