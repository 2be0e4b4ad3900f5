using System.Numerics;
using Petri.Engine;
using Utilities;

/// <summary>
/// The stat upgrade panels, side by side along the bottom edge of the HUD, below the play field: a glass card per
/// upgrade with its title (on up to two lines), icon, level and a buy button that carries the price and, when a press
/// buys more than one level, how many. Beside them, in the column of the field controls at the right edge, the
/// selector of how many levels a press buys.
/// </summary>
public static class UpgradePanels
{
    private const float Margin = 8f;
    private const float Gap = 12f;
    private const float CardWidth = 342f;
    private const float CardHeight = 420f;
    private const float ButtonHeight = 150f;
    private const float LineHeight = 72f;
    private const float Rim = 8f;

    /// <summary>The upper edge of the shop (its rims included): the play field's lower bound.</summary>
    public const float Top = Margin + CardHeight + Rim;

    /// <summary>
    /// Where the selector stands: under the scroll bar, in its column, above the band over the shop that a
    /// tooltip or a first-run hint takes.
    /// </summary>
    public static readonly Vector2 SelectorPosition = new(1005f, 684f);

    public static readonly Vector2 SelectorSize = new(140f, 100f);

    // Nearly opaque, so that the state-coloured rim behind the card shows only at its edge.
    private static readonly Color Card = new(0.05f, 0.08f, 0.14f, 0.96f);

    public static void Build(World world, SceneObject canvas, GameContent content)
    {
        int count = content.Upgrades.Count;
        if (count == 0)
        {
            return;
        }

        // Three panels fill the width at 342 px; more would share it.
        float slot = (Hud.Width - 2f * Margin) / count;
        float width = MathF.Min(CardWidth, slot - Gap);
        for (int i = 0; i < count; i++)
        {
            Authored<StatUpgradeData> upgrade = content.Upgrades[i];
            var centre = new Vector2(Margin + slot * (i + 0.5f), Margin + CardHeight * 0.5f);
            Panel(world, canvas, upgrade.Data, upgrade.Look, centre, width);
        }

        Selector(world, canvas);
    }

    private static void Selector(World world, SceneObject canvas)
    {
        UiButton button = UiFactory.Button(world, canvas, "Buy Amount", SelectorPosition, SelectorSize, "", Palette.Glass);
        button.Owner.Get<UiImage>()!.CornerRadius = 30f;
        BuyAmountSelector selector = button.Owner.Add<BuyAmountSelector>();
        selector.button = button;
        selector.label = UiFactory.Text(world, button.Owner, "Label", Vector2.Zero, SelectorSize - new Vector2(6f, 20f), "\u00D71", Hud.MinFontSize, Palette.Gold, bold: true);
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

        // Two lines of room: a long title ("Spawn Rate") wraps rather than shrinking below the legible size.
        const float Top = CardHeight * 0.5f;
        ui.titleText = UiFactory.Text(world, c, "Title", new Vector2(0f, Top - 10f - 68f), new Vector2(width - 16f, 136f), title, Hud.MinFontSize, TitleColor(data.UpgradeType), bold: true);
        float iconX = -width * 0.5f + 22f + 45f;
        const float RowY = 14f;
        UiFactory.Panel(world, c, "Icon", new Vector2(iconX, RowY), new Vector2(90f, 90f), Color.White, blocksPointer: false, sprite: Icon(data.UpgradeType));
        float levelLeft = iconX + 45f;
        float levelWidth = width * 0.5f - 6f - levelLeft;
        ui.levelText = UiFactory.Text(world, c, "Level", new Vector2(levelLeft + levelWidth * 0.5f, RowY), new Vector2(levelWidth, LineHeight), "lv. 1", Hud.MinFontSize, Palette.TextLight, bold: true);

        // The button image is the state sprite; white keeps the sprite's own colours. It has room for two lines: the
        // price, and under it how many levels a press buys (at ×1 the price stands alone in the middle).
        UiButton buy = UiFactory.Button(world, c, "Buy", new Vector2(0f, -Top + 12f + ButtonHeight * 0.5f), new Vector2(width - 24f, ButtonHeight), "", Color.White);
        ui.levelUpButton = buy;
        ui.containerImage = buy.Owner.Get<UiImage>()!;
        ui.costText = UiFactory.Text(world, buy.Owner, "Price", Vector2.Zero, new Vector2(width - 36f, LineHeight), "", Hud.MinFontSize, Palette.TextLight, bold: true);
        ui.priceLineY = LineHeight * 0.5f + 1f;
        ui.countText = UiFactory.Text(world, buy.Owner, "Count", new Vector2(0f, -LineHeight * 0.5f - 1f), new Vector2(width - 36f, LineHeight), "", Hud.MinFontSize, Palette.TextLight, bold: true);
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
