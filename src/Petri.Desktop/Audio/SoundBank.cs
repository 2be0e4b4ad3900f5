using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// Synthesises every sound effect and the ambient music loop, once at start-up: mono float samples. Every note has an
/// envelope that starts and ends at zero (a raised-cosine attack and release), so no voice starts or stops with a
/// step, and no sound is so loud and so high that it alone moves more than the sound test's bound for a click
/// from one sample to the next.
/// </summary>
internal static class SoundBank
{
    public const int SampleRate = 44100;

    /// <summary>Length of the music loop, in seconds: four chords of four seconds.</summary>
    public const float MusicSeconds = 16f;

    /// <summary>
    /// The first notes of the purchase and of the clear: neither the music nor the sounds of shots, beams, refusals
    /// and windows carry them, so a recording shows when each began.
    /// </summary>
    public const float PurchaseNote = 1567.98f;
    public const float ClearNote = 1174.66f;

    // Shortest attack and release of any note: long enough that a voice edge is no click.
    private const float Attack = 0.004f;
    private const float Release = 0.02f;

    /// <summary>Each cue's loudest sample, as a fraction of full scale, before the player's volumes.</summary>
    public static float Level(SoundCue cue) => cue switch
    {
        SoundCue.Collect => 0.09f,
        SoundCue.ShotFired => 0.08f,
        SoundCue.ShotLanded => 0.14f,
        SoundCue.DroneBeam => 0.04f,
        SoundCue.Purchase => 0.22f,
        SoundCue.PurchaseRefused => 0.16f,
        SoundCue.LevelUp => 0.24f,
        SoundCue.Claim => 0.22f,
        SoundCue.WindowOpen or SoundCue.WindowClose => 0.08f,
        SoundCue.VirusCleared => 0.26f,
        _ => 0.28f,
    };

    /// <summary>All the cues, indexed by <see cref="SoundCue"/>.</summary>
    public static float[][] RenderAll(int rate = SampleRate)
    {
        SoundCue[] cues = Enum.GetValues<SoundCue>();
        var all = new float[cues.Length][];
        foreach (SoundCue cue in cues)
        {
            all[(int)cue] = Render(cue, rate);
        }

        return all;
    }

    public static float[] Render(SoundCue cue, int rate = SampleRate)
    {
        float[] s = cue switch
        {
            // A soft, short blip; the mixer pitches it up along a sweep.
            SoundCue.Collect => Sound(rate, 0.07f, b => Note(b, rate, 0f, 0.07f, 740f, 740f, 1f, 0.025f, 0.15f)),
            // A quick falling "pew" as the shot leaves the counter.
            SoundCue.ShotFired => Sound(rate, 0.1f, b => Note(b, rate, 0f, 0.1f, 880f, 420f, 1f, 0.05f, 0f)),
            // A dull thump where it lands: a falling low tone and a little filtered noise.
            SoundCue.ShotLanded => Sound(rate, 0.14f, b =>
            {
                Note(b, rate, 0f, 0.14f, 150f, 60f, 1f, 0.05f, 0.3f);
                Noise(b, rate, 0f, 0.06f, 0.6f, 0.02f, 0.06f, 11);
            }),
            // The drone's beam: a faint wavering hum.
            SoundCue.DroneBeam => Sound(rate, 0.12f, b => Note(b, rate, 0f, 0.12f, 520f, 560f, 1f, 0.08f, 0.1f, vibrato: 18f)),
            // Coins: two bright notes, up a fourth.
            SoundCue.Purchase => Sound(rate, 0.3f, b =>
            {
                Note(b, rate, 0f, 0.14f, PurchaseNote, PurchaseNote, 1f, 0.07f, 0.1f);
                Note(b, rate, 0.07f, 0.23f, 2093f, 2093f, 0.8f, 0.08f, 0.05f);
            }),
            // Refused: two low, soft buzzes.
            SoundCue.PurchaseRefused => Sound(rate, 0.26f, b =>
            {
                Note(b, rate, 0f, 0.1f, 155f, 150f, 1f, 0.2f, 0.5f, third: 0.25f);
                Note(b, rate, 0.13f, 0.12f, 140f, 135f, 1f, 0.2f, 0.5f, third: 0.25f);
            }),
            // Level up: a rising arpeggio, C E G C.
            SoundCue.LevelUp => Sound(rate, 0.75f, b =>
            {
                float[] notes = [523.25f, 659.26f, 783.99f, 1046.5f];
                for (int i = 0; i < notes.Length; i++)
                {
                    Note(b, rate, i * 0.08f, 0.75f - i * 0.08f, notes[i], notes[i], 0.8f, 0.18f, 0.25f);
                }
            }),
            // A claim: a sparkle of two high notes over a warm one.
            SoundCue.Claim => Sound(rate, 0.45f, b =>
            {
                Note(b, rate, 0f, 0.45f, 659.26f, 659.26f, 0.6f, 0.15f, 0.2f);
                Note(b, rate, 0.05f, 0.3f, 1318.5f, 1318.5f, 0.6f, 0.08f, 0.05f);
                Note(b, rate, 0.12f, 0.32f, 1760f, 1760f, 0.5f, 0.08f, 0.05f);
            }),
            SoundCue.WindowOpen => Sound(rate, 0.14f, b => Note(b, rate, 0f, 0.14f, 380f, 680f, 1f, 0.1f, 0f)),
            SoundCue.WindowClose => Sound(rate, 0.14f, b => Note(b, rate, 0f, 0.14f, 680f, 380f, 1f, 0.1f, 0f)),
            // A cleared virus: a bell on the high D, then a G major chord rings in under it.
            SoundCue.VirusCleared => Sound(rate, 1f, b =>
            {
                Note(b, rate, 0f, 0.9f, ClearNote, ClearNote, 0.8f, 0.3f, 0.05f);
                Note(b, rate, 0.06f, 0.94f, 392f, 392f, 0.7f, 0.35f, 0.3f);
                Note(b, rate, 0.12f, 0.88f, 587.33f, 587.33f, 0.6f, 0.3f, 0.2f);
                Note(b, rate, 0.18f, 0.82f, 783.99f, 783.99f, 0.6f, 0.3f, 0.15f);
            }),
            // The end of the roster: the fanfare twice, the second an octave up and long.
            _ => Sound(rate, 2.2f, b =>
            {
                float[] notes = [392f, 493.88f, 587.33f, 783.99f, 987.77f, 1174.66f];
                for (int i = 0; i < notes.Length; i++)
                {
                    Note(b, rate, i * 0.11f, 2.2f - i * 0.11f, notes[i], notes[i], 0.6f, 0.6f, 0.15f);
                }
            }),
        };

        Normalise(s, Level(cue));
        return s;
    }

