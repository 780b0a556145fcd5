/*
 * Checks how MonthChallengesInfo loads a month, caches it, records completed challenges and
 * recovers from bad data. Publish writes or removes the two files the server would offer, and Load
 * runs the loading routine on the host until it ends. The cache lies in the data folder, with the
 * month's settings under mchd and a file for each day under mchi. MonthChallengesInfo is a
 * singleton that outlives a load, so tests imitate a restart by clearing DailyInfos and setting
 * Month back to DateTime.MinValue before they load again.
 */
using System.Collections;
using System.Text;
using Fenwold.Routines;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Progress;

/// <summary>
/// The month calendar through its real path: a content folder served as a file address, the cache files in
/// the data folder, the engine's web requests and routines.
/// </summary>
public sealed class MonthChallengesInfoTests : IDisposable
{
    private static readonly DateTime January = new(2027, 1, 1);
    private readonly string _data = Directory.CreateTempSubdirectory("kelvaro-month-data-").FullName;
    private readonly string _content = Directory.CreateTempSubdirectory("kelvaro-month-content-").FullName;
    private readonly HeadlessHost _host;
    private readonly MonthChallengesInfo _info;

    public MonthChallengesInfoTests()
    {
        // The host comes first, so the singleton is fetched while an engine with this test's own
        // data folder is running.
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        _info = MonthChallengesInfo.Instance;
        _info.ContentBaseUrl = new Uri(_content).AbsoluteUri;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
        Directory.Delete(_content, recursive: true);
    }

    /// <summary>
    /// Writes a day as the server's calendar has it, with a bonus of 50 coins for finishing the
    /// day. Tests add that 50 to the coins of the challenges when they expect a completed day.
    /// </summary>
    private static string Day(DateTime day, params (string Key, int Coins, bool Done)[] challenges) =>
        "{\"Date\":\"" + DailyInfo.DateText(day) + "\",\"DayBonusCoins\":50,\"Challenges\":[" +
        string.Join(",", challenges.Select(c => $"{{\"Key\":\"{c.Key}\",\"Coins\":{c.Coins},\"Completed\":{(c.Done ? "true" : "false")},\"Difficulty\":2,\"Data\":{{\"GameMode\":\"TowerMode\",\"puzzleArrangement\":\"a;b\",\"timeToComplete\":0}}}}")) +
        "]}";

    /// <summary>
    /// Puts a month on the pretended server. Null for a text removes that file, so a request for it
    /// fails.
    /// </summary>
    private void Publish(DateTime month, string? settings, string? calendar)
    {
        void Put(string path, string? text)
        {
            // The paths begin with a slash, and Path.Combine would drop the content folder in
            // front of a rooted path.
            var file = Path.Combine(_content, path.TrimStart('/'));
            // The folder is made even when the file is to be removed, because File.Delete throws
            // if the folder does not exist.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (text == null) File.Delete(file);
            else File.WriteAllText(file, text);
        }
        Put(MonthChallengesInfo.SettingsPath(month), settings);
        Put(MonthChallengesInfo.CalendarPath(month), calendar);
    }

    /// <summary>
    /// The 777 earned coins are planted to show that the server's figure is not taken over.
    /// </summary>
    private const string Settings = "{\"Badges\":[{\"CoinsNeeded\":100,\"Key\":\"Bronze\"},{\"CoinsNeeded\":300,\"Key\":\"Silver\"}],\"DiamondBadge\":{\"CoinsNeeded\":900,\"Key\":\"Diamond\"},\"MaximumCoins\":1000,\"earnedCoins\":777}";

    private string TwoDays => "{\"DailyChallenges\":[" +
        Day(new DateTime(2027, 1, 1), ("jan1a", 10, false), ("jan1b", 20, false)) + "," +
        Day(new DateTime(2027, 1, 2), ("jan2a", 30, false)) + "]}";

