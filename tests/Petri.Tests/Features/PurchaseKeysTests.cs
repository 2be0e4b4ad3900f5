using Petri.Engine;
using static Petri.Tests.Features.FeatureHost;

namespace Petri.Tests.Features;

[Collection("World")]
public sealed class PurchaseKeysTests : IDisposable
{
    private readonly HeadlessHost host = Boot();

    public void Dispose() => host.Dispose();

    private RecordingHaptics Haptics => (RecordingHaptics)host.World.Haptics;

    private List<int> Levels() => Upgrades(host.World).Select(u => u.thisUpgrade.currentLevel).ToList();

    [Fact]
    public void Keys_one_two_three_buy_the_stat_upgrades_in_the_order_they_stand()
    {
        Give(1e12);
        host.PressKey(Key.D2);
        host.Step();
        Assert.Equal([1, 2, 1], Levels());
        host.PressKey(Key.D3);
        host.PressKey(Key.D1);
        host.Step();
        Assert.Equal([2, 2, 2], Levels());
        Assert.Equal(3, Haptics.Count(HapticKind.Success));
    }

    [Fact]
    public void A_held_key_buys_again_after_the_delay_then_eight_times_a_second_each_a_normal_purchase()
    {
        Give(1e12);
        host.World.Input.QueueKeyDown(Key.D1);
        host.Step();
        Assert.Equal(2, Levels()[0]);

        // A second held: the press, then repeats at 0.4, 0.525, 0.65, 0.775 and 0.9 s.
        host.Step(59);
        Assert.Equal(7, Levels()[0]);
        Assert.Equal(6, Haptics.Count(HapticKind.Success));

        host.World.Input.QueueKeyUp(Key.D1);
        host.Step(60);
        Assert.Equal(7, Levels()[0]);
    }

    [Fact]
    public void Held_without_money_every_repeat_is_refused_with_its_shake()
    {
        host.World.Input.QueueKeyDown(Key.D3);
        host.Step(60);
        Assert.Equal(1, Levels()[2]);
        Assert.Equal(6, Haptics.Count(HapticKind.Failure));
    }

    [Fact]
    public void B_and_four_buy_the_base_of_the_slot_in_view_once_one_stands()
    {
        Give(1e12);
        host.PressKey(Key.B);
        host.Step();
        Assert.Equal(0, Haptics.Count(HapticKind.Success));

        VirusBaseContainer slot = VirusBaseManager.Active.virusBaseContainers[0];
        slot.VirusLogic!.Kill();
        host.Step(2);
        host.PressKey(Key.B);
        host.Step();
        host.PressKey(Key.D4);
        host.Step();
        Assert.Equal(3, slot.baseData!.currentLevel);
    }

    [Fact]
    public void A_held_buy_button_repeats_and_its_release_adds_no_extra_purchase()
    {
        Give(1e12);
        UpgradeUI profit = Upgrades(host.World)[1];
        var at = Centre(profit.levelUpButton.Get<UiElement>()!);

        Click(host, at);
        Assert.Equal(2, profit.thisUpgrade.currentLevel);

        host.FingerDown(at);
        host.Step(60);
        host.FingerUp(at);
        host.Step(2);
        Assert.Equal(2 + 5, profit.thisUpgrade.currentLevel);
        Assert.True(profit.levelUpButton.Interactable);

        Click(host, at);
        Assert.Equal(8, profit.thisUpgrade.currentLevel);
    }

    [Fact]
    public void No_key_buys_while_a_reward_window_is_open()
    {
        Give(1e12);
        UIManager.Active.ToggleLevelUpRewardWindow(10);
        host.PressKey(Key.D1);
        host.World.Input.QueueKeyDown(Key.D2);
        host.Step(60);
        Assert.Equal([1, 1, 1], Levels());
    }
}
