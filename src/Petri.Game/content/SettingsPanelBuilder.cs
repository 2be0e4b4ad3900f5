using System.Numerics;
using Petri.Engine;

/// <summary>
/// The settings window on its own canvas above the HUD: a modal window (nothing under it hears a
/// press or a key), a card with one row per setting, the reset with its own modal confirmation, and a close cross that
/// Escape presses.
/// </summary>
public static class SettingsPanelBuilder
{
    // Under the reward windows, which draw above everything; the two are never open together.
    public const int SortOrder = Hud.WindowsSortOrder - 10;

    private const float LabelX = -215f;
    private const float ValueX = 190f;
    private static readonly Color Danger = new(0.80f, 0.20f, 0.22f, 1f);
    private static readonly Color Row = new(0.10f, 0.14f, 0.22f, 1f);

    public static SettingsPanel Build(World world, SceneObject managers)
    {
        SceneObject canvasObject = world.CreateObject("Settings", managers);
        Canvas canvas = canvasObject.Add<Canvas>();
        canvas.ReferenceWidth = Hud.Width;
        canvas.ReferenceHeight = Hud.Height;
        canvas.SortOrder = SortOrder;
        SettingsPanel settings = canvasObject.Add<SettingsPanel>();

        UiImage dim = UiFactory.Panel(world, canvasObject, "Settings Window", new Vector2(540f, 960f), new Vector2(100000f, 100000f), new Color(0f, 0f, 0f, 0.6f));
        dim.Owner.Add<ModalLayer>();
        settings.root = dim.Owner;
        UiImage card = UiFactory.Panel(world, dim.Owner, "Card", Vector2.Zero, new Vector2(880f, 1240f), Palette.Glass);
        card.CornerRadius = 40f;
        SceneObject c = card.Owner;
        UiFactory.Text(world, c, "Title", new Vector2(0f, 545f), new Vector2(700f, 90f), "SETTINGS", 66f, Palette.Gold, bold: true);
        UiFactory.Button(world, c, "Close", new Vector2(370f, 550f), new Vector2(90f, 90f), "X", Palette.Close, 44f, settings.Close).Keys = [Key.Escape];

        Label(world, c, "Sound volume", 400f);
        UiFactory.Button(world, c, "Volume Down", new Vector2(ValueX - 150f, 400f), new Vector2(96f, 90f), "-", Palette.AccentDeep, 60f, settings.VolumeDown);
        settings.volumeText = UiFactory.Text(world, c, "Volume", new Vector2(ValueX, 400f), new Vector2(190f, 80f), "", 46f, Palette.TextLight, bold: true);
        UiFactory.Button(world, c, "Volume Up", new Vector2(ValueX + 150f, 400f), new Vector2(96f, 90f), "+", Palette.AccentDeep, 60f, settings.VolumeUp);

        settings.muteText = Choice(world, c, "Sound", 270f, settings.ToggleMute);
        settings.hapticsText = Choice(world, c, "Haptics", 140f, settings.ToggleHaptics);
        settings.notationText = Choice(world, c, "Numbers", 10f, settings.ToggleNotation);
        settings.frameRateText = Choice(world, c, "Frame rate", -120f, settings.NextFrameRate);

        if (world.Services.SaveTransfer is ISaveTransfer transfer)
        {
            UiFactory.Button(world, c, "Export", new Vector2(-200f, -255f), new Vector2(360f, 96f), "Export save", Palette.AccentDeep, 40f, settings.ExportSave);
            UiFactory.Button(world, c, "Import", new Vector2(200f, -255f), new Vector2(360f, 96f), "Import save", Palette.AccentDeep, 40f, settings.ImportSave);
            UiFactory.Text(world, c, "Import Hint", new Vector2(0f, -330f), new Vector2(820f, 50f),
                "Import reads " + Path.GetFileName(transfer.ImportFile) + " from the data folder", 30f, Palette.TextDim);
        }

        settings.statusText = UiFactory.Text(world, c, "Status", new Vector2(0f, -405f), new Vector2(820f, 100f), "", 28f, Palette.TextLight);
        UiFactory.Button(world, c, "Reset", new Vector2(0f, -520f), new Vector2(560f, 100f), "Reset all progress", Danger, 42f, settings.AskReset);

        // The confirmation covers the card and is a modal window of its own, so that only its two answers respond;
        // Escape keeps.
        UiImage confirm = UiFactory.Panel(world, c, "Confirm Reset", Vector2.Zero, new Vector2(880f, 1240f), new Color(0.04f, 0.02f, 0.04f, 0.96f));
        confirm.CornerRadius = 40f;
        confirm.Owner.Add<ModalLayer>();
        settings.confirmRoot = confirm.Owner;
        UiFactory.Text(world, confirm.Owner, "Question", new Vector2(0f, 160f), new Vector2(800f, 90f), "Erase all progress?", 60f, Palette.TextLight, bold: true);
        UiFactory.Text(world, confirm.Owner, "Warning", new Vector2(0f, 70f), new Vector2(800f, 60f), "Coins, levels, bases and drones start over. This cannot be undone.", 30f, Palette.TextDim);
        UiFactory.Button(world, confirm.Owner, "Erase", new Vector2(-190f, -90f), new Vector2(320f, 110f), "Erase", Danger, 48f, settings.ConfirmReset);
        UiFactory.Button(world, confirm.Owner, "Keep", new Vector2(190f, -90f), new Vector2(320f, 110f), "Keep", Palette.Claim, 48f, settings.CancelReset).Keys = [Key.Escape];
        confirm.Owner.SetActive(false);

        dim.Owner.SetActive(false);
        return settings;
    }

    private static void Label(World world, SceneObject card, string text, float y) =>
        UiFactory.Text(world, card, text + " Label", new Vector2(LabelX, y), new Vector2(400f, 80f), text, 44f, Palette.TextDim, TextAlign.Left, bold: true);

    /// <summary>A row whose value is a button that switches or cycles it; returns the button's text.</summary>
    private static UiText Choice(World world, SceneObject card, string label, float y, Action onClick)
    {
        Label(world, card, label, y);
        UiButton b = UiFactory.Button(world, card, label, new Vector2(ValueX, y), new Vector2(400f, 96f), "", Row, onClick: onClick);
        return UiFactory.Text(world, b.Owner, "Value", Vector2.Zero, new Vector2(380f, 90f), "", 40f, Palette.TextLight, bold: true);
    }
}
