using Petri.Engine;

namespace Utilities;

/// <summary>
/// How composite values live in the preference store: a big number as "_mag" and "_coeff", a date-time as seven
/// integer components, a bool as 1 or 0.
/// </summary>
public sealed class PPFS : SceneComponent
{
    private static IPreferenceStore Store =>
        World.Current?.Prefs ?? throw new InvalidOperationException("The preference store is used before the game has started.");

    public static void SetAlphabeticNotation(string key, AlphabeticNotation value)
    {
        Store.SetInt(StoreKeys.Compose(key, "_mag"), value.magnitude);
        Store.SetFloat(StoreKeys.Compose(key, "_coeff"), (float)value.coefficient);
    }

    public static AlphabeticNotation GetAlphabeticNotation(string key, double defaultValue)
    {
        if (!HasAlphabeticNotationKey(key))
        {
            return new AlphabeticNotation(defaultValue);
        }

        double coefficient = Store.GetFloat(StoreKeys.Compose(key, "_coeff"), 0f);
        int magnitude = Store.GetInt(StoreKeys.Compose(key, "_mag"), 0);
        return new AlphabeticNotation(coefficient, magnitude);
    }

    public static bool HasAlphabeticNotationKey(string key) => Store.HasKey(StoreKeys.Compose(key, "_mag"));

    public static void SetDateTime(string key, DateTime value)
    {
        IPreferenceStore s = Store;
        s.SetInt(StoreKeys.Compose(key, "_day"), value.Day);
        s.SetInt(StoreKeys.Compose(key, "_month"), value.Month);
        s.SetInt(StoreKeys.Compose(key, "_year"), value.Year);
        s.SetInt(StoreKeys.Compose(key, "_hour"), value.Hour);
        s.SetInt(StoreKeys.Compose(key, "_minute"), value.Minute);
        s.SetInt(StoreKeys.Compose(key, "_second"), value.Second);
        s.SetInt(StoreKeys.Compose(key, "_millisecond"), value.Millisecond);
    }

    /// <summary>The stored date-time, without a time-zone mark; the default date when the components are no valid date.</summary>
    public static DateTime GetDateTime(string key) => TryGetDateTime(key, out DateTime value) ? value : default;

    /// <summary>
    /// Reads the stored date-time (the millisecond is not read). Components that do not form a calendar date
    /// (only possible if the file was edited) read as missing, with a warning, so that start-up goes on.
    /// </summary>
    public static bool TryGetDateTime(string key, out DateTime value)
    {
        IPreferenceStore s = Store;
        int year = s.GetInt(StoreKeys.Compose(key, "_year"), 0);
        int month = s.GetInt(StoreKeys.Compose(key, "_month"), 0);
        int day = s.GetInt(StoreKeys.Compose(key, "_day"), 0);
        int hour = s.GetInt(StoreKeys.Compose(key, "_hour"), 0);
        int minute = s.GetInt(StoreKeys.Compose(key, "_minute"), 0);
        int second = s.GetInt(StoreKeys.Compose(key, "_second"), 0);
        try
        {
            value = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            World.Current?.Log.Warning(
                $"Saved date-time \"{key}\" is not a valid date ({year}-{month}-{day} {hour}:{minute}:{second}); treating it as missing.");
            value = default;
            return false;
        }
    }

    public static bool HasDateTimeKey(string key) => Store.HasKey(StoreKeys.Compose(key, "_day"));

    public static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue) => Store.HasKey(key) ? Store.GetInt(key, 0) == 1 : defaultValue;

    public static bool HasBoolKey(string key) => Store.HasKey(key);
}
