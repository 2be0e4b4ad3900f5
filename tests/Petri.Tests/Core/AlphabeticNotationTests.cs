/*
 * Pins the arithmetic, conversions and text form of a number held as a coefficient and a
 * magnitude, worth coefficient × 1000^magnitude. Theory rows give the inputs and the normalised
 * pair expected back; AssertNumber compares that pair and not the value, so a result left
 * unnormalised fails even when it is worth the right amount. The TextCases table feeds both
 * ToString and TryFormat, which keeps the two text paths in step. The allocation test calls
 * RunHotPath once before it starts measuring, and it depends on that order.
 */
namespace Petri.Tests.Core;

public class AlphabeticNotationTests
{
    /// <summary>
    /// The magnitude must match exactly, while the coefficient may drift by 1e-12, taken as
    /// absolute up to 1 and relative above it: 999.999 is allowed about 1e-9.
    /// </summary>
    private static void AssertNumber(double expectedCoefficient, int expectedMagnitude, AlphabeticNotation actual)
    {
        Assert.Equal(expectedMagnitude, actual.magnitude);
        // NaN needs its own test because Math.Max passes NaN on, which would make the tolerance
        // NaN as well.
        if (double.IsNaN(expectedCoefficient))
        {
            Assert.True(double.IsNaN(actual.coefficient), $"expected NaN, got {actual.coefficient}");
        }
        else
        {
            Assert.Equal(expectedCoefficient, actual.coefficient, 1e-12 * Math.Max(1, Math.Abs(expectedCoefficient)));
        }
    }

    /// <summary>
    /// The rows fix the normal range of a coefficient's size as 0.01 up to, but not including,
    /// 1000. Above it the pair steps up, so 1500 at 0 becomes 1.5 at 1. Below it the pair steps up
    /// to a larger coefficient: 2e-7 becomes 2e-4 at -1, still under 0.01, then 0.2 at -2. Zero and
    /// both infinities collapse to (0, 0), whatever magnitude came in, but NaN keeps its magnitude.
    /// </summary>
    [Theory]
    [InlineData(1500, 0, 1.5, 1)]
    [InlineData(1e6, 0, 1, 2)]
    [InlineData(1000, 0, 1, 1)]
    [InlineData(999.999, 0, 999.999, 0)]
    [InlineData(-2500, 0, -2.5, 1)]
    [InlineData(1500, 1, 1.5, 2)]
    [InlineData(0.5, 0, 0.5, 0)]
    [InlineData(0.01, 0, 0.01, 0)]
    [InlineData(-0.5, 3, -0.5, 3)]
    [InlineData(0.0099, 0, 9.9, -1)]
    [InlineData(0.005, 5, 5, 4)]
    [InlineData(2e-7, 0, 0.2, -2)]
    [InlineData(0, 7, 0, 0)]
    [InlineData(double.PositiveInfinity, 3, 0, 0)]
    [InlineData(double.NegativeInfinity, 0, 0, 0)]
    [InlineData(double.NaN, 3, double.NaN, 3)]
    public void Construction_normalises_the_pair(double c, int m, double expectedC, int expectedM)
    {
        AssertNumber(expectedC, expectedM, new AlphabeticNotation(c, m));
    }

    [Theory]
    [InlineData(1.5e12, 1.5, 4)]
    [InlineData(5000, 5, 1)]
    [InlineData(0.5, 0.5, 0)]
    [InlineData(1e18, 1, 6)]
    [InlineData(0, 0, 0)]
    public void Construction_and_implicit_conversion_from_a_double_normalise_it_at_magnitude_0(double value, double expectedC, int expectedM)
    {
        AssertNumber(expectedC, expectedM, new AlphabeticNotation(value));
        // The declared type is what invokes the implicit operator; with var this would stay a
        // plain double.
        AlphabeticNotation converted = value;
        AssertNumber(expectedC, expectedM, converted);
    }

    [Fact]
    public void Zero_is_the_default_pair_and_equality_follows_the_normalised_fields()
    {
        // An unset field or array element therefore already holds a valid zero.
        Assert.Equal(default, AlphabeticNotation.zero);
        Assert.True(AlphabeticNotation.zero.IsZero);
        Assert.True(new AlphabeticNotation(double.PositiveInfinity).IsZero);
        Assert.False(new AlphabeticNotation(0.5).IsZero);
        Assert.False(new AlphabeticNotation(double.NaN).IsZero);
        // Both sides normalise to (1.5, 1) before they are compared, so equality of the fields is
        // equality of the numbers.
        Assert.Equal(new AlphabeticNotation(1.5, 1), new AlphabeticNotation(1500));
        Assert.NotEqual(new AlphabeticNotation(1.5, 1), new AlphabeticNotation(1.5, 2));
    }

