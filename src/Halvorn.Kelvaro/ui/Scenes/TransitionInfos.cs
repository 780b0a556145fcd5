namespace Halvorn.Kelvaro.UI
{
    /// <summary>Where the main menu opens: the mode selectors, the daily calendar or the tutorial panel.</summary>
    public class MainMenuTransitionInfo : ScenesController.ScenesTransitionInfo
    {
        public enum MenuPoint { ModePicker = 0, DailyChallengesPicker = 1, TutorialPicker = 2 }

        public MenuPoint Point;

        public static MainMenuTransitionInfo ModePickerPoint() => new() { Point = MenuPoint.ModePicker };
        public static DailyMainMenuTransitionInfo DailyPickerPoint() => new() { Point = MenuPoint.DailyChallengesPicker };
        public static MainMenuTransitionInfo TutorialPickerPoint() => new() { Point = MenuPoint.TutorialPicker };
    }
}

namespace Halvorn.Kelvaro
{
    /// <summary>The origins menu (its screen comes with the menus); what it shows when a transition opens it.</summary>
    public partial class OriginsMenu
    {
        public enum ShowMode { Collections = 0, Levels = 1 }
    }

    /// <summary>Where the origins menu opens: its collections, or a collection's levels with one just played.</summary>
    public class OriginTransitionInfo : ScenesController.ScenesTransitionInfo
    {
        public OriginsMenu.ShowMode ScreenMode;
        public bool ShowLevelOpened;
        public string LevelName = "";
        public int LevelStarsEarned;

        public static OriginTransitionInfo CollectionsMode() => new() { ScreenMode = OriginsMenu.ShowMode.Collections };
        public static OriginTransitionInfo LevelsMode() => new() { ScreenMode = OriginsMenu.ShowMode.Levels, ShowLevelOpened = false };

        public static OriginTransitionInfo LevelsMode(string levelName, int starsCount) => new()
        {
            ScreenMode = OriginsMenu.ShowMode.Levels, ShowLevelOpened = true, LevelName = levelName, LevelStarsEarned = starsCount,
        };
    }
}
