using System.Text.Json.Nodes;
using Petri.Tests.Persistence;

namespace Petri.Tests.Content;

/// <summary>The shipped content loads; a broken file stops the load with the file, entry and field at fault.</summary>
public sealed class ContentLoaderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public ContentLoaderTests()
    {
        foreach (string file in Directory.GetFiles(ContentLoader.DefaultFolder, "*.json"))
        {
            File.Copy(file, Path.Combine(folder.Path, Path.GetFileName(file)));
        }
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_shipped_content_loads_with_a_base_per_virus_and_sorted_kinds()
    {
        GameContent content = ContentLoader.Load(folder.Path, Petri.Desktop.SpriteArt.Knows);
        Assert.True(content.Viruses.Count >= 25);
        Assert.True(content.Bacteria.Count >= 8);
        Assert.True(content.Bases.Count >= content.Viruses.Count);
        Assert.Equal(3, content.Upgrades.Select(u => u.Data.UpgradeType).Distinct().Count());
        Assert.Equal(Enumerable.Range(0, content.Viruses.Count), content.Viruses.Select(v => v.Data.virusIndex));
        Assert.True(content.Viruses.Zip(content.Viruses.Skip(1)).All(p => p.Second.Data.virusHealth.ToDouble() > p.First.Data.virusHealth.ToDouble()));
        Assert.True(content.Bacteria.Zip(content.Bacteria.Skip(1)).All(p => p.Second.Data.appearsInHeightArea.X >= p.First.Data.appearsInHeightArea.X));
    }

    private void Edit(string file, Action<JsonNode> change)
    {
        string path = Path.Combine(folder.Path, file);
        JsonNode root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    public static TheoryData<string, string, string, string, string> Breakages => new()
    {
        { "unknown field", ContentLoader.VirusesFile, "viruses[0] \"Rhinoid\"", "helth", "not a known field" },
        { "missing field", ContentLoader.BacteriaFile, "kinds[1] \"Bacillus\"", "reward", "missing" },
        { "unsorted kinds", ContentLoader.BacteriaFile, "kinds[2] \"Spirillum\"", "band", "sorted" },
        { "health falls", ContentLoader.VirusesFile, "viruses[1] \"Coronet\"", "health", "higher" },
        { "bad equation type", ContentLoader.UpgradesFile, "upgrades[0].cost", "type", "PreviousTimesX" },
        { "empty level range", ContentLoader.ProgressionFile, "(top).playerReward", "levelRange", "above the first" },
        { "negative reward", ContentLoader.BacteriaFile, "kinds[1] \"Bacillus\"", "reward", "above 0" },
        { "master curve out of order", ContentLoader.ProgressionFile, "masterCurve[1]", "t", "sorted by t" },
        { "duplicate key", ContentLoader.VirusesFile, "viruses[0]", "health", "written twice" },
        { "unknown look", ContentLoader.VirusesFile, "viruses[0] \"Rhinoid\"", "look", "\"teapot-0\" is not a look" },
        { "empty upgrade list", ContentLoader.UpgradesFile, "(top)", "upgrades", "no upgrade of type SpawnRate" },
        { "no profit upgrade", ContentLoader.UpgradesFile, "(top)", "upgrades", "no upgrade of type Profit" },
        { "spawn rate zero", ContentLoader.UpgradesFile, "upgrades[0]", "value", "above 0" },
        { "negative rescale factor", ContentLoader.VirusesFile, "(top)", "disabledRescaleFactor", "above 0" },
        { "beyond the float range", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "speed", "at most ±3.403e+38" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_file_names_the_file_the_entry_and_the_field(string breakage, string file, string entry, string field, string says)
    {
        switch (breakage)
        {
            case "negative reward":
                Edit(file, r => r["kinds"]![1]!["reward"] = -5);
                break;
            case "master curve out of order":
                Edit(file, r => r["masterCurve"]![1]!["t"] = 0);
                break;
            case "duplicate key":
                string path = Path.Combine(folder.Path, file);
                string text = File.ReadAllText(path);
                int at = text.IndexOf("\"health\":", StringComparison.Ordinal);
                File.WriteAllText(path, text[..at] + "\"health\": 1, " + text[at..]);
                break;
            case "unknown look":
                Edit(file, r => r["viruses"]![0]!["look"] = "teapot-0");
                break;
            case "empty upgrade list":
                Edit(file, r => r["upgrades"]!.AsArray().Clear());
                break;
            case "no profit upgrade":
                Edit(file, r => r["upgrades"]!.AsArray().RemoveAt(1));
                break;
            case "spawn rate zero":
                Edit(file, r => r["upgrades"]![0]!["value"]!["valueRange"] = new JsonArray(0, 0.3));
                break;
            case "negative rescale factor":
                Edit(file, r => r["disabledRescaleFactor"] = -0.5);
                break;
            case "beyond the float range":
                Edit(file, r => r["kinds"]![0]!["speed"] = 1e308);
                break;
            case "unknown field":
                Edit(file, r => r["viruses"]![0]!["helth"] = 5);
                break;
            case "missing field":
                Edit(file, r => r["kinds"]![1]!.AsObject().Remove("reward"));
                break;
            case "unsorted kinds":
                Edit(file, r => r["kinds"]![2]!["band"] = new JsonArray(-9, 1));
                break;
            case "health falls":
                Edit(file, r => r["viruses"]![1]!["health"] = 10);
                break;
            case "bad equation type":
                Edit(file, r => r["upgrades"]![0]!["cost"]!["type"] = "PreviousTimesX");
                break;
            case "empty level range":
                Edit(file, r => r["playerReward"]!["levelRange"] = new JsonArray(3, 3));
                break;
        }

        ContentException ex = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path, Petri.Desktop.SpriteArt.Knows));
        Assert.Equal(file, ex.File);
        Assert.Equal(entry, ex.Entry);
        Assert.Equal(field, ex.Field);
        Assert.Contains(file, ex.Message);
        Assert.Contains(says, ex.Message);
    }

    [Fact]
    public void A_syntax_error_and_a_missing_file_are_reported_with_the_file()
    {
        File.WriteAllText(Path.Combine(folder.Path, ContentLoader.BasesFile), "{ \"bases\": [ { ");
        ContentException syntax = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.Equal(ContentLoader.BasesFile, syntax.File);
        Assert.Equal("(syntax)", syntax.Field);

        File.Delete(Path.Combine(folder.Path, ContentLoader.BasesFile));
        ContentException missing = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.Equal(ContentLoader.BasesFile, missing.File);
        Assert.Contains("cannot be read", missing.Message);
    }

    [Fact]
    public void Fewer_bases_than_viruses_stops_the_load()
    {
        Edit(ContentLoader.BasesFile, r => r["bases"]!.AsArray().RemoveAt(0));
        ContentException ex = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.Equal("bases", ex.Field);
        Assert.Contains("every virus slot needs a base", ex.Message);
    }
}
