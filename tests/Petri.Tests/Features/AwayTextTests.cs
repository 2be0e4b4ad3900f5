namespace Petri.Tests.Features;

public sealed class AwayTextTests
{
    [Theory]
    [InlineData(45, "45 s")]
    [InlineData(0, "0 s")]
    [InlineData(-30, "0 s")]
    [InlineData(60, "1 min")]
    [InlineData(12 * 60 + 5, "12 min 5 s")]
    [InlineData(3 * 3600 + 12 * 60 + 59, "3 h 12 min")]
    [InlineData(5 * 3600, "5 h")]
    [InlineData(2 * 86400 + 4 * 3600 + 30 * 60, "2 d 4 h")]
    [InlineData(3 * 86400, "3 d")]
    public void Time_away_reads_in_its_two_largest_units(int seconds, string expected)
    {
        Assert.Equal(expected, AwayText.Format(TimeSpan.FromSeconds(seconds)));
    }
}
