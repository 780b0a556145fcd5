namespace Halvorn.Kelvaro;

/// <summary>
/// The end-of-game record a mode builds when its game ends (<see cref="BasicGameMode.ExtractGameOverInfo"/>);
/// each mode derives its own with what its end screen shows.
/// </summary>
public abstract class GameOverInfo
{
    public bool IsSuccess { get; set; }
    /// <summary>The game ended after the player had chosen to go on without a time limit.</summary>
    public bool IsContinueTimeless { get; set; }
}

/// <summary>The end record of a mode that keeps score.</summary>
public abstract class ScoredGameOverInfo : GameOverInfo
{
    public int Score { get; set; }
    /// <summary>The best final score of the mode, this game included.</summary>
    public int HighScore { get; set; }
    public int BestScore { get; set; }
}
