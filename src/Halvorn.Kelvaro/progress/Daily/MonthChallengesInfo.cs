using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halvorn.Kelvaro.Xml;
using Halvorn.Engine;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// The month of daily challenges the player is looking at: downloaded from the content server, cached on the
/// device so a month once seen opens again without a connection, and the record of which challenges were
/// completed and how many coins the month has earned.
/// </summary>
public class MonthChallengesInfo : ScriptableObjectSingleton<MonthChallengesInfo>
{
    public const string SettingsCacheFolder = "mchd";
    public const string DayCacheFolder = "mchi";
    public const string AllChallengesSource = "AllChallenges";

    /// <summary>A cached settings file last written at or before this moment is stale and fetched again.</summary>
    public static readonly DateTime minSettingsDate = new(2017, 4, 5, 0, 0, 0, DateTimeKind.Local);

    /// <summary>Resource paths copied into every challenge's configuration (the daily modes' default look and sounds).</summary>
    public string defaultEnvironmentPath = "Backgrounds/Environments/Classic";
    public string defaultStyleSetPath = "Styles/ClassicStyleSet";
    public string defaultStyleSetColorTintPath = "Styles/ColorTintStyleSet";
    public string audioClipsPath = "Sounds/ClipSets/Dash";

    /// <summary>The funnel a tower challenge rises into; made in code when the asset names none.</summary>
    [NonSerialized] public TowerModeFunnel? FunnelTemplate;

    /// <summary>Seconds a download may take before it counts as failed.</summary>
    public int DownloadTimeoutSeconds = 20;

    /// <summary>The content server's base address (http, https or file); the paths below are appended to it.</summary>
    [NonSerialized] public string ContentBaseUrl = "";

    [NonSerialized] public DateTime Month = DateTime.MinValue;
    [NonSerialized] public List<DailyInfo> DailyInfos = new();
    [NonSerialized] public MonthChallengeSettings? MonthSettings;
    [NonSerialized] private bool forceLoadFromServer;

    /// <summary>What went wrong in the last load (the address or the file named), or none when it went well.</summary>
    [NonSerialized] public string? LastError;

    // ---- paths ----

    private static string MonthFolder(DateTime date) =>
        string.Format(CultureInfo.InvariantCulture, "/assets/kelvaro/dailychallenges/{0:00}_20{1:00}_Kelvaro/", date.Month, date.Year % 100);

    /// <summary>The month settings below the content address: ".../12_2017_Kelvaro/v3MonthChallengeSettings1217.js".</summary>
    public static string SettingsPath(DateTime date) =>
        MonthFolder(date) + string.Format(CultureInfo.InvariantCulture, "v3MonthChallengeSettings{0:00}{1:00}.js", date.Month, date.Year % 100);

    /// <summary>The month calendar below the content address: ".../v3MonthChallenges1217.js".</summary>
    public static string CalendarPath(DateTime date) =>
        MonthFolder(date) + string.Format(CultureInfo.InvariantCulture, "v3MonthChallenges{0:00}{1:00}.js", date.Month, date.Year % 100);

    /// <summary>The settings cache file name: month without a leading zero, then the year ("12018" for January 2018).</summary>
    public static string SettingsCacheName(DateTime date) =>
        date.Month.ToString(CultureInfo.InvariantCulture) + date.Year.ToString(CultureInfo.InvariantCulture);

    private static string CacheDirectory(string folder) => Path.Combine(Application.PersistentDataPath, folder);

    private static string SettingsCacheFile(DateTime date) =>
        Path.Combine(CacheDirectory(SettingsCacheFolder), SettingsCacheName(date) + ".mchd");

    private static string DayCacheFile(DailyInfo info) =>
        Path.Combine(CacheDirectory(DayCacheFolder), info.ClearDateString + ".mchi");

    private string Address(string path) => ContentBaseUrl.TrimEnd('/') + path;

    private static bool SameMonth(DateTime a, DateTime b) => a.Month == b.Month && a.Year == b.Year;

    // ---- loading ----

