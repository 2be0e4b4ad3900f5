using Petri.Desktop;

namespace Petri.Tests.Desktop;

public sealed class MouseFingerTests
{
    // Each row: was the game told the finger is down, then the window's report (pressed, released, held), then the
    // events that must be queued, in order.
    [Theory]
    [InlineData(false, true, false, true, "down")]
    [InlineData(false, true, true, false, "down,up")]
    [InlineData(false, false, false, true, "down")]
    [InlineData(false, false, true, false, "")]
    [InlineData(false, false, false, false, "")]
    [InlineData(true, false, false, true, "")]
    [InlineData(true, false, true, false, "up")]
    [InlineData(true, true, true, true, "up,down")]
    [InlineData(true, false, false, false, "up")]
    public void The_window_report_becomes_ordered_finger_events(bool wasDown, bool pressed, bool released, bool held, string expected)
    {
        var finger = new MouseFinger();
        if (wasDown)
        {
            finger.Next(pressed: true, released: false, held: true);
        }

        MouseFingerEvents e = finger.Next(pressed, released, held);

        Assert.Equal(expected, Describe(e));
        Assert.Equal(held && (e.Down || wasDown && !e.Up || e.UpFirst), finger.IsDown);
    }

    [Fact]
    public void A_held_button_reports_one_down_and_one_up_over_many_frames()
    {
        var finger = new MouseFinger();
        var events = new List<string>();
        (bool Pressed, bool Released, bool Held)[] frames =
        [
            (false, false, false), (true, false, true), (false, false, true), (false, false, true), (false, true, false), (false, false, false),
        ];
        foreach (var f in frames)
        {
            string d = Describe(finger.Next(f.Pressed, f.Released, f.Held));
            if (d.Length > 0)
            {
                events.Add(d);
            }
        }

        Assert.Equal(["down", "up"], events);
    }

    [Fact]
    public void After_a_reset_a_still_held_button_starts_a_new_touch()
    {
        var finger = new MouseFinger();
        finger.Next(pressed: true, released: false, held: true);

        finger.Reset();

        Assert.Equal("down", Describe(finger.Next(pressed: false, released: false, held: true)));
    }

    private static string Describe(MouseFingerEvents e) =>
        e.UpFirst ? "up,down" : string.Join(",", new[] { e.Down ? "down" : null, e.Up ? "up" : null }.Where(x => x is not null));
}
