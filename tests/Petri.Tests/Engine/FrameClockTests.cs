using Petri.Engine;

namespace Petri.Tests.Engine;

public class FrameClockTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void Constant_frames_give_the_smoothed_time_exactly(float dt)
    {
        var clock = new FrameClock();
        double time = 0;

        for (int i = 1; i <= 20; i++)
        {
            clock.Advance(dt);
            time += dt;
            Assert.Equal(dt, clock.SmoothDeltaTime);
            Assert.Equal(dt, clock.DeltaTime);
            Assert.Equal(time, clock.Time);
            Assert.Equal(i, clock.FrameCount);
        }
    }

    [Fact]
    public void Smoothed_time_averages_the_last_eight_frames()
    {
        var clock = new FrameClock();
        for (int i = 0; i < 8; i++)
        {
            clock.Advance(0.05f);
        }

        for (int i = 0; i < 4; i++)
        {
            clock.Advance(0.01f);
        }

        Assert.Equal(0.03f, clock.SmoothDeltaTime, 5);
        Assert.Equal(0.01f, clock.DeltaTime);

        for (int i = 0; i < 4; i++)
        {
            clock.Advance(0.01f);
        }

        Assert.Equal(0.01f, clock.SmoothDeltaTime);
    }

    [Theory]
    [InlineData(5f, 0.1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.5f, 0f)]
    public void Frame_times_are_clamped_to_zero_and_the_longest_frame(float raw, float expected)
    {
        var clock = new FrameClock();
        clock.Advance(0.02f);

        clock.Advance(raw);

        Assert.Equal(expected, clock.DeltaTime);
        Assert.Equal(0.02 + expected, clock.Time, 6);
        Assert.Equal(2, clock.FrameCount);
        Assert.False(float.IsNaN(clock.SmoothDeltaTime));
    }

    [Fact]
    public void The_longest_frame_can_be_raised()
    {
        var clock = new FrameClock { MaxDeltaTime = 0.25f };

        clock.Advance(5f);

        Assert.Equal(0.25f, clock.DeltaTime);
    }
}