    /// <summary>
    /// Makes the month of <paramref name="date"/> the loaded month, from the cache when the month has been seen
    /// and its settings are fresh, else from the content server. Ends when loading has finished or failed
    /// (<see cref="LastError"/> then says why and <see cref="DailyInfos"/> may be empty).
    /// </summary>
    public IEnumerator LoadMonthChallenges(DateTime date)
    {
        if (SameMonth(Month, date) && DailyInfos.Count > 0) yield break;
        LastError = null;
        var cachedDays = CachedDayFiles(date);

        var settingsFile = FindFreshSettingsCache(date);
        MonthChallengeSettings? fromCache = settingsFile == null ? null : ReadCache<MonthChallengeSettings>(settingsFile);
        // Coins earned before live in any readable settings file of the month, even one too old to trust for
        // the badges; a fresh download must not pay them back to zero.
        int earnedBefore = fromCache?.EarnedCoins ?? ReadAnySettingsCache(date)?.EarnedCoins ?? 0;
        if (fromCache != null)
        {
            forceLoadFromServer = false;
            MonthSettings = fromCache;
        }
        else
        {
            forceLoadFromServer = true;
            yield return DownloadSettings(date);
        }

        var completedBefore = new HashSet<string>(StringComparer.Ordinal);
        if (cachedDays.Count > 0 && !forceLoadFromServer)
        {
            yield return new WaitForEndOfFrame();
            bool damaged = !ReadCachedDays(cachedDays, completedBefore);
            // A damaged day would leave a hole in the calendar: fetch the month again, keeping what was won.
            if (damaged) yield return DownloadCalendar(date, completedBefore, keepOnFailure: true);
        }
        else
        {
            foreach (var file in cachedDays) CollectCompleted(ReadCache<DailyInfo>(file), completedBefore);
            yield return DownloadCalendar(date, completedBefore, keepOnFailure: false);
        }

        if (MonthSettings != null && forceLoadFromServer) ReconcileEarnedCoins(earnedBefore);
        if (DailyInfos.Count > 0) Month = date;
    }

    /// <summary>The cached day files of the month of <paramref name="date"/>, in folder-listing order.</summary>
    private static List<string> CachedDayFiles(DateTime date)
    {
        var directory = CacheDirectory(DayCacheFolder);
        var files = new List<string>();
        if (!Directory.Exists(directory)) return files;
        foreach (var file in Directory.EnumerateFiles(directory, "*.mchi"))
        {
            if (DailyInfo.MillisecondsToDate(Path.GetFileNameWithoutExtension(file)) is { } day && SameMonth(day, date))
                files.Add(file);
        }
        return files;
    }

    private static string? FindFreshSettingsCache(DateTime date)
    {
        var file = SettingsCacheFile(date);
        return File.Exists(file) && File.GetLastWriteTime(file) > minSettingsDate ? file : null;
    }

    private static MonthChallengeSettings? ReadAnySettingsCache(DateTime date)
    {
        var file = SettingsCacheFile(date);
        return File.Exists(file) ? ReadCache<MonthChallengeSettings>(file) : null;
    }

