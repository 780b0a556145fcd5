using System.Globalization;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.SocialServices;

/// <summary>What the local game service keeps of one achievement.</summary>
public sealed class StoredAchievement
{
    public string Id { get; set; } = "";
    public double Percent { get; set; }
    public bool Completed { get; set; }
    public DateTime LastReported { get; set; }
    /// <summary>When it first reached 100; later reports of 100 keep this date.</summary>
    public DateTime? Unlocked { get; set; }
}

/// <summary>
/// The game service of a desktop: signing in always succeeds on the machine itself; achievement progress, unlock
/// dates and scores live in the stored preferences (one JSON record under <see cref="RECORD_KEY"/>), step counts
/// under the achievements' names, and the screens are the game's own achievements and leaderboard views.
/// </summary>
public sealed class LocalGameService : ISocialService
{
    public const string RECORD_KEY = "SocialAchievements";
    /// <summary>A record that cannot be read is kept under its key plus this, for a person to look at.</summary>
    public const string DAMAGED_SUFFIX = ".bad";
    /// <summary>Percent reports written before the service existed: the achievement's name plus this, as a float.</summary>
    public const string LEGACY_PERCENT_SUFFIX = "_percent";

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false };

    private readonly SocialPlatformsManager _manager;
    private bool _signedIn;
    private Dictionary<string, StoredAchievement>? _records;
    private Dictionary<string, long>? _scores;

    public LocalGameService(SocialPlatformsManager manager) => _manager = manager;

    private sealed class Record
    {
        public List<StoredAchievement> Achievements { get; set; } = new();
        public Dictionary<string, long> Scores { get; set; } = new();
    }

    public void Init() => CrashReporter.SetCustomKey("SocialService", "local");

    public bool CheckAuthenticated() => _signedIn;

    public void Authenticate(Action<bool> callback)
    {
        _signedIn = true;
        callback(true);
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementReport>> callback)
    {
        var list = new List<AchievementReport>();
        foreach (var r in Records.Values) list.Add(new AchievementReport(r.Id, r.Percent, r.Completed, r.LastReported));
        callback(list);
    }

    /// <summary>The stored state of an achievement's identifier (null: never reported).</summary>
    public StoredAchievement? Get(string id) => Records.TryGetValue(id, out var r) ? r : null;

    public long? GetScore(string board) => Scores.TryGetValue(board, out var s) ? s : null;

    public void ReportProgress(string id, double progress, Action<bool> callback)
    {
        var now = _manager.Clock();
        if (!Records.TryGetValue(id, out var record)) Records[id] = record = new StoredAchievement { Id = id };
        bool gained = progress > record.Percent;
        record.Percent = Math.Max(record.Percent, progress);
        record.LastReported = now;
        if (record.Percent >= 100 && !record.Completed)
        {
            record.Completed = true;
            record.Unlocked = now;
        }
        // A report that adds nothing (every pair after the thousandth) is kept with the next write rather than
        // writing the preferences file on every match.
        Save(flush: gained);
        callback(true);
    }

    public void ReportScore(string board, long score, Action<bool> callback)
    {
        if (!Scores.TryGetValue(board, out var best) || score > best) Scores[board] = score;
        Save();
        callback(true);
    }

    public void IncrementAchievementProgress(NimbrelAchievements achievement, int steps)
    {
        var entry = _manager.Config.Find(achievement);
        if (entry == null)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Achievement {0} not registered", achievement));
            return;
        }
        if (entry.GoalInSteps <= 0)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Achievement {0} is not incrementable", achievement));
            _manager.SendAchievementProgress(achievement, 100);
            return;
        }
        var key = achievement.ToString();
        int counted = PlayerPrefs.GetInt(key, 0);
        if (counted + steps >= entry.GoalInSteps)
        {
            _manager.SendAchievementProgress(achievement, 100);
            Debug.Log("Achievement unlocked: " + key);
        }
        PlayerPrefs.SetInt(key, counted + steps);
        // Steps are counted on every matched pair: the file is written when one completes the goal, otherwise
        // with the game's next save or at shutdown.
        if (counted < entry.GoalInSteps && counted + steps >= entry.GoalInSteps) PlayerPrefs.Save();
    }

    public void ResetAchievementsProgress()
    {
        foreach (var entry in _manager.Config.Achievements)
        {
            if (entry == null) continue;
            PlayerPrefs.DeleteKey(entry.Achievement.ToString());
            var id = SocialServicesConfig.PlatformID(entry);
            if (id.Length > 0) Records.Remove(id);
        }
        Save();
    }

    public void ShowAchievementsUI() => AchievementsView.Create();

    public void ShowLeaderboardUI() => LeaderboardView.Create();

    private Dictionary<string, StoredAchievement> Records
    {
        get { if (_records == null) Load(); return _records!; }
    }

    private Dictionary<string, long> Scores
    {
        get { if (_scores == null) Load(); return _scores!; }
    }

    private void Load()
    {
        _records = new Dictionary<string, StoredAchievement>(StringComparer.Ordinal);
        _scores = new Dictionary<string, long>(StringComparer.Ordinal);
        var record = ReadRecord();
        foreach (var a in record.Achievements)
            if (a != null && a.Id.Length > 0) _records[a.Id] = a;
        foreach (var (board, score) in record.Scores) _scores[board] = score;
        if (FoldLegacyPercents()) Save();
    }

    private static Record ReadRecord()
    {
        if (!PlayerPrefs.HasKey(RECORD_KEY)) return new Record();
        var text = PlayerPrefs.GetString(RECORD_KEY);
        string reason;
        try
        {
            var record = JsonSerializer.Deserialize<Record>(text, JsonOptions);
            if (record is { Achievements: not null, Scores: not null }) return record;
            reason = "it holds no achievements";
        }
        catch (JsonException e) { reason = e.Message; }
        catch (NotSupportedException e) { reason = e.Message; }

        // Only this record goes: step counts and every other stored value stay as they are.
        PlayerPrefs.SetString(RECORD_KEY + DAMAGED_SUFFIX, text);
        PlayerPrefs.DeleteKey(RECORD_KEY);
        PlayerPrefs.Save();
        Debug.LogError($"The stored achievements record \"{RECORD_KEY}\" could not be read ({reason}); it was kept as \"{RECORD_KEY + DAMAGED_SUFFIX}\" and achievements start afresh.");
        CrashReporter.Breadcrumb("Damaged achievements record set aside");
        return new Record();
    }

    // Earlier builds kept the one-off achievements as "<name>_percent" floats; they become records so a player
    // keeps what was earned.
    private bool FoldLegacyPercents()
    {
        bool changed = false;
        foreach (var entry in _manager.Config.Achievements)
        {
            if (entry == null) continue;
            var legacy = entry.Achievement + LEGACY_PERCENT_SUFFIX;
            if (!PlayerPrefs.HasKey(legacy)) continue;
            float percent = PlayerPrefs.GetFloat(legacy, 0f);
            var id = SocialServicesConfig.PlatformID(entry);
            if (id.Length > 0 && percent > 0)
            {
                if (!_records!.TryGetValue(id, out var r)) _records[id] = r = new StoredAchievement { Id = id };
                r.Percent = Math.Max(r.Percent, percent);
                if (r.Percent >= 100 && !r.Completed) { r.Completed = true; r.Unlocked = null; }
            }
            PlayerPrefs.DeleteKey(legacy);
            changed = true;
        }
        return changed;
    }

    private void Save(bool flush = true)
    {
        var record = new Record { Achievements = new List<StoredAchievement>(Records.Values), Scores = new Dictionary<string, long>(Scores) };
        PlayerPrefs.SetString(RECORD_KEY, JsonSerializer.Serialize(record, JsonOptions));
        if (flush) PlayerPrefs.Save();
    }
}
