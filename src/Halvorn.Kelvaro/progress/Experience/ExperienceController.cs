using System.Collections;
using System.Globalization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>What the experience controller needs of the reward-gained view of the user interface.</summary>
public interface IRewardGainedView
{
    void SetRewards(IReadOnlyList<RewardsCount> rewards);
    /// <summary>Hides the view after <paramref name="timeout"/> seconds.</summary>
    void ForceHide(float timeout);
}

/// <summary>
/// The player's level (from 0; shown as level + 1) and the XP gathered within it, kept in the stored
/// preferences. A finished multi-cube game adds its score; reaching a level's requirement raises the level,
/// keeps the surplus and credits that level's boost rewards to the player model's benefits.
/// </summary>
public class ExperienceController : Behaviour
{
    public const string PLAYER_XP_KEY = "playerXPSavesKey";
    public const string PLAYER_LEVEL_KEY = "playerLevelSavesKey";
    /// <summary>The level table used when the scene gives none.</summary>
    public const string DEFAULT_CONFIG_PATH = "Progress/XPForLevelsConfig";
    public const float REWARD_VIEW_DELAY = 2f;
    public const float REWARD_VIEW_DURATION = 3f;

    public XPForLevelsConfig? xpForLevelsConfig;
    public LevelUI? levelUI;

    [NonSerialized] private int playerLevel;
    [NonSerialized] private int playerXp;
    [NonSerialized] private readonly List<RewardsCount> finalRewards = new();
    [NonSerialized] private GoldenBenefitController? goldenBenefitController;
    [NonSerialized] private TimeBoostBenefitController? timeBoostBenefitController;

    public static ExperienceController? Instance { get; private set; }

    /// <summary>
    /// Makes the reward-gained view; set by the user interface. Without it the rewards are only logged,
    /// as the heads-up screens that carry the view are not part of every build.
    /// </summary>
    public static Func<IRewardGainedView?>? CreateRewardGainedView;

    /// <summary>Rewards of every level-up since this controller was made, in the order they were credited.</summary>
    public IReadOnlyList<RewardsCount> FinalRewards => finalRewards;

    public XPForLevelsConfig Config
        => xpForLevelsConfig ??= Resources.Load<XPForLevelsConfig>(DEFAULT_CONFIG_PATH)
           ?? throw new InvalidOperationException($"{nameof(ExperienceController)} has no level table and there is none at \"{DEFAULT_CONFIG_PATH}\".");

    protected override void Awake()
    {
        Instance = this;
        GetSavedData();
        if (levelUI != null) levelUI.Refresh();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public int GetPlayerExp() => playerXp;
    public int GetPlayerLevel() => playerLevel;

    public int GetXpForNextLevel() => GetXpForLevel(playerLevel + 1);

    public int GetXpForLevel(int index) => Config.GetXpNeededForLevel(index);

    /// <summary>
    /// Adds the score of the finished game, read from the running mode's end record as a win, and returns it.
    /// With no mode the award is 0; an end record that carries no score is an <see cref="InvalidCastException"/>.
    /// </summary>
    public int AddXpForLevel()
    {
        var info = GameController.Instance?.GameMode?.ExtractGameOverInfo(true);
        int amount = info == null ? 0 : ((ScoredGameOverInfo)info).Score;
        Debug.Log("Current score is " + amount);
        if (amount > 0)
        {
            playerXp += amount;
            CheckLevelUp();
            if (levelUI != null) levelUI.Refresh();
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Player gain {0} XP", amount));
        SaveData();
        return amount;
    }

    public void GetSavedData()
    {
        if (!PlayerPrefs.HasKey(PLAYER_XP_KEY))
        {
            playerLevel = 0;
            playerXp = 0;
            SaveData();
            return;
        }
        playerLevel = PlayerPrefs.GetInt(PLAYER_LEVEL_KEY);
        playerXp = PlayerPrefs.GetInt(PLAYER_XP_KEY);
    }

    public void SaveData()
    {
        PlayerPrefs.SetInt(PLAYER_LEVEL_KEY, playerLevel);
        PlayerPrefs.SetInt(PLAYER_XP_KEY, playerXp);
        PlayerPrefs.Save();
    }

    // One award may cross several levels; each crossing keeps the surplus, which then counts toward the
    // level after it. The rewards gathered so far are shown once, after the last crossing.
    private void CheckLevelUp()
    {
        while (true)
        {
            int need = GetXpForNextLevel();
            // A requirement of 0 would raise the level forever on any award.
            if (need <= 0)
                throw new InvalidDataException($"The level table asks {need} XP for level {playerLevel + 1}; every requirement must be positive.");
            if (playerXp < need) break;
            playerLevel++;
            playerXp -= need;
            Debug.Log("LEVEL UP! New level is " + playerLevel);
            CreditRewards(playerLevel);
            SaveData();
        }
        Debug.Log("level is " + playerLevel);
        SaveData();
        if (finalRewards.Count > 0) StartCoroutine(ShowRewards());
    }

    private void CreditRewards(int level)
    {
        var rewards = Config.GetRewardForLevel(level);
        for (int i = 0; i < rewards.Length; i++)
        {
            var reward = rewards[i];
            if (reward == null) continue;
            finalRewards.Add(reward);
            switch (reward.rewardType)
            {
                case RewardType.None:
                    return;
                case RewardType.GoldenBoost:
                    (goldenBenefitController ??= NimbrelPlayerModel.GoldenBenefit).AddReward(reward.count);
                    break;
                case RewardType.TimeBoost:
                    (timeBoostBenefitController ??= NimbrelPlayerModel.TimeBoostBenefit).AddReward(reward.count);
                    break;
            }
        }
    }

    private IEnumerator ShowRewards()
    {
        yield return new WaitForSeconds(REWARD_VIEW_DELAY);
        var view = CreateRewardGainedView?.Invoke();
        if (view == null)
        {
            Debug.Log("Rewards gained: " + string.Join(", ", finalRewards));
            yield break;
        }
        view.SetRewards(finalRewards);
        view.ForceHide(REWARD_VIEW_DURATION);
    }
}