    /// <summary>Reads a cache file; a damaged one is logged, moved aside (so the next save replaces it) and yields none.</summary>
    private static T? ReadCache<T>(string file) where T : class
    {
        try
        {
            return DailyJson.FromCacheBytes<T>(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The daily challenge cache file {file} cannot be read ({e.Message}); it is set aside.");
            SafeFile.MoveAside(file, e);
            return null;
        }
    }

    /// <summary>Replaces the day list with the cached days; false when a file was damaged (the others are kept).</summary>
    private bool ReadCachedDays(List<string> files, HashSet<string> completed)
    {
        DailyInfos = new List<DailyInfo>();
        bool whole = true;
        foreach (var file in files)
        {
            var info = ReadCache<DailyInfo>(file);
            if (info == null) { whole = false; continue; }
            DailyInfos.Add(info);
            CollectCompleted(info, completed);
        }
        if (!whole) LastError = "A cached day of the month was damaged.";
        return whole;
    }

    private static void CollectCompleted(DailyInfo? info, HashSet<string> completed)
    {
        if (info == null) return;
        foreach (var challenge in info.Challenges)
            if (challenge.Completed) completed.Add(challenge.Key);
    }

    private IEnumerator DownloadSettings(DateTime date)
    {
        string? body = null;
        yield return Download(Address(SettingsPath(date)), text => body = text);
        if (body == null) yield break;
        var url = Address(SettingsPath(date));
        try
        {
            var settings = DailyJson.FromJson<MonthChallengeSettings>(body);
            settings.Month = date;
            settings.EarnedCoins = 0;
            MonthSettings = settings;
        }
        catch (JsonException e)
        {
            Fail($"The month settings from {url} are not valid JSON: {e.Message}");
            yield break;
        }
        SaveMonthProggress(MonthSettings);
    }

    private IEnumerator DownloadCalendar(DateTime date, HashSet<string> completedBefore, bool keepOnFailure)
    {
        yield return new WaitForEndOfFrame();
        // After a damaged cache the readable days stay on show should the server not answer.
        if (!keepOnFailure) DailyInfos = new List<DailyInfo>();
        string? body = null;
        var url = Address(CalendarPath(date));
        yield return Download(url, text => body = text);
        if (body == null) yield break;
        DailyChallengesJson calendar;
        try
        {
            calendar = DailyJson.FromJson<DailyChallengesJson>(body);
        }
        catch (JsonException e)
        {
            Fail($"The month calendar from {url} is not valid JSON: {e.Message}");
            yield break;
        }
        DailyInfos = new List<DailyInfo>();
        foreach (var day in calendar.DailyChallenges)
        {
            if (day.CalendarDate == null)
            {
                Debug.LogError($"A day in the month calendar from {url} has no number in its Date \"{day.Date}\"; it is left out.");
                continue;
            }
            // A completion on this device outlives a fresh copy of the calendar.
            foreach (var challenge in day.Challenges)
                if (completedBefore.Contains(challenge.Key)) challenge.Completed = true;
            DailyInfos.Add(day);
            saveDailyInfo(day);
        }
    }

    private IEnumerator Download(string url, Action<string> received)
    {
        if (string.IsNullOrEmpty(ContentBaseUrl))
        {
            Fail("No content address is set for the daily challenges.");
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.Timeout = DownloadTimeoutSeconds;
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Fail($"Could not load {url}: {request.Error}");
            yield break;
        }
        received(request.Text);
    }

    private void Fail(string message)
    {
        LastError = message;
        Debug.LogError(message);
    }

    /// <summary>
    /// After the settings came fresh from the server: the month keeps the coins it had earned, and never shows
    /// fewer than the completed challenges and days of its calendar paid.
    /// </summary>
    private void ReconcileEarnedCoins(int earnedBefore)
    {
        int paid = 0;
        foreach (var day in DailyInfos)
        {
            paid += day.Challenges.Where(c => c.Completed).Sum(c => c.Coins);
            if (day.Challenges.Count > 0 && day.Challenges.All(c => c.Completed)) paid += day.DayBonusCoins;
        }
        int earned = Math.Max(earnedBefore, paid);
        if (earned == MonthSettings!.EarnedCoins) return;
        MonthSettings.EarnedCoins = earned;
        SaveMonthProggress(MonthSettings);
    }

    // ---- queries ----

    /// <summary>The first day with a date whose day of the month is <paramref name="day"/>, or none.</summary>
    public DailyInfo? GetDailyInfo(int day) =>
        DailyInfos.FirstOrDefault(d => !string.IsNullOrEmpty(d.Date) && d.CalendarDate is { } date && date.Day == day);

    /// <summary>Whether some day's instant is exactly <paramref name="date"/> (time of day included).</summary>
    public bool HasDailyChallengeOnDate(DateTime date) =>
        DailyInfos.Any(d => d.CalendarDate is { } day && day == date);

    // ---- playing ----

    /// <summary>
    /// The configuration that plays <paramref name="challengeInfo"/>; its levels become the current level
    /// catalogue. An unknown game mode is a <see cref="NotImplementedException"/> ("Game mode {0} not
    /// implemented!"), raised when the card is opened rather than when the month loads; levels that are not a
    /// JSON array of level descriptions are a <see cref="LevelFormatException"/>.
    /// </summary>
    public DailyGameModeInfo GetGameInfo(DailyChallengeInfo challengeInfo)
    {
        ArgumentNullException.ThrowIfNull(challengeInfo);
        var data = challengeInfo.Data;
        JsonArray levels;
        try
        {
            levels = JsonNode.Parse(string.IsNullOrWhiteSpace(data.JsonData) ? "[]" : data.JsonData) as JsonArray
                ?? throw new LevelFormatException($"The levels of challenge {challengeInfo.Key} are not a JSON array.");
        }
        catch (JsonException e)
        {
            throw new LevelFormatException($"The levels of challenge {challengeInfo.Key} are not valid JSON: {e.Message}");
        }
        DailyGameModeInfo info = data.GameMode switch
        {
            "AutoReshuffleMode" => ScriptableObject.CreateInstance<MixAndMatchGameModeInfo>(),
            "ColumnsMode" => ScriptableObject.CreateInstance<PhaseShiftGameModeInfo>(),
            "SpeedChainMode" => ScriptableObject.CreateInstance<SprintMatchGameModeInfo>(),
            "AutoRotateMode" => ScriptableObject.CreateInstance<SensorRotorGameModeInfo>(),
            "ColorMode" => ScriptableObject.CreateInstance<ColorTintGameModeInfo>(),
            "TowerMode" => ScriptableObject.CreateInstance<TowerGameModeInfo>(),
            _ => throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture, "Game mode {0} not implemented!", data.GameMode)),
        };
        switch (info)
        {
            case SprintMatchGameModeInfo sprint: sprint.GoalSpeedBonus = data.chainSize; break;
            case ColorTintGameModeInfo tint: tint.StyleSetPath = defaultStyleSetColorTintPath; break;
            case TowerGameModeInfo tower: tower.Funnel = FunnelTemplate is { } kept && Halvorn.Engine.Object.IsAlive(kept) ? kept : FunnelTemplate = TowerModeFunnel.CreateTemplate(); break;
        }
        info.Name = "Daily" + info.Type;
        info.TimeLimit = data.timeToComplete;
        info.TimerEnabled = data.timeToComplete > 0f;
        info.LevelsArrangement = data.PuzzleArrangement.ToList();
        info.ChallengeData = data;
        info.AudioClipsPath = audioClipsPath;
        info.EnvironmentResourcesPath = defaultEnvironmentPath;
        if (string.IsNullOrEmpty(info.StyleSetPath)) info.StyleSetPath = defaultStyleSetPath;
        info.ChallengeKey = challengeInfo.Key;
        LevelInfoParser.LoadLevelsInfoJSON(levels);
        return info;
    }

    // ---- completion ----

    /// <summary>
    /// Records a won challenge: pays its coins, and the day's bonus when that completes the day, reports both
    /// to the main menu's coin animation, and saves. A challenge already completed changes nothing.
    /// </summary>
    public void MarkChallengeAsCompleted(string challengeKey)
    {
        var settings = MonthSettings ??= new MonthChallengeSettings { Month = Month };
        bool previousCompletedItsDay = true;
        foreach (var day in DailyInfos)
        {
            var challenge = day.Challenges.FirstOrDefault(c => c.Key == challengeKey);
            if (challenge == null) continue;
            if (challenge.Completed) return;
            settings.EarnedCoins += challenge.Coins;
            ReportCoins(challenge.Key, challenge.Coins);
            challenge.Completed = true;
            bool dayComplete = previousCompletedItsDay && day.Challenges.All(c => c.Completed);
            saveDailyInfo(day);
            if (dayComplete)
            {
                settings.EarnedCoins += day.DayBonusCoins;
                ReportCoins(AllChallengesSource, day.DayBonusCoins);
                Debug.LogError("allDayChallengesCopleted ");
            }
            previousCompletedItsDay = dayComplete;
        }
        SaveMonthProggress(settings);
    }

    private static void ReportCoins(string source, int coins)
    {
        var controller = GameModesController.Instance;
        var info = controller.DailyTransitionInfo ??= MainMenuTransitionInfo.DailyPickerPoint();
        info.EarnedCoins += coins;
        info.CoinsSource[source] = info.CoinsSource.TryGetValue(source, out var before) ? before + coins : coins;
    }

    // ---- cache files ----

    /// <summary>Writes the month's settings cache file (whole, through a temporary file).</summary>
    public void SaveMonthProggress(MonthChallengeSettings settings) =>
        SafeFile.TryWriteAtomically(SettingsCacheFile(settings.Month), "daily challenge month", s => Write(s, DailyJson.ToCacheBytes(settings)));

    /// <summary>Writes one day's cache file (whole, through a temporary file).</summary>
    public void saveDailyInfo(DailyInfo info)
    {
        if (info.ClearDateString.Length == 0) return;
        SafeFile.TryWriteAtomically(DayCacheFile(info), "daily challenge day", s => Write(s, DailyJson.ToCacheBytes(info)));
    }

    private static void Write(Stream stream, byte[] bytes) => stream.Write(bytes, 0, bytes.Length);
}