    /// <summary>
    /// Loads a month and waits for the routine to end. It returns normally after a failed load too,
    /// so callers look at LastError.
    /// </summary>
    private void Load(DateTime month)
    {
        bool done = false;
        IEnumerator Run() { yield return _info.LoadMonthChallenges(month); done = true; }
        Routiner.StartCouroutine(Run());
        Assert.True(_host.StepUntilSettled(() => done, 600), "the month did not finish loading");
    }

    /// <summary>
    /// Gives the file names in sorted order, since the file system promises none, and an empty list
    /// if the cache folder does not exist yet.
    /// </summary>
    private string[] CacheFiles(string folder) =>
        Directory.Exists(Path.Combine(_data, folder))
            ? Directory.GetFiles(Path.Combine(_data, folder)).Select(f => Path.GetFileName(f)).OrderBy(n => n).ToArray()
            : Array.Empty<string>();

    /// <summary>
    /// January 2018 gives 01 and 0118 in the address but 12018 as the cache name, while December
    /// keeps both digits in each.
    /// </summary>
    [Theory]
    [InlineData(2018, 1, "/assets/kelvaro/dailychallenges/01_2018_Kelvaro/v3MonthChallenges0118.js", "12018")]
    [InlineData(2017, 12, "/assets/kelvaro/dailychallenges/12_2017_Kelvaro/v3MonthChallenges1217.js", "122017")]
    public void Month_files_are_named_by_two_digit_month_and_year_and_cached_without_the_leading_zero(int year, int month, string calendar, string cache)
    {
        var date = new DateTime(year, month, 15);
        Assert.Equal(calendar, MonthChallengesInfo.CalendarPath(date));
        // The settings address differs from the calendar's in the file name alone, so it is
        // derived from it here.
        Assert.Equal(calendar.Replace("v3MonthChallenges", "v3MonthChallengeSettings"), MonthChallengesInfo.SettingsPath(date));
        Assert.Equal(cache, MonthChallengesInfo.SettingsCacheName(date));
    }

    [Fact]
    public void A_month_is_downloaded_once_cached_in_Base64_and_then_read_from_the_cache_without_the_server()
    {
        Publish(January, Settings, TwoDays);
        Load(January);

        Assert.Null(_info.LastError);
        Assert.Equal(new[] { "jan1a", "jan1b" }, _info.GetDailyInfo(1)!.Challenges.Select(c => c.Key));
        // The calendar has days 1 and 2, and a day it does not have gives null.
        Assert.Null(_info.GetDailyInfo(3));
        Assert.Equal(0, _info.MonthSettings!.EarnedCoins); // the server's figure is not this device's
        // One settings file stands for the month, and the two published days have a file each.
        Assert.Equal(new[] { "12027.mchd" }, CacheFiles("mchd"));
        Assert.Equal(2, CacheFiles("mchi").Length);
        var day = File.ReadAllText(Path.Combine(_data, "mchi", CacheFiles("mchi")[0]));
        // The content is checked after decoding, which shows that the file holds the day's JSON as
        // UTF-8 in Base64. The next check makes sure the text is not broken into lines.
        Assert.StartsWith("{\"Date\":\"/Date(", Encoding.UTF8.GetString(Convert.FromBase64String(day)));
        Assert.DoesNotContain("\n", day);

        // The server goes away; a fresh process reads the same month from the cache.
        Publish(January, null, null);
        // Both have to be reset: with Month still at January the next call would take the month as
        // loaded and never reach the cache.
        _info.DailyInfos.Clear();
        _info.Month = DateTime.MinValue;
        Load(January);
        Assert.Null(_info.LastError);
        Assert.Equal(2, _info.DailyInfos.Count);
        Assert.Equal(1000, _info.MonthSettings!.MaximumCoins);
        Assert.Equal("Bronze", _info.MonthSettings.Badge("Bronze")!.Key);

        // The loaded month is not loaded again: not even the cache is read.
        Directory.Delete(Path.Combine(_data, "mchi"), recursive: true);
        // With the server's files and the day cache both gone, two days can remain only if nothing
        // was loaded again.
        Load(January);
        Assert.Equal(2, _info.DailyInfos.Count);
    }

