using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// The stat upgrade panels, side by side along the bottom edge of the HUD, below the play field: a glass card per
/// upgrade with its title, icon, level and a buy button that carries the price.
/// </summary>
public static class UpgradePanels
{
    private const float Margin = 15f;
    private const float Gap = 30f;
    private const float CardWidth = 330f;
    private const float CardHeight = 300f;
    private const float Rim = 8f;

    // Nearly opaque, so that the state-coloured rim behind the card shows only at its edge.
    private static readonly Color Card = new(0.05f, 0.08f, 0.14f, 0.96f);

    public static void Build(World world, SceneObject canvas, GameContent content)
    {
        int count = content.Upgrades.Count;
        if (count == 0)
        {
            return;
        }

        // Three panels fill the width at 330 px; more would share it.
        float slot = (Hud.Width - 2f * Margin) / count;
        float width = MathF.Min(CardWidth, slot - Gap);
        for (int i = 0; i < count; i++)
        {
            Authored<StatUpgradeData> upgrade = content.Upgrades[i];
            var centre = new Vector2(Margin + slot * (i + 0.5f), Margin + CardHeight * 0.5f);
            Panel(world, canvas, upgrade.Data, upgrade.Look, centre, width);
        }
    }

    private static void Panel(World world, SceneObject canvas, StatUpgradeData data, string title, Vector2 centre, float width)
    {
        SceneObject root = UiFactory.Element(world, canvas, "Upgrade " + data.UpgradeType, centre, new Vector2(width, CardHeight));
        UpgradeUI ui = root.Add<UpgradeUI>();
        ui.thisUpgrade = data;

        UiImage rim = UiFactory.Panel(world, root, "Background", Vector2.Zero, new Vector2(width + 2f * Rim, CardHeight + 2f * Rim), Color.White);
        rim.CornerRadius = 34f;
        ui.backgroundImage = rim;
        UiImage card = UiFactory.Panel(world, root, "Card", Vector2.Zero, new Vector2(width, CardHeight), Card);
        card.CornerRadius = 28f;
        SceneObject c = card.Owner;

        ui.titleText = UiFactory.Text(world, c, "Title", new Vector2(0f, 112f), new Vector2(width - 20f, 56f), title, 40f, TitleColor(data.UpgradeType), bold: true);
        UiFactory.Panel(world, c, "Icon", new Vector2(-width * 0.23f, 22f), new Vector2(104f, 104f), Color.White, blocksPointer: false, sprite: Icon(data.UpgradeType));
        ui.levelText = UiFactory.Text(world, c, "Level", new Vector2(width * 0.2f, 22f), new Vector2(width * 0.5f, 60f), "lv. 1", 46f, Palette.TextLight, bold: true);

        // The button image is the state sprite; white keeps the sprite's own colours.
        UiButton buy = UiFactory.Button(world, c, "Buy", new Vector2(0f, -92f), new Vector2(width - 40f, 92f), "", Color.White);
        ui.levelUpButton = buy;
        ui.containerImage = buy.Owner.Get<UiImage>()!;
        ui.costText = UiFactory.Text(world, buy.Owner, "Price", Vector2.Zero, new Vector2(width - 60f, 84f), "", 42f, Palette.TextLight, bold: true);
        ui.validSprites = [Sprite.Named("button-green"), Sprite.Named("button-grey")];

        ui.rescaleFactor = 1.12f;
        ui.duration = 0.3f;
        ui.easing = MathU.Ease.EaseInOutSine;
    }

    private static string Icon(UpgradeType type) => type switch
    {
        UpgradeType.SpawnRate => "icon-spawn",
        UpgradeType.Profit => "icon-profit",
        _ => "icon-drone",
    };

    // The affordable colour of each panel; its title and rim turn grey while the next level is out of reach.
    private static Color TitleColor(UpgradeType type) => type switch
    {
        UpgradeType.SpawnRate => Palette.BarFill,
        UpgradeType.Profit => Palette.Gold,
        _ => Palette.Accent,
    };
}
