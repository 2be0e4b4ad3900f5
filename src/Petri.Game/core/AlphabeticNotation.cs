using System.Globalization;

/// <summary>
/// An amount that outgrows a double (balances, health, rewards): <see cref="coefficient"/> × 1000^<see cref="magnitude"/>.
/// Every result goes through the normalising constructor, so 0.01 ≤ |coefficient| &lt; 1000 always holds
/// (NaN excepted, which is carried through so a bad input stays visible).
/// </summary>
public readonly record struct AlphabeticNotation : ISpanFormattable
{
    public readonly double coefficient;
    public readonly int magnitude;

    public static readonly AlphabeticNotation zero;

    // Beyond 1000^15 the smaller operand vanishes below double precision anyway, so the gap cases short-cut.
    private const int PowerTableSize = 16;

    // A plain array: a span over constant data still allocates a field-handle stub per call in unoptimised builds.
    private static readonly double[] powers =
    [
        1e0, 1e3, 1e6, 1e9, 1e12, 1e15, 1e18, 1e21,
        1e24, 1e27, 1e30, 1e33, 1e36, 1e39, 1e42, 1e45,
    ];

    // Sign, three digits, point, two decimals, seven letters (enough for int.MaxValue) and the two-letter suffix.
    private const int MaxNamedLength = 16;

    private const string NegativeSuffix = "ᵗʰ";

    public AlphabeticNotation(double value) : this(value, 0)
    {
    }

    public AlphabeticNotation(double coefficient, int magnitude)
    {
        if (coefficient == 0 || double.IsInfinity(coefficient))
        {
            this.coefficient = 0;
            this.magnitude = 0;
            return;
        }

        // NaN fails both comparisons, so it falls through both loops unchanged.
        while (Math.Abs(coefficient) < 0.01)
        {
            coefficient *= 1000;
            magnitude--;
        }

        while (Math.Abs(coefficient) >= 1000)
        {
            coefficient /= 1000;
            magnitude++;
        }

        this.coefficient = coefficient;
        this.magnitude = magnitude;
    }

    public bool IsZero => coefficient == 0;

    public static AlphabeticNotation operator +(AlphabeticNotation a, AlphabeticNotation b)
    {
        long d = (long)a.magnitude - b.magnitude;
        if (d == 0)
        {
            return new AlphabeticNotation(a.coefficient + b.coefficient, a.magnitude);
        }

        if (d > 0)
        {
            return d < PowerTableSize
                ? new AlphabeticNotation(a.coefficient + (b.coefficient / powers[(int)d]), a.magnitude)
                : a;
        }

        return d > -PowerTableSize
            ? new AlphabeticNotation((a.coefficient / powers[(int)-d]) + b.coefficient, b.magnitude)
            : b;
    }

    public static AlphabeticNotation operator -(AlphabeticNotation a, AlphabeticNotation b)
    {
        long d = (long)a.magnitude - b.magnitude;
        if (d == 0)
        {
            return new AlphabeticNotation(a.coefficient - b.coefficient, a.magnitude);
        }

        if (d > 0)
        {
            return d < PowerTableSize
                ? new AlphabeticNotation(a.coefficient - (b.coefficient / powers[(int)d]), a.magnitude)
                : a;
        }

        return d > -PowerTableSize
            ? new AlphabeticNotation((a.coefficient / powers[(int)-d]) - b.coefficient, b.magnitude)
            : -b;
    }

    public static AlphabeticNotation operator +(AlphabeticNotation a, double b) => a + new AlphabeticNotation(b);

    public static AlphabeticNotation operator +(double a, AlphabeticNotation b) => new AlphabeticNotation(a) + b;

    public static AlphabeticNotation operator -(AlphabeticNotation a, double b) => a - new AlphabeticNotation(b);

    public static AlphabeticNotation operator -(double a, AlphabeticNotation b) => new AlphabeticNotation(a) - b;

    public static AlphabeticNotation operator -(AlphabeticNotation a) => new(-a.coefficient, a.magnitude);

    public static AlphabeticNotation operator *(AlphabeticNotation a, double x) => new(a.coefficient * x, a.magnitude);

    public static AlphabeticNotation operator *(double x, AlphabeticNotation a) => new(a.coefficient * x, a.magnitude);

    public static AlphabeticNotation operator /(AlphabeticNotation a, double x) =>
        x == 0 ? zero : new AlphabeticNotation(a.coefficient / x, a.magnitude);

    public static implicit operator AlphabeticNotation(double value) => new(value);

    public static explicit operator double(AlphabeticNotation value) => value.ToDouble();

    public double ToDouble()
    {
        if (magnitude == 0)
        {
            return coefficient;
        }

        if (coefficient == 0)
        {
            return 0;
        }

        double scale = Math.Pow(1000, magnitude);
        if (double.IsInfinity(scale))
        {
            // 1000^103 alone overflows although 0.01 × 1000^103 still fits, so scale in two steps there.
            return coefficient * Math.Pow(1000, magnitude - 1) * 1000;
        }

        return coefficient * scale;
    }

    public override string ToString() => ToString("F2");

    public string ToString(string format)
    {
        Span<char> buffer = stackalloc char[64];
        if (TryFormat(buffer, out int written, format))
        {
            return new string(buffer[..written]);
        }

        // Only a caller-chosen format with many decimals gets here.
        for (int size = 256; ; size *= 4)
        {
            char[] larger = new char[size];
            if (TryFormat(larger, out written, format))
            {
                return new string(larger, 0, written);
            }
        }
    }

    /// <summary>Writes the same text as <see cref="ToString(string)"/>; false, with nothing written, when it does not fit.</summary>
    public bool TryFormat(Span<char> destination, out int charsWritten, string format) =>
        TryFormat(destination, out charsWritten, format.AsSpan());

    private bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format)
    {
        double c = coefficient;
        int m = magnitude;

        // Just past a step the coefficient dips below 1 (0.5K); the player reads that better as 500.
        if ((m == 1 || m == -1) && c < 1)
        {
            return (c * 1000).TryFormat(destination, out charsWritten, format, CultureInfo.InvariantCulture);
        }

        if (double.IsNaN(c))
        {
            return c.TryFormat(destination, out charsWritten, default, CultureInfo.InvariantCulture);
        }

        if (m == 0)
        {
            // The BCL rounds exact halves to even; the counter rounds them away from zero.
            int whole = (int)Math.Round(c, MidpointRounding.AwayFromZero);
            return whole.TryFormat(destination, out charsWritten, default, CultureInfo.InvariantCulture);
        }

        Span<char> text = stackalloc char[MaxNamedLength];
        int length = WriteNamed(text, c, m);
        if (length > destination.Length)
        {
            charsWritten = 0;
            return false;
        }

        text[..length].CopyTo(destination);
        charsWritten = length;
        return true;
    }

    bool ISpanFormattable.TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
        TryFormat(destination, out charsWritten, format.IsEmpty ? "F2" : format);

    string IFormattable.ToString(string? format, IFormatProvider? formatProvider) => ToString(format ?? "F2");

    // Three significant digits, truncated rather than rounded, then the magnitude name.
    private static int WriteNamed(Span<char> text, double c, int m)
    {
        double integerPart = Math.Truncate(c);
        int whole = (int)Math.Abs(integerPart);
        int digits = whole >= 100 ? 3 : whole >= 10 ? 2 : 1;

        int pos = 0;
        if (c < 0)
        {
            text[pos++] = '-';
        }

        pos += WriteDigits(text[pos..], whole, digits);

        if (digits < 3)
        {
            int decimals = 3 - digits;
            double fraction = Math.Abs(Math.Truncate((c - integerPart) * (decimals == 2 ? 100.0 : 10.0)));
            int f = (int)fraction;
            if (f != 0)
            {
                text[pos++] = '.';
                int fDigits = f >= 10 ? 2 : 1;
                for (int i = fDigits; i < decimals; i++)
                {
                    text[pos++] = '0';
                }

                pos += WriteDigits(text[pos..], f, fDigits);
            }
        }

        pos += WriteName(text[pos..], Math.Abs((long)m));
        if (m < 0)
        {
            NegativeSuffix.CopyTo(text[pos..]);
            pos += NegativeSuffix.Length;
        }

        return pos;
    }

    private static int WriteDigits(Span<char> text, int value, int digits)
    {
        for (int i = digits - 1; i >= 0; i--)
        {
            text[i] = (char)('0' + (value % 10));
            value /= 10;
        }

        return digits;
    }

    // K, M, B, T, then a..z, aa..zz, aaa.. counted without a zero digit (bijective base 26).
    private static int WriteName(Span<char> text, long absMagnitude)
    {
        if (absMagnitude <= 4)
        {
            text[0] = "KMBT"[(int)absMagnitude - 1];
            return 1;
        }

        long n = absMagnitude - 4;
        int letters = 0;
        for (long rest = n; rest > 0; rest = (rest - 1) / 26)
        {
            letters++;
        }

        for (int i = letters - 1; i >= 0; i--)
        {
            n--;
            text[i] = (char)('a' + (n % 26));
            n /= 26;
        }

        return letters;
    }
}
