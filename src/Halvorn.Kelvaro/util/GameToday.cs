using System.Globalization;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// The date the game takes as today, kept per engine: the local clock, unless the command line named a day
/// (<c>--today YYYY-MM-DD</c>), in which case that day is today and the local time of day still runs, so a
/// calendar or a daily card can be checked on any date without touching the machine's clock.
/// </summary>
public sealed class GameToday
{
    public const string ArgumentFormat = "yyyy-MM-dd";

    /// <summary>The day named on the command line; null follows the local clock.</summary>
    public DateTime? Day { get; }
    /// <summary>The local clock (tests put a fixed one here).</summary>
    public Func<DateTime> Clock { get; }

    public GameToday(DateTime? day = null, Func<DateTime>? clock = null)
    {
        Day = day?.Date;
        Clock = clock ?? (() => DateTime.Now);
    }

    /// <summary>Makes <paramref name="today"/> the date of <paramref name="engine"/>.</summary>
    public static void Use(Engine engine, GameToday today) => engine.SetService(today);

    /// <summary>The current moment as the game sees it: the named day at the local time of day, or the local clock.</summary>
    public static DateTime Now => Current is { } t ? t.Moment : DateTime.Now;

    /// <summary>The date part of <see cref="Now"/>.</summary>
    public static DateTime Today => Now.Date;

    public DateTime Moment
    {
        get
        {
            var now = Clock();
            return Day is { } day ? DateTime.SpecifyKind(day + now.TimeOfDay, now.Kind) : now;
        }
    }

    private static GameToday? Current => Engine.TryGetCurrent(out var e) ? e.GetService<GameToday>() : null;

    /// <summary>Reads a <c>--today</c> value; anything but a real calendar day in <see cref="ArgumentFormat"/> is refused.</summary>
    public static bool TryParseDay(string? text, out DateTime day) =>
        DateTime.TryParseExact(text?.Trim(), ArgumentFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
