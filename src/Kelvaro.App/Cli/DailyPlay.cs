/*
 * Plays one daily challenge from the command line and reports how it ended. AddTo registers the
 * two options and the rules tying them to the mode option, Requested tells whether this path was
 * asked for, and Run hands GameLauncher one callback that builds the start and one that reports.
 * The start callback only launches a coroutine, which loads the month, looks the challenge up and
 * starts it on later frames. Its failures travel through the captured variable problem, which
 * silences the report and decides the exit code once the launcher returns.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;

namespace Kelvaro.App.Cli;

/// <summary>
/// "kelvaro play --daily YYYY-MM-DD --challenge KEY": one daily challenge the way the calendar plays it (the
/// month loaded from the content address, its configuration, the loading scene fetching its look, the daily
/// mode), then a report of the result, the coins, the month's badges and the play streak.
/// </summary>
internal static class DailyPlay
{
    /// <summary>
    /// These static instances are both what AddTo registers and what Requested and Run look values
    /// up by.
    /// </summary>
    public static readonly Option<string?> Daily = new("--daily") { Description = "Play a daily challenge of this day instead of a mode (with --challenge).", HelpName = "YYYY-MM-DD" };
    public static readonly Option<string?> Challenge = new("--challenge") { Description = "The key of the daily challenge to play (with --daily).", HelpName = "KEY" };

    /// <summary>
    /// Meant to be called once: the options are shared, so a second call would add Daily's
    /// validator again and repeat its message.
    /// </summary>
    public static void AddTo(Command command, Option<string> mode)
    {
        command.Options.Add(Daily);
        command.Options.Add(Challenge);
        Daily.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && !GameToday.TryParseDay(v, out _))
                r.AddError($"--daily takes a calendar date as YYYY-MM-DD (e.g. 2027-01-15), not '{v}'.");
        });
        command.Validators.Add(r =>
        {
            // The first matching rule gives the only message. For example, --daily with --mode but
            // no --challenge reports the clash with --mode, while --challenge alone, or with
            // --mode, reports that --daily is missing its partner.
            bool daily = r.GetResult(Daily) != null, key = r.GetResult(Challenge) != null, named = r.GetResult(mode) != null;
            if (daily && named) r.AddError("--daily and --mode cannot be used together.");
            else if (daily != key) r.AddError("--daily and --challenge go together.");
            else if (!daily && !named) r.AddError("Option '--mode' is required (or --daily with --challenge).");
        });
    }

    public static bool Requested(ParseResult p) => p.GetValue(Daily) != null;

    /// <summary>
    /// Expects a parse that passed the validators of AddTo, which is why the day's parse result is
    /// ignored and the key is taken as present.
    /// </summary>
    public static int Run(RunSettings settings, ParseResult p, GameplayOptions options, string? summaryPath, TextWriter stdout, TextWriter stderr)
    {
        GameToday.TryParseDay(p.GetValue(Daily), out var day);
        string key = p.GetValue(Challenge)!;
        string? summaryFull = summaryPath == null ? null : Path.GetFullPath(summaryPath);
        string? problem = null;
        bool reportFailed = false;

        int code = GameLauncher.Run(settings, stderr,
            _ =>
            {
                BrandSelection.Apply(settings.Brand);
                GameScenes.Register();
                // GameLauncher has applied the brand and --content-url before this callback runs,
                // so an address set by either is kept here.
                var month = MonthChallengesInfo.Instance;
                // Without a content address the shipped months are the content, as in a game that never went online.
                if (string.IsNullOrEmpty(month.ContentBaseUrl)) month.ContentBaseUrl = new Uri(Path.Combine(Application.DataPath, "Content")).AbsoluteUri;
                new GameObject("DailyStart").AddComponent<SceneChangeRunner>().StartCoroutine(LoadAndStart());
            },
            _ =>
            {
                // Nothing was played, so neither summary nor result line is written; the message
                // follows after the run.
                if (problem != null) return;
                var scene = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>();
                // A failed summary is only remembered, so the result line below is still printed.
                if (summaryFull != null) reportFailed |= !TryWriteSummary(summaryFull, day, key, scene, stderr);
                var (coins, total, streak) = Figures();
                string outcome = scene == null ? "not started" : !scene.Finished ? "unfinished" : scene.Succeeded ? "won" : "lost";
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{key} ({day:yyyy-MM-dd}): {outcome}, coins +{coins} (month {total}), badges {string.Join(" ", Badges(total).DefaultIfEmpty("none"))}, streak {streak}"));
            });
        // Takes precedence over the launcher's code, since a run ended by Application.Quit may
        // itself have returned success.
        if (problem != null)
        {
            stderr.WriteLine("kelvaro play: " + problem + ".");
            return KelvaroCli.ExitUsage;
        }
        // A failed summary replaces only a successful code; any other code from the run is passed
        // on unchanged.
        return reportFailed && code == KelvaroCli.ExitOk ? KelvaroCli.ExitProblems : code;

        // The month loads as the calendar loads it; a day or key it lacks ends the run before any game.
        System.Collections.IEnumerator LoadAndStart()
        {
            var month = MonthChallengesInfo.Instance;
            yield return month.LoadMonthChallenges(day);
            DailyChallengeInfo? challenge = null;
            // An empty month counts as a failed load, with LastError as the reason when there is
            // one.
            if (month.DailyInfos.Count == 0) problem = $"no daily challenges for {day:yyyy-MM-dd}: {month.LastError ?? "the month has none"}";
            else challenge = Find(day, key, out problem);
            if (challenge == null)
            {
                Application.Quit();
                yield break;
            }
            // The date and the launch options must be in place before Start is called.
            GameModesController.Instance.DailyChallangesDate = day;
            GameScenes.SetLaunch(options);
            if (!DailyChallengeLauncher.Start(challenge, fromCalendar: false, card: null, withAdvert: false))
            {
                problem = $"challenge {key} cannot be played (see the message above)";
                Application.Quit();
            }
        }
    }

    private static DailyChallengeInfo? Find(DateTime day, string key, out string? problem)
    {
        problem = null;
        // The lookup goes by day of the month alone, so the entry's month and year are compared
        // too. With February loaded, asking for 2027-01-15 could find February 15, which the check
        // refuses.
        var info = MonthChallengesInfo.Instance.GetDailyInfo(day.Day);
        if (info?.CalendarDate is not { } date || date.Month != day.Month || date.Year != day.Year)
        {
            problem = $"no daily challenges for {day:yyyy-MM-dd}";
            return null;
        }
        var challenge = info.Challenges.FirstOrDefault(c => c.Key == key);
        if (challenge == null)
            problem = $"{day:yyyy-MM-dd} has no challenge '{key}' (its challenges: {string.Join(", ", info.Challenges.Select(c => c.Key))})";
        return challenge;
    }

    /// <summary>Coins this run earned, the month's total and the play streak.</summary>
    private static (int Coins, int Total, int Streak) Figures() =>
        (GameModesController.Instance.DailyTransitionInfo?.EarnedCoins ?? 0,
         MonthChallengesInfo.Instance.MonthSettings?.EarnedCoins ?? 0,
         PlayerPrefs.GetInt(DailyGameMode.DAYS_IN_A_ROW_KEY, 0));

    /// <summary>The month's badges the total has reached, in order.</summary>
    private static IEnumerable<string> Badges(int total)
    {
        var settings = MonthChallengesInfo.Instance.MonthSettings;
        if (settings == null) yield break;
        foreach (var key in MonthChallengesMeter.BadgeKeys)
            if (settings.Badge(key) is { } badge && total >= badge.CoinsNeeded) yield return key;
        // A Diamond threshold of 0 means no such badge; without the first test, a total of 0 would
        // already reach it.
        if (settings.DiamondBadge.CoinsNeeded > 0 && total >= settings.DiamondBadge.CoinsNeeded) yield return "Diamond";
    }

    /// <summary>
    /// Builds the whole JSON in memory before touching the disk, so an error while collecting
    /// values leaves an existing file as it was. Any exception becomes a message and false.
    /// </summary>
    private static bool TryWriteSummary(string path, DateTime day, string key, GameplayScene? scene, TextWriter stderr)
    {
        try
        {
            using var buffer = new MemoryStream();
            // The inner block disposes the writer, which flushes the last bytes into the buffer
            // before ToArray reads it.
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                var (coins, total, streak) = Figures();
                json.WriteStartObject();
                json.WriteString("day", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                json.WriteString("challenge", key);
                // Taken from the loaded month's data, across all its days, and not from the scene,
                // so it is written even when no scene exists.
                json.WriteBoolean("completed", MonthChallengesInfo.Instance.DailyInfos.SelectMany(d => d.Challenges).Any(c => c.Key == key && c.Completed));
                json.WriteNumber("coinsEarned", coins);
                json.WriteNumber("monthCoins", total);
                json.WriteStartArray("badges");
                foreach (var badge in Badges(total)) json.WriteStringValue(badge);
                json.WriteEndArray();
                json.WriteNumber("streak", streak);
                json.WritePropertyName("game");
                if (scene == null) json.WriteNullValue();
                else scene.WriteSummary(json);
                json.WriteEndObject();
            }
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, buffer.ToArray());
            return true;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"kelvaro play: the summary report {path} could not be written: {e.Message}");
            return false;
        }
    }
}
