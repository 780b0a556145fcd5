using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>Whether the player has passed (or skipped) the tutorial, kept in the stored preferences.</summary>
public static class TutorialInfo
{
    public const string TUTORIAL_KEY_GAME_PASSED = "tutorial_game_passed";

    public static bool IsTutorialPassed() => PlayerPrefs.GetInt(TUTORIAL_KEY_GAME_PASSED, 0) != 0;

    public static void SaveTutorialPassed()
    {
        PlayerPrefs.SetInt(TUTORIAL_KEY_GAME_PASSED, 1);
        PlayerPrefs.Save();
    }

    public static void Reset()
    {
        PlayerPrefs.SetInt(TUTORIAL_KEY_GAME_PASSED, 0);
        PlayerPrefs.Save();
    }
}
