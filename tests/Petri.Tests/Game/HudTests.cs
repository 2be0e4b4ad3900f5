using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class HudTests : IDisposable
{
    private readonly HeadlessHost host;

    public HudTests()
    {
        host = GameHost.Create();
        host.Step();
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
    }

    public void Dispose() => host.Dispose();

    private static UIManager Ui => UIManager.Active;

    [Theory]
    [InlineData(0.0, 0, "0")]
    [InlineData(1234.0, 0, "1.23K")]
    [InlineData(999.6, 0, "1000")]
    [InlineData(1.0, 5, "1a")]
    [InlineData(12345678.0, 0, "12.3M")]
    [InlineData(5000.0, 0, "5K")]
    public void The_balance_text_is_the_currency_tag_and_the_short_form(double coefficient, int magnitude, string shown)
    {
        // The income's balance event redraws the text; nothing else is asked to.
        PlayerCurrencyManager.Active.Clear();
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(coefficient, magnitude));
        Assert.Equal("<sprite=0> " + shown, Ui.totalBalanceText.Text);
    }

    [Fact]
    public void A_balance_beyond_the_double_range_shows_zero()
    {
        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(1, 200));
        Assert.Equal("<sprite=0> 0", Ui.totalBalanceText.Text);
    }

    [Theory]
    [InlineData(30, 0.75f, false)]
    [InlineData(40, 1f, true)]
    [InlineData(55, 1f, true)]
    public void The_level_bar_fills_against_the_requirement_and_shows_the_level_up_control_when_full(int counter, float fill, bool shown)
    {
        GameManager.Active.playerProgressionEquation = GameHost.Constant(40f);
        GameManager.Active.currCollectibleCount = AlphabeticNotation.zero;
        GameManager.Active.AddToDamageDone(counter);
        Assert.Equal(fill, Ui.playerBarFill.FillAmount, 5);
        Assert.Equal(shown, Ui.playerLevelUpButton.ActiveSelf);
    }

    [Fact]
    public void A_zero_requirement_leaves_the_level_up_control_hidden()
    {
        GameManager.Active.playerProgressionEquation = GameHost.Constant(0f);
        GameManager.Active.AddToDamageDone(5);
        Assert.False(Ui.playerLevelUpButton.ActiveSelf);
        Assert.Equal(0f, Ui.playerBarFill.FillAmount);
    }

    [Fact]
    public void The_level_text_names_the_level()
    {
        GameManager.Active.currentPlayerLevel = 7;
        Ui.UpdatePlayerLevel();
        Assert.Equal("Level 7", Ui.playerLevel.Text);
    }

    [Fact]
    public void A_second_bump_restarts_from_the_rest_scale()
    {
        Vector3 rest = Ui.coinBalanceRoot.LocalScale;
        Ui.BumpUI(2f, 0.2f);
        host.StepSeconds(0.05f);
        Vector3 midway = Ui.coinBalanceRoot.LocalScale;
        Assert.True(midway.X > rest.X);

        Ui.BumpUI(2f, 0.2f);
        Assert.Equal(rest, Ui.coinBalanceRoot.LocalScale);
        host.StepSeconds(0.05f);
        Assert.Equal(midway.X, Ui.coinBalanceRoot.LocalScale.X, 4);

        host.StepSeconds(0.3f);
        Assert.Equal(rest, Ui.coinBalanceRoot.LocalScale);

        // A short bump (a shot) over a long one (a coin) ends the long one too: the display rests when the short one does.
        Ui.BumpUI(1.25f, 1f);
        host.StepSeconds(0.1f);
        Ui.BumpUI(1.25f, 0.15f);
        host.StepSeconds(0.2f);
        Assert.Equal(rest, Ui.coinBalanceRoot.LocalScale);
    }

    [Fact]
    public void A_bump_eases_out_and_back_with_the_progress_over_its_whole_duration_frame_by_frame()
    {
        const float Dt = 1f / 60f;
        float rest = Ui.coinBalanceRoot.LocalScale.X;
        float peak = rest * 1.6f;
        Ui.BumpUI(1.6f, 0.2f);
        Assert.Equal(rest, Ui.coinBalanceRoot.LocalScale.X, 5);
        for (float t = Dt; t < 0.2f; t += Dt)
        {
            host.Step();
            (float from, float to) = t < 0.1f ? (rest, peak) : (peak, rest);
            float eased = from - ((to - from) / 2f * (MathF.Cos(MathF.PI * t / 0.2f) - 1f));
            Assert.Equal(eased, Ui.coinBalanceRoot.LocalScale.X, 4);
        }

        host.Step();
        Assert.Equal(rest, Ui.coinBalanceRoot.LocalScale.X);
    }

    [Fact]
    public void With_a_symmetric_easing_the_bump_rises_to_the_midpoint_and_returns()
    {
        float rest = Ui.coinBalanceRoot.LocalScale.X;
        Ui.BumpUI(3f, 1f);
        float peak = 0f;
        for (int i = 0; i < 70; i++)
        {
            host.Step();
            peak = MathF.Max(peak, Ui.coinBalanceRoot.LocalScale.X);
        }

        // Both halves use t / duration: the scale climbs to halfway between rest and target (2×), never to 3×.
        Assert.InRange(peak, rest * 1.9f, rest * 2.01f);
        Assert.Equal(rest, Ui.coinBalanceRoot.LocalScale.X);
    }

    [Fact]
    public void Each_hint_and_the_level_up_control_carry_words_of_their_own()
    {
        Onboarding hints = Onboarding.Active;
        string[] words = [.. new[] { hints.OnboardingBacteria!, hints.OnboardingVirus!, hints.OnboardingBase!, Ui.playerLevelUpButton }
            .Select(o => o.GetInChildren<UiText>(includeInactive: true)!.Text)];

        Assert.All(words, w => Assert.True(w.Length > 8, $"\"{w}\""));
        Assert.Equal(words.Length, words.Distinct().Count());
    }

    [Fact]
    public void The_offline_window_shows_the_amount_with_the_tag()
    {
        Ui.ToggleOfflineRewardWindow(1);
        Assert.True(Ui.offlineRewardRoot!.ActiveSelf);
        Assert.Equal("<sprite=0> 1", Ui.offlinerewardText!.Text);
    }

    [Fact]
    public void The_haptics_switch_stores_its_setting_and_switches_the_haptics()
    {
        IPreferenceStore store = host.World.Prefs;
        Assert.False(store.HasKey(UIManager.HAPTICS_KEY));

        Ui.HapticsOff();
        Assert.Equal(0, store.GetInt(UIManager.HAPTICS_KEY, -1));
        Assert.False(host.World.Haptics.Enabled);
        Assert.True(Ui.hapticsButton_statusOff!.Owner.ActiveSelf);
        Assert.False(Ui.hapticsButton_statusOn!.Owner.ActiveSelf);

        var haptics = (RecordingHaptics)host.World.Haptics;
        Ui.SentUIHaptic();
        Assert.Equal(0, haptics.Count(HapticKind.LightImpact));

        Ui.HapticsOn();
        Assert.Equal(1, store.GetInt(UIManager.HAPTICS_KEY, -1));
        Assert.True(Ui.hapticsButton_statusOn!.Owner.ActiveSelf);
        Assert.False(Ui.hapticsButton_statusOff!.Owner.ActiveSelf);
        Ui.SentUIHaptic();
        Assert.Equal(1, haptics.Count(HapticKind.LightImpact));
    }

    [Fact]
    public void A_stored_off_setting_is_applied_at_the_next_start()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(UIManager.HAPTICS_KEY, 0);
        host.Dispose();
        using HeadlessHost again = GameHost.Create(store);
        again.Step();
        Assert.False(again.World.Haptics.Enabled);
        Assert.True(UIManager.Active.hapticsButton_statusOff!.Owner.ActiveSelf);
        Assert.False(UIManager.Active.hapticsButton_statusOn!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_income_figure_is_written_four_times_a_second_and_goes_blank_once_nothing_comes_in()
    {
        // A frame time exact in binary: a quarter second is 16 frames.
        host.Dispose();
        using HeadlessHost again = GameHost.Create(frameTime: 1f / 64f);
        again.Step(2);
        UiText figure = again.World.FindFirst<IncomeText>()!.text;
        Assert.Equal("", figure.Text);

        PlayerCurrencyManager.Active.AddToBalance(new AlphabeticNotation(100));
        Assert.True(again.StepUntil(() => figure.Text.StartsWith('+'), 0.3f));
        for (int round = 0; round < 2; round++)
        {
            figure.SetText("written");
            int frames = 0;
            while (figure.Text == "written" && frames < 40)
            {
                again.Step();
                frames++;
            }

            Assert.Equal(16, frames);
            Assert.EndsWith("/s", figure.Text);
        }

        again.StepSeconds(6f);
        Assert.Equal("", figure.Text);
    }

    [Fact]
    public void UiWorldPos_puts_a_point_in_front_of_the_camera_under_the_element()
    {
        Vector3 world = Ui.UiWorldPos(Ui.coinBalanceRoot, 1f);
        Camera cam = host.World.MainCamera!;
        Assert.Equal(cam.Owner.Position.Z + 1f, world.Z, 4);
        Vector3 back = cam.WorldToScreenPoint(world);
        Assert.Equal(Ui.coinBalanceRoot.Position.X, back.X, 2);
        Assert.Equal(Ui.coinBalanceRoot.Position.Y, back.Y, 2);
    }
}
