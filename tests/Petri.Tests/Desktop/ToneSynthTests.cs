using Petri.Desktop;
using Petri.Engine;

namespace Petri.Tests.Desktop;

public sealed class ToneSynthTests
{
    [Theory]
    [InlineData(HapticKind.LightImpact)]
    [InlineData(HapticKind.MediumImpact)]
    [InlineData(HapticKind.HeavyImpact)]
    [InlineData(HapticKind.Success)]
    [InlineData(HapticKind.Failure)]
    public void Each_kind_is_a_short_sound_at_the_chosen_loudness_that_ends_in_silence(HapticKind kind)
    {
        short[] pcm = ToneSynth.Render(kind);

        Assert.Equal((int)(ToneSynth.Duration(kind) * ToneSynth.SampleRate), pcm.Length);
        Assert.InRange(ToneSynth.Duration(kind), 0.02f, 0.6f);
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, (int)(ToneSynth.Peak * short.MaxValue * 0.98), (int)(ToneSynth.Peak * short.MaxValue) + 1);
        Assert.Equal(0, pcm[^1]);
    }

    [Fact]
    public void The_kinds_sound_different_light_high_heavy_low_and_the_chime_rises()
    {
        double light = Pitch(ToneSynth.Render(HapticKind.LightImpact));
        double medium = Pitch(ToneSynth.Render(HapticKind.MediumImpact));
        double heavy = Pitch(ToneSynth.Render(HapticKind.HeavyImpact));
        Assert.True(light > medium && medium > heavy, $"light {light:0}, medium {medium:0}, heavy {heavy:0} crossings per second");

        short[] chime = ToneSynth.Render(HapticKind.Success);
        int split = (int)(0.1f * ToneSynth.SampleRate);
        Assert.True(Pitch(chime[split..]) > Pitch(chime[..split]) * 1.2);

        // The boom lasts longest; the tick is over almost at once.
        Assert.True(ToneSynth.Duration(HapticKind.HeavyImpact) > ToneSynth.Duration(HapticKind.MediumImpact));
        Assert.True(ToneSynth.Duration(HapticKind.LightImpact) < 0.05f);
    }

    [Fact]
    public void The_buzz_pauses_between_its_two_pulses()
    {
        short[] buzz = ToneSynth.Render(HapticKind.Failure);
        int from = (int)(0.105f * ToneSynth.SampleRate);
        int to = (int)(0.135f * ToneSynth.SampleRate);

        Assert.All(buzz[from..to], s => Assert.Equal(0, s));
        Assert.Contains(buzz[..from], s => Math.Abs((int)s) > 1000);
        Assert.Contains(buzz[to..], s => Math.Abs((int)s) > 1000);
    }

    /// <summary>Sign changes per second while the sound is still loud: a rough pitch.</summary>
    private static double Pitch(short[] pcm)
    {
        int loud = pcm.Max(s => Math.Abs((int)s)) / 8;
        int end = Array.FindLastIndex(pcm, s => Math.Abs((int)s) > loud);
        int crossings = 0;
        for (int i = 1; i <= end; i++)
        {
            if ((pcm[i - 1] < 0) != (pcm[i] < 0))
            {
                crossings++;
            }
        }

        return crossings / 2.0 / ((end + 1) / (double)ToneSynth.SampleRate);
    }
}
