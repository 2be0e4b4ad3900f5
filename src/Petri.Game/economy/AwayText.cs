using System.Globalization;

/// <summary>A time away in the two largest units that matter: "45 s", "12 min 5 s", "3 h 12 min", "2 d 4 h".</summary>
public static class AwayText
{
    public static string Format(TimeSpan away)
    {
        if (away < TimeSpan.Zero)
        {
            away = TimeSpan.Zero;
        }

        CultureInfo inv = CultureInfo.InvariantCulture;
        long total = (long)Math.Floor(away.TotalSeconds);
        long days = total / 86400;
        long hours = total / 3600 % 24;
        long minutes = total / 60 % 60;
        long seconds = total % 60;
        if (days > 0)
        {
            return hours > 0 ? string.Format(inv, "{0} d {1} h", days, hours) : string.Format(inv, "{0} d", days);
        }

        if (hours > 0)
        {
            return minutes > 0 ? string.Format(inv, "{0} h {1} min", hours, minutes) : string.Format(inv, "{0} h", hours);
        }

        if (minutes > 0)
        {
            return seconds > 0 ? string.Format(inv, "{0} min {1} s", minutes, seconds) : string.Format(inv, "{0} min", minutes);
        }

        return string.Format(inv, "{0} s", seconds);
    }
}
