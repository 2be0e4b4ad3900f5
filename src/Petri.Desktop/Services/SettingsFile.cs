using System.Text.Json;
using Petri.Engine;

namespace Petri.Desktop.Services;

/// <summary>
/// Settings of the game that are not progress: settings.json in the data folder (an object of text values), with
/// environment variables of the same names winning. Known names: PETRI_ATTRIBUTION_KEY, PETRI_ANALYTICS ("0" turns
/// the local analytics off), PETRI_DEV.
/// </summary>
internal static class SettingsFile
{
    public const string FileName = "settings.json";
    public const string Analytics = "PETRI_ANALYTICS";

    private static readonly string[] Known = [AttributionHandler.ApiKeySetting, Analytics, "PETRI_DEV"];

    public static Dictionary<string, string> Read(string folder, ILog log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string path = Path.Combine(folder, FileName);
        using (JsonDocument? doc = SmallJsonFile.Read(path, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }, out string? problem))
        {
            if (problem is not null)
            {
                log.Warning($"{path} is not a valid settings file: it {problem}; using the defaults.");
            }
            else if (doc is not null && doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{path} is not a valid settings file (it holds no object); using the defaults.");
            }
            else if (doc is not null)
            {
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                    {
                        values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                    }
                }
            }
        }

        foreach (string name in Known)
        {
            string? fromEnvironment = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(fromEnvironment))
            {
                values[name] = fromEnvironment;
            }
        }

        return values;
    }
}