    // NaN rows show which branch ran: inside the table the NaN operand reaches the sum, beyond it the other operand is returned as is.
    [Theory]
    [InlineData(1.5, 1, 2.5, 1, 4, 1)]
    [InlineData(600, 1, 500, 1, 1.1, 2)]
    [InlineData(999, 0, 1, 0, 1, 1)]
    [InlineData(1, 1, -1, 1, 0, 0)]
    [InlineData(1, 2, 500, 1, 1.5, 2)]
    [InlineData(500, 1, 1, 2, 1.5, 2)]
    [InlineData(1, 3, 999, 0, 1.000000999, 3)]
    [InlineData(3, 0, 2, 2, 2.000003, 2)]
    [InlineData(1, 15, double.NaN, 0, double.NaN, 15)]
    [InlineData(1, 16, double.NaN, 0, 1, 16)]
    [InlineData(double.NaN, 0, 1, 15, double.NaN, 15)]
    [InlineData(double.NaN, 0, 1, 16, 1, 16)]
    [InlineData(5, 16, 3, 0, 5, 16)]
    [InlineData(3, 0, 5, 16, 5, 16)]
    [InlineData(0, 0, 7, 20, 7, 20)]
    public void Addition_aligns_magnitudes_through_the_power_table(double ac, int am, double bc, int bm, double expectedC, int expectedM)
    {
        AssertNumber(expectedC, expectedM, new AlphabeticNotation(ac, am) + new AlphabeticNotation(bc, bm));
    }

    /// <summary>
    /// The result takes the larger magnitude and is then normalised again. For 1K - 999 the aligned
    /// coefficients give 1 - 0.999 = 0.001, which is under 0.01 and so becomes 1 at magnitude 0. A
    /// gap of 15 magnitudes is still computed, as the NaN rows show. From 16 on the smaller operand
    /// is dropped, and when that is the left one the result must be the negated right operand, not
    /// the operand itself.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 2.5, 1, 1.5, 1)]
    [InlineData(1, 1, 1, 1, 0, 0)]
    [InlineData(1, 2, 500, 1, 0.5, 2)]
    [InlineData(500, 1, 1, 2, -0.5, 2)]
    [InlineData(1, 1, 999, 0, 1, 0)]
    [InlineData(1, 3, 1, 0, 0.999999999, 3)]
    [InlineData(1, 15, double.NaN, 0, double.NaN, 15)]
    [InlineData(1, 16, double.NaN, 0, 1, 16)]
    [InlineData(double.NaN, 0, 1, 15, double.NaN, 15)]
    [InlineData(double.NaN, 0, 1, 16, -1, 16)]
    [InlineData(5, 20, 5, 0, 5, 20)]
    [InlineData(1, 0, 1, 20, -1, 20)]
    [InlineData(1, 0, -2, 16, 2, 16)]
    public void Subtraction_aligns_magnitudes_and_gives_minus_b_across_a_wide_gap(double ac, int am, double bc, int bm, double expectedC, int expectedM)
    {
        AssertNumber(expectedC, expectedM, new AlphabeticNotation(ac, am) - new AlphabeticNotation(bc, bm));
    }

    [Fact]
    public void A_double_operand_of_plus_or_minus_is_built_into_a_number_first()
    {
        var a = new AlphabeticNotation(2, 1);
        AssertNumber(2.5, 1, a + 500.0);
        AssertNumber(2.5, 1, 500.0 + a);
        AssertNumber(1.5, 1, a - 500.0);
        AssertNumber(3, 1, 5000.0 - a);
        // 1e-60 normalises to 1 at magnitude -20, which is 21 steps below a, so a comes back
        // unchanged.
        AssertNumber(2, 1, a + 1e-60);
        AssertNumber(-1, 20, 1.0 - new AlphabeticNotation(1, 20));
    }

    [Fact]
    public void Unary_minus_flips_the_sign_only()
    {
        AssertNumber(-1.5, 3, -new AlphabeticNotation(1.5, 3));
        AssertNumber(0.5, -2, -new AlphabeticNotation(-0.5, -2));
        // Negating a coefficient of 0.0 can give -0.0, which must still compare equal to zero.
        Assert.Equal(AlphabeticNotation.zero, -AlphabeticNotation.zero);
    }

    /// <summary>
    /// The product goes through the same normalisation as a constructed pair. For 1 at 5 times
    /// 1e-6, the coefficient 1e-6 climbs to 0.001 at 4 and then to 1 at 3. An infinite factor
    /// yields an infinite coefficient, which normalises to zero.
    /// </summary>
    [Theory]
    [InlineData(1.5, 1, 1000, 1.5, 2)]
    [InlineData(600, 3, 2, 1.2, 4)]
    [InlineData(1, 0, -3, -3, 0)]
    [InlineData(1, 5, 1e-6, 1, 3)]
    [InlineData(5, 3, 0, 0, 0)]
    [InlineData(1, 1, double.PositiveInfinity, 0, 0)]
    public void Multiplication_by_a_double_scales_the_coefficient_on_either_side(double c, int m, double x, double expectedC, int expectedM)
    {
        var a = new AlphabeticNotation(c, m);
        AssertNumber(expectedC, expectedM, a * x);
        AssertNumber(expectedC, expectedM, x * a);
    }

