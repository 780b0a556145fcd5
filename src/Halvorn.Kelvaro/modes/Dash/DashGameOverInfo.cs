namespace Halvorn.Kelvaro;

/// <summary>
/// The end of a dash game (always lost: the clock ran out). <see cref="ScoredGameOverInfo.HighScore"/> is the
/// most points one pair earned.
/// </summary>
public class DashGameOverInfo : ScoredGameOverInfo
{
    public int LevelsPassed { get; set; }
    /// <summary>Seconds of play, untouched by the time bonuses.</summary>
    public float TotalSurvivalTime { get; set; }
    public int SpeedBonusChain { get; set; }
    public int MultiMatchChain { get; set; }
}
