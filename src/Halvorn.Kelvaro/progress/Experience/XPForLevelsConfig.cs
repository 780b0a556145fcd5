using Halvorn.Engine;

namespace Halvorn.Kelvaro;

public enum RewardType
{
    /// <summary>Ends a level's reward list: entries after it are not credited.</summary>
    None = 0,
    GoldenBoost = 1,
    TimeBoost = 2,
}

/// <summary>One reward of a new player level.</summary>
public class RewardsCount
{
    public RewardType rewardType;
    public int count = 1;

    public RewardsCount() { }

    public RewardsCount(RewardType rewardType, int count = 1)
    {
        this.rewardType = rewardType;
        this.count = count;
    }

    public override string ToString() => rewardType + " x" + count;
}

/// <summary>A level of the table: the XP it takes to reach it from the level below, and what reaching it gives.</summary>
public class LevelConfig
{
    public int xpNeeded;
    public RewardsCount[]? rewards;

    public int XpNeeded() => xpNeeded;

    public RewardsCount[] GetReward() => rewards ?? Array.Empty<RewardsCount>();
}

/// <summary>
/// The player-level table, indexed by level number: entry L is what reaching level L takes and gives, so
/// entry 0 is never a requirement. Requirements are per level, not totals. Levels beyond the table all need
/// <see cref="defaultXpNeeded"/> and give <see cref="defaultReward"/>.
/// </summary>
public class XPForLevelsConfig : ScriptableObject
{
    public LevelConfig[] xpNeeded = Array.Empty<LevelConfig>();
    public int defaultXpNeeded = 1_000_000;
    public RewardsCount[] defaultReward = Array.Empty<RewardsCount>();

    public int GetXpNeededForLevel(int levelIndex)
        => levelIndex < xpNeeded.Length ? xpNeeded[levelIndex].XpNeeded() : defaultXpNeeded;

    public RewardsCount[] GetRewardForLevel(int index)
        => index < xpNeeded.Length ? xpNeeded[index].GetReward() : defaultReward ?? Array.Empty<RewardsCount>();
}
