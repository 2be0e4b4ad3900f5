using System.Numerics;
using System.Text.Json.Nodes;
using Morvex.MoreMaths;
using Petri.Engine;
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

    private JsonNode Read(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(folder.Path, file)), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;

    private static Vector2 Pair(JsonNode n) => new(n[0]!.GetValue<float>(), n[1]!.GetValue<float>());

    private static void AssertEquation(JsonNode written, IncrementalEquation loaded)
    {
        Assert.Equal(written["levelRange"]![0]!.GetValue<int>(), loaded.levelRange.X);
        Assert.Equal(written["levelRange"]![1]!.GetValue<int>(), loaded.levelRange.Y);
        Assert.Equal(Pair(written["valueRange"]!), loaded.valueRange);
        Assert.Equal((string?)written["type"] ?? "PreviousMultiplyByX", loaded.equationType.ToString());
        Assert.Equal(written["x"]?.GetValue<float>() ?? 1.07f, loaded.xValue);
    }

    [Fact]
    public void Every_value_of_the_shipped_files_is_loaded_as_written()
    {
        GameContent content = ContentLoader.Load(folder.Path, Petri.Desktop.SpriteArt.Knows);

        JsonNode viruses = Read(ContentLoader.VirusesFile);
        Assert.Equal(viruses["disabledRescaleFactor"]!.GetValue<float>(), content.DisabledRescaleFactor);
        JsonArray roster = viruses["viruses"]!.AsArray();
        Assert.Equal(roster.Count, content.Viruses.Count);
        for (int i = 0; i < roster.Count; i++)
        {
            VirusData v = content.Viruses[i].Data;
            Assert.Equal((string)roster[i]!["name"]!, v.name);
            Assert.Equal((string)roster[i]!["look"]!, content.Viruses[i].Look);
            double health = roster[i]!["health"]!.GetValue<double>();
            Assert.Equal(health, v.virusHealth.ToDouble(), health * 1e-12);
            Assert.Equal(health, v.currentHealth.ToDouble(), health * 1e-12);
            Assert.Equal(health, v.internalCurrentHealth.ToDouble(), health * 1e-12);

            // Only the first virus is open to attack in a new game.
            Assert.Equal(i == 0, v.isUnlocked);
            Assert.False(v.isCleared);
        }

        JsonArray kinds = Read(ContentLoader.BacteriaFile)["kinds"]!.AsArray();
        Assert.Equal(kinds.Count, content.Bacteria.Count);
        for (int i = 0; i < kinds.Count; i++)
        {
            BacteriaData b = content.Bacteria[i].Data;
            Assert.Equal((string)kinds[i]!["look"]!, content.Bacteria[i].Look);
            Assert.Equal(Pair(kinds[i]!["band"]!), b.appearsInHeightArea);
            double reward = kinds[i]!["reward"]!.GetValue<double>();
            Assert.Equal(reward, b.bacteriaReward.ToDouble(), reward * 1e-12);
            Assert.Equal(kinds[i]!["speed"]!.GetValue<float>(), b.floatSpeed);
        }

        JsonArray bases = Read(ContentLoader.BasesFile)["bases"]!.AsArray();
        Assert.Equal(bases.Count, content.Bases.Count);
        for (int i = 0; i < bases.Count; i++)
        {
            BaseData b = content.Bases[i].Data;
            Assert.Equal(i, b.baseIndex);
            Assert.Equal((string)bases[i]!["look"]!, content.Bases[i].Look);
            AssertEquation(bases[i]!["attraction"]!, b.attractionEquation);
            AssertEquation(bases[i]!["cost"]!, b.cost);
        }

        JsonArray upgrades = Read(ContentLoader.UpgradesFile)["upgrades"]!.AsArray();
        Assert.Equal(upgrades.Count, content.Upgrades.Count);
        for (int i = 0; i < upgrades.Count; i++)
        {
            StatUpgradeData u = content.Upgrades[i].Data;
            Assert.Equal((string)upgrades[i]!["type"]!, u.UpgradeType.ToString());

            // The title is what the panel shows.
            Assert.Equal((string)upgrades[i]!["title"]!, content.Upgrades[i].Look);
            AssertEquation(upgrades[i]!["value"]!, u.upgradeValue);
            AssertEquation(upgrades[i]!["cost"]!, u.cost);
        }

        JsonNode progression = Read(ContentLoader.ProgressionFile);
        AssertEquation(progression["playerProgression"]!, content.PlayerProgression);
        AssertEquation(progression["playerReward"]!, content.PlayerReward);
        JsonArray keys = progression["masterCurve"]!.AsArray();
        Assert.Equal(keys.Count, content.MasterCurve.Keys.Count);
        for (int i = 0; i < keys.Count; i++)
        {
            JsonNode k = keys[i]!;
            Assert.Equal(new Keyframe(k["t"]!.GetValue<float>(), k["v"]!.GetValue<float>(), k["in"]!.GetValue<float>(), k["out"]!.GetValue<float>()), content.MasterCurve.Keys[i]);
        }
    }

    [Fact]
    public void An_equation_reads_every_field_it_gives_and_takes_the_equation_s_own_defaults_for_the_rest()
    {
        Edit(ContentLoader.UpgradesFile, r =>
        {
            r["upgrades"]![0]!["cost"] = JsonNode.Parse("""
                { "levelRange": [2, 9], "valueRange": [3, 70], "type": "PreviousPlusX", "x": 4.5, "precisionZeroes": 2,
                  "clampWithinCurve": true, "useMasterCurve": true,
                  "curve": [ { "t": 0, "v": 0.25 }, { "t": 1, "v": 0.75, "in": 2, "out": 3 } ] }
                """);
            r["upgrades"]![1]!["cost"] = JsonNode.Parse("""{ "valueRange": [40, 48], "useMasterCurve": false }""");
        });
        GameContent content = ContentLoader.Load(folder.Path);

        IncrementalEquation full = content.Upgrades[0].Data.cost;
        Assert.Equal(new Vector2Int(2, 9), full.levelRange);
        Assert.Equal(new Vector2(3f, 70f), full.valueRange);
        Assert.Equal(IncrementalEquation.IncrementalType.PreviousPlusX, full.equationType);
        Assert.Equal(4.5f, full.xValue);
        Assert.Equal(2, full.precisionZeroes);
        Assert.True(full.clampWithinCurve);
        Assert.False(full.overrideMasterCurve);
        Assert.Equal(new[] { new Keyframe(0f, 0.25f), new Keyframe(1f, 0.75f, 2f, 3f) }, full.levelRangeValuesCurve.Keys);

        var defaults = new IncrementalEquation();
        IncrementalEquation bare = content.Upgrades[1].Data.cost;
        Assert.Equal(defaults.levelRange, bare.levelRange);
        Assert.Equal(new Vector2(40f, 48f), bare.valueRange);
        Assert.Equal(defaults.equationType, bare.equationType);
        Assert.Equal(defaults.xValue, bare.xValue);
        Assert.Equal(0, bare.precisionZeroes);
        Assert.False(bare.clampWithinCurve);
        Assert.True(bare.overrideMasterCurve);
        Assert.Equal(defaults.levelRangeValuesCurve.Keys, bare.levelRangeValuesCurve.Keys);
    }

    /// <summary>Edits that leave a file the game can play with, at the edge of what is allowed.</summary>
    private static readonly Dictionary<string, Action<JsonNode>> Allowed = new()
    {
        ["a band of one height"] = r => r["kinds"]![0]!["band"] = new JsonArray(-3.5, -3.5),
        ["two kinds with one lower edge"] = r => r["kinds"]![1]!["band"] = new JsonArray(-3.5, 3.5),
        ["no rescale factor"] = r => r.AsObject().Remove("disabledRescaleFactor"),
    };

    [Theory]
    [InlineData("a band of one height", ContentLoader.BacteriaFile)]
    [InlineData("two kinds with one lower edge", ContentLoader.BacteriaFile)]
    [InlineData("no rescale factor", ContentLoader.VirusesFile)]
    public void Values_at_the_edge_of_what_is_allowed_load(string edit, string file)
    {
        Edit(file, Allowed[edit]);
        GameContent content = ContentLoader.Load(folder.Path);
        switch (edit)
        {
            case "a band of one height":
                Assert.Equal(new Vector2(-3.5f, -3.5f), content.Bacteria[0].Data.appearsInHeightArea);
                break;
            case "two kinds with one lower edge":
                Assert.Equal(content.Bacteria[0].Data.appearsInHeightArea.X, content.Bacteria[1].Data.appearsInHeightArea.X);
                break;
            case "no rescale factor":
                // A locked virus is drawn at half its size unless the file says otherwise.
                Assert.Equal(0.5f, content.DisabledRescaleFactor);
                break;
        }
    }

    [Fact]
    public void A_note_may_be_written_twice_in_one_object_and_a_big_number_may_be_written_as_coefficient_and_magnitude()
    {
        Edit(ContentLoader.VirusesFile, r => r["viruses"]!.AsArray()[^1]!["health"] = JsonNode.Parse("""{ "coefficient": 500, "magnitude": 9 }"""));
        string path = Path.Combine(folder.Path, ContentLoader.VirusesFile);
        File.WriteAllText(path, File.ReadAllText(path).Replace("{\"name\":\"Rhinoid\"", "{\"//\":\"first\",\"//\":\"second\",\"name\":\"Rhinoid\"", StringComparison.Ordinal));

        GameContent content = ContentLoader.Load(folder.Path);
        Assert.Equal(new AlphabeticNotation(500, 9), content.Viruses[^1].Data.virusHealth);
        Assert.Equal("Rhinoid", content.Viruses[0].Data.name);
    }

    /// <summary>Edits that leave a value no game can use; the load must name where it is.</summary>
    private static readonly Dictionary<string, Action<JsonNode>> Refused = new()
    {
        ["negative reward"] = r => r["kinds"]![1]!["reward"] = -5,
        ["master curve out of order"] = r => r["masterCurve"]![1]!["t"] = 0,
        ["unknown look"] = r => r["viruses"]![0]!["look"] = "teapot-0",
        ["empty upgrade list"] = r => r["upgrades"]!.AsArray().Clear(),
        ["no profit upgrade"] = r => r["upgrades"]!.AsArray().RemoveAt(1),
        ["spawn rate zero"] = r => r["upgrades"]![0]!["value"]!["valueRange"] = new JsonArray(0, 0.3),
        ["negative rescale factor"] = r => r["disabledRescaleFactor"] = -0.5,
        ["beyond the float range"] = r => r["kinds"]![0]!["speed"] = 1e308,
        ["unknown field"] = r => r["viruses"]![0]!["helth"] = 5,
        ["missing field"] = r => r["kinds"]![1]!.AsObject().Remove("reward"),
        ["unsorted kinds"] = r => r["kinds"]![2]!["band"] = new JsonArray(-9, 1),
        ["health falls"] = r => r["viruses"]![1]!["health"] = 10,
        ["bad equation type"] = r => r["upgrades"]![0]!["cost"]!["type"] = "PreviousTimesX",
        ["empty level range"] = r => r["playerReward"]!["levelRange"] = new JsonArray(3, 3),
        ["zero health"] = r => r["viruses"]![0]!["health"] = 0,
        ["health equal to the one below"] = r => r["viruses"]![1]!["health"] = 200,
        ["health in words"] = r => r["viruses"]![0]!["health"] = "lots",
        ["big number with an extra field"] = r => r["viruses"]![0]!["health"] = JsonNode.Parse("""{ "coefficient": 2, "magnitude": 0, "exponent": 1 }"""),
        ["big number with a fractional magnitude"] = r => r["viruses"]![0]!["health"] = JsonNode.Parse("""{ "coefficient": 2, "magnitude": 0.5 }"""),
        ["roster is not a list"] = r => r["viruses"] = new JsonObject(),
        ["empty roster"] = r => r["viruses"]!.AsArray().Clear(),
        ["entry is not an object"] = r => r["viruses"]![0] = 5,
        ["empty name"] = r => r["viruses"]![0]!["name"] = " ",
        ["zero rescale factor"] = r => r["disabledRescaleFactor"] = 0,
        ["zero reward"] = r => r["kinds"]![1]!["reward"] = 0,
        ["zero speed"] = r => r["kinds"]![0]!["speed"] = 0,
        ["speed in words"] = r => r["kinds"]![0]!["speed"] = "fast",
        ["band upside down"] = r => r["kinds"]![0]!["band"] = new JsonArray(3, -3.5),
        ["band of one number"] = r => r["kinds"]![0]!["band"] = new JsonArray(-3.5),
        ["band of words"] = r => r["kinds"]![0]!["band"] = new JsonArray("low", 3),
        ["band beyond the float range"] = r => r["kinds"]![0]!["band"] = new JsonArray(-3.5, 1e39),
        ["health beyond the double range"] = r => r["viruses"]![0]!["health"] = JsonNode.Parse("1e309"),
        ["name is a number"] = r => r["viruses"]![0]!["name"] = 5,
        ["speed left empty"] = r => r["kinds"]![0]!["speed"] = null,
        ["speed as a yes"] = r => r["kinds"]![0]!["speed"] = true,
        ["no kinds"] = r => r["kinds"]!.AsArray().Clear(),
        ["upgrade type twice"] = r => r["upgrades"]![1]!["type"] = "SpawnRate",
        ["upgrade type by number"] = r => r["upgrades"]![0]!["type"] = "7",
        ["spawn rate falling to zero"] = r => r["upgrades"]![0]!["value"]!["valueRange"] = new JsonArray(1.6, 0),
        ["spawn rate growth zero"] = r => r["upgrades"]![0]!["value"]!["x"] = 0,
        ["fractional level"] = r => r["upgrades"]![0]!["cost"]!["levelRange"] = new JsonArray(1.5, 3),
        ["fractional precision"] = r => r["upgrades"]![0]!["cost"]!["precisionZeroes"] = 1.5,
        ["clamp in words"] = r => r["upgrades"]![0]!["cost"]!["clampWithinCurve"] = "yes",
        ["equation is a number"] = r => r["upgrades"]![0]!["cost"] = 5,
        ["empty master curve"] = r => r["masterCurve"]!.AsArray().Clear(),
        ["unknown field in a curve key"] = r => r["masterCurve"]![0]!["tangent"] = 1,
        ["unknown field at the top"] = r => r["playerLevels"] = 3,
        ["unknown field in an equation"] = r => r["playerReward"]!["slope"] = 3,
        ["unknown field at the top of the roster"] = r => r["viruse"] = 3,
        ["unknown field in a kind"] = r => r["kinds"]![0]!["rewards"] = 3,
        ["unknown field at the top of the kinds"] = r => r["kind"] = 3,
        ["unknown field in a base"] = r => r["bases"]![0]!["costs"] = 3,
        ["unknown field at the top of the bases"] = r => r["base"] = 3,
        ["unknown field in an upgrade"] = r => r["upgrades"]![0]!["titel"] = 3,
        ["unknown field at the top of the upgrades"] = r => r["upgrade"] = 3,
        ["no drone upgrade"] = r => r["upgrades"]!.AsArray().RemoveAt(2),
    };

    public static TheoryData<string, string, string, string, string> Refusals => new()
    {
        { "zero health", ContentLoader.VirusesFile, "viruses[0] \"Rhinoid\"", "health", "must be above 0" },
        { "health equal to the one below", ContentLoader.VirusesFile, "viruses[1] \"Coronet\"", "health", "higher than the health of the virus below" },
        { "health in words", ContentLoader.VirusesFile, "viruses[0] \"Rhinoid\"", "health", "expected a number or" },
        { "big number with an extra field", ContentLoader.VirusesFile, "viruses[0] \"Rhinoid\".health", "exponent", "not a known field" },
        { "big number with a fractional magnitude", ContentLoader.VirusesFile, "viruses[0] \"Rhinoid\".health", "magnitude", "expected a whole number" },
        { "roster is not a list", ContentLoader.VirusesFile, "(top)", "viruses", "expected a list, found an object" },
        { "empty roster", ContentLoader.VirusesFile, "(top)", "viruses", "at least one virus" },
        { "entry is not an object", ContentLoader.VirusesFile, "viruses[0]", "(entry)", "expected an object, found 5" },
        { "empty name", ContentLoader.VirusesFile, "viruses[0] \" \"", "name", "non-empty text" },
        { "zero rescale factor", ContentLoader.VirusesFile, "(top)", "disabledRescaleFactor", "must be above 0, found 0" },
        { "zero reward", ContentLoader.BacteriaFile, "kinds[1] \"Bacillus\"", "reward", "must be above 0" },
        { "zero speed", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "speed", "must be above 0, found 0" },
        { "speed in words", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "speed", "expected a finite number" },
        { "band upside down", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "band", "must not be below" },
        { "band of one number", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "band", "expected two numbers" },
        { "band of words", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "band", "expected two numbers" },
        { "band beyond the float range", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "band", "numbers must be finite" },
        { "health beyond the double range", ContentLoader.VirusesFile, "viruses[0] \"Rhinoid\"", "health", "must be finite" },
        { "name is a number", ContentLoader.VirusesFile, "viruses[0]", "name", "expected a non-empty text, found 5" },
        { "speed left empty", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "speed", "found nothing" },
        { "speed as a yes", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "speed", "found true" },
        { "no kinds", ContentLoader.BacteriaFile, "(top)", "kinds", "at least one kind" },
        { "upgrade type twice", ContentLoader.UpgradesFile, "upgrades[1]", "type", "already an upgrade of type SpawnRate" },
        { "upgrade type by number", ContentLoader.UpgradesFile, "upgrades[0]", "type", "\"7\" is not one of SpawnRate, Profit, Drone" },
        { "spawn rate falling to zero", ContentLoader.UpgradesFile, "upgrades[0]", "value", "must be above 0" },
        { "spawn rate growth zero", ContentLoader.UpgradesFile, "upgrades[0]", "value", "must be above 0" },
        { "fractional level", ContentLoader.UpgradesFile, "upgrades[0].cost", "levelRange", "two whole numbers" },
        { "fractional precision", ContentLoader.UpgradesFile, "upgrades[0].cost", "precisionZeroes", "expected a whole number" },
        { "clamp in words", ContentLoader.UpgradesFile, "upgrades[0].cost", "clampWithinCurve", "expected true or false, found \"yes\"" },
        { "equation is a number", ContentLoader.UpgradesFile, "upgrades[0].cost", "(entry)", "expected an object" },
        { "empty master curve", ContentLoader.ProgressionFile, "(top)", "masterCurve", "at least one key" },
        { "unknown field in a curve key", ContentLoader.ProgressionFile, "masterCurve[0]", "tangent", "not a known field" },
        { "unknown field at the top", ContentLoader.ProgressionFile, "(top)", "playerLevels", "not a known field" },
        { "unknown field in an equation", ContentLoader.ProgressionFile, "(top).playerReward", "slope", "not a known field" },
        { "unknown field at the top of the roster", ContentLoader.VirusesFile, "(top)", "viruse", "not a known field" },
        { "unknown field in a kind", ContentLoader.BacteriaFile, "kinds[0] \"Coccus\"", "rewards", "not a known field" },
        { "unknown field at the top of the kinds", ContentLoader.BacteriaFile, "(top)", "kind", "not a known field" },
        { "unknown field in a base", ContentLoader.BasesFile, "bases[0] \"Base 1\"", "costs", "not a known field" },
        { "unknown field at the top of the bases", ContentLoader.BasesFile, "(top)", "base", "not a known field" },
        { "unknown field in an upgrade", ContentLoader.UpgradesFile, "upgrades[0]", "titel", "not a known field" },
        { "unknown field at the top of the upgrades", ContentLoader.UpgradesFile, "(top)", "upgrade", "not a known field" },
        { "no drone upgrade", ContentLoader.UpgradesFile, "(top)", "upgrades", "there is no upgrade of type Drone; the game needs one of each of SpawnRate, Profit, Drone" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    [MemberData(nameof(Refusals))]
    public void A_broken_file_is_refused_naming_the_file_the_entry_and_the_field(string edit, string file, string entry, string field, string says)
    {
        if (edit == "duplicate key")
        {
            // A parsed tree cannot hold a key twice, so this one is written into the text.
            string path = Path.Combine(folder.Path, file);
            string text = File.ReadAllText(path);
            int at = text.IndexOf("\"health\":", StringComparison.Ordinal);
            File.WriteAllText(path, text[..at] + "\"health\": 1, " + text[at..]);
        }
        else
        {
            Edit(file, Refused[edit]);
        }

        ContentException ex = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path, Petri.Desktop.SpriteArt.Knows));
        Assert.Equal((file, entry, field), (ex.File, ex.Entry, ex.Field));
        Assert.Contains(says, ex.Problem);
        Assert.Contains(file, ex.Message);
    }

    [Fact]
    public void A_duplicate_key_deep_in_a_file_names_the_object_it_is_in()
    {
        string path = Path.Combine(folder.Path, ContentLoader.UpgradesFile);
        string text = File.ReadAllText(path);
        int cost = text.IndexOf("\"cost\"", text.IndexOf("\"Profit\"", StringComparison.Ordinal), StringComparison.Ordinal);
        int at = text.IndexOf("\"type\"", cost, StringComparison.Ordinal);
        File.WriteAllText(path, text[..at] + "\"type\": \"PreviousPlusX\", " + text[at..]);

        ContentException ex = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.Equal(("upgrades[1].cost", "type"), (ex.Entry, ex.Field));
        Assert.Contains("written twice", ex.Problem);
    }

    [Fact]
    public void A_syntax_error_names_its_line()
    {
        File.WriteAllText(Path.Combine(folder.Path, ContentLoader.BasesFile), "{\n  \"bases\": [\n    { \"name\": }\n  ]\n}");
        ContentException ex = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.Equal("line 3", ex.Entry);

        File.WriteAllText(Path.Combine(folder.Path, ContentLoader.BasesFile), "[]");
        ContentException notObject = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.Equal(("(top)", "(entry)"), (notObject.Entry, notObject.Field));
        Assert.Contains("found a list", notObject.Problem);

        File.Delete(Path.Combine(folder.Path, ContentLoader.BasesFile));
        ContentException unreadable = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Path));
        Assert.Equal(("(file)", "(file)"), (unreadable.Entry, unreadable.Field));
        Assert.StartsWith("cannot be read: ", unreadable.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trailing_comma_and_a_base_without_a_name_are_accepted()
    {
        Edit(ContentLoader.BasesFile, r => r["bases"]![0]!.AsObject().Remove("name"));
        string path = Path.Combine(folder.Path, ContentLoader.BasesFile);
        string text = File.ReadAllText(path);
        int end = text.LastIndexOf(']');
        File.WriteAllText(path, text[..end] + "," + text[end..]);

        GameContent content = ContentLoader.Load(folder.Path);
        Assert.False(string.IsNullOrWhiteSpace(content.Bases[0].Data.name));
        Assert.Equal(Read(ContentLoader.VirusesFile)["viruses"]!.AsArray().Count, content.Bases.Count);
    }
}
