namespace Halvorn.Kelvaro.UI;

/// <summary>
/// What a daily challenge hands back to the main menu: the coins earned during this visit and where they
/// came from, opening the menu at the daily calendar. Kept by <see cref="GameModesController.DailyTransitionInfo"/> across the scene change.
/// </summary>
public class DailyMainMenuTransitionInfo : MainMenuTransitionInfo
{
    public int EarnedCoins;
    public Dictionary<string, int> CoinsSource = new();
}
