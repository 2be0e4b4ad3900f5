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

    /// <summary>One saved value: the keys it lives under, what a run sets it to, and where the next run shows it.</summary>
    private sealed record Saved(string[] Keys, object Value, Action Set, Func<object> Read);

    private static string[] Big(string key) => [key + "_mag", key + "_coeff"];

    private static string[] Count(string key) => [key + "_millions", key + "_units"];

    /// <summary>Every key of the saved state, each with a value that differs from its default.</summary>
    private static List<Saved> EveryKey(GameContent content, DateTime seenUtc)
    {
        var rows = new List<Saved>
        {
            new(Big("PLAYER_BALANCE"), (new AlphabeticNotation(123.5, 3), "<sprite=0> 123B"), () => Field.SetBalance(123.5e9),
                () => (PlayerCurrencyManager.Active.PlayerBalance, UIManager.Active.totalBalanceText.Text)),
            new(["LAST_LOGOUT_TIME_day", "LAST_LOGOUT_TIME_month", "LAST_LOGOUT_TIME_year", "LAST_LOGOUT_TIME_hour", "LAST_LOGOUT_TIME_minute", "LAST_LOGOUT_TIME_second", "LAST_LOGOUT_TIME_millisecond"],
                new DateTime(seenUtc.Year, seenUtc.Month, seenUtc.Day, seenUtc.Hour, seenUtc.Minute, seenUtc.Second), () => { }, () => OfflineManager.Active.LastLogoutTime),
            new([DroneManager.ACTIVE_DRONE_INDEX], 2, () => DroneManager.Active.spawnedDrones = 2, () => DroneManager.Active.spawnedDrones),

            // The first run stores false at once; a run that found no flag would show the first hint again.
            new([Onboarding.FIRST_LOGIN], false, () => { }, () => Onboarding.Active.OnboardingBacteria!.ActiveSelf),
            new([GameManager.CURRENT_PLAYER_LEVEL], "Level 7", () => GameManager.Active.currentPlayerLevel = 7, () => UIManager.Active.playerLevel.Text),
            new(Big(GameManager.CURRENT_KILL_COUNT), 12.5, () => GameManager.Active.currCollectibleCount = new AlphabeticNotation(12.5), () => GameManager.Active.currCollectibleCount.ToDouble()),
            new([UIManager.HAPTICS_KEY], false, () => UIManager.Active.HapticsOff(), () => UIManager.Active.World.Haptics.Enabled),
        };

        // Every virus cleared and so unlocked (a cleared virus that is locked is mended at load). The health is below
        // every virus's full health, which a load also enforces, and exact in the stored float; every other one is
        // below zero, as the overkill of a last hit leaves it.
        for (int i = 0; i < content.Viruses.Count; i++)
        {
            int slot = i;
            int k = content.Viruses[i].Data.virusIndex;
            var health = new AlphabeticNotation(i % 2 == 0 ? 10.5 + i : -(10.5 + i));
            rows.Add(new(Big($"VIRUS_PREFIX_{k}HEALTH"), health, () => Field.Virus(slot).currentHealth = health, () => Field.Virus(slot).currentHealth));
            rows.Add(new([$"VIRUS_PREFIX_{k}IS_UNLOCKED"], true, () => Field.Virus(slot).isUnlocked = true, () => Field.Virus(slot).isUnlocked));
            rows.Add(new([$"VIRUS_PREFIX_{k}IS_CLEARED"], true, () => Field.Virus(slot).isCleared = true, () => Field.Slot(slot).baseContainerRoot.ActiveSelf));
        }

        for (int i = 0; i < content.Bases.Count; i++)
        {
            int slot = i;
            rows.Add(new([$"BASE_PREFIX{content.Bases[i].Data.baseIndex}CURRENT_LEVEL"], 2 + i, () => BaseManager.Active.baseDatabase[slot].currentLevel = 2 + slot, () => BaseManager.Active.BaseDatabase[slot].currentLevel));
        }

        foreach (UpgradeType type in content.Upgrades.Select(u => u.Data.UpgradeType).Distinct())
        {
            int level = 3 + (int)type;
            rows.Add(new(["UPGRADE_NAME_PREFIX_" + type], level, () => SetLevel(type, level), () => UpgradeManager.Active.VirusDatabase.First(u => u.UpgradeType == type).currentLevel));
        }

        // The statistics and the strains. Times are kept in whole seconds (the fraction and the stepped frames drop);
        // the coins are large enough that an income while the test steps does not show in them.
        static Statistics Stats() => Statistics.Active!;
        rows.Add(new(["STATS_TIME_PLAYED"], 3725L, () => Stats().timePlayed = 3725.2, () => (long)Math.Floor(Stats().timePlayed)));
        rows.Add(new(["STATS_CULTURE_TIME"], 100L, () => Stats().cultureTime = 100.2, () => (long)Math.Floor(Stats().cultureTime)));
        rows.Add(new(["STATS_FASTEST_CULTURE"], 4000, () => Stats().fastestCulture = 4000, () => Stats().fastestCulture));
        rows.Add(new(["STATS_CULTURES_STARTED"], 3, () => Stats().culturesStarted = 3, () => Stats().culturesStarted));
        rows.Add(new(Big("STATS_COINS_THIS_CULTURE"), new AlphabeticNotation(2, 10), () => Stats().coinsThisCulture = new AlphabeticNotation(2, 10), () => Stats().coinsThisCulture));
        rows.Add(new(Big("STATS_COINS_IN_ALL"), new AlphabeticNotation(5, 11), () => Stats().coinsInAll = new AlphabeticNotation(5, 11), () => Stats().coinsInAll));
        rows.Add(new(Count("STATS_BACTERIA_COLLECTED"), 1_234_567L, () => Stats().bacteriaCollected = 1_234_567, () => Stats().bacteriaCollected));
        rows.Add(new(Count("STATS_SHOTS_FIRED"), 3_000_000_001L, () => Stats().shotsFired = 3_000_000_001, () => Stats().shotsFired));
        rows.Add(new(Count("STATS_DRONE_HITS"), 42L, () => Stats().droneHits = 42, () => Stats().droneHits));
        rows.Add(new(Count("STATS_VIRUSES_CLEARED"), 60L, () => Stats().virusesCleared = 60, () => Stats().virusesCleared));
        rows.Add(new(Count("STATS_LEVEL_UPS"), 19L, () => Stats().levelUps = 19, () => Stats().levelUps));
        rows.Add(new(Count("CULTURE_STRAINS"), 7L, () => Culture.Active!.strains = 7, () => Culture.Active!.strains));

        return rows;
    }

    private static void SetLevel(UpgradeType type, int level)
    {
        foreach (StatUpgradeData u in UpgradeManager.Active.upgradeDatabase.Where(u => u.UpgradeType == type))
        {
            u.currentLevel = level;
        }
    }

    [Fact]
    public void Every_saved_key_comes_back_after_a_restart_of_the_real_game_on_the_same_file()
    {
        // A clock whose local time is ten hours behind, on the day before: the saved time must be the universal one.
        var seen = new DateTime(2026, 6, 15, 8, 30, 45, 250, DateTimeKind.Utc);
        var clock = new ManualClock(seen, localOffset: TimeSpan.FromHours(-10));
        GameContent content = ContentLoader.LoadDefault();
        List<Saved> rows = EveryKey(content, seen);

        using (HeadlessHost first = GameHost.Create(SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()), clock, content: content, clockFollowsGameTime: false))
        {
            first.Step(2);
            GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
            foreach (Saved row in rows)
            {
                row.Set();
            }

            first.StepSeconds(0.3f);
        }

        clock.Advance(TimeSpan.FromHours(2));
        using HeadlessHost second = GameHost.Create(SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()), clock, content: ContentLoader.LoadDefault(), clockFollowsGameTime: false);

        // The table names every key the file holds, and nothing it does not.
        Assert.Equal(rows.SelectMany(r => r.Keys).Order(), second.World.Prefs.Keys.Order());

        second.Step(2);
        var wrong = rows.Where(r => !Equals(r.Value, r.Read())).Select(r => $"{r.Keys[0]}: saved {r.Value}, read {r.Read()}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // Two hours away in universal time, whatever the local clock says (and the quarter second the save dropped).
        // Relative: the game multiplies in big numbers, and with the roster's large values six decimals are beyond a double.
        double expected = VirusManager.Active.CalcDamage().ToDouble() * 7200.25 / 60;
        Assert.Equal(expected, OfflineManager.Active.reward, expected * 1e-12);
        second.StepSeconds(0.6f);
        Assert.Equal(2, DroneManager.Active.ActiveDrones.Count);
    }
}
