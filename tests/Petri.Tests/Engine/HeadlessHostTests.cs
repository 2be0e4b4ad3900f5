using Petri.Engine;

namespace Petri.Tests.Engine;

[Collection("World")]
public class HeadlessHostTests
{
    [Theory]
    [InlineData(1f / 60f, 0.25f, 15)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 60f, 2.51f, 151)]
    [InlineData(1f / 60f, 0.001f, 1)]
    [InlineData(0.25f, 2f, 8)] // frames longer than the world's usual longest frame are not cut short
    public void Step_seconds_covers_the_time_with_whole_frames(float dt, float seconds, int frames)
    {
        using HeadlessHost host = TestHost.Boot(_ => { }, fixedDeltaTime: dt);

        host.StepSeconds(seconds);

        Assert.Equal(frames, host.World.Clock.FrameCount);
        Assert.Equal(frames * (double)dt, host.World.Clock.Time, 9);
        Assert.True(host.World.Clock.Time >= seconds - 1e-5);
    }

    [Theory]
    [InlineData(1f / 60f, 60f)]
    [InlineData(1f / 60f, 600f)]
    [InlineData(0.5f, 60f)]
    public void Manual_clock_follows_game_time(float dt, float seconds)
    {
        using HeadlessHost host = TestHost.Boot(_ => { }, fixedDeltaTime: dt);
        var clock = Assert.IsType<ManualClock>(host.Clock);
        DateTime start = clock.UtcNow;

        host.StepSeconds(seconds);

        TimeSpan elapsed = clock.UtcNow - start;
        Assert.Equal(host.World.Clock.Time * TimeSpan.TicksPerSecond, elapsed.Ticks, 1.0);
        Assert.Equal((int)seconds, (int)elapsed.TotalSeconds);
        Assert.Same(clock, host.World.SystemClock);
    }

    [Fact]
    public void Manual_clock_stays_put_when_told_not_to_follow()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        using var host = new HeadlessHost(
            new SceneRegistry().Register(0, "Empty", _ => { }),
            new HostOptions { Store = new TestStore(), Clock = clock, ClockFollowsGameTime = false });
        host.Boot();

        host.StepSeconds(5f);

        Assert.Equal(new DateTime(2026, 3, 1, 8, 0, 0), clock.UtcNow);
        Assert.Equal(10, clock.Now.Hour);
    }

    [Fact]
    public void Step_until_stops_at_the_condition_or_the_time_limit()
    {
        using HeadlessHost host = TestHost.Boot(_ => { });

        Assert.True(host.StepUntil(() => host.World.Clock.FrameCount >= 10, 1f));
        Assert.Equal(10, host.World.Clock.FrameCount);
        Assert.False(host.StepUntil(() => false, 0.5f));
        Assert.Equal(40, host.World.Clock.FrameCount);
    }

    [Fact]
    public void Dispose_destroys_everything_then_commits_and_closes_the_store()
    {
        var log = new List<string>();
        var store = new TestStore();
        var host = new HeadlessHost(
            new SceneRegistry().Register(0, "One", w => w.CreateObject("o").Add(new Probe(log, "o"))),
            new HostOptions { Store = store });
        host.Boot();
        SceneObject keeper = host.World.CreateObject("keeper");
        keeper.Add(new Probe(log, "keeper"));
        keeper.SurviveSceneLoads();
        host.Step();

        host.Dispose();
        host.Dispose();

        Assert.Contains("o.destroyed", log);
        Assert.Contains("keeper.destroyed", log);
        Assert.Equal(1, store.CommitCount);
        Assert.True(store.IsDisposed);
    }
}
