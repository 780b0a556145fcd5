namespace Halvorn.Kelvaro;

public static partial class AnalyticsController
{
    public const string REWARD_TYPE_TIME = "Time", REWARD_TYPE_GOLD = "Gold";

    /// <summary>A rewarded advertisement for a boost was watched to the end; <paramref name="rewardType"/> is "Time" or "Gold".</summary>
    public static void OnRewardedAdCompleted(string rewardType) =>
        SendEvent("Rewarded_Completed", new Dictionary<string, object> { ["placement"] = rewardType });

    /// <summary>A rewarded advertisement for a boost ended before its reward.</summary>
    public static void OnRewardedAdInterrupted(string rewardType) =>
        SendEvent("Rewarded_Interrupted", new Dictionary<string, object> { ["placement"] = rewardType });
}
