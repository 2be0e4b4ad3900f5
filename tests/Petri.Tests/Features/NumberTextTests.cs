using Petri.Engine;

namespace Petri.Tests.Features;

public sealed class NumberTextTests
{
    [Theory]
    [InlineData(0.0, 0, "0")]
    [InlineData(999.6, 0, "1000")]
    [InlineData(0.5, 1, "500")]
    [InlineData(1.234, 1, "1.23e3")]
    [InlineData(1.23, 5, "1.23e15")]
    [InlineData(12.3456, 2, "1.23e7")]
    [InlineData(999.999, 3, "9.99e11")]
    [InlineData(5, 1, "5.00e3")]
    [InlineData(-4.56, 2, "-4.56e6")]
    [InlineData(1, 400, "1.00e1200")]
    [InlineData(1, 1, "1.00e3")]                  // a whole thousand is past the 0.5K case: powers of ten already
    [InlineData(999.9999999999, 1, "1.00e6")]     // within the slack of the top of a decade: carried into the next power
    public void Scientific_writes_three_truncated_numerals_and_the_power_of_ten(double coefficient, int magnitude, string expected)
    {
        Assert.Equal(expected, NumberText.Format(new AlphabeticNotation(coefficient, magnitude), NumberNotation.Scientific));
    }

    [Theory]
    [InlineData(1234.0, 0)]
    [InlineData(5.0, 5)]
    [InlineData(1.0, 31)]
    [InlineData(0.5, 1)]
    public void Letters_are_the_game_own_text_with_whole_numbers_below_a_thousand(double coefficient, int magnitude)
    {
        var value = new AlphabeticNotation(coefficient, magnitude);
        Assert.Equal(value.ToString("F0"), NumberText.Format(value, NumberNotation.Letters));
    }

    [Theory]
    [InlineData(420.38, 0, "420")]
    [InlineData(0.42038, 1, "420")]                // just past a step: 0.42K reads as 420
    [InlineData(253.5, 0, "254")]
    [InlineData(-0.42038, 1, "-420")]
    public void No_amount_below_a_thousand_shows_decimals_in_either_notation(double coefficient, int magnitude, string expected)
    {
        var value = new AlphabeticNotation(coefficient, magnitude);
        Assert.Equal(expected, NumberText.Format(value, NumberNotation.Letters));
        Assert.Equal(expected, NumberText.Format(value, NumberNotation.Scientific));
    }

    [Fact]
    public void A_destination_that_is_too_small_gets_nothing()
    {
        Span<char> tiny = stackalloc char[3];
        Assert.False(NumberText.TryFormat(new AlphabeticNotation(1.23, 5), NumberNotation.Scientific, tiny, out int written));
        Assert.Equal(0, written);

        // One that just holds the text takes all of it.
        Span<char> exact = stackalloc char[7];
        Assert.True(NumberText.TryFormat(new AlphabeticNotation(1.23, 5), NumberNotation.Scientific, exact, out written));
        Assert.Equal("1.23e15", exact[..written].ToString());
    }
}
