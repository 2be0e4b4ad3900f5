using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Game;

[Collection("World")]
public sealed class CameraAndTouchTests : IDisposable
{
    private HeadlessHost host;

    public CameraAndTouchTests() => host = Field.Boot();

    public void Dispose() => host.Dispose();

    private static CameraCollector Cam => CameraCollector.Active;

    private Vector2 Screen(Vector3 world) => host.ToScreen(world);

    /// <summary>A field to attack in: no bacteria, no waves, coins to spend and a virus that never runs out.</summary>
    private void ReadyToAttack()
    {
        Field.Quiet(host);
        Field.SetBalance(1000);
        Field.SetHealth(0, 1e6, 1e6);

        // The attack timer starts with the play scene: one more frame lets the first touch launch at once.
        host.Step();
    }

    /// <summary>What each frame spent, with one-coin shots.</summary>
    private List<double> SpendPerFrame(int frames)
    {
        var spent = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            double before = Field.Balance;
            host.Step();
            spent.Add(before - Field.Balance);
        }

        return spent;
    }

    [Fact]
    public void At_virus_index_4_the_view_stops_at_slot_4_going_up_and_at_slot_0_going_down()
    {
        host.Dispose();
        host = Field.Boot(store: Field.ClearedStore(4));
        Vector3 minPos = PlayScene.CameraStart;

        // A loaded game opens on the current virus and glides there from the view of slot 0.
        Assert.Equal(4, Cam.scrollIndex);
        Assert.Equal(minPos + new Vector3(0f, 14f, 0f), Cam.targetPos);
        host.StepSeconds(0.35f);
        Assert.InRange(Cam.Owner.Position.Y - minPos.Y, 5f, 13f);
        host.StepSeconds(3f);
        Field.Near(minPos + new Vector3(0f, 14f, 0f), Cam.Owner.Position, 1e-3f);

        Cam.SetCameraTarget(true);
        Assert.Equal(4, Cam.scrollIndex);

        int[] downs = new int[5];
        for (int i = 0; i < 5; i++)
        {
            Cam.SetCameraTarget(false);
            downs[i] = Cam.scrollIndex;
        }

        Assert.Equal([3, 2, 1, 0, 0], downs);
        Cam.SetCameraTarget(true);
        Cam.SetCameraTarget(true);
        host.Step();
        Assert.Equal(minPos + new Vector3(0f, 7f, 0f), Cam.targetPos);
    }

    [Fact]
    public void The_wheel_and_the_arrow_keys_step_the_view_once_the_scroll_bar_shows()
    {
        host.Step();
        Field.Haptics(host).Reset();
        host.PressKey(Key.Down);
        host.World.Input.QueueWheel(1f);
        host.Step();
        Assert.Equal(0, Cam.scrollIndex); // the first virus still stands: no scroll bar, nothing moves or is felt
        Assert.Equal(0, Field.Haptics(host).Count(HapticKind.LightImpact));

        host.Dispose();
        host = Field.Boot(store: Field.ClearedStore(3));
        host.Step();
        UiText number = host.World.FindFirst<InGameUiManager>()!.virusIndexText;
        RecordingHaptics haptics = Field.Haptics(host);
        haptics.Reset();
        Assert.Equal("4", number.Text);
        host.PressKey(Key.Down);
        host.Step();
        Assert.Equal(2, Cam.scrollIndex);
        Assert.Equal("3", number.Text);
        host.World.Input.QueueWheel(-1f);
        host.Step();
        Assert.Equal(1, Cam.scrollIndex);
        host.World.Input.QueueWheel(2f);
        host.Step();
        host.PressKey(Key.Up);
        host.Step();
        Assert.Equal(3, Cam.scrollIndex);
        Assert.Equal("4", number.Text);

        // The arrow buttons of the scroll bar do the same.
        SceneObject bar = host.World.FindFirst<InGameUiManager>()!.scrollBarRoot;
        bar.FindChild("Down")!.Get<UiButton>()!.Press();
        Assert.Equal(2, Cam.scrollIndex);
        bar.FindChild("Up")!.Get<UiButton>()!.Press();
        Assert.Equal(3, Cam.scrollIndex);

        // Each step is felt.
        Assert.Equal(6, haptics.Count(HapticKind.LightImpact));
    }

    [Fact]
    public void At_virus_index_0_the_camera_stays_at_the_view_of_slot_0_whatever_the_controls_do()
    {
        Cam.SetCameraTarget(true);
        Cam.SetCameraTarget(true);
        Cam.SetCameraTarget(false);
        Cam.SetCameraTarget(true);
        Assert.Equal(0, Cam.scrollIndex);

        host.StepSeconds(2f);
        Assert.Equal(PlayScene.CameraStart, Cam.Owner.Position);
        Assert.Equal(PlayScene.CameraStart, Cam.targetPos);
    }

    [Fact]
    public void A_finger_that_touches_down_on_a_virus_attacks_whatever_it_slides_over_until_it_is_lifted()
    {
        ReadyToAttack();
        BacteriaLogic b = Field.Place(host, Field.Kind(), new Vector3(-1.8f, -2.6f, 0f));
        Vector2 onBacterium = Screen(b.Owner.Position);
        Assert.False(UiSystem.For(host.World).IsOverInterface(onBacterium));

        host.FingerDown(Screen(Field.VirusPosition(0)));
        host.Step();
        Assert.Equal(999, Field.Balance);

        // Off the virus, over a bacterium: no shot, no collection.
        host.FingerMove(onBacterium);
        host.Step(10);
        Assert.Equal(999, Field.Balance);
        Assert.False(b.isCollected);

        // Onto the locked virus above: refused, nothing spent.
        host.FingerMove(Screen(Field.VirusPosition(1)));
        host.Step(4);
        Assert.Equal(999, Field.Balance);

        // Unlocked, the same virus takes the held finger's shots.
        Field.Virus(1).isUnlocked = true;
        Field.SetHealth(1, 1e6, 1e6);
        host.Step(2);
        Assert.Equal(998, Field.Balance);
        Assert.Equal(1e6 - 1, Field.Virus(1).internalCurrentHealth.ToDouble());

        // Lifted and touched down again on the bacterium, the finger collects.
        host.FingerUp(onBacterium);
        host.Step();
        host.FingerDown(onBacterium);
        host.Step();
        Assert.True(b.isCollected);
    }

    [Fact]
    public void A_collecting_finger_over_an_interface_element_collects_nothing_while_an_attacking_one_still_attacks()
    {
        ReadyToAttack();
        BacteriaLogic covered = Field.Place(host, Field.Kind(), new Vector3(-1.5f, -2.5f, 0f));
        BacteriaLogic open = Field.Place(host, Field.Kind(), new Vector3(1.5f, -2.5f, 0f));
        Vector2 under = Screen(covered.Owner.Position);
        Field.Blocker(host, under);
        Field.Blocker(host, Screen(Field.VirusPosition(0)));

        host.FingerDown(under);
        host.Step(3);
        Assert.False(covered.isCollected);

        host.FingerMove(Screen(open.Owner.Position));
        host.Step();
        Assert.True(open.isCollected);
        Assert.False(covered.isCollected);
        host.FingerUp(Screen(open.Owner.Position));
        host.Step();

        // The tap test ignores the interface: a finger that lands on the virus through it attacks.
        host.FingerDown(Screen(Field.VirusPosition(0)));
        host.Step();
        Assert.Equal(999, Field.Balance);
    }

    [Fact]
    public void A_held_finger_launches_at_most_once_per_frame_and_at_60_fps_only_every_second_frame()
    {
        ReadyToAttack();
        host.FingerDown(Screen(Field.VirusPosition(0)));

        Assert.Equal([1, 0, 1, 0, 1, 0, 1, 0, 1, 0], SpendPerFrame(10));
    }

    [Fact]
    public void At_80_fps_the_timer_reaches_the_interval_exactly_on_the_second_frame_and_allows_the_shot()
    {
        host.Dispose();
        host = GameHost.Create(frameTime: 1f / 80f);
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        ReadyToAttack();
        host.FingerDown(Screen(Field.VirusPosition(0)));

        Assert.Equal([1, 0, 1, 0, 1, 0, 1, 0], SpendPerFrame(8));
    }

    [Fact]
    public void After_a_reset_the_rebuilt_field_alone_answers_a_held_finger()
    {
        // Long enough on the old field for its camera to allow a shot: one still listening would double every launch.
        host.StepSeconds(0.5f);
        GameManager.Active.ClearData();
        host.Step(2);
        GameHost.SetUpgradeValue(UpgradeType.Profit, 0f);
        ReadyToAttack();
        host.FingerDown(Screen(Field.VirusPosition(0)));

        Assert.Equal([1, 0, 1, 0, 1, 0], SpendPerFrame(6));
    }

    [Fact]
    public void Two_attacking_fingers_both_launch_on_the_same_allowed_frame()
    {
        ReadyToAttack();
        Vector2 virus = Screen(Field.VirusPosition(0));
        host.FingerDown(virus, 0);
        host.FingerDown(virus + new Vector2(10f, 10f), 1);

        Assert.Equal([2, 0, 2, 0, 2, 0], SpendPerFrame(6));
    }

    [Fact]
    public void Lifting_any_finger_ends_the_attack_mode_of_every_finger()
    {
        ReadyToAttack();
        Vector2 virus = Screen(Field.VirusPosition(0));
        host.FingerDown(virus, 0);
        host.FingerDown(virus + new Vector2(10f, 10f), 1);
        host.Step();
        host.FingerUp(virus, 0);
        host.Step();

        // Finger 1 is still on the virus, but now in collecting mode.
        Assert.False(Cam.Attacking);
        Assert.Equal([0, 0, 0, 0], SpendPerFrame(4));
    }
}
