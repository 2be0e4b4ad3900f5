namespace Petri.Tests.Features;

public sealed class IncomeMeterTests
{
    [Fact]
    public void The_rate_is_the_income_of_the_last_seconds_over_the_time_they_cover()
    {
        var meter = new IncomeMeter();
        meter.Restart(0);

        // 10 coins every tenth of a second: 100 a second.
        for (int i = 0; i < 100; i++)
        {
            meter.Add(i * 0.1 + 0.05, new AlphabeticNotation(10));
        }

        Assert.Equal(100, meter.PerSecond(10.0).ToDouble(), 6);

        // Half a second into a second without income, the window covers 5.5 s and the rate starts to fall.
        Assert.Equal(500.0 / 5.5, meter.PerSecond(10.5).ToDouble(), 6);

        // Income stops: the figure falls away as the seconds leave the window, to zero after it.
        Assert.Equal(200.0 / 5.0, meter.PerSecond(13.0).ToDouble(), 6);
        Assert.Equal(0, meter.PerSecond(16.0).ToDouble());
    }

    [Fact]
    public void Early_income_is_spread_over_at_least_a_second_and_big_amounts_keep_their_magnitude()
    {
        var meter = new IncomeMeter();
        meter.Restart(100);
        meter.Add(100.2, new AlphabeticNotation(50));
        Assert.Equal(50, meter.PerSecond(100.2).ToDouble(), 6);
        Assert.Equal(25, meter.PerSecond(102).ToDouble(), 6);

        meter.Restart(0);
        meter.Add(0.5, new AlphabeticNotation(3, 40));
        meter.Add(1.5, new AlphabeticNotation(3, 40));
        AlphabeticNotation rate = meter.PerSecond(2.0);
        Assert.Equal(40, rate.magnitude);
        Assert.Equal(3, rate.coefficient, 6);
    }

    [Fact]
    public void A_bucket_reused_after_the_ring_came_round_starts_empty()
    {
        var meter = new IncomeMeter();
        meter.Restart(0);
        meter.Add(0.5, new AlphabeticNotation(600));

        // Six seconds later the same slot of the ring holds the new second only.
        meter.Add(6.5, new AlphabeticNotation(6));
        Assert.Equal(6 / 5.5, meter.PerSecond(6.5).ToDouble(), 6);
    }
}
