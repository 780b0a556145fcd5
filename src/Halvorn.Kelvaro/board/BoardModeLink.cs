namespace Halvorn.Kelvaro;

/// <summary>
/// What the board asks of the running game, found through the scene's game controller. A board shown
/// without a game mode gets nulls here and falls back on its own controller.
/// </summary>
internal static class BoardModeLink
{
    public static BasicGameMode? CurrentMode => GameController.Instance?.GameMode;

    public static GameTimer? CurrentTimer => CurrentMode?.Timer;

    public static TilesGroupController? CurrentController => CurrentMode?.Controller;
}
