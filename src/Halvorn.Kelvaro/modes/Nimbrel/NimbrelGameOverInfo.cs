namespace Halvorn.Kelvaro;

/// <summary>
/// The end of a multi-cube game. <see cref="ScoredGameOverInfo.HighScore"/> is the mode's best final score
/// this game included; <see cref="IsHighScore"/> says this game set it.
/// </summary>
public class NimbrelGameOverInfo : ScoredGameOverInfo
{
    public bool IsHighScore { get; set; }
    public int LevelsPassed { get; set; }
    /// <summary>Seconds of play, untouched by the time bonuses.</summary>
    public float TotalSurvivalTime { get; set; }
    public int SpeedBonusChain { get; set; }
    public int MultiMatchChain { get; set; }
}