    [Fact]
    public void Completing_the_last_challenge_of_a_day_pays_the_day_bonus_with_two_sources_and_a_repeat_pays_nothing()
    {
        Publish(January, Settings, TwoDays);
        Load(January);
        // Cleared first, so the report read below must come from the completions in this test.
        GameModesController.Instance.DailyTransitionInfo = null;

        _info.MarkChallengeAsCompleted("jan1a");
        Assert.Equal(10, _info.MonthSettings!.EarnedCoins);
        // This was the last open challenge of the day, so it pays its own 20 and the day's 50.
        _info.MarkChallengeAsCompleted("jan1b");
        Assert.Equal(10 + 20 + 50, _info.MonthSettings.EarnedCoins);
        // The report adds up both completions, and the day bonus has its own entry under
        // AllChallenges.
        var report = GameModesController.Instance.DailyTransitionInfo!;
        Assert.Equal(80, report.EarnedCoins);
        Assert.Equal(new Dictionary<string, int> { ["jan1a"] = 10, ["jan1b"] = 20, ["AllChallenges"] = 50 }, report.CoinsSource);

        var settingsFile = Path.Combine(_data, "mchd", "12027.mchd");
        var written = File.GetLastWriteTimeUtc(settingsFile);
        // The time is moved back so that a rewrite would show even if it came within the clock's
        // resolution.
        File.SetLastWriteTimeUtc(settingsFile, written.AddMinutes(-5));
        // The challenge is already complete, so neither the coins change nor is the settings file
        // written again.
        _info.MarkChallengeAsCompleted("jan1b");
        Assert.Equal(80, _info.MonthSettings.EarnedCoins);
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(settingsFile));

