using System.Globalization;
using System.Text.RegularExpressions;
using Petri.Engine;

/// <summary>
/// The settings window: the volumes (all sound, music, sound effects) and mute, the vibration switch, how numbers are written, the frame-rate cap, the
/// low-power idle mode, and
/// the reset of all progress behind a confirmation. Escape opens and closes it. The choices live in the preferences
/// of the world's services (the host keeps them on disk and applies volume and frame rate); the vibration switch (a
/// gamepad's rumble) is the one the HUD always had. It cannot open over a reward window, which holds every key and press while open.
/// </summary>
public sealed class SettingsPanel : SceneComponent
{
    /// <summary>One press of − or + moves the volume by this much.</summary>
    public const float VolumeStep = 0.1f;

    private static SettingsPanel? _instance;

    public SceneObject root = null!;
    public SceneObject confirmRoot = null!;
    public SceneObject? importConfirmRoot;
    public UiText? importDetailText;
    public UiText volumeText = null!;
    public UiText? musicText;
    public UiText? effectsText;
    public UiText muteText = null!;
    public UiText hapticsText = null!;
    public UiText notationText = null!;
    public UiText frameRateText = null!;
    public UiText lowPowerText = null!;

    /// <summary>The statistics, a page over the card.</summary>
    public StatisticsPage? statisticsPage;

    /// <summary>A line for what the last action did (an export's file, an import's refusal).</summary>
    public UiText? statusText;

    /// <summary>The data folder's full path, under Export and Import.</summary>
    public UiText? folderText;

    private Action? onPreferencesChanged;
    private NumberNotation drawnNotation;

    public static SettingsPanel? Active => _instance;

    public bool IsOpen => root.ActiveSelf;

    public bool IsConfirmingReset => IsOpen && confirmRoot.ActiveSelf;

    public bool IsConfirmingImport => IsOpen && importConfirmRoot is { ActiveSelf: true };

    public bool IsShowingStatistics => IsOpen && statisticsPage is { IsOpen: true };

    // The checked save the import question is about, until it is answered.
    private ImportCandidate? pendingImport;

    private PlayerPreferences Prefs => World.Services.Preferences;

    protected override void OnCreated() => Singleton.RegisterOrLog(ref _instance, this, "Settings Panel Already Exists");

    protected override void OnStart()
    {
        drawnNotation = Prefs.Notation;
        onPreferencesChanged = OnPreferencesChanged;
        Prefs.Changed += onPreferencesChanged;
        Redraw();
    }

    protected override void OnDestroyed()
    {
        if (onPreferencesChanged is not null)
        {
            Prefs.Changed -= onPreferencesChanged;
        }
    }

