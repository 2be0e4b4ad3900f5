using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class OnboardingTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private static readonly AlphabeticNotation Lethal = new(1e12);

    private HeadlessHost host = null!;

    public void Dispose() => host.Dispose();

    private static Onboarding Hints => Onboarding.Active;

    private static SceneObject BacteriaHint => Hints.OnboardingBacteria!;

    private static SceneObject VirusHint => Hints.OnboardingVirus!;

    private static SceneObject BaseHint => Hints.OnboardingBase!;

    private static float Alpha(SceneObject panel) => panel.Get<PanelAlpha>()!.Alpha;

    private void Collect()
    {
        Field.Place(host, Field.Kind(), new Vector3(1f, -2f, 0f)).Collect();
    }

    private void StartField()
    {
        host = Field.Boot();
        Field.Quiet(host);
    }

    [Fact]
    public void A_first_run_bumps_the_bacteria_hint_in_from_zero_scale_and_stores_the_flag_at_once()
    {
        var store = new MemoryPreferenceStore();
        host = GameHost.Create(new KeepOpen(store));
        host.Step();

        Assert.Equal(0, store.GetInt(Onboarding.FIRST_LOGIN, -1));
        Assert.True(Hints.sessionFirstLogin);
        Assert.True(BacteriaHint.ActiveSelf);
        Assert.Equal(1f, Alpha(BacteriaHint));
        Assert.Equal(Vector3.Zero, BacteriaHint.LocalScale);
        Assert.False(VirusHint.ActiveSelf);
        Assert.False(BaseHint.ActiveSelf);

        float peak = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            peak = MathF.Max(peak, BacteriaHint.LocalScale.X);
        }

        // Eased out to about 1.16 before the half-way point, then settled at the start scale.
        Assert.InRange(peak, 1.1f, 1.1625f + 1e-4f);
        Assert.Equal(Vector3.One, BacteriaHint.LocalScale);
    }

    [Fact]
    public void The_first_hint_pops_in_eased_out_toward_1_55_times_its_size_and_once_done_fades_out_over_two_seconds()
    {
        host = GameHost.Create();
        host.Step();

        // The pop: out-quad from nothing toward 1.55 × rest in the first half, back toward rest in the second, with the
        // progress over the whole 0.55 s in both halves; it ends at rest.
        var expected = new List<float>();
        for (float t = Dt; t < 0.55f; t += Dt)
        {
            float u = t / 0.55f;
            float from = t < 0.275f ? 0f : 1.55f;
            float to = t < 0.275f ? 1.55f : 1f;
            expected.Add(from - (to - from) * u * (u - 2f));
        }

        foreach (float scale in expected)
        {
            host.Step();
            Assert.Equal(scale, BacteriaHint.LocalScale.X, 4);
        }

        host.Step();
        Assert.Equal(Vector3.One, BacteriaHint.LocalScale);

        // Done with it: the alpha falls by half the frame time each frame and the hint hides once it reaches 0.
        Field.Quiet(host);
        Collect();
        Assert.Equal(1f, Alpha(BacteriaHint));
        float alpha = 1f;
        int frames = 0;
        while (BacteriaHint.ActiveSelf && frames < 200)
        {
            alpha -= Dt * 0.5f;
            host.Step();
            frames++;
            if (BacteriaHint.ActiveSelf)
            {
                Assert.Equal(alpha, Alpha(BacteriaHint), 5);
            }
        }

        Assert.InRange(frames, 120, 121);
    }

    [Fact]
    public void The_first_collection_swaps_the_bacteria_hint_for_the_virus_hint_two_seconds_later_and_the_first_damage_dismisses_it()
    {
        StartField();
        VirusHint.Get<PanelAlpha>()!.Alpha = 0.3f;

        Collect();
        double collected = host.World.Clock.Time;
        Assert.True(Hints.bacShown);

        // During the delay the panel already has full alpha but is not shown yet.
        Assert.Equal(1f, Alpha(VirusHint));
        host.StepSeconds(1f);
        Assert.False(VirusHint.ActiveSelf);
        Assert.Equal(1f, Alpha(VirusHint));
        Assert.True(Alpha(BacteriaHint) < 0.6f);

        // A later collection starts nothing new: the bacteria hint's fade goes on from where it was.
        float fading = Alpha(BacteriaHint);
        Collect();
        host.Step();
        Assert.True(Alpha(BacteriaHint) < fading);
        Assert.True(host.StepUntil(() => VirusHint.ActiveSelf, 2f));
        Assert.InRange(host.World.Clock.Time - collected, 2.0 - 1e-6, 2.0 + Dt + 1e-6);
        Assert.Equal(Vector3.Zero, VirusHint.LocalScale);

        host.StepSeconds(1f);
        Assert.False(BacteriaHint.ActiveSelf);
        Assert.Equal(Vector3.One, VirusHint.LocalScale);
        Collect();
        host.Step(5);
        Assert.Equal(Vector3.One, VirusHint.LocalScale);

        Field.Logic(0).TakeDamage(new AlphabeticNotation(1));
        host.StepSeconds(0.5f);
        float hiding = Alpha(VirusHint);
        Field.Logic(0).TakeDamage(new AlphabeticNotation(1));
        host.Step();
        Assert.True(Alpha(VirusHint) < hiding);
        host.StepSeconds(1.6f);
        Assert.False(VirusHint.ActiveSelf);

        Collect();
        host.StepSeconds(2.5f);
        Assert.False(VirusHint.ActiveSelf);
    }

    [Fact]
    public void Damage_before_any_collection_dismisses_the_unshown_virus_hint_which_the_first_collection_still_shows_for_good()
    {
        StartField();

        Field.Logic(0).TakeDamage(new AlphabeticNotation(1));
        Assert.True(Hints.varHidden);
        host.StepSeconds(2.5f);
        Assert.False(VirusHint.ActiveSelf);

        Collect();
        host.StepSeconds(2.1f);
        Assert.True(VirusHint.ActiveSelf);

        Field.Logic(0).TakeDamage(new AlphabeticNotation(1));
        Collect();
        host.StepSeconds(3f);
        Assert.True(VirusHint.ActiveSelf);
        Assert.Equal(1f, Alpha(VirusHint));
    }

    [Fact]
    public void Every_kill_bumps_the_base_hint_again_until_a_base_is_levelled_up()
    {
        StartField();

        Field.Logic(0).TakeDamage(Lethal);
        Assert.True(BaseHint.ActiveSelf);
        Assert.Equal(Vector3.Zero, BaseHint.LocalScale);
        host.StepSeconds(1f);
        Assert.Equal(Vector3.One, BaseHint.LocalScale);

        Field.Logic(1).TakeDamage(Lethal);
        Assert.Equal(Vector3.Zero, BaseHint.LocalScale);
        host.StepSeconds(1f);

        Field.SetBalance(1e6);
        Field.Slot(0).baseUI.UpgradeBase();
        Assert.True(Hints.baseShown);
        host.StepSeconds(2.1f);
        Assert.False(BaseHint.ActiveSelf);

        Field.Logic(2).TakeDamage(Lethal);
        host.Step(3);
        Assert.False(BaseHint.ActiveSelf);
        Assert.Equal(Vector3.One, BaseHint.LocalScale);
    }

    [Fact]
    public void A_reset_during_play_restarts_the_sequence_and_drops_the_hint_that_was_still_waiting()
    {
        var store = new MemoryPreferenceStore();
        host = Field.Boot(store: new KeepOpen(store));
        Field.Quiet(host);
        Collect();
        host.StepSeconds(0.5f);

        GameManager.Active.ClearData();

        Assert.True(BacteriaHint.ActiveSelf);
        Assert.Equal(Vector3.Zero, BacteriaHint.LocalScale);
        Assert.False(Hints.bacShown || Hints.varShown || Hints.varHidden || Hints.baseShown);
        Assert.Equal(0, store.GetInt(Onboarding.FIRST_LOGIN, -1));

        host.StepSeconds(3f);
        Assert.False(VirusHint.ActiveSelf);
        Assert.True(BacteriaHint.ActiveSelf);

        Field.Quiet(host);
        Collect();
        host.StepSeconds(2.1f);
        Assert.True(VirusHint.ActiveSelf);
    }

    [Fact]
    public void A_reset_hides_the_virus_and_base_hints_that_show()
    {
        StartField();
        Collect();
        host.StepSeconds(2.1f);
        Field.Logic(0).TakeDamage(Lethal);
        Assert.True(VirusHint.ActiveSelf);
        Assert.True(BaseHint.ActiveSelf);

        GameManager.Active.ClearData();

        Assert.False(VirusHint.ActiveSelf);
        Assert.False(BaseHint.ActiveSelf);
        Assert.True(BacteriaHint.ActiveSelf);
    }

    [Fact]
    public void A_bump_that_starts_while_another_runs_or_after_a_reset_cut_one_short_still_settles_at_the_rest_scale()
    {
        StartField();

        // Two kills in quick succession: the second bump starts while the first is at a fraction of its size.
        Field.Logic(0).TakeDamage(Lethal);
        host.Step(3);
        Field.Logic(1).TakeDamage(Lethal);
        host.StepSeconds(1f);
        Assert.Equal(Vector3.One, BaseHint.LocalScale);

        // A reset in the middle of a kill's bump stops it part-way; the next kill still bumps to the rest scale.
        Field.Logic(2).TakeDamage(Lethal);
        host.Step(3);
        GameManager.Active.ClearData();
        host.Step(2);
        Field.Quiet(host);
        Field.Logic(0).TakeDamage(Lethal);
        host.StepSeconds(1f);
        Assert.Equal(Vector3.One, BaseHint.LocalScale);
        Assert.Equal(Vector3.One, BacteriaHint.LocalScale);

        // A reset while the first hint pops in, and one while the virus hint pops in: both settle at rest again.
        GameManager.Active.ClearData();
        host.Step(3);
        GameManager.Active.ClearData();
        host.StepSeconds(1f);
        Assert.Equal(Vector3.One, BacteriaHint.LocalScale);
        Field.Quiet(host);
        Collect();
        host.StepSeconds(2.05f);
        GameManager.Active.ClearData();
        host.Step(2);
        Field.Quiet(host);
        Collect();
        host.StepSeconds(3f);
        Assert.Equal(Vector3.One, VirusHint.LocalScale);
    }

    [Fact]
    public void On_a_later_run_no_hint_ever_shows()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(Onboarding.FIRST_LOGIN, 0);
        host = Field.Boot(store: store);
        Field.Quiet(host);

        Collect();
        host.StepSeconds(2.5f);
        Assert.False(VirusHint.ActiveSelf);
        Field.Logic(0).TakeDamage(Lethal);
        host.StepSeconds(2.5f);

        Assert.False(Hints.sessionFirstLogin);
        Assert.False(BacteriaHint.ActiveSelf);
        Assert.False(VirusHint.ActiveSelf);
        Assert.False(BaseHint.ActiveSelf);
    }
}
