/*
 * Checks how a headless world turns queued pointer and key input into per-frame finger events and
 * key states. The constructor subscribes to the three finger events, and each handler writes its
 * name and the finger's X to the shared log. The tests queue input on the host, where nothing is
 * reported until Step runs a frame, then compare the log and the list of held fingers. xUnit
 * builds a new instance per test, so log and host start fresh.
 */
using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

[Collection("World")]
public sealed class InputStateTests : IDisposable
{
    private readonly List<string> log = [];
    private readonly HeadlessHost host = TestHost.Boot(_ => { });

    public InputStateTests()
    {
        InputState input = host.World.Input;
        input.FingerDown += f => log.Add($"down{f.ScreenPosition.X}");
        input.FingerUpdate += f => log.Add($"update{f.ScreenPosition.X}");
        input.FingerUp += f => log.Add($"up{f.ScreenPosition.X}");
    }

    /// <summary>Events queued before one frame (D down, M move, U up; the i-th at x = i) and what that frame reports.</summary>
    [Theory]
    [InlineData("D", "down0 update0")]
    [InlineData("DU", "down0 update1 up1")]
    [InlineData("DMM", "down0 update2")]
    [InlineData("DD", "down0 update0")]
    [InlineData("U", "")]
    [InlineData("DUD", "down0 update1 up1 down2 update2")]
    [InlineData("DUDU", "down0 update1 up1 down2 update3 up3")]
    public void Queued_pointer_events_become_down_update_and_up_in_order(string queued, string expected)
    {
        // The position carries the event's index, so the log shows which event supplied it. "DD"
        // gives "down0 update0": a second press of a finger already down changes neither its state
        // nor its position.
        for (int i = 0; i < queued.Length; i++)
        {
            var at = new Vector2(i, 50f);
            switch (queued[i])
            {
                case 'D':
                    host.FingerDown(at);
                    break;
                case 'M':
                    host.FingerMove(at);
                    break;
                default:
                    host.FingerUp(at);
                    break;
            }
        }

        host.Step();

        Assert.Equal(expected, string.Join(' ', log));
        // More presses than releases means the finger is held. "DD" counts 2 against 0 and still
        // expects a single finger, because both presses belong to the same one.
        bool stillDown = queued.Count(c => c == 'D') > queued.Count(c => c == 'U');
        Assert.Equal(stillDown ? 1 : 0, host.World.Input.Fingers.Count);
    }

    [Fact]
    public void Held_finger_updates_every_frame_until_it_is_lifted()
    {
        host.FingerDown(new Vector2(10f, 20f));
        host.Step();
        Finger finger = host.World.Input.Fingers.Single();
        host.FingerMove(new Vector2(15f, 25f));
        // The first frame consumes the move; the second has no new event and repeats update15 from
        // the last known position.
        host.Step(2);
        Assert.True(finger.IsDown);
        host.FingerUp(new Vector2(16f, 26f));
        host.Step(2);

        Assert.Equal("down10 update10 update15 update15 update16 up16", string.Join(' ', log));
        Assert.Equal(new Vector2(10f, 20f), finger.StartScreenPosition);
        Assert.False(finger.IsDown);
        Assert.Empty(host.World.Input.Fingers);
    }

    [Fact]
    public void A_second_press_queued_after_a_quick_release_stays_held()
    {
        // The first frame logs down1 update2 up2 down3 update3, the second update3, the third
        // update4 up4.
        host.FingerDown(new Vector2(1f, 1f));
        host.FingerUp(new Vector2(2f, 1f));
        host.FingerDown(new Vector2(3f, 1f));
        host.Step(2);
        host.FingerUp(new Vector2(4f, 1f));
        host.Step();

        Assert.Equal("down1 update2 up2 down3 update3 update3 update4 up4", string.Join(' ', log));
        Assert.Empty(host.World.Input.Fingers);
    }

    [Fact]
    public void Key_down_holds_for_the_frame_it_was_pressed_and_the_key_reads_held_until_released()
    {
        // The probe gets a throwaway list for its own lifecycle entries, so the shared log
        // receives one "down/held" pair per frame.
        host.World.CreateObject("reader").Add(new Probe([], "reader")
        {
            Frame = _ => log.Add($"{host.World.Input.GetKeyDown(Key.Space)}/{host.World.Input.GetKey(Key.Space)}"),
        });
        host.Step(); // the reader starts
        log.Clear();

        host.World.Input.QueueKeyDown(Key.Space);
        host.Step(2);
        host.World.Input.QueueKeyUp(Key.Space);
        host.Step(2);
        host.PressKey(Key.Space);
        host.Step(2);

        // Two entries per Step(2): 0 and 1 follow the press, 2 and 3 the release, 4 and 5 the
        // PressKey tap. Entry 2, the release frame itself, is left unasserted.
        Assert.Equal(["True/True", "False/True"], log.Take(2));
        Assert.Equal("False/False", log[3]);
        Assert.Equal(["True/True", "False/False"], log.Skip(4));
    }

    [Fact]
    public void Fingers_ask_the_interface_whether_they_are_over_it_and_cast_through_the_main_camera()
    {
        Camera camera = host.World.CreateObject("camera").Add(new Camera());
        camera.Owner.LocalPosition = new Vector3(0f, 0f, -10f);
        var over = new List<bool>();
        host.World.Input.FingerDown += f => over.Add(f.IsOverGui);

        host.FingerDown(new Vector2(10f, 900f));
        host.Step();
        // Installed while the finger is held: it reported false at its down and must now report
        // true at y = 900.
        host.World.InterfaceHitTest = p => p.Y > 800f;
        host.FingerMove(new Vector2(10f, 900f));
        host.Step();
        Finger finger = host.World.Input.Fingers.Single();
        Assert.True(finger.IsOverGui);
        host.FingerUp(new Vector2(10f, 100f));
        // Index 1 makes this a separate finger, the one left in the list once finger 0 is lifted
        // in the same frame.
        host.FingerDown(new Vector2(10f, 100f), index: 1);
        host.Step();

        Assert.Equal([false, false], over);
        Ray ray = host.World.Input.Fingers.Single().GetRay();
        Near.Equal(Vector3.UnitZ, ray.Direction);
        Near.Equal(camera.ScreenToWorldPoint(new Vector3(10f, 100f, camera.NearClip)), ray.Origin);
    }

    public void Dispose() => host.Dispose();
}
