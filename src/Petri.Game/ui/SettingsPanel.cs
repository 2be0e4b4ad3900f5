using System.Globalization;
using Petri.Engine;

/// <summary>
/// The settings window: sound volume and mute, the haptics switch, how numbers are written, the frame-rate cap, and
/// the reset of all progress behind a confirmation. Escape opens and closes it. The choices live in the preferences
/// of the world's services (the host keeps them on disk and applies volume and frame rate); the haptics switch is the
/// one the HUD always had.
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

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            if (IsConfirmingReset)
            {
                CancelReset();
            }
            else
            {
                Toggle();
            }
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

    /// <summary>Shows a line of feedback on the panel (and in the log).</summary>
    public void Report(string message)
    {
        Log.Info(message);
        if (statusText is not null)
        {
            statusText.Text = message;
        }
    }

    public void Redraw()
    {
        PlayerPreferences p = Prefs;
        volumeText.Text = ((int)MathF.Round(p.MasterVolume * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
        muteText.Text = p.Muted ? "Muted" : "On";
        hapticsText.Text = World.Haptics.Enabled ? "On" : "Off";
        notationText.Text = p.Notation == NumberNotation.Letters ? "Letters  1.23a" : "Scientific  1.23e15";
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
