namespace Petri.Desktop.Simulation;

/// <summary>
/// What a level is worth: the income it adds divided by the income before it, worked out with the game's own
/// equations. Profit: every income carries the bonus, so a level from p % to p′ % is worth (p′ − p) / (100 + p).
/// Spawn Rate: every bacterium, swept or pulled in by a base, comes from a wave, so the income follows the waves a
/// second: a level from an interval of t to t′ (the generator's own interval rule) is worth t / t′ − 1. A base level
/// and a drone have no such worth: a base's faster pull pays only for what drifts through its own box, and a drone
/// beams the virus but pays nothing; they are left out (null).
/// </summary>
public static class PurchaseWorth
{
    /// <summary>The worth of raising the upgrade from <paramref name="level"/> to the next; null for drones.</summary>
    public static double? Of(StatUpgradeData upgrade, int level) => upgrade.UpgradeType switch
    {
        UpgradeType.Profit => ProfitStep(upgrade.upgradeValue.GetValue(level), upgrade.upgradeValue.GetValue(level + 1)),
        UpgradeType.SpawnRate => IntervalStep(
            LevelGeneratorManager.WaveInterval(upgrade.upgradeValue.GetValue(level)),
            LevelGeneratorManager.WaveInterval(upgrade.upgradeValue.GetValue(level + 1))),
        _ => null,
    };

    /// <summary>A profit bonus from <paramref name="percent"/> to <paramref name="next"/> percent.</summary>
    public static double ProfitStep(double percent, double next) => (next - percent) / (100 + percent);

    /// <summary>Waves every <paramref name="seconds"/> to every <paramref name="next"/> seconds.</summary>
    public static double IntervalStep(double seconds, double next) => next > 0 ? (seconds / next) - 1 : 0;
}
