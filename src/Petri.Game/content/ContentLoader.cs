/*
 * Turns the five content files into one GameContent and checks values as they are read, so the
 * managers can rely on the rules enforced here. Load opens each file through Open, reads its
 * entries through ContentNode getters and calls RejectUnknown on a node once its fields have been
 * read. Viruses come before bases because the base check needs the virus count. The first problem
 * throws, so a caller gets complete content or none.
 */
using System.Text.Json;
using Morvex.MoreMaths;

/// <summary>
/// Reads and checks the content files (JSON with comments). A bad file stops the start with a
/// <see cref="ContentException"/> that names the file, the entry and the field.
/// </summary>
public static class ContentLoader
{
    public const string ProgressionFile = "progression.json";
    public const string VirusesFile = "viruses.json";
    public const string BacteriaFile = "bacteria.json";
    public const string BasesFile = "bases.json";
    public const string UpgradesFile = "upgrades.json";

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The content folder shipped beside the game's assemblies.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <param name="knownSprite">
    /// Whether the art can draw a sprite ("virus/spiky-0", "bacteria/coccus", "base/base-1"); a look it cannot draw
    /// stops the start. Null when there is no art to ask (tools, tests of the rules).
    /// </param>
    public static GameContent LoadDefault(Func<string, bool>? knownSprite = null) => Load(DefaultFolder, knownSprite);