    /// <summary>
    /// The ambient loop: four soft chords (Am, F, C, G) of slow sine pads, each fading into the next, with a slow
    /// shimmer. The last chord fades into the first across the loop's end, so the loop has no seam.
    /// </summary>
    public static float[] RenderMusic(int rate = SampleRate, float level = 0.2f)
    {
        int n = (int)(MusicSeconds * rate);
        var s = new float[n];
        float[][] chords =
        [
            [110f, 220f, 261.63f, 329.63f],
            [87.31f, 174.61f, 220f, 261.63f],
            [130.81f, 196f, 261.63f, 329.63f],
            [98f, 196f, 246.94f, 293.66f],
        ];
        const float ChordSeconds = MusicSeconds / 4f;
        const float Fade = 1.5f;
        for (int c = 0; c < chords.Length; c++)
        {
            // Each chord sounds from half a fade before its slot to half a fade after, wrapping round the loop.
            float start = c * ChordSeconds - Fade * 0.5f;
            float length = ChordSeconds + Fade;
            int first = (int)MathF.Floor(start * rate);
            int count = (int)(length * rate);
            for (int k = 0; k < count; k++)
            {
                float t = (float)k / rate;
                float env = Ramp(t / Fade) * Ramp((length - t) / Fade);
                float sum = 0f;
                for (int v = 0; v < chords[c].Length; v++)
                {
                    float f = chords[c][v];
                    double phase = Math.Tau * f * (first + k) / rate;
                    float shimmer = 0.75f + 0.25f * MathF.Sin(MathF.Tau * (0.11f + 0.03f * v) * (first + k) / rate + v);
                    sum += (float)(Math.Sin(phase) + 0.12 * Math.Sin(2 * phase)) * shimmer / (1f + 0.4f * v);
                }

                int i = ((first + k) % n + n) % n;
                s[i] += sum * env;
            }
        }

        Normalise(s, level);
        return s;
    }

    private static float[] Sound(int rate, float seconds, Action<float[]> fill)
    {
        var b = new float[(int)(seconds * rate) + 1];
        fill(b);
        return b;
    }

    /// <summary>
    /// Adds a note: a glide from <paramref name="f0"/> to <paramref name="f1"/>, a raised-cosine attack, an exponential
    /// decay with time constant <paramref name="decay"/> and a release to zero at its end, with a second harmonic of
    /// <paramref name="second"/> (and a third) of its strength.
    /// </summary>
    private static void Note(float[] b, int rate, float start, float length, float f0, float f1, float amp, float decay, float second,
        float third = 0f, float vibrato = 0f)
    {
        int first = (int)(start * rate);
        int count = Math.Min((int)(length * rate), b.Length - first);
        double phase = 0;
        for (int k = 0; k < count; k++)
        {
            float t = (float)k / rate;
            float f = f0 + (f1 - f0) * (t / length);
            if (vibrato > 0f)
            {
                f *= 1f + 0.03f * MathF.Sin(MathF.Tau * vibrato * t);
            }

            phase += Math.Tau * f / rate;
            float env = amp * Envelope(t, length) * MathF.Exp(-t / decay);
            b[first + k] += env * (float)(Math.Sin(phase) + second * Math.Sin(2 * phase) + third * Math.Sin(3 * phase));
        }
    }

    /// <summary>Adds noise through a low-pass of two poles (no hiss reaches the top of the band), with a note's envelope.</summary>
    private static void Noise(float[] b, int rate, float start, float length, float amp, float decay, float smoothing, int seed)
    {
        var random = new ArtRandom((uint)seed);
        int first = (int)(start * rate);
        int count = Math.Min((int)(length * rate), b.Length - first);
        float low = 0f, lower = 0f;
        for (int k = 0; k < count; k++)
        {
            float t = (float)k / rate;
            low += (random.Range(-1f, 1f) - low) * smoothing;
            lower += (low - lower) * smoothing;
            b[first + k] += amp * 4f * lower * Envelope(t, length) * MathF.Exp(-t / decay);
        }
    }

    /// <summary>Zero at both ends: up over the attack, down over the release.</summary>
    private static float Envelope(float t, float length) => Ramp(t / Attack) * Ramp((length - t) / Release);

    /// <summary>A raised-cosine step from 0 (x ≤ 0) to 1 (x ≥ 1).</summary>
    private static float Ramp(float x) => x <= 0f ? 0f : x >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    private static void Normalise(float[] s, float level)
    {
        float max = 0f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max <= 0f)
        {
            return;
        }

        float gain = level / max;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }
    }
}