    /// <summary>
    /// The NaN row shows that a zero divisor is decided before any division: NaN / 0 would be NaN,
    /// yet zero is expected.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 4, 0.25, 2)]
    [InlineData(1, 2, 0.004, 250, 2)]
    [InlineData(1.5, 1, 0.001, 1.5, 2)]
    [InlineData(9, 0, -3, -3, 0)]
    [InlineData(1, 1, 0, 0, 0)]
    [InlineData(double.NaN, 2, 0, 0, 0)]
    public void Division_by_a_double_scales_the_coefficient_and_by_zero_gives_zero(double c, int m, double x, double expectedC, int expectedM)
    {
        AssertNumber(expectedC, expectedM, new AlphabeticNotation(c, m) / x);
    }

    /// <summary>
    /// 1000^103 is 1e309, already past the largest double, yet 0.179 at magnitude 103 must give
    /// 1.79e308. The conversion therefore cannot form that power as one double and multiply by it.
    /// A coefficient of 1 at the same magnitude does overflow, to the infinity of its sign.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0, 0.5)]
    [InlineData(1.5, 1, 1500)]
    [InlineData(1.5, 4, 1.5e12)]
    [InlineData(-2, 2, -2e6)]
    [InlineData(2, -1, 0.002)]
    [InlineData(0, 0, 0)]
    [InlineData(1.79, 102, 1.79e306)]
    [InlineData(0.01, 103, 1e307)]
    [InlineData(0.179, 103, 1.79e308)]
    [InlineData(1, 103, double.PositiveInfinity)]
    [InlineData(-1, 103, double.NegativeInfinity)]
    [InlineData(1.5, 200, double.PositiveInfinity)]
    public void Conversion_to_double_multiplies_out_and_overflows_above_the_double_range(double c, int m, double expected)
    {
        var a = new AlphabeticNotation(c, m);
        // A tolerance scaled from infinity would itself be infinite and would accept any finite
        // result, so infinite expectations use 0.
        double tolerance = double.IsInfinity(expected) ? 0 : Math.Abs(expected) * 1e-15;
        Assert.Equal(expected, a.ToDouble(), tolerance);
        Assert.Equal(a.ToDouble(), (double)a);
    }

    /// <summary>
    /// Suffixes run K, M, B, T for magnitudes 1 to 4, then letters: a to z for 5 to 30, aa to zz
    /// for 31 to 706, and aaa from 707. Negative magnitudes use the same names with ᵗʰ added.
    /// int.MinValue has no positive counterpart in int, so its name lies one letter past that of
    /// int.MaxValue. At magnitude 0 the text is a whole number with halves rounded away from zero,
    /// so 2.5 gives 3.
    /// </summary>
    public static TheoryData<double, int, string> TextCases => new()
    {
        { 1.5, 1, "1.50K" },
        { 1.234, 1, "1.23K" },
        { 12.3456, 2, "12.3M" },
        { 123.4, 3, "123B" },
        { 5, 5, "5a" },
        { 1, 31, "1aa" },
        { 2.3, 1, "2.29K" },
        { 999.6, 0, "1000" },
        { 0.5, 1, "500.00" },
        { 0, 0, "0" },
        { 1.05, 1, "1.05K" },
        { 1.001, 1, "1K" },
        { 10.04, 2, "10M" },
        { 10.5, 1, "10.5K" },
        { 999.999, 1, "999K" },
        { 1, 4, "1T" },
        { 1, 30, "1z" },
        { 1, 706, "1zz" },
        { 1, 707, "1aaa" },
        { 999, int.MaxValue, "999fxshrxs" },
        { 5, -1, "5Kᵗʰ" },
        { 1.5, -2, "1.50Mᵗʰ" },
        { 2, -31, "2aaᵗʰ" },
        { -9.99, int.MinValue, "-9.99fxshrxtᵗʰ" },
        { 0.5, -1, "500.00" },
        { 0.25, 0, "0" },
        { 0.5, 0, "1" },
        { 2.5, 0, "3" },
        { -2.5, 0, "-3" },
        { 12.34, 0, "12" },
        { -1.5, 2, "-1.50M" },
        { -0.5, 2, "-0.50M" },
        { -123.4, 3, "-123B" },
        { -1.5, 1, "-1500.00" },
        { double.NaN, 2, "NaN" },
        { 1, 1, "1K" },
        { 1, -1, "1Kᵗʰ" },
        { 100, 1, "100K" },
        { 1.1, 1, "1.10K" },
        { -1.1, 2, "-1.10M" },
    };

