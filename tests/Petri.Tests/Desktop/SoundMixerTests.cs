using Petri.Desktop;
using Petri.Engine;

namespace Petri.Tests.Desktop;

/// <summary>The synthesised sounds and the mixer, sample by sample, without an audio device.</summary>
public sealed class SoundMixerTests
{
    private const int Rate = SoundBank.SampleRate;
    private static readonly Lazy<float[][]> Bank = new(() => SoundBank.RenderAll());
    private static readonly Lazy<float[]> Music = new(() => SoundBank.RenderMusic());

    public static TheoryData<SoundCue> Cues => [.. Enum.GetValues<SoundCue>()];

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_sound_starts_and_ends_at_zero_peaks_at_its_level_and_never_jumps(SoundCue cue)
    {
        float[] s = Bank.Value[(int)cue];

        Assert.InRange(s.Length / (float)Rate, 0.05f, 2.5f);
        Assert.Equal(SoundBank.Level(cue), SoundAnalysis.Peak(s), 4);
        Assert.True(MathF.Abs(s[0]) < 1e-4f && MathF.Abs(s[^1]) < 1e-4f, $"{cue} starts at {s[0]} and ends at {s[^1]}");

        // No voice alone reaches the recording's bound for a click.
        (float step, _) = SoundAnalysis.LargestStep(s);
        Assert.True(step < SoundRecordingTests.StepBound, $"{cue} jumps {step:F4} from one sample to the next");
    }

    [Fact]
    public void The_purchase_and_the_clear_open_on_their_own_notes()
    {
        // The recording test hears a purchase and a clear by these notes: each must sound at its start, loud, and be
        // faint in the sounds heard around it (a shot, a landing, a refusal, a window) and in the music.
        foreach ((SoundCue cue, float note) in new[] { (SoundCue.Purchase, SoundBank.PurchaseNote), (SoundCue.VirusCleared, SoundBank.ClearNote) })
        {
            float[] opening = SoundAnalysis.Tone(Bank.Value[(int)cue][..(Rate / 20)], Rate, note);
            Assert.True(opening.Max() > 0.3f * SoundBank.Level(cue), $"{cue}: its note reaches only {opening.Max():F3} in its first 50 ms");
            foreach (SoundCue other in new[] { SoundCue.ShotFired, SoundCue.ShotLanded, SoundCue.DroneBeam, SoundCue.PurchaseRefused, SoundCue.WindowOpen, SoundCue.WindowClose })
            {
                float stray = SoundAnalysis.Tone(Bank.Value[(int)other], Rate, note).Max();
                Assert.True(stray < 0.05f * opening.Max(), $"{other} carries the note of {cue} at {stray:F4}");
            }

            Assert.True(SoundAnalysis.Tone(Music.Value, Rate, note).Max() < 0.002f, $"the music carries the note of {cue}");
        }
    }

    [Fact]
    public void The_music_loops_without_a_seam()
    {
        float[] music = Music.Value;
        Assert.Equal((int)(SoundBank.MusicSeconds * Rate), music.Length);
        (float inside, _) = SoundAnalysis.LargestStep(music);
        float seam = MathF.Abs(music[0] - music[^1]);
        Assert.True(seam <= inside, $"the loop jumps {seam:F5} where it wraps, more than anywhere inside ({inside:F5})");
        Assert.True(SoundAnalysis.Rms(music.AsSpan(0, Rate)) > 0.02f, "the music is silent at its start");
    }

    [Fact]
    public void Each_kind_sounds_at_most_its_voice_limit_and_a_crowd_of_collections_is_thinned()
    {
        // Fixture: every cue a second long, so that nothing ends by itself during the test.
        var mixer = new SoundMixer(LongSines(), []);
        var block = new float[2048];

        // Ten collections in one block: one starts, the rest come sooner than the shortest gap.
        for (int i = 0; i < 10; i++)
        {
            mixer.Trigger(SoundCue.Collect);
        }

        mixer.Mix(block);
        Assert.Equal((1, 9), (mixer.Sounding, mixer.Dropped));

        // One a block (46 ms apart, past the gap): never more than four at once, the oldest giving way.
        int most = 0;
        for (int i = 0; i < 20; i++)
        {
            mixer.Trigger(SoundCue.Collect);
            mixer.Mix(block);
            most = Math.Max(most, mixer.Sounding);
        }

        Assert.Equal(SoundMixer.VoiceLimit(SoundCue.Collect), most);
        Assert.Equal(9, mixer.Dropped);
    }