    /// <summary>
    /// Escape opens the window; once it is open it holds the keys, and Escape presses its close cross (or, while the
    /// reset asks, its Keep).
    /// </summary>
    protected override void OnFrame()
    {
        if (!IsOpen && World.Input.GetKeyDown(Key.Escape))
        {
            Open();
        }

        if (World.Services.SaveTransfer?.TakeImportCheck() is ImportCandidate checkedFile)
        {
            AskImport(checkedFile);
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        confirmRoot.SetActive(false);
        CancelImport();
        statisticsPage?.Hide();
        // Until an action reports, the line under the buttons names the game's version.
        string version = World.Services.Settings.Version;
        statusText?.SetText(version.Length > 0 ? "Petri " + version : default);
        if (!root.ActiveSelf)
        {
            World.Sounds.Play(SoundCue.WindowOpen);
        }

        root.SetActive(true);
        Redraw();
    }

    public void Close()
    {
        confirmRoot.SetActive(false);
        CancelImport();
        statisticsPage?.Hide();
        if (root.ActiveSelf)
        {
            World.Sounds.Play(SoundCue.WindowClose);
        }

        root.SetActive(false);
    }

    public void VolumeDown() => StepVolume(VolumeKind.All, -1);

    public void VolumeUp() => StepVolume(VolumeKind.All, 1);

    /// <summary>Moves one of the volumes a step down (−1) or up (+1), to the nearest tenth.</summary>
    public void StepVolume(VolumeKind kind, int direction)
    {
        float Next(float v) => MathF.Round((v + direction * VolumeStep) * 10f) / 10f;
        switch (kind)
        {
            case VolumeKind.Music:
                Prefs.MusicVolume = Next(Prefs.MusicVolume);
                break;
            case VolumeKind.Effects:
                Prefs.EffectsVolume = Next(Prefs.EffectsVolume);

                // A blip at the new level, so the player hears what was set.
                World.Sounds.Play(SoundCue.Collect);
                break;
            default:
                Prefs.MasterVolume = Next(Prefs.MasterVolume);
                break;
        }
    }

    public void ToggleMute() => Prefs.Muted = !Prefs.Muted;

    public void ToggleHaptics()
    {
        if (World.Haptics.Enabled)
        {
            UIManager.Active.HapticsOff();
        }
        else
        {
            UIManager.Active.HapticsOn();
            UIManager.Active.SentUIHaptic();
        }

        Redraw();
    }

    public void ToggleNotation() =>
        Prefs.Notation = Prefs.Notation == NumberNotation.Letters ? NumberNotation.Scientific : NumberNotation.Letters;

    public void NextFrameRate() => Prefs.FrameRateCap = Prefs.NextFrameRateCap();

    /// <summary>The statistics page, over the card; its Back (or Escape) returns to the settings.</summary>
    public void ShowStatistics() => statisticsPage?.Show();

    public void ToggleLowPower() => Prefs.LowPowerIdle = !Prefs.LowPowerIdle;

    /// <summary>The first press on "Reset all progress" only asks.</summary>
    public void AskReset() => confirmRoot.SetActive(true);

    public void CancelReset() => confirmRoot.SetActive(false);

    /// <summary>
    /// The confirmed reset: a backup of the game is kept first (no backup, no erase), then every subsystem goes back
    /// to its first start and the play scene is built again, while this window (which outlives it) says what was done.
    /// </summary>
    public void ConfirmReset()
    {
        if (!IsConfirmingReset)
        {
            return;
        }

        string message = "Erased all progress.";
        if (World.Services.SaveTransfer is ISaveTransfer transfer)
        {
            string? kept = transfer.BackupBeforeErase(out string? problem);
            if (kept is null)
            {
                CancelReset();
                Report($"Nothing was erased: the game could not be backed up first ({problem}).");
                return;
            }

            Log.Info("Settings: the game before the erase is kept as " + kept);
            message = $"Erased. The game before is kept as {Path.GetFileName(kept)} (in the backups folder of the data folder; petri save list shows it, petri save restore brings it back).";
        }

        CancelReset();
        FloatingNumbers.In(World)?.Clear();
        GameManager.Active.ClearData();
        Report(message);
    }

    /// <summary>Opens the data folder in the system's file manager, or says why it cannot.</summary>
    public void OpenDataFolder()
    {
        if (World.Services.SaveTransfer is not ISaveTransfer transfer)
        {
            Report("This game keeps no data folder.");
        }
        else if (World.Services.FileManager is not IFileManager files)
        {
            Report("There is no file manager to open the data folder with.");
        }
        else if (files.Show(transfer.DataFolder, out string? problem))
        {
            Report("Opened the data folder in the file manager.");
        }
        else
        {
            Report($"The folder could not be opened: {problem}.");
        }
    }

    /// <summary>Writes a copy of the save into the data folder and says where.</summary>
    public void ExportSave()
    {
        ISaveTransfer? transfer = World.Services.SaveTransfer;
        if (transfer is null)
        {
            Report("This game keeps no save file to export.");
            return;
        }

        string? path = transfer.Export(World.SystemClock.UtcNow, out string? problem);
        if (path is null)
        {
            Report($"The save could not be exported ({problem}).");
        }
        else
        {
            Log.Info("Settings: exported the save to " + path);
            Report("Exported the save as " + Path.GetFileName(path));
        }
    }

    /// <summary>
    /// Starts checking the save placed in the data folder as the import file, off the game's thread; once the whole
    /// file is found good, the player is asked (<see cref="AskImport"/>). A refused file changes nothing.
    /// </summary>
    public void ImportSave()
    {
        ISaveTransfer? transfer = World.Services.SaveTransfer;
        if (transfer is null)
        {
            Report("This game keeps no save file to import into.");
            return;
        }

        if (transfer.BeginImportCheck())
        {
            Report("Checking " + Path.GetFileName(transfer.ImportFile) + " …");
        }
    }

    /// <summary>The check is done: a refusal is reported; a whole save opens the question, naming the game it replaces and the one it brings.</summary>
    private void AskImport(ImportCandidate candidate)
    {
        if (!candidate.Accepted || !IsOpen || importConfirmRoot is null)
        {
            Report(candidate.Accepted ? "The import was left: the settings were closed before it was checked." : candidate.Refusal);
            return;
        }

        pendingImport = candidate;
        MemoryPreferenceStore incoming = candidate.Values!;
        var incomingBalance = new AlphabeticNotation(incoming.GetFloat(PlayerCurrencyManager.PLAYER_BALANCE + "_coeff"), incoming.GetInt(PlayerCurrencyManager.PLAYER_BALANCE + "_mag"));
        int incomingLevel = incoming.GetInt(GameManager.CURRENT_PLAYER_LEVEL, 1);
        if (importDetailText is not null)
        {
            importDetailText.Text = string.Create(CultureInfo.InvariantCulture,
                $"This game: level {GameManager.Active.currentPlayerLevel}, {NumberText.Format(World, PlayerCurrencyManager.Active.PlayerBalance)} coins.\nThe import: level {incomingLevel}, {NumberText.Format(World, incomingBalance)} coins.\nThis game is kept as a backup.");
        }

        importConfirmRoot.SetActive(true);
    }

    /// <summary>Keep, in answer to the import's question: nothing changes, and the panel says so.</summary>
    public void KeepGame()
    {
        if (IsConfirmingImport)
        {
            CancelImport();
            Report("Kept this game; nothing was imported.");
        }
    }

    public void CancelImport()
    {
        pendingImport = null;
        importConfirmRoot?.SetActive(false);
    }

    /// <summary>
    /// The confirmed import: the current save is kept as a backup, the checked values take its place, and the game
    /// takes them up at once.
    /// </summary>
    public void ConfirmImport()
    {
        ISaveTransfer? transfer = World.Services.SaveTransfer;
        ImportCandidate? candidate = pendingImport;
        CancelImport();
        if (transfer is null || candidate is null || !IsOpen)
        {
            return;
        }

        bool imported = transfer.Import(candidate, out string message);
        if (imported)
        {
            FloatingNumbers.In(World)?.Clear();
            GameManager.Active.ReloadSaved();
        }

        Report(message);
    }

    /// <summary>
    /// Shows feedback on the panel and writes it whole to the log. The panel leaves out the details in parentheses and
    /// any path, which do not fit its few lines; the log has them.
    /// </summary>
    public void Report(string message)
    {
        Log.Info("Settings: " + message);
        if (statusText is not null)
        {
            statusText.Text = ForPanel(message);
        }
    }

    /// <summary>Characters of a path that fit one line of the panel at its text size.</summary>
    public const int PathLineLength = 34;

    /// <summary>Lines the panel has room for under Export and Import.</summary>
    public const int PathMaxLines = 2;

    /// <summary>
    /// A folder's full path in lines of at most <paramref name="width"/> characters, broken after a folder separator
    /// where one falls on the line (a path has no spaces for the text's own wrapping), else hard at the width. When
    /// that takes more than <see cref="PathMaxLines"/> lines, the lines are filled hard to the width; a path too long
    /// even for that keeps its first line and its end, with "…" between:
    /// the start says where it lies and the end names the folder (Open folder shows the whole of it).
    /// </summary>
    public static string PathLines(string path, int width = PathLineLength)
    {
        string whole = AllPathLines(path, width);
        string[] lines = whole.Split('\n');
        if (lines.Length <= PathMaxLines)
        {
            return whole;
        }

        // Breaks after separators can waste a line ("/tmp/" alone); hard breaks fit whatever the lines can hold.
        if (path.Length <= width * PathMaxLines)
        {
            return string.Join('\n', Enumerable.Range(0, (path.Length + width - 1) / width).Select(i => path.Substring(i * width, Math.Min(width, path.Length - (i * width)))));
        }

        return lines[0] + "\n…" + path[^(width - 1)..];
    }

    private static string AllPathLines(string path, int width)
    {
        var lines = new List<string>();
        int start = 0;
        while (path.Length - start > width)
        {
            int cut = path.LastIndexOfAny(['/', '\\'], start + width - 1, width) + 1;
            if (cut <= start)
            {
                cut = start + width;
            }

            lines.Add(path[start..cut]);
            start = cut;
        }

        lines.Add(path[start..]);
        return string.Join('\n', lines);
    }

    internal static string ForPanel(string message)
    {
        string shown = Regex.Replace(message, @"\s*\((?:[^()]|\([^()]*\))*\)", "");
        int path = shown.IndexOf(": /", StringComparison.Ordinal);
        if (path < 0)
        {
            path = Regex.Match(shown, @": [A-Za-z]:\\").Index is int i && i > 0 ? i : -1;
        }

        return path > 0 ? shown[..path] + "." : shown;
    }

    public void Redraw()
    {
        PlayerPreferences p = Prefs;
        volumeText.Text = Percent(p.MasterVolume);
        musicText?.SetText(Percent(p.MusicVolume));
        effectsText?.SetText(Percent(p.EffectsVolume));
        muteText.Text = p.Muted ? "Muted" : "On";
        hapticsText.Text = World.Haptics.Enabled ? "On" : "Off";
        notationText.Text = p.Notation == NumberNotation.Letters ? "1.23a" : "1.23e15";
        frameRateText.Text = p.FrameRateCap == 0 ? "Uncapped" : p.FrameRateCap.ToString(CultureInfo.InvariantCulture) + " fps";
        lowPowerText.Text = p.LowPowerIdle ? "When idle" : "Off";
    }

    private void OnPreferencesChanged()
    {
        Redraw();
        if (Prefs.Notation != drawnNotation)
        {
            drawnNotation = Prefs.Notation;
            RedrawEveryNumber();
        }
    }

    /// <summary>Every text that shows an amount, written again in the new notation.</summary>
    private void RedrawEveryNumber()
    {
        UIManager.Active.RedrawNumbers();

        // The purchase panels compare the notation they drew with and redraw on the balance event.
        GameEventsManager.Active.OnBalanceChanged?.Invoke();
        var viruses = new List<VirusUI>();
        World.FindAll(viruses, includeInactive: true);
        foreach (VirusUI v in viruses)
        {
            v.UpdateHealthText();
        }
    }

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
}

/// <summary>The three volumes of the settings.</summary>
public enum VolumeKind
{
    All,
    Music,
    Effects,
}
