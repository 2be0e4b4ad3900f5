using System.Numerics;
using Petri.Engine;

/// <summary>
/// What the HUD shows beyond its first layout: the income figure beside the balance, the floating numbers, the time
/// away in the offline window, the purchase tooltip, the purchase keys, and the settings behind the gear.
/// </summary>
public static class HudExtras
{
    public static void Build(World world, SceneObject managers, SceneObject hudCanvas, UIManager ui)
    {
        // Left of the balance, level with it, with room for "+123aa/s".
        UiText income = UiFactory.Text(world, hudCanvas, "Income Text", new Vector2(150f, 1810f), new Vector2(290f, 80f), "", Hud.MinFontSize, Palette.Gold, TextAlign.Right, bold: true);
        hudCanvas.Add<IncomeText>().text = income;

        FloatingNumbers numbers = hudCanvas.Add<FloatingNumbers>();
        numbers.counter = ui.coinBalanceRoot;

        if (ui.offlineRewardRoot is SceneObject offline)
        {
            SceneObject window = offline.FindChild("Window") ?? offline;
            ui.offlineAwayText = UiFactory.Text(world, window, "Away", new Vector2(0f, -82f), new Vector2(760f, 70f), "", Hud.MinFontSize, Palette.TextDim, bold: true);
        }

        hudCanvas.Add<PurchaseKeys>();
        Tooltip(world, managers);
        SettingsPanel settings = SettingsPanelBuilder.Build(world, managers);
        UiButton gear = UiFactory.Button(world, hudCanvas, "Settings", new Vector2(880f, 1810f), new Vector2(100f, 100f), "", Palette.Glass, onClick: settings.Toggle);
        gear.Owner.Get<UiImage>()!.CornerRadius = 30f;
        // The gear glyph comes from the regular face, which carries it.
        UiFactory.Text(world, gear.Owner, "Gear", new Vector2(0f, 4f), new Vector2(100f, 100f), "\u2699", 70f, Palette.TextLight);
    }

    private static void Tooltip(World world, SceneObject managers)
    {
        SceneObject canvasObject = world.CreateObject("Tooltip", managers);
        Canvas canvas = canvasObject.Add<Canvas>();
        canvas.ReferenceWidth = Hud.Width;
        canvas.ReferenceHeight = Hud.Height;
        canvas.SortOrder = 25;
        PurchaseTooltip tip = canvasObject.Add<PurchaseTooltip>();
        tip.canvas = canvas;
        // Narrow enough to stand left of the field's controls (the scroll bar, the arrow to the current virus).
        UiImage panel = UiFactory.Panel(world, canvasObject, "Tooltip Panel", new Vector2(470f, 600f), PurchaseTooltip.Size, new Color(0.03f, 0.05f, 0.10f, 0.95f), blocksPointer: false);
        panel.CornerRadius = 30f;
        tip.panel = panel.Owner;
        tip.title = UiFactory.Text(world, panel.Owner, "Title", new Vector2(0f, 45f), new Vector2(840f, 140f), "", Hud.MinFontSize, Palette.Gold, bold: true);
        tip.effect = UiFactory.Text(world, panel.Owner, "Effect", new Vector2(0f, -80f), new Vector2(840f, 76f), "", Hud.MinFontSize, Palette.TextLight, bold: true);
    }
}
