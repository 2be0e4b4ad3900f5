using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Petri.Engine;
using Raylib_cs;

namespace Petri.Desktop;

/// <summary>
/// The game's sound on the desktop: the sound effects and the music loop, mixed by <see cref="SoundMixer"/> and fed to
/// the audio device through one stream whose callback runs on the audio thread. The sounds are synthesised on another
/// thread from construction on. Without an audio device it stays silent (logged once). With PETRI_LOG_SOUNDS=1 in the
/// environment every cue's wall-clock time goes to the log, for matching a recording against the game.
/// </summary>
internal sealed unsafe class DesktopSound : ISoundEffects, IDisposable
{
    /// <summary>Samples per callback: about 12 ms at 44.1 kHz, so a cue is heard within a few tens of milliseconds.</summary>
    private const int BlockFrames = 512;

    // The callback is a plain function pointer: it finds the mixer here. One audio device per process.
    private static SoundMixer? current;

    private readonly Task<(float[][] Cues, float[] Music)> rendering =
        Task.Run(() => (SoundBank.RenderAll(), SoundBank.RenderMusic()));

    private readonly bool logTimes = Environment.GetEnvironmentVariable("PETRI_LOG_SOUNDS") == "1";
    private SoundMixer? mixer;
    private AudioStream stream;
    private ILog? log;

    /// <summary>True once the device is open and the stream plays.</summary>
    public bool Playing => mixer is not null;

    /// <summary>Opens the audio device and starts the stream. Call once the window is open.</summary>
    public void Start(ILog log, PlayerPreferences preferences)
    {
        this.log = log;
        if (!AudioDevice.MayHaveAudio())
        {
            log.Info("No audio device (no sound card or sound server): the game is silent this session.");
            return;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device: the game is silent this session.");
            return;
        }

        (float[][] cues, float[] music) = rendering.GetAwaiter().GetResult();
        var m = new SoundMixer(cues, music);
        m.JumpToGains(preferences.EffectiveEffectsVolume, preferences.EffectiveMusicVolume);
        preferences.Changed += () => m.SetGains(preferences.EffectiveEffectsVolume, preferences.EffectiveMusicVolume);
        current = m;

        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = Raylib.LoadAudioStream(SoundBank.SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        mixer = m;
        log.Info($"Sound: {cues.Length} effects and a {SoundBank.MusicSeconds:0} s music loop at {SoundBank.SampleRate} Hz.");
    }

    public void Play(SoundCue cue, float pitch = 1f)
    {
        if (mixer is null)
        {
            return;
        }

        mixer.Trigger(cue, pitch);
        if (logTimes)
        {
            double unixMs = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            log?.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Sound {cue} at {unixMs:F1} ms"));
        }
    }

    public void Dispose()
    {
        if (mixer is null)
        {
            return;
        }

        // Fade out before the stream stops: cut off mid-note, the music would end in a click. The gains glide to
        // nothing within a few hundredths of a second; the wait also lets the faded blocks already queued play out.
        mixer.SetGains(0f, 0f);
        Thread.Sleep(120);
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        current = null;
        mixer = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        if (current is SoundMixer m)
        {
            m.Mix(output);
        }
        else
        {
            output.Clear();
        }
    }
}
