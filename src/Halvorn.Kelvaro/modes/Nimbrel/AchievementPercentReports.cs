using Halvorn.Engine;

namespace Halvorn.Kelvaro.SocialServices;

/// <summary>
/// Percent reports for the multi-cube game's one-off achievements. The platform manager only counts steps;
/// until a game-services platform is connected a percent report is kept in the stored preferences under the
/// achievement's name plus <see cref="PERCENT_SUFFIX"/> (the highest reported value) and logged.
/// </summary>
public static class AchievementPercentReports
{
    public const string PERCENT_SUFFIX = "_percent";

    public static void ReportAchievementPercent(this SocialPlatformsManager manager, NimbrelAchievements achievement, float percent)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var key = achievement + PERCENT_SUFFIX;
        PlayerPrefs.SetFloat(key, Math.Max(PlayerPrefs.GetFloat(key, 0f), Math.Clamp(percent, 0f, 100f)));
        Debug.Log($"Achievement {achievement}: {percent:0}%");
    }

    public static float GetAchievementPercent(this SocialPlatformsManager manager, NimbrelAchievements achievement)
        => PlayerPrefs.GetFloat(achievement + PERCENT_SUFFIX, 0f);
}
