using System.Globalization;
using Petri.Engine;

namespace Utilities;

/// <summary>
/// The ranges loaded values are brought into. The game only ever writes values inside them, so a value outside
/// comes from an edited or foreign file; it is clamped to the nearest valid value with a warning that names the
/// key, so that nothing a save holds can hang the game, exhaust memory or show nonsense.
/// </summary>
public static class SavedRange
{
    /// <summary>The highest player level a save may hold (the level-up is manual; no real game comes near it).</summary>
    public const int MaxPlayerLevel = 1_000_000;

    /// <summary>
    /// The highest base or upgrade level a save may hold. Prices grow by a factor per level and pass the float range
    /// within a few hundred levels, so no real game comes near it; it keeps the level arithmetic far from overflow.
    /// </summary>
    public const int MaxItemLevel = 100_000;

    /// <summary>
    /// The most drones a save may hold. Each drone is a live object with its own routines, so the count is bounded
    /// by what a frame can carry; the drone price passes the float range near 200 drones.
    /// </summary>
    public const int MaxDrones = 500;

    /// <summary>The largest magnitude of a saved amount: 1000^100 = 1e300, still a finite double as the game compares them.</summary>
    public const int MaxMagnitude = 100;

    /// <summary>Below this magnitude an amount is under a millionth of a coin and loads as zero.</summary>
    public const int MinMagnitude = -2;

    /// <summary>The largest amount a save may hold.</summary>
    public static readonly AlphabeticNotation LargestAmount = new(999.99, MaxMagnitude);

    /// <summary><paramref name="value"/> clamped into [<paramref name="min"/>, <paramref name="max"/>], with a warning when it was outside.</summary>
    public static int Int(string key, int value, int min, int max)
    {
        if (value < min || value > max)
        {
            int clamped = Math.Clamp(value, min, max);
            Warn(key, value.ToString(CultureInfo.InvariantCulture), $"from {min} to {max}", clamped.ToString(CultureInfo.InvariantCulture));
            return clamped;
        }

        return value;
    }

    /// <summary>An amount that must not be negative (a balance, a counter), at most <see cref="LargestAmount"/>.</summary>
    public static AlphabeticNotation Amount(string key, AlphabeticNotation value) => Amount(key, value, AlphabeticNotation.zero, LargestAmount);

    /// <summary>
    /// An amount clamped into [<paramref name="min"/>, <paramref name="max"/>]. A coefficient that is not a number
    /// loads as <paramref name="min"/>, as do amounts so small that they are no amount at all.
    /// </summary>
    public static AlphabeticNotation Amount(string key, AlphabeticNotation value, AlphabeticNotation min, AlphabeticNotation max)
    {
        string range = $"from {Text(min)} to {Text(max)}";
        if (double.IsNaN(value.coefficient))
        {
            Warn(key, "not a number", range, Text(min));
            return min;
        }

        if (value.magnitude < MinMagnitude)
        {
            value = AlphabeticNotation.zero;
        }

        if (Compare(value, max) > 0)
        {
            Warn(key, Text(value), range, Text(max));
            return max;
        }

        if (Compare(value, min) < 0)
        {
            Warn(key, Text(value), range, Text(min));
            return min;
        }

        return value;
    }

    /// <summary>Logs the warning for a loaded value that was brought into range.</summary>
    public static void Warn(string key, string found, string range, string used) =>
        World.Current?.Log.Warning($"Saved value \"{key}\" is {found}, outside its range ({range}); using {used}.");

    /// <summary>
    /// Orders two amounts without going through doubles, which overflow long before the magnitudes a file can hold:
    /// by sign, then by the base-10 logarithm of the size (coefficient digits plus three per magnitude).
    /// </summary>
    private static int Compare(AlphabeticNotation a, AlphabeticNotation b)
    {
        int sa = Math.Sign(a.coefficient);
        int sb = Math.Sign(b.coefficient);
        if (sa != sb || sa == 0)
        {
            return sa.CompareTo(sb);
        }

        double la = Math.Log10(Math.Abs(a.coefficient)) + (3.0 * a.magnitude);
        double lb = Math.Log10(Math.Abs(b.coefficient)) + (3.0 * b.magnitude);
        if (Math.Abs(la - lb) < 1e-6)
        {
            // Equal within the float a save narrows every coefficient to: full health stays full after a reload.
            return 0;
        }

        return sa > 0 ? la.CompareTo(lb) : lb.CompareTo(la);
    }

    private static string Text(AlphabeticNotation n) =>
        n.IsZero ? "0" : string.Create(CultureInfo.InvariantCulture, $"{n.coefficient:0.###}×1000^{n.magnitude}");
}
