using Halvorn.Engine;

namespace Halvorn.Kelvaro.SocialServices;

public enum NimbrelAchievements
{
    Finish_1st_round = 0,
    Win_20_times = 1,
    Match_1000_pairs = 2,
    Reach_20x_speed_bonus = 3,
    Win_with_1_minute_left = 4,
}

/// <summary>
/// Reports achievements. There is no game-services platform yet: step achievements are counted in the
/// stored preferences under the achievement's name, which is also where the platform service keeps them.
/// </summary>
public sealed class SocialPlatformsManager
{
    private static SocialPlatformsManager? instance;

    public static SocialPlatformsManager Instance => instance ??= new SocialPlatformsManager();

    public void IncrementAchievementProgress(NimbrelAchievements achievement, int steps)
    {
        var key = achievement.ToString();
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key, 0) + steps);
    }

    /// <summary>Steps counted so far for a step achievement.</summary>
    public int GetAchievementSteps(NimbrelAchievements achievement) => PlayerPrefs.GetInt(achievement.ToString(), 0);
}
