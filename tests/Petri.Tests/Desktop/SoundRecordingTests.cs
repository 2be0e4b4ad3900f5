using System.Globalization;
using System.Text.RegularExpressions;
using Petri.Desktop;
using Petri.Engine;
using Petri.Tests.Persistence;
using Xunit.Abstractions;

namespace Petri.Tests.Desktop;

/// <summary>
/// The game's sound as it leaves the process: the real window game plays into a PulseAudio null sink of the test's own
/// while the sink's monitor is recorded, three times over the same few seconds of play (three purchases a second
/// apart, then a press on the virus that clears it): at full volume, at half the volume, and muted. The game logs
/// each cue's wall-clock time (PETRI_LOG_SOUNDS=1); the recording, stamped as it arrives, says when each was heard.
/// Without pulseaudio, parec, a display or xdotool the test says why and does not run.
/// </summary>
[Collection("World")]
[Trait("Category", "Window")]
public sealed partial class SoundRecordingTests(ITestOutputHelper output)
{
    /// <summary>The largest sample-to-sample jump allowed at full volume: a voice that starts or stops without its envelope jumps further.</summary>
    public const float StepBound = 0.08f;

    private const int Rate = SoundServer.Rate;

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "petri.dll");

    [Fact]
    public void Purchases_and_a_clear_are_heard_at_once_at_the_volume_set_without_clipping_or_clicks_and_mute_is_silence()
    {
        using VirtualDisplay display = VirtualDisplay.Acquire(720, 1280);
        string? xdotool = Tools.Find("xdotool");
        if (display.Name is null || xdotool is null)
        {
            output.WriteLine("NOT RUN: " + (display.Problem ?? "xdotool is not installed (Debian package: xdotool)") + ".");
            return;
        }

        using SoundServer server = SoundServer.Start();
        if (server.Address is null)
        {
            output.WriteLine("NOT RUN: " + server.Problem + ".");
            return;
        }

        Take full = Play(display.Name, xdotool, server, "full", master: 1f, muted: false);
        Take half = Play(display.Name, xdotool, server, "half", master: 0.5f, muted: false);
        Take mute = Play(display.Name, xdotool, server, "muted", master: 1f, muted: true);

        // Heard within 100 ms of the event, at full and at half volume.
        var loudness = new Dictionary<(string, SoundCue), List<float>>();
        foreach (Take take in new[] { full, half })
        {
            foreach ((SoundCue cue, float note) in new[] { (SoundCue.Purchase, SoundBank.PurchaseNote), (SoundCue.VirusCleared, SoundBank.ClearNote) })
            {
                float[] tone = SoundAnalysis.Tone(take.Samples, Rate, note);
                List<double> times = take.Events(cue);
                Assert.True(times.Count >= (cue == SoundCue.Purchase ? 2 : 1), $"{take.Name}: {times.Count} {cue} events in the log:\n{take.Log}");
                var list = loudness[(take.Name, cue)] = [];
                foreach (double at in times)
                {
                    int sample = (int)Math.Round((at - take.StartUnixMs) * Rate / 1000.0);
                    var onset = SoundAnalysis.Onset(tone, sample, before: Rate / 4, after: Rate / 2, floor: 0.005f);
                    Assert.True(onset is not null, $"{take.Name}: the {cue} at {at:F1} ms (sample {sample} of {take.Samples.Length}) is not in the recording");
                    double late = (onset.Value.Sample - sample) * 1000.0 / Rate;
                    output.WriteLine($"{take.Name}: {cue} at {at:F1} ms heard {late:F1} ms later (its note {onset.Value.Before:F4} before, {onset.Value.Peak:F4} at its peak)");
                    Assert.InRange(late, 0.0, 100.0);
                    list.Add(onset.Value.Peak);
                }
            }
        }

        // Half the volume, half the amplitude: the same notes, at their peaks.
        foreach (SoundCue cue in new[] { SoundCue.Purchase, SoundCue.VirusCleared })
        {
            float ratio = Median(loudness[("half", cue)]) / Median(loudness[("full", cue)]);
            output.WriteLine($"{cue}: half volume gives {ratio:F3} of the full amplitude");
            Assert.InRange(ratio, 0.42f, 0.58f);
        }

        // No clipping and no clicks at full volume.
        float peak = SoundAnalysis.Peak(full.Samples);
        (float step, int stepAt) = SoundAnalysis.LargestStep(full.Samples);
        output.WriteLine($"full: peak {peak:F3}, RMS {SoundAnalysis.Rms(full.Samples):F4}, largest step {step:F4} at {stepAt / (double)Rate:F3} s");
        Assert.InRange(peak, 0.01f, 0.98f);
        Assert.True(step < StepBound, $"a jump of {step:F3} from one sample to the next at {stepAt / (double)Rate:F3} s: a click");

        // Muted: the cues still happen, and nothing is heard.
        Assert.NotEmpty(mute.Events(SoundCue.Purchase));
        float mutedPeak = SoundAnalysis.Peak(mute.Samples);
        output.WriteLine($"muted: peak {mutedPeak:G3} over {mute.Samples.Length / (double)Rate:F1} s");
        Assert.True(mutedPeak < 1e-4f, $"muted, the recording still peaks at {mutedPeak:G3}");
    }

    private static float Median(List<float> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// One run of the game, recorded: a new game at the given volume whose first virus needs one shot, the developer's
    /// coins (A), three purchases (1) a second apart, then a press held on the virus.
    /// </summary>
    private Take Play(string display, string xdotool, SoundServer server, string name, float master, bool muted)
    {
        using var folder = new TempFolder();
        using (var store = SqlitePreferenceStore.Open(folder.SaveFile, new MemoryLog()))
        {
            store.SetFloat("VIRUS_PREFIX_0HEALTH_coeff", 1f);
            store.SetInt("VIRUS_PREFIX_0HEALTH_mag", 0);
        }

        var prefs = new PlayerPreferences { MasterVolume = master, MusicVolume = 0.5f, EffectsVolume = 1f, Muted = muted };
        Assert.True(PreferencesFile.Write(PreferencesFile.PathIn(folder.Path), prefs, new MemoryLog()));

        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["PULSE_SERVER"] = server.Address!, ["PETRI_LOG_SOUNDS"] = "1" };
        using SoundServer.Recorder recorder = server.Record();
        Assert.True(recorder.WaitForSamples(TimeSpan.FromSeconds(5)), "the recorder got no samples from the sink's monitor");

        // The virus of a new game stands at (270, 394) in a 540 x 960 window. Presses are held a few frames.
        Task<(int Code, string Output)> keys = Task.Run(() => Tools.Run(xdotool,
            ["search", "--sync", "--onlyvisible", "--name", "^Petri$", "sleep", "1.5", "key", "--window", "%1", "a", "sleep", "0.5",
             "key", "--window", "%1", "1", "sleep", "1", "key", "--window", "%1", "1", "sleep", "1", "key", "--window", "%1", "1", "sleep", "1",
             "mousemove", "--window", "%1", "270", "394", "sleep", "0.2", "mousedown", "1", "sleep", "0.3", "mouseup", "1"],
            env, TimeSpan.FromSeconds(40)));
        (int code, string console) = Tools.Run("dotnet",
            [GameDll, "--seconds", "9", "--dev", "--data-dir", folder.Path, "--seed", "1", "--size", "540x960"],
            env, TimeSpan.FromSeconds(120));
        (int keysCode, string keysOutput) = keys.GetAwaiter().GetResult();
        (float[] samples, double start) = recorder.Stop();
        string log = File.ReadAllText(folder.File("petri.log"));
        output.WriteLine($"{name}: {samples.Length / (double)Rate:F1} s recorded");
        Assert.True(keysCode == 0, "the keys could not be sent: " + keysOutput);
        Assert.True(code == 0, $"the game exited with {code}:\n{console}");
        Assert.Contains("Sound: ", log);
        return new Take(name, samples, start, log);
    }

    private sealed partial record Take(string Name, float[] Samples, double StartUnixMs, string Log)
    {
        /// <summary>The wall-clock times (Unix milliseconds) the log gives for a cue.</summary>
        public List<double> Events(SoundCue cue) =>
            [.. CueLine().Matches(Log).Where(m => m.Groups[1].Value == cue.ToString()).Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))];

        [GeneratedRegex(@"Sound (\w+) at ([0-9.]+) ms")]
        private static partial Regex CueLine();
    }
}
