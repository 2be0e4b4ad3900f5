using System.Text;
using System.Text.Json;

namespace Petri.Engine;

/// <summary>
/// The player's preferences as <c>preferences.json</c> beside the save. Written whole to a temporary file and moved
/// over the old one, so a kill mid-write leaves the old file or the new one, never half of one. A file that cannot be
/// read is reported, kept aside as <c>preferences.json.damaged</c> and the defaults are used; a single bad value is
/// reported and takes its default while the other values are kept.
/// </summary>
public static class PreferencesFile
{
    public const string FileName = "preferences.json";

    private const string Volume = "masterVolume";
    private const string Music = "musicVolume";
    private const string Effects = "effectsVolume";
    private const string Mute = "muted";
    private const string NotationName = "notation";
    private const string FrameRate = "frameRateCap";
    private const string Amount = "buyAmount";
    private const string LowPower = "lowPowerIdle";

    // The buy amounts as the file spells them, in the order of the enum.
    private static readonly string[] AmountNames = ["x1", "x10", "max"];

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>Reads the file (defaults when there is none) and keeps it up to date with every change from then on.</summary>
    public static PlayerPreferences Open(string folder, ILog log)
    {
        string path = PathIn(folder);
        PlayerPreferences prefs = Read(path, log);
        prefs.Changed += () => Write(path, prefs, log);
        return prefs;
    }

    public static PlayerPreferences Read(string path, ILog log)
    {
        var prefs = new PlayerPreferences();
        using JsonDocument? doc = SmallJsonFile.Read(path, default, out string? problem);
        if (doc is null)
        {
            return problem is null ? prefs : SetAside(path, problem, log);
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            return SetAside(path, "holds no object", log);
        }

        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (!Apply(prefs, p))
            {
                log.Warning($"{path}: the value of \"{p.Name}\" ({p.Value.GetRawText()}) is not valid; it keeps its default.");
            }
        }

        return prefs;
    }

    /// <summary>Moves an unusable file (a damaged one, a FIFO, a folder) out of the way, so the next write makes a good one.</summary>
    private static PlayerPreferences SetAside(string path, string problem, ILog log)
    {
        string aside = path + ".damaged";
        string why = problem.StartsWith("cannot be read", StringComparison.Ordinal) ? problem : "cannot be read: it " + problem;
        log.Warning($"{path} {why}; the default preferences are used and the file is kept as {aside}.");
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside, overwrite: true);
            }
        }
        catch (Exception moveProblem) when (moveProblem is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} could not be moved aside ({moveProblem.Message}).");
        }

        return new PlayerPreferences();
    }

    /// <summary>Writes the whole file atomically; false (and a log line) when the folder cannot be written.</summary>
    public static bool Write(string path, PlayerPreferences prefs, ILog log)
    {
        string temporary = path + ".tmp";
        try
        {
            using (var stream = RegularFile.CreateNew(temporary))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber(Volume, Math.Round(prefs.MasterVolume, 3));
                    json.WriteNumber(Music, Math.Round(prefs.MusicVolume, 3));
                    json.WriteNumber(Effects, Math.Round(prefs.EffectsVolume, 3));
                    json.WriteBoolean(Mute, prefs.Muted);
                    json.WriteString(NotationName, prefs.Notation == NumberNotation.Scientific ? "scientific" : "letters");
                    json.WriteNumber(FrameRate, prefs.FrameRateCap);
                    json.WriteString(Amount, AmountNames[(int)prefs.BuyAmount]);
                    json.WriteBoolean(LowPower, prefs.LowPowerIdle);
                    json.WriteEndObject();
                }

                stream.Write(Encoding.UTF8.GetBytes(Environment.NewLine));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The preferences could not be written to {path} ({ex.Message}); they hold for this session only.");
            return false;
        }
    }

    private static bool Apply(PlayerPreferences prefs, JsonProperty p)
    {
        JsonElement v = p.Value;
        switch (p.Name)
        {
            case Volume:
                return ReadVolume(v, x => prefs.MasterVolume = x);
            case Music:
                return ReadVolume(v, x => prefs.MusicVolume = x);
            case Effects:
                return ReadVolume(v, x => prefs.EffectsVolume = x);
            case Mute:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    prefs.Muted = v.GetBoolean();
                    return true;
                }

                return false;
            case LowPower:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    prefs.LowPowerIdle = v.GetBoolean();
                    return true;
                }

                return false;
            case NotationName:
                string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (string.Equals(name, "letters", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "scientific", StringComparison.OrdinalIgnoreCase))
                {
                    prefs.Notation = name!.Equals("scientific", StringComparison.OrdinalIgnoreCase) ? NumberNotation.Scientific : NumberNotation.Letters;
                    return true;
                }

                return false;
            case FrameRate:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int cap) && PlayerPreferences.IsFrameRateCap(cap))
                {
                    prefs.FrameRateCap = cap;
                    return true;
                }

                return false;
            case Amount:
                string? amount = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                for (int i = 0; i < AmountNames.Length; i++)
                {
                    if (string.Equals(amount, AmountNames[i], StringComparison.OrdinalIgnoreCase))
                    {
                        prefs.BuyAmount = (BuyAmount)i;
                        return true;
                    }
                }

                return false;
            default:
                // A name this version does not know (a newer game's) is left alone rather than called damage.
                return true;
        }
    }

    private static bool ReadVolume(JsonElement v, Action<float> set)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double volume) && volume is >= 0 and <= 1)
        {
            set((float)volume);
            return true;
        }

        return false;
    }
}
