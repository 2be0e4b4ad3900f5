using System.Globalization;
using Petri.Engine;

/// <summary>
/// The one way a big number becomes text for the player: the game's letters (1.23K, 5a) or powers of ten (1.23e15),
/// as the player chose in the settings. Every text that shows an amount goes through here, so a change of notation
/// reaches all of them.
/// </summary>
public static class NumberText
{
    /// <summary>Enough for any amount in either notation.</summary>
    public const int MaxLength = 48;

    /// <summary>The notation the player chose (the preferences of the world's services).</summary>
    public static NumberNotation NotationOf(World world) => world.Services.Preferences.Notation;

    /// <summary>Formats into <paramref name="destination"/> without allocating; false, with nothing written, when it does not fit.</summary>
    public static bool TryFormat(AlphabeticNotation value, NumberNotation notation, Span<char> destination, out int charsWritten)
    {
        // Below 1000 (and for the 0.5K case the letters write as 500) both notations read the same, as a whole number:
        // no figure of the game shows decimals below a thousand.
        int m = value.magnitude;
        double c = value.coefficient;
        bool powers = notation == NumberNotation.Scientific && m > 0 && c != 0 && double.IsFinite(c) && !(m == 1 && Math.Abs(c) < 1);
        return powers ? TryScientific(c, m, destination, out charsWritten) : value.TryFormat(destination, out charsWritten, "F0");
    }

    public static bool TryFormat(World world, AlphabeticNotation value, Span<char> destination, out int charsWritten) =>
        TryFormat(value, NotationOf(world), destination, out charsWritten);

    /// <summary>The text as a string, for texts that change rarely (prices, reward windows).</summary>
    public static string Format(AlphabeticNotation value, NumberNotation notation)
    {
        Span<char> chars = stackalloc char[MaxLength];
        return TryFormat(value, notation, chars, out int n) ? new string(chars[..n]) : value.ToString("F0");
    }

    public static string Format(World world, AlphabeticNotation value) => Format(value, NotationOf(world));

    /// <summary>Powers of ten: three significant numerals, truncated like the letters are, then "e" and the exponent.</summary>
    private static bool TryScientific(double c, int m, Span<char> destination, out int charsWritten)
    {
        charsWritten = 0;
        double a = Math.Abs(c);
        int shift = (int)Math.Floor(Math.Log10(a));
        double mantissa = a / Math.Pow(10, shift);
        if (mantissa >= 10)
        {
            mantissa /= 10;
            shift++;
        }

        // A hair of slack, so that 1.23 (stored as 1.2299999…) is not truncated to 1.22.
        long hundredths = (long)Math.Floor(mantissa * 100 + 1e-7);
        if (hundredths >= 1000)
        {
            hundredths /= 10;
            shift++;
        }

        int exponent = 3 * m + shift;
        Span<char> text = stackalloc char[24];
        int n = 0;
        if (c < 0)
        {
            text[n++] = '-';
        }

        text[n++] = (char)('0' + hundredths / 100);
        text[n++] = '.';
        text[n++] = (char)('0' + hundredths / 10 % 10);
        text[n++] = (char)('0' + hundredths % 10);
        text[n++] = 'e';
        exponent.TryFormat(text[n..], out int e, default, CultureInfo.InvariantCulture);
        n += e;
        if (n > destination.Length)
        {
            return false;
        }

        text[..n].CopyTo(destination);
        charsWritten = n;
        return true;
    }
}
