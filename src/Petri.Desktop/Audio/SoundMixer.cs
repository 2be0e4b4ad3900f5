using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// Mixes the sound effects and the music loop into one mono stream, on the audio thread. Cues arrive from the game
/// thread through <see cref="Trigger"/> and start at the next block. Each cue has a voice limit (a new one past it
/// fades out the oldest of its kind over a few milliseconds, never cuts it) and a shortest gap between two starts, so
/// a crowd of collections is a patter, not noise. Volume changes glide over about ten milliseconds. The sum passes a
/// soft limiter that is linear up to <see cref="Knee"/> and bends smoothly below full scale, so the mix never clips.
/// Nothing here allocates after construction.
/// </summary>
internal sealed class SoundMixer
{
    /// <summary>Up to here the limiter passes the sum unchanged.</summary>
    public const float Knee = 0.6f;

    private const int MaxVoices = 32;
    private const int MaxPending = 64;

    private static readonly int CueCount = Enum.GetValues<SoundCue>().Length;

    private readonly float[][] cues;
    private readonly float[] music;
    private readonly int rate;
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly (SoundCue Cue, float Pitch)[] pending = new (SoundCue, float)[MaxPending];
    private readonly long[] lastStart = new long[CueCount];
    private readonly Lock gate = new();
    private readonly float fadeStep;
    private readonly float glide;
    private int pendingCount;
    private int musicAt;
    private long clock;
    private long started;
    private float effectsGain;
    private float musicGain;
    private volatile float effectsTarget;
    private volatile float musicTarget;

    public SoundMixer(float[][] cues, float[] music, int rate = SoundBank.SampleRate)
    {
        if (cues.Length != CueCount)
        {
            throw new ArgumentException($"Needs one sound per cue ({CueCount}), got {cues.Length}.", nameof(cues));
        }

        this.cues = cues;
        this.music = music;
        this.rate = rate;
        fadeStep = 1f / (0.005f * rate);
        glide = 1f - MathF.Exp(-1f / (0.01f * rate));
        Array.Fill(lastStart, long.MinValue / 2);
    }

    /// <summary>Cues dropped because one of their kind had just started (counted for the benchmark and the tests).</summary>
    public int Dropped { get; private set; }

