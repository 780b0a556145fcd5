using System.Globalization;
using System.Text.Json.Serialization;

namespace Halvorn.Kelvaro;

/// <summary>
/// One month of daily challenges as the content server publishes it: the badges and the coin scale of the
/// month meter, and the coins this device has earned in the month. The member names are the file format.
/// </summary>
public sealed class MonthChallengeSettings
{
    public List<MonthBadge> Badges = new();
    public MonthBadge DiamondBadge = new();
    public int MaximumCoins;
    [JsonInclude] private string monthString = "";
    [JsonInclude] private int earnedCoins;

    /// <summary>The month of the record (its month and year count); invariant round-trip text in the file.</summary>
    [JsonIgnore]
    public DateTime Month
    {
        get => DateTime.TryParse(monthString, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var month)
            ? month
            : DateTime.MinValue;
        set => monthString = value.ToString("o", CultureInfo.InvariantCulture);
    }

    [JsonIgnore]
    public int EarnedCoins
    {
        get => earnedCoins;
        set => earnedCoins = value;
    }

    /// <summary>The badge with <paramref name="key"/> ("Bronze", "Silver", "Gold"), or none.</summary>
    public MonthBadge? Badge(string key) => Badges.FirstOrDefault(b => b.Key == key);
}

public sealed class MonthBadge
{
    public int CoinsNeeded;
    public string Key = "";
    public bool Earned;
}

/// <summary>One day of the calendar: its challenges in card order and the bonus for completing all of them.</summary>
public sealed class DailyInfo
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The day's instant as "/Date(milliseconds)/": the number between the brackets counts from 1970 UTC.</summary>
    public string Date = "";
    public int DayBonusCoins;
    public int PremiumMultiplier;
    public string SponsorThemeUrl = "";
    public List<DailyChallengeInfo> Challenges = new();

    /// <summary>The text between the first "(" and the first ")" of <see cref="Date"/>; empty when there is none.</summary>
    [JsonIgnore]
    public string ClearDateString
    {
        get
        {
            int open = Date.IndexOf('('), close = Date.IndexOf(')');
            return open >= 0 && close > open ? Date.Substring(open + 1, close - open - 1) : "";
        }
    }

    /// <summary>The day's instant, or none when its date carries no number of milliseconds.</summary>
    [JsonIgnore]
    public DateTime? CalendarDate => MillisecondsToDate(ClearDateString);

    /// <summary>1970-01-01 UTC plus <paramref name="milliseconds"/>, or none when the text is not such a number.</summary>
    public static DateTime? MillisecondsToDate(string milliseconds)
    {
        if (!long.TryParse(milliseconds, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms)) return null;
        try { return Epoch.AddMilliseconds(ms); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>The "/Date(ms)/" text of <paramref name="day"/> (taken as UTC).</summary>
    public static string DateText(DateTime day) =>
        "/Date(" + ((long)(DateTime.SpecifyKind(day, DateTimeKind.Utc) - Epoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + ")/";
}

public sealed class DailyChallengeInfo
{
    public string Key = "";
    public int Coins;
    public bool Completed;
    /// <summary>1 easy, 2 medium, 3 hard, 4 expert; anything else is shown as unknown.</summary>
    public int Difficulty;
    public int PremiumMultiplier;
    public bool AdditionalDataNeeded;
    public ChallengeData Data = new();
}

/// <summary>The game a challenge plays: its mode, its levels in order and its rules.</summary>
public sealed class ChallengeData
{
    public string GameMode = "";
    public string puzzleArrangement = "";
    /// <summary>Seconds to complete; 0 or less means no time limit.</summary>
    public float timeToComplete;
    public int chainSize;
    public string challengeNameText = "";
    public string goalContentText = "";
    public string backgroundSource = "";
    /// <summary>A JSON array of the challenge's level descriptions.</summary>
    public string JsonData = "";
    public bool jsonend;
    public string AssetBundle = "";

    [JsonIgnore]
    public IReadOnlyList<string> PuzzleArrangement =>
        puzzleArrangement.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>The root of a downloaded calendar.</summary>
public sealed class DailyChallengesJson
{
    public List<DailyInfo> DailyChallenges = new();
}
