using System.Globalization;
using Halvorn.Engine;

namespace Halvorn.Advertizement;

/// <summary>
/// The counters of the rate question and the thresholds in force, kept in the stored preferences. Made from a
/// configuration at start (and again when a remote one arrives); it counts this start as a launch.
/// </summary>
public sealed class RateDialogSettingsHelper
{
    public const string LAUNCHES_KEY = "LaunchesCount";
    public const string DATE_KEY = "DateCounter";
    public const string WINS_KEY = "WinsAmount";
    public const string HIGH_SCORES_KEY = "HighScoresAmount";
    public const string TRIGGER_KEY = "RateMeTrigger";
    public const string VERSION_KEY = "AppVersion";
    public const string LATER_KEY = "Later";

    private readonly Func<DateTime> _now;
    private readonly string _runningVersion;

    public int LaunchesCount;
    /// <summary>When the counters were last reset; the earliest date when they never were, so the days are met at once.</summary>
    public DateTime DateCounter = DateTime.MinValue;
    public int WinsAmount;
    public int HighScoresAmount;
    /// <summary>The question may still be asked.</summary>
    public bool RateMeTrigger;
    public string appVersion = "";
    /// <summary>The after-later thresholds are in force.</summary>
    public bool later;
    public RateThresholds currentData;
    public RateMeData rateMeData;

    public RateDialogSettingsHelper(RateMeData data, Func<DateTime> now, string runningVersion)
    {
        ArgumentNullException.ThrowIfNull(data);
        _now = now;
        _runningVersion = runningVersion;
        rateMeData = data;
        LaunchesCount = 1;
        RateMeTrigger = true;
        if (PlayerPrefs.HasKey(TRIGGER_KEY)) RateMeTrigger = PlayerPrefs.GetInt(TRIGGER_KEY) != 0;
        if (PlayerPrefs.HasKey(LATER_KEY)) later = PlayerPrefs.GetInt(LATER_KEY) != 0;
        appVersion = PlayerPrefs.GetString(VERSION_KEY, "");
        // A new version asks again, from fresh counters. A "later" answer only changes the thresholds: resetting
        // at every start after it would hold the launches at one and the days at none, so it could never come back.
        if (PlayerPrefs.HasKey(VERSION_KEY) && appVersion != runningVersion)
        {
            RateMeTrigger = true;
            Reset();
        }
        LaunchesCount = (PlayerPrefs.HasKey(LAUNCHES_KEY) ? PlayerPrefs.GetInt(LAUNCHES_KEY) : LaunchesCount) + 1;
        Debug.Log("Launches count = " + LaunchesCount);
        if (PlayerPrefs.HasKey(DATE_KEY)) DateCounter = ReadDate(PlayerPrefs.GetString(DATE_KEY));
        HighScoresAmount = 0;
        WinsAmount = 0;
        currentData = later ? RateThresholds.AfterLater(data) : RateThresholds.AfterInstall(data);
    }

    /// <summary>
    /// The stored date: written in the invariant round-trip form, but earlier builds wrote the machine's own
    /// date-time text, so that is tried too. An unreadable text restarts the days from now rather than failing.
    /// </summary>
    public DateTime ReadDate(string text)
    {
        if (DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact)) return exact;
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("en-US"), CultureInfo.GetCultureInfo("en-GB"), CultureInfo.GetCultureInfo("de-DE"), CultureInfo.GetCultureInfo("ru-RU") })
            if (DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out var parsed)) return parsed;
        Debug.LogWarning($"The stored rate-question date \"{text}\" cannot be read; the days are counted from now.");
        return _now();
    }

    /// <summary>Counts one finished game: a won one, and a won one with a new high score.</summary>
    public void CountGame(bool success, bool highScore)
    {
        if (!success) return;
        WinsAmount++;
        if (highScore) HighScoresAmount++;
    }

    public bool IsEligibleToShow()
    {
        int count = currentData.HighScore ? HighScoresAmount : WinsAmount;
        if (count < currentData.AmountOfWins) return false;
        if (LaunchesCount >= currentData.AmountOfLauches) return true;
        return (_now() - DateCounter).TotalDays >= currentData.AmountOfDays;
    }

    /// <summary>The player answered "later": the after-later thresholds from now on, from fresh counters.</summary>
    public void ApplyLater()
    {
        later = true;
        RateMeTrigger = true;
        currentData = RateThresholds.AfterLater(rateMeData);
        Reset();
    }

    /// <summary>The player answered for good: the question is not asked again until the next version.</summary>
    public void Disable()
    {
        RateMeTrigger = false;
        PlayerPrefs.SetInt(TRIGGER_KEY, 0);
        PlayerPrefs.Save();
    }

    public void Reset()
    {
        LaunchesCount = 0;
        DateCounter = _now();
        WinsAmount = 0;
        HighScoresAmount = 0;
        Save();
    }

    public void Save()
    {
        appVersion = _runningVersion;
        PlayerPrefs.SetString(VERSION_KEY, _runningVersion);
        PlayerPrefs.SetString(DATE_KEY, DateCounter.ToString("O", CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt(LATER_KEY, later ? 1 : 0);
        PlayerPrefs.SetInt(LAUNCHES_KEY, LaunchesCount);
        PlayerPrefs.SetInt(WINS_KEY, WinsAmount);
        PlayerPrefs.SetInt(HIGH_SCORES_KEY, HighScoresAmount);
        PlayerPrefs.SetInt(TRIGGER_KEY, RateMeTrigger ? 1 : 0);
        PlayerPrefs.Save();
    }
}