    public static GameContent Load(string folder, Func<string, bool>? knownSprite = null)
    {
        ContentNode progression = Open(folder, ProgressionFile);
        var master = progression.Curve("masterCurve");
        IncrementalEquation playerProgression = progression.Equation("playerProgression");
        IncrementalEquation playerReward = progression.Equation("playerReward");
        progression.RejectUnknown();

        ContentNode viruses = Open(folder, VirusesFile);
        // A factor written in the file must pass the positive check; a missing one becomes 0.5.
        float disabledRescale = viruses.Has("disabledRescaleFactor") ? viruses.PositiveFloat("disabledRescaleFactor") : viruses.Float("disabledRescaleFactor", 0.5f);
        var virusList = new List<Authored<VirusData>>();
        double previousHealth = 0;
        foreach (ContentNode v in viruses.Array("viruses"))
        {
            var data = new VirusData
            {
                name = v.String("name"),
                virusIndex = virusList.Count,
                virusHealth = v.BigNumber("health"),
            };
            double health = data.virusHealth.ToDouble();
            // The order check below would also catch this, as previousHealth starts at 0, but its
            // message would speak of a virus below that the first entry does not have.
            if (health <= 0)
            {
                throw v.Error("health", "must be above 0");
            }

            // Health must rise strictly: 100 then 150 passes, 100 then 100 stops the start.
            if (health <= previousHealth)
            {
                throw v.Error("health", "must be higher than the health of the virus below it");
            }

            previousHealth = health;
            // VirusData starts both of these at 100, so without the two assignments a new virus
            // would stand at 100 whatever its full health. VirusData.Load later replaces them with
            // saved progress.
            data.currentHealth = data.virusHealth;
            data.internalCurrentHealth = data.virusHealth;
            // Only the first virus starts unlocked, the same rule that VirusData.Load uses as its
            // default and VirusData.Clear restores.
            data.isUnlocked = data.virusIndex == 0;
            virusList.Add(new Authored<VirusData>(data, Look(v, "virus/", knownSprite)));
            v.RejectUnknown();
        }

        viruses.RejectUnknown();
        if (virusList.Count == 0)
        {
            throw viruses.Error("viruses", "the roster needs at least one virus");
        }

        ContentNode bacteria = Open(folder, BacteriaFile);
        var kinds = new List<Authored<BacteriaData>>();
        // Negative infinity lets the first band begin at any height, below zero included.
        float previousLower = float.NegativeInfinity;
        foreach (ContentNode b in bacteria.Array("kinds"))
        {
            var data = new BacteriaData
            {
                name = b.String("name"),
                appearsInHeightArea = b.Pair("band"),
                bacteriaReward = b.BigNumber("reward"),
                floatSpeed = b.PositiveFloat("speed"),
            };
            // Equal edges pass, so a band may have no height.
            if (data.appearsInHeightArea.Y < data.appearsInHeightArea.X)
            {
                throw b.Error("band", "the upper height must not be below the lower one");
            }

            // Only lower edges are compared, so bands may overlap or share an edge: 0, 0, 5
            // passes, while 0, 5, 3 fails at the third kind.
            if (data.appearsInHeightArea.X < previousLower)
            {
                throw b.Error("band", "kinds must be sorted by the lower edge of their bands; this one is lower than the kind before it");
            }

            if (data.bacteriaReward.coefficient <= 0)
            {
                throw b.Error("reward", "must be above 0 (every income and every shot's damage come from the rewards)");
            }

            previousLower = data.appearsInHeightArea.X;
            kinds.Add(new Authored<BacteriaData>(data, Look(b, "bacteria/", knownSprite)));
            b.RejectUnknown();
        }

        bacteria.RejectUnknown();
        if (kinds.Count == 0)
        {
            throw bacteria.Error("kinds", "at least one kind is needed (shots are drawn from the kinds)");
        }

        ContentNode bases = Open(folder, BasesFile);
        var baseList = new List<Authored<BaseData>>();
        foreach (ContentNode b in bases.Array("bases"))
        {
            // Name is optional here and the index is the place in the list: the third base gets
            // index 2 and, if unnamed, "Base 3".
            var data = new BaseData
            {
                name = b.String("name", $"Base {baseList.Count + 1}"),
                baseIndex = baseList.Count,
                attractionEquation = b.Equation("attraction"),
                cost = b.Equation("cost"),
            };
            baseList.Add(new Authored<BaseData>(data, Look(b, "base/", knownSprite)));
            b.RejectUnknown();
        }

        bases.RejectUnknown();
        // Slots pair virus and base by index, so five viruses with four bases would leave the last
        // slot without a base. Spare bases are accepted.
        if (baseList.Count < virusList.Count)
        {
            throw bases.Error("bases", $"every virus slot needs a base: {virusList.Count} viruses but {baseList.Count} bases");
        }

        ContentNode upgrades = Open(folder, UpgradesFile);
        var upgradeList = new List<Authored<StatUpgradeData>>();
        foreach (ContentNode u in upgrades.Array("upgrades"))
        {
            var data = new StatUpgradeData
            {
                UpgradeType = u.Enum("type", UpgradeType.SpawnRate),
                upgradeValue = u.Equation("value"),
                cost = u.Equation("cost"),
            };
            data.name = u.String("title");
            // Runs before the entry is added, so it looks only at earlier ones and the error
            // points to the second of a pair.
            if (upgradeList.Exists(a => a.Data.UpgradeType == data.UpgradeType))
            {
                throw u.Error("type", $"there is already an upgrade of type {data.UpgradeType} (each type once: they share one saved level)");
            }

            // Both ends of the range are tested because either could otherwise bring the wait to
            // zero: 2 to 0.5 passes, 2 to 0 fails. Written as a negation, the test also refuses
            // NaN, for which each comparison is false.
            if (data.UpgradeType == UpgradeType.SpawnRate && !(data.upgradeValue.valueRange.X > 0 && data.upgradeValue.valueRange.Y > 0 && data.upgradeValue.xValue > 0))
            {
                throw u.Error("value", "the spawn rate is the seconds between waves: its values (and its growth factor x) must be above 0");
            }

            // Upgrades have no sprite to check, so the title fills the place of the look.
            upgradeList.Add(new Authored<StatUpgradeData>(data, data.name));
            u.RejectUnknown();
        }

        upgrades.RejectUnknown();
        // With the duplicate check above, this leaves exactly one upgrade per type. Adding a value
        // to UpgradeType therefore stops the start until the upgrades file has an entry for it.
        foreach (UpgradeType type in System.Enum.GetValues<UpgradeType>())
        {
            if (!upgradeList.Exists(a => a.Data.UpgradeType == type))
            {
                throw upgrades.Error("upgrades", $"there is no upgrade of type {type}; the game needs one of each of {string.Join(", ", System.Enum.GetNames<UpgradeType>())}");
            }
        }

        return new GameContent
        {
            MasterCurve = master,
            PlayerProgression = playerProgression,
            PlayerReward = playerReward,
            DisabledRescaleFactor = disabledRescale,
            Viruses = virusList,
            Bacteria = kinds,
            Bases = baseList,
            Upgrades = upgradeList,
        };
    }

    /// <summary>
    /// The kind prefix is used only to ask about the sprite; the look is returned bare, because the
    /// Art recipes add the prefix themselves.
    /// </summary>
    private static string Look(ContentNode node, string kind, Func<string, bool>? knownSprite)
    {
        string look = node.String("look");
        return knownSprite is null || knownSprite(kind + look) ? look : throw node.Error("look", $"\"{look}\" is not a look the game can draw");
    }

    private static ContentNode Open(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder also ends here, as both exceptions derive from IOException.
            throw new ContentException(file, "(file)", "(file)", $"cannot be read: {ex.Message}");
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, Options);
            // JsonDocument accepts repeated keys by default, so without this step one of two equal
            // fields would be ignored silently.
            ContentNode.RejectDuplicateKeys(file, "(top)", doc.RootElement);
            // The clone is needed because the document is disposed on return, and an element still
            // tied to it could no longer be read.
            return new ContentNode(file, "(top)", doc.RootElement.Clone());
        }
        catch (JsonException ex)
        {
            // LineNumber counts from zero, so an error on the third line arrives as 2 and is
            // reported as 3.
            throw new ContentException(file, $"line {ex.LineNumber + 1}", "(syntax)", ex.Message);
        }
    }
}
