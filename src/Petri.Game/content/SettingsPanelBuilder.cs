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

    // Every text stands at the interface's smallest legible size (F), so the card is nearly the reference's width.
    private const float F = Hud.MinFontSize;
    private const float LabelX = -250f;
    private const float ValueX = 250f;
    private static readonly Vector2 CardSize = new(1000f, 1760f);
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
        UiImage card = UiFactory.Panel(world, dim.Owner, "Card", Vector2.Zero, CardSize, Palette.WindowFace);
        card.CornerRadius = 40f;
        SceneObject c = card.Owner;
        UiFactory.Text(world, c, "Title", new Vector2(0f, 750f), new Vector2(700f, 100f), "SETTINGS", 76f, Palette.Gold, bold: true);
        UiFactory.Button(world, c, "Close", new Vector2(430f, 760f), new Vector2(100f, 100f), "X", Palette.Close, F, settings.Close).Keys = [Key.Escape];
        UiFactory.Button(world, c, "Statistics", new Vector2(-360f, 760f), new Vector2(220f, 100f), "Stats", Palette.AccentDeep, F, settings.ShowStatistics);

        // All sound, then the music and the sound effects under it; mute silences both. Rows stand 105 apart.
        settings.volumeText = VolumeRow(world, c, "Volume", 630f, () => settings.StepVolume(VolumeKind.All, -1), () => settings.StepVolume(VolumeKind.All, 1));
        settings.musicText = VolumeRow(world, c, "Music", 525f, () => settings.StepVolume(VolumeKind.Music, -1), () => settings.StepVolume(VolumeKind.Music, 1));
        settings.effectsText = VolumeRow(world, c, "Sound effects", 420f, () => settings.StepVolume(VolumeKind.Effects, -1), () => settings.StepVolume(VolumeKind.Effects, 1));
        settings.muteText = Choice(world, c, "Sound", 315f, settings.ToggleMute);
        settings.hapticsText = Choice(world, c, "Vibration", 210f, settings.ToggleHaptics);
        settings.notationText = Choice(world, c, "Numbers", 105f, settings.ToggleNotation);
        settings.frameRateText = Choice(world, c, "Frame rate", 0f, settings.NextFrameRate);
        settings.lowPowerText = Choice(world, c, "Low power", -105f, settings.ToggleLowPower);

        if (world.Services.SaveTransfer is ISaveTransfer transfer)
        {
            UiFactory.Button(world, c, "Export", new Vector2(-240f, -250f), new Vector2(460f, 100f), "Export save", Palette.AccentDeep, F, settings.ExportSave);
            UiFactory.Button(world, c, "Import", new Vector2(240f, -250f), new Vector2(460f, 100f), "Import save", Palette.AccentDeep, F, settings.ImportSave);
            // The data folder's full path, in up to two lines, and a button that shows it in the file manager.
            UiFactory.Text(world, c, "Import Hint", new Vector2(0f, -340f), new Vector2(940f, 70f),
                "Import reads " + Path.GetFileName(transfer.ImportFile) + " from", F, Palette.TextDim);
            settings.folderText = UiFactory.Text(world, c, "Data Folder", new Vector2(0f, -440f), new Vector2(940f, 130f),
                SettingsPanel.PathLines(transfer.DataFolder), F, Palette.TextLight);
            UiFactory.Button(world, c, "Open Folder", new Vector2(0f, -555f), new Vector2(460f, 90f), "Open folder", Palette.AccentDeep, F, settings.OpenDataFolder);
        }

        // What the last action did; until then, the game's version.
        settings.statusText = UiFactory.Text(world, c, "Status", new Vector2(0f, -690f), new Vector2(940f, 140f), "", F, Palette.TextLight);
        UiFactory.Button(world, c, "Reset", new Vector2(0f, -815f), new Vector2(760f, 100f), "Reset all progress", Danger, F, settings.AskReset);

        // The confirmation covers the card and is a modal window of its own, so that only its two answers respond;
        // Escape keeps.
        UiImage confirm = UiFactory.Panel(world, c, "Confirm Reset", Vector2.Zero, CardSize, new Color(0.04f, 0.02f, 0.04f, 0.96f));
        confirm.CornerRadius = 40f;
        confirm.Owner.Add<ModalLayer>();
        settings.confirmRoot = confirm.Owner;
        UiFactory.Text(world, confirm.Owner, "Question", new Vector2(0f, 380f), new Vector2(900f, 100f), "Erase all progress?", 72f, Palette.TextLight, bold: true);
        UiFactory.Text(world, confirm.Owner, "Warning", new Vector2(0f, 100f), new Vector2(900f, 360f),
            "Coins, levels, bases, drones, strains, cultures and statistics all start over. A backup of this game is kept first, in the data folder.", F, Palette.TextDim);
        UiFactory.Button(world, confirm.Owner, "Erase", new Vector2(-220f, -200f), new Vector2(380f, 120f), "Erase", Danger, F, settings.ConfirmReset);
        UiFactory.Button(world, confirm.Owner, "Keep", new Vector2(220f, -200f), new Vector2(380f, 120f), "Keep", Palette.Claim, F, settings.CancelReset).Keys = [Key.Escape];
        confirm.Owner.SetActive(false);

        // An import replaces the game as surely as a reset does: it asks too, naming what goes and what comes.
        UiImage importConfirm = UiFactory.Panel(world, c, "Confirm Import", Vector2.Zero, CardSize, new Color(0.02f, 0.03f, 0.06f, 0.96f));
        importConfirm.CornerRadius = 40f;
        importConfirm.Owner.Add<ModalLayer>();
        settings.importConfirmRoot = importConfirm.Owner;
        UiFactory.Text(world, importConfirm.Owner, "Question", new Vector2(0f, 360f), new Vector2(900f, 100f), "Replace this game?", 72f, Palette.TextLight, bold: true);
        settings.importDetailText = UiFactory.Text(world, importConfirm.Owner, "Detail", new Vector2(0f, 120f), new Vector2(900f, 300f), "", F, Palette.TextDim);
        UiFactory.Button(world, importConfirm.Owner, "Replace", new Vector2(-220f, -150f), new Vector2(380f, 120f), "Import", Danger, F, settings.ConfirmImport);
        UiFactory.Button(world, importConfirm.Owner, "Keep", new Vector2(220f, -150f), new Vector2(380f, 120f), "Keep", Palette.Claim, F, settings.KeepGame).Keys = [Key.Escape];
        importConfirm.Owner.SetActive(false);

        settings.statisticsPage = StatisticsPage.Build(world, c, CardSize);
        dim.Owner.SetActive(false);
        return settings;
    }

    private static void Label(World world, SceneObject card, string text, float y) =>
        UiFactory.Text(world, card, text + " Label", new Vector2(LabelX, y), new Vector2(460f, 90f), text, F, Palette.TextDim, TextAlign.Left, bold: true);

    /// <summary>A volume row: − and + buttons either side of the value; returns the value's text.</summary>
    private static UiText VolumeRow(World world, SceneObject card, string label, float y, Action down, Action up)
    {
        Label(world, card, label, y);
        UiFactory.Button(world, card, label + " Down", new Vector2(ValueX - 165f, y), new Vector2(100f, 100f), "-", Palette.AccentDeep, F, down);
        UiText value = UiFactory.Text(world, card, label, new Vector2(ValueX, y), new Vector2(220f, 90f), "", F, Palette.TextLight, bold: true);
        UiFactory.Button(world, card, label + " Up", new Vector2(ValueX + 165f, y), new Vector2(100f, 100f), "+", Palette.AccentDeep, F, up);
        return value;
    }

    /// <summary>A row whose value is a button that switches or cycles it; returns the button's text.</summary>
    private static UiText Choice(World world, SceneObject card, string label, float y, Action onClick)
    {
        Label(world, card, label, y);
        UiButton b = UiFactory.Button(world, card, label, new Vector2(ValueX, y), new Vector2(460f, 100f), "", Row, onClick: onClick);
        return UiFactory.Text(world, b.Owner, "Value", Vector2.Zero, new Vector2(440f, 90f), "", F, Palette.TextLight, bold: true);
    }
}
