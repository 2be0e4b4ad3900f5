using System.Diagnostics;
using Petri.Desktop;

namespace Petri.Tests.Desktop;

/// <summary>When the game counts as left alone, which draws fewer frames: the timing comes in as timestamps.</summary>
public sealed class IdleWatchTests
{
    private static long At(double seconds) => 1 + (long)(seconds * Stopwatch.Frequency);

    /// <summary>
    /// Notes at the given seconds, each with whether input came and whether a window was open; the idle state after
    /// each note. Idle comes 20 s after the last input or the last moment a window was open, and goes at the first input.
    /// </summary>
    public static TheoryData<string, (double At, bool Input, bool Window)[], bool[]> Cases => new()
    {
        { "quiet from the start", [(0, false, false), (19.9, false, false), (20, false, false), (60, false, false)], [false, false, true, true] },
        { "the first input ends it", [(0, false, false), (25, false, false), (25.02, true, false), (25.04, false, false)], [false, true, false, false] },
        { "and the 20 s start again", [(0, false, false), (25, true, false), (44.9, false, false), (45, false, false)], [false, false, false, true] },
        { "an open window holds it off", [(0, false, true), (30, false, true), (49.9, false, false), (50, false, false)], [false, false, false, true] },
        { "a window opening ends it", [(0, false, false), (21, false, false), (21.5, false, true)], [false, true, false] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Idle_follows_input_and_windows(string what, (double At, bool Input, bool Window)[] notes, bool[] idle)
    {
        var watch = new IdleWatch();
        bool[] seen = [.. notes.Select(n =>
        {
            bool was = watch.IsIdle;
            bool changed = watch.Note(At(n.At), n.Input, n.Window);
            Assert.Equal(was != watch.IsIdle, changed);
            return watch.IsIdle;
        })];
        Assert.True(idle.SequenceEqual(seen), $"{what}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void Switched_off_it_never_goes_idle_and_switched_on_again_it_waits_20_s_from_then()
    {
        var watch = new IdleWatch { Enabled = false };
        watch.Note(At(0), false, false);
        Assert.False(watch.Note(At(100), false, false));
        Assert.False(watch.IsIdle);

        watch.Enabled = true;
        watch.Note(At(110), false, false);
        Assert.False(watch.IsIdle);
        Assert.True(watch.Note(At(120), false, false));
        Assert.True(watch.IsIdle);

        // Switched off while idle: drawn at the full rate again at once.
        watch.Enabled = false;
        Assert.True(watch.Note(At(121), false, false));
        Assert.False(watch.IsIdle);
    }
}
