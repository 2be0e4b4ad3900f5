using Petri.Engine;
using Petri.Tests.Game;

namespace Petri.Tests.Features;

[Collection("World")]
public sealed class OfflineAwayTests
{
    [Theory]
    [InlineData(3 * 3600 + 12 * 60 + 30, "Away 3 h 12 min")]
    [InlineData(45, "Away 45 s")]
    [InlineData(2 * 86400 + 4 * 3600, "Away 2 d 4 h")]
    public void The_offline_window_says_how_long_the_player_was_away(int seconds, string expected)
    {
        var store = new MemoryPreferenceStore();
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        using (HeadlessHost first = GameHost.Create(new KeepOpen(store), clock, clockFollowsGameTime: false))
        {
            first.Step();
        }

        clock.Advance(TimeSpan.FromSeconds(seconds));
        using HeadlessHost host = GameHost.Create(store, clock, clockFollowsGameTime: false);
        host.Step();

        Assert.True(UIManager.Active.offlineRewardRoot!.ActiveSelf);
        Assert.Equal(expected, UIManager.Active.offlineAwayText!.Text);
    }
}
