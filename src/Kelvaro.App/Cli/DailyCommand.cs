/*
 * Loads one month of daily challenges in a headless engine and prints it as a table or as one JSON
 * object. List wraps the work in a log sink, and ListLoaded starts the host, applies the brand and
 * content address, runs the load and then reads the outcome from MonthChallengesInfo.Instance.
 * ToText and ToJson only format that outcome, sharing the helpers for dates, badges and difficulty
 * names. Errors and warnings go to stderr, so stdout carries nothing but the listing.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json.Nodes;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Kelvaro.App.Cli;

/// <summary>"kelvaro daily list": a month of daily challenges as the game loads it (cache or content address).</summary>
internal static class DailyCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var daily = new Command("daily", "Daily challenges: read the months the calendar shows.");
        var month = new Option<string>("--month") { Description = "The month to list, as YYYY-MM (e.g. 2027-01).", HelpName = "YYYY-MM", Required = true };
        // Text that is not a month is refused while parsing, which is why the action can unwrap
        // ReadMonth's result without testing it again.
        month.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string>() is { } v && ReadMonth(v) == null) r.AddError($"--month takes a month as YYYY-MM (e.g. 2027-01), not '{v}'.");
        });
        var json = new Option<bool>("--json") { Description = "Write one JSON object: the settings and every day's challenges." };
        var list = new Command("list", "Load the month through the game's calendar (its cache files in the data folder, else the content address) "
            + "and print its badges, maximum and earned coins and each day's challenges: date, key, kind, difficulty, coins, completed. "
            + "Exit 1 with the error when the month cannot be loaded.") { month, json };
        // Only the options that ListLoaded makes use of are offered, not the full set of run
        // options.
        list.Options.Add(globals.DataDir);
        list.Options.Add(globals.Brand);
        list.Options.Add(globals.ContentUrl);
        list.SetAction(p => List(ReadMonth(p.GetValue(month)!)!.Value, p.GetValue(json), globals.Read(p), stdout, stderr));
        daily.Subcommands.Add(list);
        return daily;
    }

    /// <summary>
    /// Gives the first day of the month at midnight: "2027-01" becomes 1 January 2027, while
    /// "2027-13" gives null.
    /// </summary>
    internal static DateTime? ReadMonth(string text) =>
        DateTime.TryParseExact(text, "yyyy-MM", CultureInfo.InvariantCulture, DateTimeStyles.None, out var m) ? m : null;

    private static int List(DateTime month, bool asJson, RunSettings settings, TextWriter stdout, TextWriter stderr)
    {
        // The engine's log would go to the terminal line by line; the command answers with one line of its own.
        static void Quiet(LogEntry _) { }
        Debug.AddSink(Quiet);
        // The finally block removes the sink even when loading throws.
        try { return ListLoaded(month, asJson, settings, stdout, stderr); }
        finally { Debug.RemoveSink(Quiet); }
    }

    private static int ListLoaded(DateTime month, bool asJson, RunSettings settings, TextWriter stdout, TextWriter stderr)
    {
        // Lives until the method returns, so the month is read and printed before the host is
        // disposed.
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = settings.DataDir });
        BrandSelection.Apply(settings.Brand);
        DailyContentAddress.Apply(settings.ContentUrl);
        var info = MonthChallengesInfo.Instance;
        // False means that the load did not finish; a load that finished without usable data is
        // caught by the next test. Both end with the same exit code.
        if (!HeadlessMonthLoad.Run(host, month))
        {
            stderr.WriteLine($"kelvaro: the month {month:yyyy-MM} did not finish loading from {info.ContentBaseUrl}.");
            return KelvaroCli.ExitProblems;
        }
        if (info.DailyInfos.Count == 0 || info.MonthSettings == null)
        {
            stderr.WriteLine($"kelvaro: the month {month:yyyy-MM} cannot be loaded: {info.LastError ?? "it has no days."}");
            return KelvaroCli.ExitProblems;
        }
        // A damaged cache day refetched, or one dateless day left out: the month is shown, the reason too.
        if (info.LastError != null) stderr.WriteLine("kelvaro: warning: " + info.LastError);
        // ToText ends its last line itself, hence Write there and WriteLine for the JSON, which
        // has no line end.
        if (asJson) stdout.WriteLine(ToJson(month, info.MonthSettings, info.DailyInfos).ToJsonString());
        else stdout.Write(ToText(month, info.MonthSettings, info.DailyInfos));
        return KelvaroCli.ExitOk;
    }

    /// <summary>
    /// Indexed by difficulty minus one: 1 is "easy" and 4 is "expert".
    /// </summary>
    private static readonly string[] DifficultyNames = { "easy", "medium", "hard", "expert" };

    /// <summary>The difficulty as the cards name it; a value outside 1 to 4 is "Unknown".</summary>
    internal static string Difficulty(int value) => value is >= 1 and <= 4 ? DifficultyNames[value - 1] : "Unknown";

    /// <summary>
    /// A day without a calendar date gives empty text: blanks in the table and "" in the JSON, not
    /// null.
    /// </summary>
    private static string Day(DailyInfo day) => day.CalendarDate is { } d ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// The diamond badge comes last, and badges with an empty key are left out of both outputs.
    /// </summary>
    private static IEnumerable<MonthBadge> AllBadges(MonthChallengeSettings s) => s.Badges.Append(s.DiamondBadge).Where(b => b.Key.Length > 0);

    internal static string ToText(DateTime month, MonthChallengeSettings settings, IReadOnlyList<DailyInfo> days)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine($"Month {month:yyyy-MM}: {days.Count} days, maximum {settings.MaximumCoins} coins, earned {settings.EarnedCoins}");
        // Earning exactly the coins needed counts as reached: 100 of 100 does, 99 does not. ToJson
        // applies the same test.
        w.WriteLine("Badges: " + string.Join(", ", AllBadges(settings).Select(b => $"{b.Key} {b.CoinsNeeded}{(settings.EarnedCoins >= b.CoinsNeeded ? " (reached)" : "")}")));
        // The widths must match those of the rows below. A longer value is not cut but pushes the
        // rest of its row to the right.
        w.WriteLine($"{"date",-10}  {"key",-16}  {"kind",-17}  {"difficulty",-10}  {"coins",5}  completed");
        foreach (var day in days)
            foreach (var c in day.Challenges)
                w.WriteLine($"{Day(day),-10}  {c.Key,-16}  {c.Data.GameMode,-17}  {Difficulty(c.Difficulty),-10}  {c.Coins,5}  {(c.Completed ? "yes" : "no")}");
        return w.ToString();
    }

    internal static JsonObject ToJson(DateTime month, MonthChallengeSettings settings, IReadOnlyList<DailyInfo> days)
    {
        JsonObject Badge(MonthBadge b) => new() { ["key"] = b.Key, ["coinsNeeded"] = b.CoinsNeeded, ["reached"] = settings.EarnedCoins >= b.CoinsNeeded };
        return new JsonObject
        {
            ["month"] = month.ToString("yyyy-MM", CultureInfo.InvariantCulture),
            ["maximumCoins"] = settings.MaximumCoins,
            ["earnedCoins"] = settings.EarnedCoins,
            ["badges"] = new JsonArray(AllBadges(settings).Select(b => (JsonNode)Badge(b)).ToArray()),
            ["days"] = new JsonArray(days.Select(day => (JsonNode)new JsonObject
            {
                ["date"] = Day(day),
                ["dayBonusCoins"] = day.DayBonusCoins,
                ["challenges"] = new JsonArray(day.Challenges.Select(c => (JsonNode)new JsonObject
                {
                    // The number is kept as it is beside its name, so a difficulty of 7 appears as
                    // 7 with the name "Unknown".
                    ["key"] = c.Key,
                    ["kind"] = c.Data.GameMode,
                    ["difficulty"] = c.Difficulty,
                    ["difficultyName"] = Difficulty(c.Difficulty),
                    ["coins"] = c.Coins,
                    ["completed"] = c.Completed,
                }).ToArray()),
            }).ToArray()),
        };
    }
}
