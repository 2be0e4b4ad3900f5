using Petri.Engine;

/// <summary>
/// What a press on a purchase panel gives, now → then over the whole run it buys, worked out with the very equations
/// and rules the game runs on (the wave interval of the generator, the profit equation, the drone count, a base's
/// pull speed), and how long until the balance covers it at the current income. Written into character buffers, so
/// a tooltip that follows the balance makes no garbage.
/// </summary>
public static class PurchasePreview
{
    private const string Arrow = " \u2192 ";

    /// <summary>"Next: lv. 6" for one level, "Next: lv. 6–15" for a run.</summary>
    public static void Title(ref CharWriter into, int level, int levels)
    {
        into.Add("Next: lv. ");
        into.Add(level + 1L);
        if (levels > 1)
        {
            into.Add("\u2013");
            into.Add((long)level + levels);
        }
    }

    /// <summary>The effect line of a stat upgrade from its current level to the end of the run.</summary>
    public static void Effect(ref CharWriter into, StatUpgradeData upgrade, int levels, NumberNotation notation)
    {
        int level = upgrade.currentLevel;
        int then = level + levels;
        switch (upgrade.UpgradeType)
        {
            case UpgradeType.SpawnRate:
                into.Add("Waves every ");
                float from = LevelGeneratorManager.WaveInterval(upgrade.upgradeValue.GetValue(level));
                float to = LevelGeneratorManager.WaveInterval(upgrade.upgradeValue.GetValue(then));
                // Two figures under a second share one unit: "420 → 412 ms" fits the tooltip's line.
                Seconds(ref into, from, unit: !(Milliseconds(from) && Milliseconds(to)));
                into.Add(Arrow);
                Seconds(ref into, to, unit: true);
                break;
            case UpgradeType.Profit:
                into.Add("Profit +");
                Percent(ref into, upgrade.upgradeValue.GetValue(level), notation);
                into.Add(Arrow);
                into.Add("+");
                Percent(ref into, upgrade.upgradeValue.GetValue(then), notation);
                break;
            default:
                // Every drone entry adds one drone per purchase, whatever its value equation says.
                int now = DroneManager.Active.spawnedDrones;
                int added = 0;
                IReadOnlyList<StatUpgradeData> all = UpgradeManager.Active.VirusDatabase;
                for (int i = 0; i < all.Count; i++)
                {
                    added += all[i].UpgradeType == UpgradeType.Drone ? 1 : 0;
                }

                into.Add("Drones ");
                into.Add(now);
                into.Add(Arrow);
                into.Add(now + (long)added * levels);
                break;
        }
    }

    /// <summary>The effect line of a base panel from its current level to the end of the run.</summary>
    public static void Effect(ref CharWriter into, BaseData data, int levels)
    {
        into.Add("Pull speed ");
        Speed(ref into, BaseLogic.PullSpeed(data, data.currentLevel));
        into.Add(Arrow);
        Speed(ref into, BaseLogic.PullSpeed(data, data.currentLevel + levels));
    }

    /// <summary>
    /// "affordable now" when the balance covers the run; else "in 3 min 12 s", the shortfall over the income per
    /// second; "in —" while nothing comes in.
    /// </summary>
    public static void Wait(ref CharWriter into, PurchaseRun run, double balance, double perSecond, NumberNotation notation)
    {
        if (run.Affordable || run.Price <= balance)
        {
            into.Add("affordable now");
            return;
        }

        into.Add("in ");
        if (!(perSecond > 0) || !double.IsFinite(run.Price))
        {
            into.Add("\u2014");
            return;
        }

        into.Advance(PurchaseText.WriteWait(into.Rest, (run.Price - balance) / perSecond, notation));
    }

    // Past its first levels a wave comes a fiftieth sooner a level: under a second that step shows in whole
    // milliseconds, where hundredths of a second hid it ("0.42 s → 0.42 s" told the player a purchase did nothing).
    private static bool Milliseconds(float s) => s < 0.9995f;

    private static void Seconds(ref CharWriter into, float s, bool unit)
    {
        if (Milliseconds(s))
        {
            into.Add(s * 1000f, "0");
            into.Add(unit ? " ms" : "");
            return;
        }

        into.Add(s, "0.00");
        into.Add(unit ? " s" : "");
    }

    // Small percentages keep their decimal; big ones are amounts like any other and follow the notation.
    private static void Percent(ref CharWriter into, double p, NumberNotation notation)
    {
        if (Math.Abs(p) < 1000)
        {
            into.Add(p, "0.#");
        }
        else
        {
            NumberText.TryFormat(new AlphabeticNotation(p), notation, into.Rest, out int n);
            into.Advance(n);
        }

        into.Add(" %");
    }

    private static void Speed(ref CharWriter into, float unitsPerSecond)
    {
        into.Add(unitsPerSecond, "0.00");
        into.Add("/s");
    }
}
