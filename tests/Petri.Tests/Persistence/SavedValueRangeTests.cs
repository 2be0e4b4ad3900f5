/*
 * Plants one absurd value at a time in a save file that a headless game has written, then starts
 * the game again on that file and checks what it loaded. The theory takes its names from Cases,
 * and Case turns each name into three parts: the action that plants the value, the key a warning
 * must name, and the check on the loaded game. The store is opened three times in turn, for the
 * first game, for the planting and for the reload. The checks reach the game through static Active
 * members, so they run after the second host has stepped and before it is disposed.
 */
using Petri.Engine;
using Petri.Tests.Game;
using Utilities;

namespace Petri.Tests.Persistence;

/// <summary>
/// Absurd values planted in a real save file: the game loads each into its range, warns naming the key, and
/// nothing a file holds can hang it or exhaust its memory.
/// </summary>
[Collection("World")]
public sealed class SavedValueRangeTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each name must have an arm in Case: a name without one throws ArgumentOutOfRangeException,
    /// and an arm whose name is not listed here does not run.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "two billion drones", "negative balance", "magnitude two billion", "level -5", "level int max",
        "dead virus not cleared", "first virus locked", "cleared virus locked", "health above full", "base level negative",
        "upgrade level int max", "counter NaN", "month 13", "hour 25",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_absurd_saved_value_loads_into_its_range_with_a_warning_naming_its_key(string name)
    {
        (Action<IPreferenceStore> plant, string key, Action check) = Case(name);

        // A real game's save first, so that every other key holds what play leaves; then the one absurd value.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
        using (HeadlessHost first = GameHost.Create(new KeepOpen(store)))
        {
            // Leaving the block disposes the host first and the store second, so the store is
            // still open while the game shuts down.
            first.StepSeconds(1f);
        }

        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
        {
            // No host exists at this point, so no game code can overwrite the planted value before
            // the file is closed.
            plant(store);
        }

        // The store and the game log separately, and either may be the one that notices the value,
        // so both logs are searched below.
        var storeLog = new MemoryLog();
        using SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(folder.SaveFile, storeLog);
        using HeadlessHost host = GameHost.Create(new KeepOpen(reopened));
        host.StepSeconds(1f);

        check();
        var warnings = storeLog.Lines.Concat(host.MemoryLog!.Lines).Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        // A substring match is enough: PLAYER_BALANCE also matches a message that names
        // PLAYER_BALANCE_coeff.
        Assert.True(warnings.Exists(w => w.Contains(key, StringComparison.Ordinal)), $"no warning names {key}: {string.Join(" | ", warnings)}");
    }

    /// <summary>
    /// The check is a delegate, so it touches no manager until the second game has loaded. The key
    /// is the one the warning must name, which is not always the one planted.
    /// </summary>
    private static (Action<IPreferenceStore> Plant, string Key, Action Check) Case(string name) => name switch
    {
        "two billion drones" => (s => s.SetInt("ACTIVE_DRONE_INDEX", 2_000_000_000), "ACTIVE_DRONE_INDEX", () =>
        {
            Assert.Equal(SavedRange.MaxDrones, DroneManager.Active.spawnedDrones);
            // The list is counted as well as the counter, because a capped counter beside two
            // billion list entries would still exhaust memory.
            Assert.Equal(SavedRange.MaxDrones, DroneManager.Active.ActiveDrones.Count);
        }),
        "negative balance" => (s => Big(s, "PLAYER_BALANCE", -500f, 0), "PLAYER_BALANCE", () => Assert.True(PlayerCurrencyManager.Active.PlayerBalance.IsZero)),
        "magnitude two billion" => (s => Big(s, "PLAYER_BALANCE", 1.5f, 2_000_000_000), "PLAYER_BALANCE", () =>
        {
            AlphabeticNotation b = PlayerCurrencyManager.Active.PlayerBalance;
            Assert.Equal(SavedRange.MaxMagnitude, b.magnitude);
            // The cap must also be low enough that converting the number does not overflow to
            // infinity.
            Assert.True(double.IsFinite(b.ToDouble()));
        }),
        "level -5" => (s => s.SetInt("CURRENT_PLAYER_LEVEL", -5), "CURRENT_PLAYER_LEVEL", () => Assert.Equal(1, GameManager.Active.currentPlayerLevel)),
        "level int max" => (s => s.SetInt("CURRENT_PLAYER_LEVEL", int.MaxValue), "CURRENT_PLAYER_LEVEL", () => Assert.Equal(SavedRange.MaxPlayerLevel, GameManager.Active.currentPlayerLevel)),
        "dead virus not cleared" => (s => Big(s, "VIRUS_PREFIX_0HEALTH", -3f, 0), "VIRUS_PREFIX_0IS_CLEARED", () =>
        {
            // Health of -3 means dead, so loading must clear virus 0, move the current index to 1
            // and unlock virus 1. The warning names the cleared flag, not the planted health.
            Assert.True(VirusManager.Active.VirusDatabase[0].isCleared);
            Assert.Equal(1, VirusManager.Active.CurrentVirusIndex());
            Assert.True(VirusManager.Active.VirusDatabase[1].isUnlocked);
        }),
        "first virus locked" => (s => s.SetInt("VIRUS_PREFIX_0IS_UNLOCKED", 0), "VIRUS_PREFIX_0IS_UNLOCKED", () => Assert.True(VirusManager.Active.VirusDatabase[0].isUnlocked)),
        "cleared virus locked" => (s =>
        {
            // The two flags contradict each other; cleared wins, and the unlocked flag is the one
            // corrected and named.
            s.SetInt("VIRUS_PREFIX_3IS_CLEARED", 1);
            s.SetInt("VIRUS_PREFIX_3IS_UNLOCKED", 0);
        }, "VIRUS_PREFIX_3IS_UNLOCKED", () => Assert.True(VirusManager.Active.VirusDatabase[3].isUnlocked)),
        "health above full" => (s => Big(s, "VIRUS_PREFIX_0HEALTH", 5f, 50), "VIRUS_PREFIX_0HEALTH", () =>
        {
            VirusData v = VirusManager.Active.VirusDatabase[0];
            Assert.Equal(v.virusHealth, v.currentHealth);
        }),
        "base level negative" => (s => s.SetInt("BASE_PREFIX0CURRENT_LEVEL", -3), "BASE_PREFIX0CURRENT_LEVEL", () => Assert.Equal(1, BaseManager.Active.BaseDatabase[0].currentLevel)),
        "upgrade level int max" => (s => s.SetInt("UPGRADE_NAME_PREFIX_Profit", int.MaxValue), "UPGRADE_NAME_PREFIX_Profit", () =>
            Assert.Equal(SavedRange.MaxItemLevel, UpgradeManager.Active.VirusDatabase.Single(u => u.UpgradeType == UpgradeType.Profit).currentLevel)),
        "counter NaN" => (s => Big(s, "CURRENT_KILL_COUNT", float.NaN, 3), "CURRENT_KILL_COUNT", () => Assert.True(GameManager.Active.currCollectibleCount.IsZero)),
        "month 13" => (s => s.SetInt("LAST_LOGOUT_TIME_month", 13), "LAST_LOGOUT_TIME", () => Assert.True(OfflineManager.Active.IsFirstLogin)),
        "hour 25" => (s => s.SetInt("LAST_LOGOUT_TIME_hour", 25), "LAST_LOGOUT_TIME", () => Assert.True(OfflineManager.Active.IsFirstLogin)),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// Saves a big number as its two keys, unchecked, so that NaN and negative values reach the
    /// file. Big(s, "PLAYER_BALANCE", 1.5f, 3) sets PLAYER_BALANCE_coeff to 1.5 and
    /// PLAYER_BALANCE_mag to 3.
    /// </summary>
    private static void Big(IPreferenceStore store, string key, float coefficient, int magnitude)
    {
        store.SetFloat(key + "_coeff", coefficient);
        store.SetInt(key + "_mag", magnitude);
    }
}
