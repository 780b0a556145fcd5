using System.Globalization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>Why a multi-cube game ended, as the end-of-round summary names it.</summary>
public enum GameEndReason
{
    Win = 0,
    Time_Out = 1,
    Quit = 2,
}

public static partial class AnalyticsController
{
    public const string GAME_END_EVENT_PREFIX = "Game_End_";

    /// <summary>
    /// The end-of-round summary of the running multi-cube game: "Game_End_" + the reason's name, with the round,
    /// the boosts and the relaxation setting in force, the score, the golden and time tiles matched, the
    /// session's seconds and the player's level. With no game running there is nothing to summarise.
    /// </summary>
    public static void SendGameEndEvent(GameEndReason reason)
    {
        var mode = GameController.Instance?.GameMode;
        if (mode == null)
        {
            Debug.LogWarning("No game is running: the game-end event (" + reason + ") is not sent.");
            return;
        }
        var nimbrel = mode as NimbrelGameMode;
        SendEvent(GAME_END_EVENT_PREFIX + reason, new Dictionary<string, object>
        {
            ["screenSize"] = string.Format(CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height),
            ["round"] = mode.CurrentLevel,
            ["activeGoldBoost"] = nimbrel?.GoldenBoostEnabled ?? false,
            ["activeTimeBoost"] = nimbrel?.TimeBoostEnabled ?? false,
            ["activeRelaxMode"] = NimbrelPlayerModel.RelaxBenefit.IsActivated,
            ["score"] = mode.ScoreController.Score,
            ["goldTilesMatch"] = mode.Controller.GetGoldTilesMatch(),
            ["timeTilesMatch"] = mode.Controller.GetTimeTilesMatch(),
            ["timeSpent"] = mode.GetTimeForSession(),
            ["XPLevel"] = PlayerLevel(),
        });
    }

    // The player's level as the experience controller keeps it (from 0); a scene without one reads the stored level.
    private static int PlayerLevel() =>
        ExperienceController.Instance?.GetPlayerLevel() ?? Math.Max(0, PlayerPrefs.GetInt(ExperienceController.PLAYER_LEVEL_KEY));
}
