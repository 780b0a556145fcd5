using System.Globalization;

namespace Halvorn.Kelvaro;

/// <summary>Dates as the daily challenges store and show them.</summary>
public static class DateTimeHelper
{
    private const string DayPattern = "dd/MM/yyyy";
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary><paramref name="date"/> as "dd/MM/yyyy" (the same text whatever the player's culture).</summary>
    public static string GetCurrentDateString(DateTime date) => date.ToString(DayPattern, CultureInfo.InvariantCulture);

    /// <summary>Today's local date as "dd/MM/yyyy".</summary>
    public static string GetCurrentDateString() => GetCurrentDateString(DateTime.Now);

    /// <summary>Reads a "dd/MM/yyyy" text back to the same day; a <see cref="FormatException"/> for anything else.</summary>
    public static DateTime ParseDate(string text) => DateTime.ParseExact(text, DayPattern, CultureInfo.InvariantCulture);

    /// <summary>The time <paramref name="seconds"/> after midnight in <paramref name="pattern"/> (the views use "m:ss").</summary>
    public static string GetFormatedTimeFromSeconds(float seconds, string pattern) =>
        DateTime.MinValue.AddSeconds(Math.Clamp(seconds, 0f, 86_399f)).ToString(pattern, CultureInfo.InvariantCulture);

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static double GetCurrentUnixTime() => (DateTime.UtcNow - Epoch).TotalMilliseconds;
}
