namespace Petri.Tests.Desktop;

/// <summary>What the sound tests read from samples: a tone's strength over time, peaks and steps.</summary>
public static class SoundAnalysis
{
    public const int Window = 512;
    public const int Hop = 64;

    /// <summary>
    /// The amplitude of the tone at <paramref name="frequency"/> in Hann windows of <see cref="Window"/> samples every
    /// <see cref="Hop"/>: element j covers the samples up to j * Hop + Window. A sine of amplitude A at the frequency
    /// reads about A.
    /// </summary>
    public static float[] Tone(float[] x, int rate, float frequency)
    {
        int count = x.Length < Window ? 0 : (x.Length - Window) / Hop + 1;
        var amplitude = new float[count];
        var hann = new double[Window];
        double sum = 0;
        for (int i = 0; i < Window; i++)
        {
            hann[i] = 0.5 - 0.5 * Math.Cos(Math.Tau * i / (Window - 1));
            sum += hann[i];
        }

        double w = Math.Tau * frequency / rate;
        for (int j = 0; j < count; j++)
        {
            double re = 0, im = 0;
            int at = j * Hop;
            for (int i = 0; i < Window; i++)
            {
                double v = x[at + i] * hann[i];
                re += v * Math.Cos(w * i);
                im -= v * Math.Sin(w * i);
            }

            amplitude[j] = (float)(2 * Math.Sqrt(re * re + im * im) / sum);
        }

        return amplitude;
    }

    /// <summary>The sample just after the end of window j of <see cref="Tone"/>.</summary>
    public static int WindowEnd(int j) => j * Hop + Window;

    public static float Peak(ReadOnlySpan<float> x)
    {
        float peak = 0f;
        foreach (float v in x)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        return peak;
    }

    /// <summary>The largest jump from one sample to the next, and where it is.</summary>
    public static (float Step, int At) LargestStep(ReadOnlySpan<float> x)
    {
        float step = 0f;
        int at = 0;
        for (int i = 1; i < x.Length; i++)
        {
            float d = MathF.Abs(x[i] - x[i - 1]);
            if (d > step)
            {
                step = d;
                at = i;
            }
        }

        return (step, at);
    }

    /// <summary>Root mean square.</summary>
    public static float Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x)
        {
            s += v * v;
        }

        return x.Length == 0 ? 0f : (float)Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// When a tone that starts at sample <paramref name="from"/> or later is first heard: the end of the first window
    /// where its amplitude has risen a third of the way from what it was in the <paramref name="before"/> samples
    /// before to its peak in the <paramref name="after"/> samples after. Null when it does not rise to four times
    /// what was there before (or to <paramref name="floor"/> over silence).
    /// </summary>
    public static (int Sample, float Before, float Peak)? Onset(float[] tone, int from, int before, int after, float floor)
    {
        float was = 0f, peak = 0f;
        for (int j = 0; j < tone.Length; j++)
        {
            int end = WindowEnd(j);
            if (end > from - before && end <= from)
            {
                was = MathF.Max(was, tone[j]);
            }
            else if (end > from && end <= from + after)
            {
                peak = MathF.Max(peak, tone[j]);
            }
        }

        if (peak < MathF.Max(4f * was, floor))
        {
            return null;
        }

        float heard = was + (peak - was) / 3f;
        for (int j = 0; j < tone.Length; j++)
        {
            if (WindowEnd(j) > from && tone[j] >= heard)
            {
                return (WindowEnd(j), was, peak);
            }
        }

        return null;
    }
}