        // Both the coins and the flags are on disk: a new process sees them.
        _info.DailyInfos.Clear();
        _info.Month = DateTime.MinValue;
        Load(January);
        Assert.Equal(80, _info.MonthSettings!.EarnedCoins);
        Assert.True(_info.GetDailyInfo(1)!.Challenges.All(c => c.Completed));
    }

    [Fact]
    public void A_stale_or_missing_settings_cache_fetches_the_month_again_but_keeps_completions_and_coins()
    {
        Publish(January, Settings, TwoDays);
        Load(January);
        // The only challenge of that day, so a single call earns the challenge and the bonus, 80
        // coins together.
        _info.MarkChallengeAsCompleted("jan2a"); // 30 + the day's 50

        var settingsFile = Path.Combine(_data, "mchd", "12027.mchd");
        // A write time this old makes the settings count as stale, which sends the next load back
        // to the server.
        File.SetLastWriteTime(settingsFile, new DateTime(2017, 4, 5));
        _info.DailyInfos.Clear();
        _info.Month = DateTime.MinValue;
        Load(January);
        // A new write time proves the settings were stored again. The published calendar still has
        // jan2a open, so the completion checked next must have come from this device.
        Assert.True(File.GetLastWriteTime(settingsFile) > new DateTime(2020, 1, 1), "the stale settings were not fetched again");
        Assert.True(_info.GetDailyInfo(2)!.Challenges[0].Completed);
        Assert.Equal(80, _info.MonthSettings!.EarnedCoins);

        // The second case has no settings file at all, and the outcome must be the same as for a
        // stale one.
        File.Delete(settingsFile);
        _info.DailyInfos.Clear();
        _info.Month = DateTime.MinValue;
        Load(January);
        Assert.True(_info.GetDailyInfo(2)!.Challenges[0].Completed);
        Assert.Equal(80, _info.MonthSettings!.EarnedCoins);
    }

    /// <summary>
    /// The first text arrives but cannot be parsed. With null the file is absent, so the request
    /// itself fails.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "is not valid JSON")]
    [InlineData(null, "Could not load")]
    public void A_calendar_that_does_not_arrive_or_is_not_JSON_is_a_logged_error_and_an_empty_month(string? calendar, string error)
    {
        Publish(January, Settings, calendar);
        var errors = new List<string>();
        void Sink(LogEntry e) { if (e.Type == LogType.Error) errors.Add(e.Message); }
        Debug.AddSink(Sink);
        try { Load(January); }
        finally { Debug.RemoveSink(Sink); }

        Assert.Empty(_info.DailyInfos);
        Assert.Contains(error, _info.LastError);
        Assert.Contains(errors, e => e.Contains("v3MonthChallenges0127.js") && e.Contains(error));
        // Month stays unset, so the failed month is not taken as loaded and a later call can try
        // again.
        Assert.Equal(DateTime.MinValue, _info.Month);
    }

    [Fact]
    public void Settings_that_are_not_JSON_are_an_error_naming_the_address_and_keep_the_coins_and_completions()
    {
        Publish(January, Settings, TwoDays);
        Load(January);
        _info.MarkChallengeAsCompleted("jan2a"); // 30 + the day's 50
        var settingsFile = Path.Combine(_data, "mchd", "12027.mchd");
        // Making the cached settings stale forces a request, which then meets the unusable answer
        // published below.
        File.SetLastWriteTime(settingsFile, new DateTime(2017, 4, 5));
        var settingsBefore = File.ReadAllBytes(settingsFile);

        // The settings address answers with an error page while the calendar is still good, so
        // only one of the two downloads is unusable.
        Publish(January, "<html>502 Bad Gateway</html>", TwoDays);
        _info.DailyInfos.Clear();
        _info.Month = DateTime.MinValue;
        Load(January);

        Assert.Contains("v3MonthChallengeSettings0127.js are not valid JSON", _info.LastError);
        // The bad answer must not replace the cached settings, so the file is compared byte for
        // byte.
        Assert.Equal(settingsBefore, File.ReadAllBytes(settingsFile));
        // The calendar is still usable, so the month loads with both days in spite of the error.
        Assert.Equal(2, _info.DailyInfos.Count);
        Assert.True(_info.GetDailyInfo(2)!.Challenges[0].Completed);
        Assert.Equal(80, _info.MonthSettings!.EarnedCoins);
    }

    [Fact]
    public void Damaged_cache_files_and_dateless_days_are_set_aside_and_the_month_is_fetched_again()
    {
        // The second day has a date without a number, so it cannot be placed in the month and is
        // left out.
        var dateless = "{\"DailyChallenges\":[" + Day(new DateTime(2027, 1, 1), ("jan1a", 10, false)) + ",{\"Date\":\"/Date()/\",\"Challenges\":[]}]}";
        Publish(January, Settings, dateless);
        Load(January);
        Assert.Single(_info.DailyInfos);
        // It is the only challenge of its day, so it earns 10 + 50 coins.
        _info.MarkChallengeAsCompleted("jan1a");

        // Single holds because the dateless day has no cache file.
        var dayFile = Directory.GetFiles(Path.Combine(_data, "mchi")).Single();
        File.WriteAllText(dayFile, "%%% not base64 %%%");
        _info.DailyInfos.Clear();
        _info.Month = DateTime.MinValue;
        Load(January);

        // The day is back although its cache file was unreadable, so it was fetched from the
        // server again.
        Assert.Single(_info.DailyInfos);
        // The unreadable file is kept under a name with .damaged- in it instead of being
        // overwritten or deleted.
        Assert.Single(Directory.GetFiles(Path.Combine(_data, "mchi"), "*.damaged-*"));
        // The completion was in the damaged file only; the coins it earned are kept in the month's settings.
        Assert.Equal(60, _info.MonthSettings!.EarnedCoins);
    }
}
