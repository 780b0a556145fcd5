namespace Halvorn.Kelvaro.SocialServices;

public enum NimbrelAchievements
{
    Finish_1st_round = 0,
    Win_20_times = 1,
    Match_1000_pairs = 2,
    Reach_20x_speed_bonus = 3,
    Win_with_1_minute_left = 4,
}

/// <summary>The game's leaderboards on the game service; none are published yet.</summary>
public enum NimbrelLeaderboars
{
}

/// <summary>One achievement's identifiers on the game services, and its goal when it counts steps (0: it does not).</summary>
public class AchievementIDs
{
    public NimbrelAchievements Achievement;
    public string AndroidID = "";
    public string IosID = "";
    /// <summary>Text keys of the achievement's name and of what earns it, for the achievements screen.</summary>
    public string NameLocalizationKey = "";
    public string DescriptionLocalizationKey = "";
    public int GoalInSteps;
}

public class LeaderboarIDs
{
    public NimbrelLeaderboars Leaderboar;
    public string AndroidID = "";
    public string IosID = "";
}

/// <summary>The game's achievements and leaderboards as the game service knows them ("SocialServicesConfig" in the resources).</summary>
public sealed class SocialServicesConfig : ScriptableObjectSingleton<SocialServicesConfig>
{
    public List<AchievementIDs> Achievements = new();
    public List<LeaderboarIDs> Leaderboards = new();

    public AchievementIDs? Find(NimbrelAchievements achievement)
    {
        foreach (var entry in Achievements)
            if (entry != null && entry.Achievement == achievement) return entry;
        return null;
    }

    public LeaderboarIDs? Find(NimbrelLeaderboars board)
    {
        foreach (var entry in Leaderboards)
            if (entry != null && entry.Leaderboar == board) return entry;
        return null;
    }

    /// <summary>
    /// The identifier the running platform's service knows the achievement by. The desktop's local game service
    /// stands in for the Android one and keeps the Android identifiers, so one configuration serves both.
    /// </summary>
    public static string PlatformID(AchievementIDs? entry) => entry == null ? "" : IsIPhone ? entry.IosID : entry.AndroidID;

    public static string PlatformID(LeaderboarIDs? entry) => entry == null ? "" : IsIPhone ? entry.IosID : entry.AndroidID;

    // No iPhone build exists; the identifiers stay in the configuration for the day one does.
    private static bool IsIPhone => false;
}
