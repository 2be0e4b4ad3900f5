using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

/// <summary>Which sound each moment of play asks for, in order, and the climb of a sweep's blips.</summary>
[Collection("World")]
public sealed class SoundCueTests : IDisposable
{
    private readonly HeadlessHost host;

    public SoundCueTests()
    {
        host = Field.Boot();
        Field.Quiet(host);
        host.Step();
        Sounds.Reset();
    }

    public void Dispose() => host.Dispose();

    private RecordingSoundEffects Sounds => (RecordingSoundEffects)host.World.Sounds;

    private List<SoundCue> Cues => [.. Sounds.Played.Select(p => p.Cue)];

    [Fact]
    public void A_sweep_climbs_a_semitone_a_bacterium_up_to_an_octave_and_a_pause_starts_it_again()
    {
        var kind = Field.Kind(reward: 1);
        for (int i = 0; i < 15; i++)
        {
            Field.Place(host, kind, new Vector3(-2f + i * 0.2f, -1f, 0f)).Collect();
            host.Step(3);
        }

        host.StepSeconds(0.6f);
        Field.Place(host, kind, new Vector3(0f, -2f, 0f)).Collect();

        float[] pitches = [.. Sounds.Played.Where(p => p.Cue == SoundCue.Collect).Select(p => p.Pitch)];
        Assert.Equal(16, pitches.Length);
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(MathF.Pow(2f, Math.Min(i, SweepPitch.MaxSteps) / 12f), pitches[i], 4);
        }

        Assert.Equal(1f, pitches[15]);
    }

    [Fact]
    public void A_purchase_and_a_refused_one_sound_apart()
    {
        UpgradeUI spawn = host.World.FindFirst<UpgradeUI>()!;
        Field.SetBalance(0);
        spawn.Upgrade();
        Field.SetBalance(1e12);
        spawn.Upgrade();

        Assert.Equal([SoundCue.PurchaseRefused, SoundCue.Purchase], Cues);
    }

    [Fact]
    public void A_shot_sounds_as_it_leaves_and_as_it_lands()
    {
        Field.SetKinds([0f, 0f, 0f], [5, 5, 10]);
        Field.SetBalance(50);
        Field.SetHealth(0, 1000, 1000);
        Vector2 virus = host.ToScreen(Field.VirusPosition(0));
        host.FingerDown(virus);
        host.Step();
        host.FingerUp(virus);
        Assert.Equal([SoundCue.ShotFired], Cues);

        host.StepSeconds(0.5f);
        Assert.Equal([SoundCue.ShotFired, SoundCue.ShotLanded], Cues);
    }

    [Fact]
    public void A_clear_a_level_up_its_claim_and_the_settings_each_have_their_sound()
    {
        Field.Logic(0).TakeDamage(new AlphabeticNotation(1e300));
        Field.Quiet(host);
        Assert.Equal(1, Sounds.Count(SoundCue.VirusCleared));

        Sounds.Reset();
        GameManager.Active.AddToDamageDone(100000);
        GameManager.Active.LevelUp();
        UIManager.Active.levelUpRewardRoot!.Get<RewardWindow>()!.Close();
        SettingsPanel.Active!.Open();
        SettingsPanel.Active.Open();
        SettingsPanel.Active.Close();
        SettingsPanel.Active.Close();

        // Opening an open window or closing a closed one is silent.
        Assert.Equal([SoundCue.LevelUp, SoundCue.Claim, SoundCue.WindowOpen, SoundCue.WindowClose], Cues);
    }
}