    /// <summary>
    /// Digits are cut, not rounded, and the cut sees the stored double: 2.3 × 100 is
    /// 229.99999999999997, hence 2.29K. Decimals that are all zero after the cut disappear, so
    /// 1.001 prints as 1K.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_form_truncates_to_three_digits_and_names_the_magnitude(double c, int m, string expected)
    {
        var a = new AlphabeticNotation(c, m);
        Assert.Equal(expected, a.ToString("F2"));
        Assert.Equal(expected, a.ToString());
    }

    [Theory]
    [MemberData(nameof(TextCases))]
    public void TryFormat_writes_the_same_text_and_refuses_a_short_buffer(double c, int m, string expected)
    {
        var a = new AlphabeticNotation(c, m);

        // A buffer of exactly the text's length must be enough, so the writer may not ask for
        // spare room.
        Span<char> exact = stackalloc char[expected.Length];
        Assert.True(a.TryFormat(exact, out int written, "F2"));
        Assert.Equal(expected, new string(exact[..written]));

        // For the one-character texts this buffer is empty, and that must also be refused with a
        // count of 0.
        Span<char> tooShort = stackalloc char[expected.Length - 1];
        Assert.False(a.TryFormat(tooShort, out written, "F2"));
        Assert.Equal(0, written);
    }

    [Theory]
    [InlineData(5000, "5K")]
    [InlineData(1.5e12, "1.50T")]
    [InlineData(1e15, "1a")]
    [InlineData(123456789, "123M")]
    [InlineData(999.4, "999")]
    public void Text_form_of_numbers_built_from_doubles(double value, string expected)
    {
        Assert.Equal(expected, new AlphabeticNotation(value).ToString("F2"));
    }

    /// <summary>
    /// A coefficient of 0.5 at magnitude 1 is written out as 500 and obeys the format; 1.5K keeps
    /// two decimals under F0, and magnitude 0 stays whole under F3.
    /// </summary>
    [Fact]
    public void The_given_format_applies_only_just_past_the_first_step()
    {
        Assert.Equal("500.0", new AlphabeticNotation(0.5, 1).ToString("F1"));
        Assert.Equal("1.50K", new AlphabeticNotation(1.5, 1).ToString("F0"));
        Assert.Equal("13", new AlphabeticNotation(12.5, 0).ToString("F3"));
        // Three digits, the point and 116 decimals make 120 characters, so long formats must come
        // out complete.
        Assert.Equal(120, new AlphabeticNotation(0.5, 1).ToString("F116").Length);
        Assert.Equal(304, new AlphabeticNotation(0.5, 1).ToString("F300").Length);
    }

    /// <summary>
    /// A missing or null format has to mean F2, because interpolation without a format specifier
    /// supplies none.
    /// </summary>
    [Fact]
    public void Interpolated_and_composite_text_defaults_to_the_counter_format()
    {
        var justPastAStep = new AlphabeticNotation(0.5, 1);
        Assert.Equal("500.00", $"{justPastAStep}");
        Assert.Equal("500.0", $"{justPastAStep:F1}");
        Assert.Equal("500.00", ((IFormattable)justPastAStep).ToString(null, null));
        Assert.Equal("500.0", ((IFormattable)justPastAStep).ToString("F1", null));
    }

    [Fact]
    public void Arithmetic_and_TryFormat_allocate_nothing()
    {
        Span<char> buffer = stackalloc char[32];
        var balance = new AlphabeticNotation(1.5, 3);
        // This first run takes the one-time costs, such as static initialisation, out of the
        // measured stretch.
        RunHotPath(ref balance, buffer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            RunHotPath(ref balance, buffer);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Covers the operators and three text shapes: a suffixed number, one just past the first step,
    /// and a whole number. The balance is passed by reference so that each round works on the
    /// previous result.
    /// </summary>
    private static void RunHotPath(ref AlphabeticNotation balance, Span<char> buffer)
    {
        balance = balance + new AlphabeticNotation(7, 1) - 3.0;
        // Multiplying and dividing by the same factor exercises both operators while keeping the
        // balance near its size, so its text stays well within the buffer.
        balance = balance * 1.01 / 1.01;
        _ = (double)balance;
        Assert.True(balance.TryFormat(buffer, out _, "F2"));
        Assert.True(new AlphabeticNotation(0.5, 1).TryFormat(buffer, out _, "F2"));
        Assert.True(new AlphabeticNotation(12.5, 0).TryFormat(buffer, out _, "F2"));
    }
}
