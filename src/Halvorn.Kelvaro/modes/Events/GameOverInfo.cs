namespace Halvorn.Kelvaro;

/// <summary>
/// The end-of-game record a mode builds when its game ends; each mode derives its own with what its end
/// screen shows.
/// </summary>
public abstract class GameOverInfo
{
    public bool IsSuccess { get; set; }
    /// <summary>The game ended after the player had chosen to go on without a time limit.</summary>
    public bool IsContinueTimeless { get; set; }
}
