using Petri.Engine;

namespace Petri.Desktop;

/// <summary>
/// Synthesises the short feedback sounds that stand in for a phone's vibration, one per haptic kind: a high tick, a
/// thud, a low boom, a rising chime and a buzz. Mono 16-bit samples, made once at start-up.
/// </summary>
internal static class ToneSynth
{
    public const int SampleRate = 44100;

    /// <summary>Loudest sample, as a fraction of full scale: leaves room for several sounds at once.</summary>
    public const float Peak = 0.5f;

    public static short[] Render(HapticKind kind, int sampleRate = SampleRate)
    {
        float[] s = kind switch
        {
            HapticKind.LightImpact => Tick(sampleRate),
            HapticKind.MediumImpact => Thud(sampleRate),
            HapticKind.HeavyImpact => Boom(sampleRate),
            HapticKind.Success => Chime(sampleRate),
            _ => Buzz(sampleRate),
        };
        return ToPcm(s);
    }

    /// <summary>Length of the sound, in seconds.</summary>
    public static float Duration(HapticKind kind) => kind switch
    {
        HapticKind.LightImpact => 0.035f,
        HapticKind.MediumImpact => 0.11f,
        HapticKind.HeavyImpact => 0.5f,
        HapticKind.Success => 0.34f,
        _ => 0.26f,
    };

    private static float[] Buffer(HapticKind kind, int rate) => new float[(int)(Duration(kind) * rate)];

    private static float[] Tick(int rate)
    {
        float[] s = Buffer(HapticKind.LightImpact, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            s[i] = MathF.Sin(MathF.Tau * 2400f * t) * MathF.Exp(-t / 0.006f) + 0.3f * MathF.Sin(MathF.Tau * 4800f * t) * MathF.Exp(-t / 0.003f);
        }

        return s;
    }

    private static float[] Thud(int rate)
    {
        float[] s = Buffer(HapticKind.MediumImpact, rate);
        var noise = new ArtRandom(7);
        float low = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float f = 90f + 80f * MathF.Exp(-t / 0.02f);
            phase += MathF.Tau * f / rate;
            low += (noise.Range(-1f, 1f) - low) * 0.08f;
            s[i] = (float)Math.Sin(phase) * MathF.Exp(-t / 0.03f) + 1.5f * low * MathF.Exp(-t / 0.006f);
        }

        return s;
    }

    private static float[] Boom(int rate)
    {
        float[] s = Buffer(HapticKind.HeavyImpact, rate);
        var noise = new ArtRandom(11);
        float low = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float f = 38f + 40f * MathF.Exp(-t / 0.05f);
            phase += MathF.Tau * f / rate;
            low += (noise.Range(-1f, 1f) - low) * 0.03f;
            float body = (float)(Math.Sin(phase) + 0.35 * Math.Sin(2 * phase));
            s[i] = body * MathF.Exp(-t / 0.14f) * MathF.Min(1f, t / 0.004f) + 2.5f * low * MathF.Exp(-t / 0.05f);
        }

        return s;
    }

    private static float[] Chime(int rate)
    {
        float[] s = Buffer(HapticKind.Success, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            s[i] = Note(t, 0f, 660f) + Note(t, 0.1f, 990f);
        }

        return s;
    }

    /// <summary>A bell-like note starting at <paramref name="start"/>: a quick attack, a ringing decay, one overtone.</summary>
    private static float Note(float t, float start, float f)
    {
        float u = t - start;
        if (u < 0f)
        {
            return 0f;
        }

        float env = MathF.Min(1f, u / 0.005f) * MathF.Exp(-u / 0.09f);
        return env * (MathF.Sin(MathF.Tau * f * u) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * u));
    }

    private static float[] Buzz(int rate)
    {
        float[] s = Buffer(HapticKind.Failure, rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float f = 110f + 4f * MathF.Sin(MathF.Tau * 9f * t);
            float saw = 0f;
            for (int h = 1; h <= 7; h += 2)
            {
                saw += MathF.Sin(MathF.Tau * f * h * t) / h;
            }

            // Two pulses of the buzz, like a phone's "no".
            float gate = t < 0.1f || (t > 0.14f && t < 0.26f) ? 1f : 0f;
            s[i] = saw * gate * MathF.Exp(-t / 0.25f);
        }

        return s;
    }

    private static short[] ToPcm(float[] s)
    {
        float max = 0f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        float gain = max <= 0f ? 0f : Peak / max;
        var pcm = new short[s.Length];
        int fade = Math.Min(64, s.Length / 4);
        for (int i = 0; i < s.Length; i++)
        {
            // A short fade at the end keeps the last sample from clicking.
            float tail = i >= s.Length - fade ? (s.Length - 1 - i) / (float)(fade - 1) : 1f;
            pcm[i] = (short)Math.Clamp((int)(s[i] * gain * tail * short.MaxValue), short.MinValue, short.MaxValue);
        }

        return pcm;
    }
}
