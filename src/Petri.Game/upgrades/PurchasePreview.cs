using System.Globalization;
using Petri.Engine;

/// <summary>
/// What the next level of a purchase gives, now → then, worked out with the very equations and rules the game runs
/// on (the wave interval of the generator, the profit equation, the drone count, a base's pull speed).
/// </summary>
public static class PurchasePreview
{
    private const string Arrow = " \u2192 ";

    /// <summary>Title and effect line for a stat upgrade panel at its current level.</summary>
    public static (string Title, string Effect) Of(StatUpgradeData upgrade, NumberNotation notation)
    {
        int level = upgrade.currentLevel;
        string title = string.Create(CultureInfo.InvariantCulture, $"Next: lv. {level + 1}");
        string effect = upgrade.UpgradeType switch
        {
            UpgradeType.SpawnRate => "Waves every " + Seconds(LevelGeneratorManager.WaveInterval(upgrade.upgradeValue.GetValue(level)))
                + Arrow + Seconds(LevelGeneratorManager.WaveInterval(upgrade.upgradeValue.GetValue(level + 1))),
            UpgradeType.Profit => "Profit +" + Percent(upgrade.upgradeValue.GetValue(level), notation) + Arrow + "+" + Percent(upgrade.upgradeValue.GetValue(level + 1), notation),
            _ => DroneLine(),
        };
        return (title, effect);
    }

    /// <summary>Title and effect line for a base panel at its current level.</summary>
    public static (string Title, string Effect) Of(BaseData data)
    {
        int level = data.currentLevel;
        string title = string.Create(CultureInfo.InvariantCulture, $"Next: lv. {level + 1}");
        string effect = "Pull speed " + Speed(BaseLogic.PullSpeed(data, level)) + Arrow + Speed(BaseLogic.PullSpeed(data, level + 1));
        return (title, effect);
    }

    private static string DroneLine()
    {
        // Every drone entry adds one drone per purchase, whatever its value equation says.
        int now = DroneManager.Active.spawnedDrones;
        int added = 0;
        foreach (StatUpgradeData u in UpgradeManager.Active.VirusDatabase)
        {
            added += u.UpgradeType == UpgradeType.Drone ? 1 : 0;
        }

        return string.Create(CultureInfo.InvariantCulture, $"Drones {now}{Arrow}{now + added}");
    }

    private static string Seconds(float s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    // Small percentages keep their decimal; big ones are amounts like any other and follow the notation.
    private static string Percent(double p, NumberNotation notation) =>
        (Math.Abs(p) < 1000 ? p.ToString("0.#", CultureInfo.InvariantCulture) : NumberText.Format(new AlphabeticNotation(p), notation)) + " %";

    private static string Speed(float unitsPerSecond) => unitsPerSecond.ToString("0.00", CultureInfo.InvariantCulture) + "/s";
}
