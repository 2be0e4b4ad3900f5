using System.Globalization;
using Petri.Engine;

namespace Utilities;

/// <summary>
/// Every key the saved state holds for one content set, with its kind and the values it may take. A save that comes
/// from outside (an import) is checked against it as a whole before it may replace the player's progress: a value of
/// the wrong kind or out of its range refuses the file, while keys the game does not know (a newer version's) are
/// reported and kept. A test holds it to what the autosave really writes, so it cannot drift from the game.
/// </summary>
public sealed class SavedStateSchema
{
    private static readonly (string Suffix, int Min, int Max)[] DateParts =
    [
        ("_day", 1, 31), ("_month", 1, 12), ("_year", 1, 9999), ("_hour", 0, 23), ("_minute", 0, 59), ("_second", 0, 59), ("_millisecond", 0, 999),
    ];

    private readonly Dictionary<string, Rule> rules = new(StringComparer.Ordinal);

    private SavedStateSchema()
    {
    }

    /// <summary>
    /// One key: its kind and its range (for a float, whether it may be negative), and whether every save holds it
    /// (the autosave writes all keys but the haptics switch, which is written only when the player flips it; the
    /// statistics, which a save from before them lacks, are not required either).
    /// </summary>
    public readonly record struct Rule(bool IsFloat, int Min, int Max, bool FloatMayBeNegative, bool Required = true);

    public IReadOnlyDictionary<string, Rule> Rules => rules;

    public static SavedStateSchema For(GameContent content)
    {
        var schema = new SavedStateSchema();
        schema.Amount(PlayerCurrencyManager.PLAYER_BALANCE, mayBeNegative: false);
        foreach ((string suffix, int min, int max) in DateParts)
        {
            schema.Int(OfflineManager.LAST_LOGOUT_TIME + suffix, min, max);
        }

        foreach (Authored<VirusData> v in content.Viruses)
        {
            string prefix = "VIRUS_PREFIX_" + v.Data.virusIndex.ToString(CultureInfo.InvariantCulture);

            // A cleared virus may end below zero by the overkill of its last hit.
            schema.Amount(prefix + "HEALTH", mayBeNegative: true);
            schema.Bool(prefix + "IS_UNLOCKED");
            schema.Bool(prefix + "IS_CLEARED");
        }

        foreach (Authored<BaseData> b in content.Bases)
        {
            schema.Int(b.Data.LevelKey, 1, SavedRange.MaxItemLevel);
        }

        foreach (Authored<StatUpgradeData> u in content.Upgrades)
        {
            schema.Int(u.Data.LevelKey, 1, SavedRange.MaxItemLevel);
        }

        schema.Int(DroneManager.ACTIVE_DRONE_INDEX, 0, SavedRange.MaxDrones);
        schema.Bool(Onboarding.FIRST_LOGIN);
        schema.rules[UIManager.HAPTICS_KEY] = new Rule(false, 0, 1, false, Required: false);
        schema.Int(GameManager.CURRENT_PLAYER_LEVEL, 1, SavedRange.MaxPlayerLevel);
        schema.Amount(GameManager.CURRENT_KILL_COUNT, mayBeNegative: false);

        // The statistics came later: a save without them is whole and loads them at zero.
        foreach (string key in Statistics.SecondKeys)
        {
            schema.Optional(key, 0, Statistics.MaxSeconds);
        }

        schema.Optional(Statistics.CULTURES_STARTED, 1, Statistics.MaxCultures);
        foreach (string key in Statistics.AmountKeys)
        {
            schema.Amount(key, mayBeNegative: false, required: false);
        }

        foreach (string key in (string[])[.. Statistics.CountKeys, Culture.STRAINS])
        {
            schema.Optional(key + Statistics.MillionsSuffix, 0, int.MaxValue);
            schema.Optional(key + Statistics.UnitsSuffix, 0, 999_999);
        }

        return schema;
    }

    /// <summary>
    /// Checks a whole save. <paramref name="problems"/> lists every value that refuses it (empty when it may be used);
    /// <paramref name="unknownKeys"/> lists the keys this version does not know, which are kept as they are.
    /// </summary>
    public bool Check(MemoryPreferenceStore values, out List<string> problems, out List<string> unknownKeys)
    {
        problems = [];
        unknownKeys = [];

        // A save is whole or it is not one: a file with some keys would leave every other one at its default.
        List<string> missing = [.. rules.Where(r => r.Value.Required && !values.HasKey(r.Key)).Select(r => r.Key).Order(StringComparer.Ordinal)];
        if (missing.Count > 0)
        {
            problems.Add(missing.Count == rules.Count(r => r.Value.Required)
                ? "it holds none of the keys a save of this game holds"
                : string.Create(CultureInfo.InvariantCulture, $"{missing.Count} of the keys every save holds are missing ({string.Join(", ", missing.Take(4))}{(missing.Count > 4 ? ", …" : "")})"));
        }

        foreach (string key in values.Keys.Order(StringComparer.Ordinal))
        {
            if (!rules.TryGetValue(key, out Rule rule))
            {
                unknownKeys.Add(key);
                continue;
            }

            bool isFloat = values.HoldsFloat(key);
            if (isFloat != rule.IsFloat)
            {
                problems.Add($"\"{key}\" holds {(isFloat ? "a fraction" : "a whole number")} where the game keeps {(rule.IsFloat ? "a fraction" : "a whole number")}");
            }
            else if (isFloat)
            {
                float f = values.GetFloat(key);
                if (!float.IsFinite(f) || (f < 0 && !rule.FloatMayBeNegative))
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" is {f}, which no game writes"));
                }
            }
            else
            {
                int i = values.GetInt(key);
                if (i < rule.Min || i > rule.Max)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" is {i}, outside its range (from {rule.Min} to {rule.Max})"));
                }
            }
        }

        return problems.Count == 0;
    }

    /// <summary>Why the save is refused, in one line for the player; null when it may be used.</summary>
    public string? Refusal(MemoryPreferenceStore values) => Check(values, out List<string> problems, out _) ? null : Describe(problems);

    /// <summary>The problems in one line, the first few named.</summary>
    public static string? Describe(List<string> problems)
    {
        const int Shown = 3;
        if (problems.Count == 0)
        {
            return null;
        }

        string more = problems.Count > Shown ? $" and {problems.Count - Shown} more" : "";
        return string.Join("; ", problems.Take(Shown)) + more;
    }

    private void Int(string key, int min, int max) => rules[key] = new Rule(false, min, max, false);

    private void Bool(string key) => Int(key, 0, 1);

    private void Optional(string key, int min, int max) => rules[key] = new Rule(false, min, max, false, Required: false);

    private void Amount(string key, bool mayBeNegative, bool required = true)
    {
        // The magnitude's lower end is generous: amounts below a millionth of a coin load as zero, which is harmless.
        rules[key + "_mag"] = new Rule(false, -1000, SavedRange.MaxMagnitude, false, required);
        rules[key + "_coeff"] = new Rule(true, 0, 0, mayBeNegative, required);
    }
}
