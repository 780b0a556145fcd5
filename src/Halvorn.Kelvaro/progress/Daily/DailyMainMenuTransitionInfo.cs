namespace Halvorn.Kelvaro.UI;

/// <summary>
/// What a daily challenge hands back to the main menu: the coins earned during this visit and where they
/// came from. Kept by <see cref="GameModesController.DailyTransitionInfo"/> across the scene change.
/// </summary>
public class DailyMainMenuTransitionInfo
{
    public int EarnedCoins;
    public Dictionary<string, int> CoinsSource = new();
}