    /// <summary>Voices sounding after the last block.</summary>
    public int Sounding
    {
        get
        {
            int n = 0;
            foreach (Voice v in voices)
            {
                n += v.Data is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>How many of a cue may sound at once.</summary>
    public static int VoiceLimit(SoundCue cue) => cue switch
    {
        SoundCue.Collect => 4,
        SoundCue.ShotFired or SoundCue.ShotLanded or SoundCue.Purchase => 3,
        SoundCue.LevelUp or SoundCue.RosterCleared => 1,
        _ => 2,
    };

    /// <summary>The shortest time between two starts of a cue, in seconds; a cue sooner than that is dropped.</summary>
    public static float MinGap(SoundCue cue) => cue switch
    {
        SoundCue.Collect => 0.035f,
        SoundCue.ShotFired or SoundCue.ShotLanded => 0.04f,
        SoundCue.DroneBeam => 0.09f,
        SoundCue.PurchaseRefused => 0.06f,
        _ => 0f,
    };

    /// <summary>The gains the next blocks glide to: the effects' and the music's (0 while muted).</summary>
    public void SetGains(float effects, float musicVolume)
    {
        effectsTarget = Math.Clamp(effects, 0f, 1f);
        musicTarget = Math.Clamp(musicVolume, 0f, 1f);
    }

    /// <summary>Sets the gains at once, with no glide (before the first block).</summary>
    public void JumpToGains(float effects, float musicVolume)
    {
        SetGains(effects, musicVolume);
        effectsGain = effectsTarget;
        musicGain = musicTarget;
    }

    /// <summary>Queues a cue for the next block (any thread). A full queue drops it.</summary>
    public void Trigger(SoundCue cue, float pitch = 1f)
    {
        if (!float.IsFinite(pitch) || pitch <= 0f)
        {
            pitch = 1f;
        }

        lock (gate)
        {
            if (pendingCount < MaxPending)
            {
                pending[pendingCount++] = (cue, Math.Clamp(pitch, 0.25f, 4f));
            }
        }
    }

    /// <summary>Fills the block with the next samples of the mix (the audio thread).</summary>
    public void Mix(Span<float> output)
    {
        lock (gate)
        {
            for (int i = 0; i < pendingCount; i++)
            {
                Start(pending[i].Cue, pending[i].Pitch);
            }

            pendingCount = 0;
        }

        output.Clear();
        float eTarget = effectsTarget;
        float mTarget = musicTarget;
        float eStart = effectsGain;
        for (int v = 0; v < voices.Length; v++)
        {
            if (voices[v].Data is not null)
            {
                MixVoice(ref voices[v], output, eStart, eTarget);
            }
        }

        float g = effectsGain;
        float m = musicGain;
        for (int i = 0; i < output.Length; i++)
        {
            g += (eTarget - g) * glide;
            m += (mTarget - m) * glide;
            float x = output[i];
            if (music.Length > 0)
            {
                x += music[musicAt] * m;
                musicAt = musicAt + 1 == music.Length ? 0 : musicAt + 1;
            }

            output[i] = Limit(x);
        }

        effectsGain = g;
        musicGain = m;
        clock += output.Length;
    }

    /// <summary>The limiter's curve: unchanged up to the knee, then a smooth bend that never reaches full scale.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee)
        {
            return x;
        }

        float bent = Knee + (1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee));
        return MathF.CopySign(MathF.Min(bent, 0.999f), x);
    }

    private void Start(SoundCue cue, float pitch)
    {
        int c = (int)cue;
        if (clock - lastStart[c] < (long)(MinGap(cue) * rate))
        {
            Dropped++;
            return;
        }

        lastStart[c] = clock;

        // Past the limit, the oldest voice of the kind fades out.
        int same = 0;
        int oldest = -1;
        for (int v = 0; v < voices.Length; v++)
        {
            if (voices[v].Data is not null && voices[v].Cue == cue && voices[v].Fading == 0f)
            {
                same++;
                if (oldest < 0 || voices[v].Order < voices[oldest].Order)
                {
                    oldest = v;
                }
            }
        }

        if (same >= VoiceLimit(cue) && oldest >= 0)
        {
            voices[oldest].Fading = fadeStep;
        }

        int free = Array.FindIndex(voices, v => v.Data is null);
        if (free < 0)
        {
            // Every voice busy: the oldest of all gives way (fading), and this cue waits for no one.
            Dropped++;
            int first = 0;
            for (int v = 1; v < voices.Length; v++)
            {
                if (voices[v].Order < voices[first].Order)
                {
                    first = v;
                }
            }

            voices[first].Fading = fadeStep;
            return;
        }

        voices[free] = new Voice { Data = cues[c], Cue = cue, Step = pitch, Gain = 1f, Order = ++started };
    }

    private void MixVoice(ref Voice voice, Span<float> output, float gainStart, float gainTarget)
    {
        float[] data = voice.Data!;
        double at = voice.At;
        float g = gainStart;
        int last = data.Length - 1;
        for (int i = 0; i < output.Length; i++)
        {
            if (at >= last)
            {
                voice.Data = null;
                return;
            }

            if (voice.Fading > 0f)
            {
                voice.Gain -= voice.Fading;
                if (voice.Gain <= 0f)
                {
                    voice.Data = null;
                    return;
                }
            }

            g += (gainTarget - g) * glide;
            int k = (int)at;
            float frac = (float)(at - k);
            float sample = data[k] + (data[k + 1] - data[k]) * frac;
            output[i] += sample * voice.Gain * g;
            at += voice.Step;
        }

        voice.At = at;
    }

    private struct Voice
    {
        public float[]? Data;
        public SoundCue Cue;
        public double At;
        public float Step;
        public float Gain;
        public float Fading;
        public long Order;
    }
}