    [Fact]
    public void A_voice_past_the_limit_fades_out_instead_of_stopping_dead()
    {
        // Every cue a loud 100 Hz sine a second long. A cut mid-wave would jump by up to its amplitude (0.5); the sine
        // itself moves at most 0.0071 a sample.
        var mixer = new SoundMixer(LongSines(), []);
        mixer.JumpToGains(1f, 0f);
        var output = new float[Rate / 2];
        mixer.Trigger(SoundCue.LevelUp);
        mixer.Mix(output.AsSpan(0, 1000));

        // The level-up has one voice: the second steals the first while it sounds.
        mixer.Trigger(SoundCue.LevelUp);
        mixer.Mix(output.AsSpan(1000));
        Assert.Equal(1, mixer.Sounding);
        (float step, int at) = SoundAnalysis.LargestStep(output);
        Assert.True(step < 0.012f, $"a jump of {step:F4} at sample {at}");
    }

    [Fact]
    public void The_volumes_scale_the_effects_and_the_music_apart_and_zero_is_silence()
    {
        float[] Run(float effects, float music)
        {
            var m = Mixer();
            m.JumpToGains(effects, music);
            var o = new float[Rate];
            m.Trigger(SoundCue.Purchase);
            m.Mix(o);
            return o;
        }

        float[] both = Run(1f, 1f);
        float[] halfEffects = Run(0.5f, 1f);
        float[] noMusic = Run(1f, 0f);
        float[] silent = Run(0f, 0f);
        float[] purchase = SoundAnalysis.Tone(both, Rate, SoundBank.PurchaseNote);
        float[] halfPurchase = SoundAnalysis.Tone(halfEffects, Rate, SoundBank.PurchaseNote);
        Assert.Equal(0.5f, halfPurchase.Max() / purchase.Max(), 2);

        // After the purchase has rung out, only the music is left: the same in both runs, gone without it.
        Assert.Equal(SoundAnalysis.Rms(both.AsSpan(Rate / 2)), SoundAnalysis.Rms(halfEffects.AsSpan(Rate / 2)), 5);
        Assert.Equal(0f, SoundAnalysis.Peak(noMusic.AsSpan(Rate / 2)));
        Assert.Equal(0f, SoundAnalysis.Peak(silent));
    }

    [Fact]
    public void A_volume_change_glides_rather_than_steps()
    {
        var mixer = Mixer();
        mixer.JumpToGains(0f, 1f);
        var o = new float[Rate / 2];
        mixer.Mix(o.AsSpan(0, Rate / 4));
        mixer.SetGains(0f, 0f);
        mixer.Mix(o.AsSpan(Rate / 4));

        (float step, _) = SoundAnalysis.LargestStep(o);
        (float music, _) = SoundAnalysis.LargestStep(o.AsSpan(0, Rate / 4));
        Assert.True(step <= music * 1.01f, $"muting jumps {step:F5}, the music alone at most {music:F5}");
        Assert.True(SoundAnalysis.Peak(o.AsSpan(o.Length - 1000)) < 1e-4f, "the music is still heard a tenth of a second after the mute");
    }

    [Fact]
    public void A_pile_of_every_sound_at_full_volume_bends_under_full_scale_and_never_clips()
    {
        var mixer = Mixer();
        mixer.JumpToGains(1f, 1f);
        var o = new float[Rate];
        var block = new float[512];
        for (int b = 0; b < o.Length / block.Length; b++)
        {
            foreach (SoundCue cue in Enum.GetValues<SoundCue>())
            {
                mixer.Trigger(cue);
            }

            mixer.Mix(block);
            block.CopyTo(o, b * block.Length);
        }

        float peak = SoundAnalysis.Peak(o);
        Assert.InRange(peak, SoundMixer.Knee, 0.999f);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.6f, -0.6f)]
    [InlineData(0.61f, 0.61f)]
    [InlineData(5f, 0.999f)]
    [InlineData(-50f, -0.999f)]
    public void The_limiter_passes_what_is_below_its_knee_and_bends_the_rest_under_full_scale(float x, float y) =>
        Assert.Equal(y, SoundMixer.Limit(x), 2);

    [Fact]
    public void The_limiter_is_smooth_and_rising()
    {
        float last = SoundMixer.Limit(-3f);
        for (float x = -3f + 0.001f; x <= 3f; x += 0.001f)
        {
            float y = SoundMixer.Limit(x);
            Assert.True(y >= last && y - last <= 0.0011f, $"at {x}: {last} then {y}");
            last = y;
        }
    }

    private static float[][] LongSines()
    {
        var sine = new float[Rate];
        for (int i = 0; i < sine.Length; i++)
        {
            sine[i] = 0.5f * MathF.Sin(MathF.Tau * 100f * i / Rate) * MathF.Min(1f, i / 400f) * MathF.Min(1f, (sine.Length - 1 - i) / 400f);
        }

        return [.. Enum.GetValues<SoundCue>().Select(_ => sine)];
    }

    private static SoundMixer Mixer() => new(Bank.Value, Music.Value);
}
