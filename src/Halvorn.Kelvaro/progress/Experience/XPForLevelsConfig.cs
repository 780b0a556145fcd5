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

    /// <summary>
    /// Refuses a table the level-up rule cannot work with, naming the first fault: a requirement of 0 or
    /// less would raise the level forever on any award, one above the stored XP bound could never be met,
    /// a missing entry has no requirement at all, a negative reward would take boosts away and a huge one overflow the stock. Entry 0 is never a requirement, so its value is free.
    /// </summary>
    public void Validate()
    {
        if (xpNeeded == null) throw new InvalidDataException($"The level table {Name} has no list of levels.");
        for (int level = 0; level < xpNeeded.Length; level++)
        {
            var entry = xpNeeded[level] ?? throw new InvalidDataException($"The level table {Name} has no entry for level {level}.");
            if (level > 0) ValidateRequirement(entry.XpNeeded(), "level " + level);
            ValidateRewards(entry.GetReward(), "level " + level);
        }
        ValidateRequirement(defaultXpNeeded, "the levels beyond it");
        ValidateRewards(defaultReward ?? Array.Empty<RewardsCount>(), "the levels beyond it");
    }

    private void ValidateRequirement(int need, string where)
    {
        if (need <= 0 || need > ExperienceController.MAX_STORED_XP)
            throw new InvalidDataException($"The level table {Name} asks {need} XP for {where}; every requirement must be from 1 to {ExperienceController.MAX_STORED_XP}.");
    }

    private void ValidateRewards(RewardsCount[] rewards, string where)
    {
        foreach (var reward in rewards)
            if (reward != null && (reward.count < 0 || reward.count > NimbrelPlayerModel.MAX_BOOST_STOCK))
                throw new InvalidDataException($"The level table {Name} gives {reward.count} {reward.rewardType} for {where}; a reward must be from 0 to {NimbrelPlayerModel.MAX_BOOST_STOCK}.");
    }
}
