using Petri.Engine;
using static Petri.Tests.Features.FeatureHost;

namespace Petri.Tests.Features;

[Collection("World")]
public sealed class PurchaseKeysTests : IDisposable
{
    private HeadlessHost host = Boot();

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

        // A stat upgrade's key buys that upgrade and nothing of the base.
        host.PressKey(Key.D1);
        host.Step();
        Assert.Equal(3, slot.baseData.currentLevel);
        Assert.Equal(2, Levels()[0]);

        // B held alone repeats like any held key: the press, then 0.4, 0.525, 0.65, 0.775 and 0.9 s.
        host.World.Input.QueueKeyDown(Key.B);
        host.Step(60);
        host.World.Input.QueueKeyUp(Key.B);
        host.Step();
        Assert.Equal(3 + 6, slot.baseData.currentLevel);
    }

    [Fact]
    public void The_base_keys_buy_the_slot_in_view_when_it_has_a_base_else_the_highest_base()
    {
        Give(1e12);
        VirusBaseContainer[] slots = VirusBaseManager.Active.virusBaseContainers;
        CameraCollector camera = CameraCollector.Active;
        slots[0].VirusLogic!.Kill();
        host.Step(2);
        BaseData low = slots[0].baseData!;

        // Scrolled up to the virus being fought: the one base there is, below.
        camera.scrollIndex = 1;
        host.PressKey(Key.B);
        host.Step();
        Assert.Equal(2, low.currentLevel);

        slots[1].VirusLogic!.Kill();
        host.Step(2);
        BaseData high = slots[1].baseData!;

        // In view: the lower base, under the higher one.
        camera.scrollIndex = 0;
        host.PressKey(Key.B);
        host.Step();
        Assert.Equal((3, 1), (low.currentLevel, high.currentLevel));

        // In view: the slot above both, still fighting: the highest base.
        camera.scrollIndex = 2;
        host.PressKey(Key.D4);
        host.Step();
        Assert.Equal((3, 2), (low.currentLevel, high.currentLevel));
    }

    [Fact]
    public void A_base_key_in_the_first_frame_before_the_field_exists_buys_nothing()
    {
        host.Dispose();
        host = Petri.Tests.Game.GameHost.Create();
        host.PressKey(Key.B);
        host.Step();
        Assert.Equal(0, Haptics.Count(HapticKind.Success) + Haptics.Count(HapticKind.Failure));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_buy_button_repeats_and_its_release_adds_no_extra_purchase(bool onBase)
    {
        Give(1e12);
        Func<int> level;
        UiButton button;
        if (onBase)
        {
            // The higher of two bases, in view: the hold buys for the panel pressed, not the first base standing.
            VirusBaseContainer[] slots = VirusBaseManager.Active.virusBaseContainers;
            slots[0].VirusLogic!.Kill();
            host.Step(2);
            slots[1].VirusLogic!.Kill();
            host.StepSeconds(1f);
            button = slots[1].baseUI.levelUpButton;
            level = () => slots[1].baseData!.currentLevel;
            Assert.Equal(1, slots[0].baseData!.currentLevel);
        }
        else
        {
            UpgradeUI profit = Upgrades(host.World)[1];
            button = profit.levelUpButton;
            level = () => profit.thisUpgrade.currentLevel;
        }

        var at = Centre(button.Get<UiElement>()!);
        Click(host, at);
        Assert.Equal(2, level());

        host.FingerDown(at);
        host.Step(60);
        host.FingerUp(at);
        host.Step(2);
        Assert.Equal(2 + 5, level());
        Assert.True(button.Interactable);

        Click(host, at);
        Assert.Equal(8, level());
        if (onBase)
        {
            Assert.Equal(1, VirusBaseManager.Active.virusBaseContainers[0].baseData!.currentLevel);
        }
    }

    [Fact]
    public void A_hold_that_a_window_interrupts_does_not_run_on_under_it_and_a_held_key_needs_a_new_press_after_it()
    {
        Give(1e12);
        UpgradeUI profit = Upgrades(host.World)[1];
        var at = Centre(profit.levelUpButton.Get<UiElement>()!);
        host.World.Input.QueueKeyDown(Key.D1);
        host.FingerDown(at);
        host.Step(60);
        Assert.Equal([7, 6, 1], Levels());

        Settings.Open();
        host.Step(60);
        Assert.Equal([7, 6, 1], Levels());

        // Closed with both still held: the key buys nothing more until it goes down again; the button, still pressed,
        // is a new hold that waits its delay before it repeats.
        Settings.Close();
        host.StepSeconds(0.3f);
        Assert.Equal([7, 6, 1], Levels());
        host.StepSeconds(0.2f);
        Assert.Equal([7, 7, 1], Levels());

        host.World.Input.QueueKeyUp(Key.D1);
        host.FingerUp(at);
        host.Step();
        Assert.True(profit.levelUpButton.Interactable);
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
