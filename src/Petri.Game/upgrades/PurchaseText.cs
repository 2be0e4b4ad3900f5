using System.Globalization;
using Petri.Engine;

/// <summary>
/// The words of a purchase, written into character buffers so that a text that follows the balance makes no
/// garbage: the price with the coin, the size of a run ("×10", "+7"), and a wait ("3 min 12 s").
/// </summary>
public static class PurchaseText
{
    public const string CurrencyTag = "<sprite=0> ";

    /// <summary>Enough for a price, a run's size, a level range or a wait.</summary>
    public const int MaxLength = NumberText.MaxLength + 16;

    /// <summary>
    /// "&lt;sprite=0&gt; 1.23K": the price with the coin before it. In powers of ten a price of a thousand or more
    /// ("2.81e5") goes without the coin: its exponent takes the coin's room, so the price stays on one line.
    /// </summary>
    public static int WritePrice(Span<char> into, double price, NumberNotation notation)
    {
        bool coin = notation != NumberNotation.Scientific || Math.Abs(price) < 1000;
        int n = 0;
        if (coin)
        {
            CurrencyTag.AsSpan().CopyTo(into);
            n = CurrencyTag.Length;
        }

        var amount = new AlphabeticNotation(price);
        if (!NumberText.TryFormat(amount, notation, into[n..], out int written))
        {
            // Only a number no formatting fits (none the game reaches): its plain text, as the panels always showed.
            string plain = amount.ToString("F2");
            written = Math.Min(plain.Length, into.Length - n);
            plain.AsSpan(0, written).CopyTo(into[n..]);
        }

        return n + written;
    }

    public static void SetPrice(UiText text, double price, NumberNotation notation)
    {
        Span<char> chars = stackalloc char[MaxLength];
        text.SetText(chars[..WritePrice(chars, price, notation)]);
    }

    /// <summary>How many levels a press buys, as the button says it: nothing at ×1, "×10", and "+7" for Max.</summary>
    public static int WriteCount(Span<char> into, PurchaseRun run, BuyAmount amount)
    {
        if (amount == BuyAmount.One)
        {
            return 0;
        }

        into[0] = amount == BuyAmount.Ten ? '\u00D7' : '+';
        run.Levels.TryFormat(into[1..], out int written, default, CultureInfo.InvariantCulture);
        return 1 + written;
    }

    /// <summary>The name of an amount on the selector.</summary>
    public static string AmountName(BuyAmount amount) => amount switch
    {
        BuyAmount.Ten => "\u00D710",
        BuyAmount.Max => "Max",
        _ => "\u00D71",
    };

    /// <summary>
    /// A wait in its two largest units, rounded up to the second: "45 s", "12 min 5 s", "3 h 12 min", "2 d 4 h";
    /// beyond a thousand days the days alone, written as amounts are ("1.23K d").
    /// </summary>
    public static int WriteWait(Span<char> into, double seconds, NumberNotation notation)
    {
        double whole = Math.Ceiling(Math.Max(seconds, 0));
        double days = Math.Floor(whole / 86400);
        if (days >= 1000 || !double.IsFinite(whole))
        {
            NumberText.TryFormat(new AlphabeticNotation(double.IsFinite(days) ? days : double.MaxValue), notation, into, out int n);
            return n + Append(into[n..], " d");
        }

        long total = (long)whole;
        long d = total / 86400;
        long h = total / 3600 % 24;
        long m = total / 60 % 60;
        long s = total % 60;
        return d > 0 ? Units(into, d, " d", h, " h")
            : h > 0 ? Units(into, h, " h", m, " min")
            : m > 0 ? Units(into, m, " min", s, " s")
            : Units(into, s, " s", 0, "");
    }

    private static int Units(Span<char> into, long big, string bigUnit, long small, string smallUnit)
    {
        big.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        n += Append(into[n..], bigUnit);
        if (small > 0)
        {
            into[n++] = ' ';
            small.TryFormat(into[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
            n += Append(into[n..], smallUnit);
        }

        return n;
    }

    /// <summary>Copies <paramref name="text"/> to the start of <paramref name="into"/>; its length.</summary>
    public static int Append(Span<char> into, ReadOnlySpan<char> text)
    {
        text.CopyTo(into);
        return text.Length;
    }
}

/// <summary>Writes a text piece by piece into a character buffer, with no string made on the way.</summary>
public ref struct CharWriter(Span<char> buffer)
{
    private readonly Span<char> buffer = buffer;

    public int Length { get; private set; }

    public readonly ReadOnlySpan<char> Written => buffer[..Length];

    public readonly Span<char> Rest => buffer[Length..];

    public void Add(ReadOnlySpan<char> text)
    {
        text.CopyTo(buffer[Length..]);
        Length += text.Length;
    }

    public void Add(long value)
    {
        value.TryFormat(buffer[Length..], out int n, default, CultureInfo.InvariantCulture);
        Length += n;
    }

    public void Add(float value, string format)
    {
        value.TryFormat(buffer[Length..], out int n, format, CultureInfo.InvariantCulture);
        Length += n;
    }

    public void Add(double value, string format)
    {
        value.TryFormat(buffer[Length..], out int n, format, CultureInfo.InvariantCulture);
        Length += n;
    }

    /// <summary>Counts characters written straight into <see cref="Rest"/>.</summary>
    public void Advance(int count) => Length += count;
}
