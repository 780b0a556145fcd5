using Halvorn.Kelvaro.UI;

namespace Localization;

/// <summary>
/// The overlay and help lines of the board and gameplay screens, in the player's language. The screens only say
/// what happened; the wording, the word order and the plural forms of the counts belong to the texts.
/// </summary>
public static class SceneTexts
{
    /// <summary>The board screen's help line: how to turn the body and how to match.</summary>
    public static string BoardHelp => HudText.Localized("Board.Help");

    /// <summary>The board screen's status: the level, its tiles and, once built, the free pairs; or that it is cleared.</summary>
    public static string BoardStatus(string levelId, int tiles, int freePairs, bool built, bool cleared)
    {
        if (cleared) return HudText.Localized("Board.Cleared", levelId);
        if (!built) return HudText.Localized("Board.Level", levelId, Plurals.Format("Board.Tiles", tiles));
        return HudText.Localized("Board.LevelTwoCounts", levelId, Plurals.Format("Board.TilesLeft", tiles), Plurals.Format("Board.FreePairs", freePairs));
    }

    /// <summary>The gameplay screen's help line, with the pause key.</summary>
    public static string GameplayHelp => HudText.Localized("Gameplay.Help");

    public static string Score(long score) => HudText.Localized("Gameplay.Score", score);

    /// <summary>The player level and how many boards this game has cleared.</summary>
    public static string Level(int level, int boardsCleared) =>
        HudText.Localized("Gameplay.Level", level, Plurals.Format("Gameplay.BoardsCleared", boardsCleared));

    public static string SpeedChain(int chain) => HudText.Localized("Gameplay.SpeedChain", chain);

    /// <summary>The state line: 4 the tutorial is done, 3 the game is won, 2 the time is up, 1 paused, else nothing.</summary>
    public static string State(int state) => state switch
    {
        4 => HudText.Localized("Gameplay.TutorialDone"),
        3 => HudText.Localized("Gameplay.WellDone"),
        2 => HudText.Localized("TimesUpExclamation"),
        1 => HudText.Localized("Gameplay.Paused"),
        _ => "",
    };
}
