/*
 * Turns the text of a window size option into a width and height, refusing malformed text and
 * sizes out of range.
 */
using System.Globalization;

namespace Petri.Desktop;

/// <summary>The window size option, written like "540x960".</summary>
internal static class WindowSize
{
    public const int Min = 64;
    public const int Max = 16384;

    /// <summary>Reads "WxH" (an 'x' or 'X' between two whole numbers within <see cref="Min"/>..<see cref="Max"/>).</summary>
    public static bool TryParse(string? text, out int width, out int height)
    {
        // Both results stay 0 on each failing path, since they are assigned last.
        width = 0;
        height = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        string t = text.Trim();
        int x = t.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == t.Length - 1)
        {
            return false;
        }

        // Digits alone are accepted: "540x960" gives 540 and 960, while "+540x960", "540 x 960"
        // and "540x960x2" fail.
        const NumberStyles digits = NumberStyles.None;
        if (!int.TryParse(t.AsSpan(0, x), digits, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(t.AsSpan(x + 1), digits, CultureInfo.InvariantCulture, out int h))
        {
            return false;
        }

        if (w < Min || h < Min || w > Max || h > Max)
        {
            return false;
        }

        width = w;
        height = h;
        return true;
    }
}
