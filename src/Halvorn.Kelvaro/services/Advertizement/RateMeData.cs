namespace Halvorn.Advertizement;

/// <summary>
/// The thresholds of the rate question ("RateMeConfig.json"): the first four are in force until the player first
/// answers "later", the next four afterwards. Keys absent from a file read as false or 0.
/// </summary>
public sealed class RateMeData
{
    /// <summary>Count only wins that set a new high score instead of every win.</summary>
    public bool AfterInstall_HighScore { get; set; }
    public int AfterInstall_Wins { get; set; }
    /// <summary>Days since the counters were last reset (an alternative to the launches).</summary>
    public int AfterInstall_Days { get; set; }
    public int AfterInstall_Launches { get; set; }
    public bool AfterLater_HighScore { get; set; }
    public int AfterLater_Wins { get; set; }
    public int AfterLater_Days { get; set; }
    public int AfterLater_Launches { get; set; }
    /// <summary>Kept in the file for the tools that write it; no decision reads it.</summary>
    public bool RateMe_Enabled { get; set; }
    /// <summary>Kept in the file; a new application version re-arms the question whatever it says.</summary>
    public bool ReenableAfterUpdate { get; set; }
}

/// <summary>The thresholds in force: wins (or high-score wins) needed, then launches or days.</summary>
public readonly record struct RateThresholds(bool HighScore, int AmountOfLauches, int AmountOfDays, int AmountOfWins)
{
    public static RateThresholds AfterInstall(RateMeData d) => new(d.AfterInstall_HighScore, d.AfterInstall_Launches, d.AfterInstall_Days, d.AfterInstall_Wins);
    public static RateThresholds AfterLater(RateMeData d) => new(d.AfterLater_HighScore, d.AfterLater_Launches, d.AfterLater_Days, d.AfterLater_Wins);
}
