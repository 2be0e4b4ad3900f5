using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// Haptics on the desktop: a short synthesised sound per kind and, when a gamepad is connected, a rumble. Without an
/// audio device it stays silent (logged once). Each kind has a few voices so quick repeats overlap instead of cutting.
/// </summary>
internal sealed unsafe class DesktopHaptics : IHaptics, IDisposable
{
    private const int Voices = 3;
    private static readonly HapticKind[] Kinds = Enum.GetValues<HapticKind>();

    private readonly Sound[][] sounds = new Sound[Kinds.Length][];
    private readonly int[] next = new int[Kinds.Length];
    private bool audio;
    private bool window;

    public bool Enabled { get; set; } = true;

    /// <summary>Plays at the player's volume (0 while muted) from now on, following every change.</summary>
    public void FollowVolume(PlayerPreferences preferences)
    {
        void Apply()
        {
            if (audio)
            {
                Raylib.SetMasterVolume(preferences.EffectiveVolume);
            }
        }

        Apply();
        preferences.Changed += Apply;
    }

    /// <summary>Opens the audio device and makes the sounds. Call once the window is open (the rumble needs it).</summary>
    public void Start(ILog log)
    {
        window = true;
        if (!MayHaveAudio())
        {
            log.Info("No audio device (no sound card or sound server): haptic feedback is silent this session.");
            return;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device: haptic feedback is silent this session.");
            return;
        }

        for (int k = 0; k < Kinds.Length; k++)
        {
            Sound baseSound = Load(ToneSynth.Render(Kinds[k]));
            sounds[k] = new Sound[Voices];
            sounds[k][0] = baseSound;
            for (int v = 1; v < Voices; v++)
            {
                sounds[k][v] = Raylib.LoadSoundAlias(baseSound);
            }

            Raylib.SetSoundVolume(baseSound, 0.7f);
        }

        audio = true;
    }

    public void Play(HapticKind kind)
    {
        if (!Enabled)
        {
            return;
        }

        int k = (int)kind;
        if (audio)
        {
            Sound s = sounds[k][next[k]];
            next[k] = (next[k] + 1) % Voices;
            Raylib.PlaySound(s);
        }

        if (window && Raylib.IsGamepadAvailable(0))
        {
            (float left, float right, float seconds) = kind switch
            {
                HapticKind.LightImpact => (0.1f, 0.3f, 0.03f),
                HapticKind.MediumImpact => (0.4f, 0.4f, 0.08f),
                HapticKind.HeavyImpact => (1f, 0.8f, 0.3f),
                HapticKind.Success => (0.2f, 0.6f, 0.2f),
                _ => (0.7f, 0.2f, 0.2f),
            };
            Raylib.SetGamepadVibration(0, left, right, seconds);
        }
    }

    public void Dispose()
    {
        if (!audio)
        {
            return;
        }

        audio = false;
        foreach (Sound[] voices in sounds)
        {
            for (int v = Voices - 1; v >= 1; v--)
            {
                Raylib.UnloadSoundAlias(voices[v]);
            }

            Raylib.UnloadSound(voices[0]);
        }

        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// False when Linux shows neither a sound card nor a sound server, so that a machine without audio (a CI box)
    /// is not asked to open one: the attempt fills the console with the sound library's complaints.
    /// </summary>
    private static bool MayHaveAudio()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (runtime.Length > 0 && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))))
        {
            return true;
        }

        try
        {
            // Each card is a line starting with its number; an empty list reads "--- no soundcards ---".
            return File.ReadLines("/proc/asound/cards").Any(l => l.TrimStart().Length > 0 && char.IsAsciiDigit(l.TrimStart()[0]));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // No sound driver loaded at all.
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static Sound Load(short[] pcm)
    {
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = ToneSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // The sound copies the samples, so the pinned array may go once it is made.
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
