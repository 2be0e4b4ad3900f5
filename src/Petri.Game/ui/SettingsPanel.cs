using System.Globalization;
using System.Text.RegularExpressions;
using Petri.Engine;

/// <summary>
/// The settings window: sound volume and mute, the haptics switch, how numbers are written, the frame-rate cap, and
/// the reset of all progress behind a confirmation. Escape opens and closes it. The choices live in the preferences
/// of the world's services (the host keeps them on disk and applies volume and frame rate); the haptics switch is the
/// one the HUD always had. It cannot open over a reward window, which holds every key and press while open.
/// </summary>
public sealed class SettingsPanel : SceneComponent
{
    /// <summary>One press of − or + moves the volume by this much.</summary>
    public const float VolumeStep = 0.1f;

    private static SettingsPanel? _instance;

    public SceneObject root = null!;
    public SceneObject confirmRoot = null!;
    public UiText volumeText = null!;
    public UiText muteText = null!;
    public UiText hapticsText = null!;
    public UiText notationText = null!;
    public UiText frameRateText = null!;

    /// <summary>A line for what the last action did (an export's file, an import's refusal).</summary>
    public UiText? statusText;

    private Action? onPreferencesChanged;
    private NumberNotation drawnNotation;

    public static SettingsPanel? Active => _instance;

    public bool IsOpen => root.ActiveSelf;

    public bool IsConfirmingReset => IsOpen && confirmRoot.ActiveSelf;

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
        statusText?.SetText(default);
        root.SetActive(true);
        Redraw();
    }

    public void Close()
    {
        confirmRoot.SetActive(false);
        root.SetActive(false);
    }

    public void VolumeDown() => Prefs.MasterVolume = MathF.Round((Prefs.MasterVolume - VolumeStep) * 10f) / 10f;

    public void VolumeUp() => Prefs.MasterVolume = MathF.Round((Prefs.MasterVolume + VolumeStep) * 10f) / 10f;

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

    /// <summary>The first press on "Reset all progress" only asks.</summary>
    public void AskReset() => confirmRoot.SetActive(true);

    public void CancelReset() => confirmRoot.SetActive(false);

    /// <summary>The confirmed reset: every subsystem back to its first start, the play scene built again.</summary>
    public void ConfirmReset()
    {
        if (!IsConfirmingReset)
        {
            return;
        }

        Close();
        FloatingNumbers.In(World)?.Clear();
        GameManager.Active.ClearData();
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
            Report("Exported the save to the data folder as " + Path.GetFileName(path));
        }
    }

    /// <summary>
    /// Takes up the save placed in the data folder as the import file, after it was checked whole and the current
    /// save kept as a backup; a refused file changes nothing.
    /// </summary>
    public void ImportSave()
    {
        ISaveTransfer? transfer = World.Services.SaveTransfer;
        if (transfer is null)
        {
            Report("This game keeps no save file to import into.");
            return;
        }

        bool imported = transfer.Import(out string message);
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
        volumeText.Text = ((int)MathF.Round(p.MasterVolume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
        muteText.Text = p.Muted ? "Muted" : "On";
        hapticsText.Text = World.Haptics.Enabled ? "On" : "Off";
        notationText.Text = p.Notation == NumberNotation.Letters ? "1.23a" : "1.23e15";
        frameRateText.Text = p.FrameRateCap == 0 ? "Uncapped" : p.FrameRateCap.ToString(CultureInfo.InvariantCulture) + " fps";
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
}
