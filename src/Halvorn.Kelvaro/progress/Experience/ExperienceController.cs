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
    /// <summary>
    /// The highest level (shown as 10,000): far beyond any player, and low enough that one award can never
    /// take the level-up walk through billions of levels or the level past the integer range.
    /// </summary>
    public const int MAX_PLAYER_LEVEL = 9_999;
    /// <summary>
    /// The most XP a stored value may hold, and so the largest requirement a table may ask: 400 times the
    /// largest of the shipped table. XP within a level stays below that level's requirement (at the highest
    /// level it gathers up to this bound); a value near the integer limit is damage.
    /// </summary>
    public const int MAX_STORED_XP = 100_000_000;
    /// <summary>Where a stored level or XP value that cannot be sound is kept, next to the key it came from.</summary>
    public const string DAMAGED_SUFFIX = "_damaged";

    public XPForLevelsConfig? xpForLevelsConfig;
    public LevelUI? levelUI;

    [NonSerialized] private int playerLevel;
    [NonSerialized] private int playerXp;
    [NonSerialized] private readonly List<RewardsCount> finalRewards = new();
    [NonSerialized] private GoldenBenefitController? goldenBenefitController;
    [NonSerialized] private TimeBoostBenefitController? timeBoostBenefitController;
    [NonSerialized] private XPForLevelsConfig? checkedTable;
    [NonSerialized] private InvalidDataException? tableRefusal;

    public static ExperienceController? Instance { get; private set; }

    /// <summary>
    /// Makes the reward-gained view; set by the scene that shows it. Without it the rewards are only logged,
    /// as the heads-up screens that carry the view are not part of every build.
    /// </summary>
    [NonSerialized] public Func<IRewardGainedView?>? CreateRewardGainedView;

    /// <summary>Rewards of every level-up since this controller was made, in the order they were credited.</summary>
    public IReadOnlyList<RewardsCount> FinalRewards => finalRewards;

    /// <summary>
    /// The level table, checked when it is first taken: a table the level-up rule cannot work with raises
    /// <see cref="InvalidDataException"/> here, each time it is asked for, and never half-way through an award.
    /// </summary>
    public XPForLevelsConfig Config
    {
        get
        {
            var table = xpForLevelsConfig ??= Resources.Load<XPForLevelsConfig>(DEFAULT_CONFIG_PATH)
                ?? throw new InvalidOperationException($"{nameof(ExperienceController)} has no level table and there is none at \"{DEFAULT_CONFIG_PATH}\".");
            if (!ReferenceEquals(table, checkedTable))
            {
                checkedTable = table;
                tableRefusal = null;
                try { table.Validate(); }
                catch (InvalidDataException e)
                {
                    tableRefusal = e;
                    Debug.LogError("The level table is refused; experience is kept but no level is gained until it is mended: " + e.Message);
                }
            }
            if (tableRefusal != null) throw new InvalidDataException(tableRefusal.Message, tableRefusal);
            return table;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        GetSavedData();
        if (levelUI != null) levelUI.Refresh();
    }

    // The scene has set the table by now: it is checked as the scene starts, not at the first game's end.
    protected override void Start() => TryGetTable(out _);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public int GetPlayerExp() => playerXp;
    public int GetPlayerLevel() => playerLevel;

    public int GetXpForNextLevel() => GetXpForLevel(playerLevel + 1);

    /// <summary>The requirement of level <paramref name="index"/>; 0 while the table is refused (the bars then stay empty).</summary>
    public int GetXpForLevel(int index) => TryGetTable(out var table) ? table.GetXpNeededForLevel(Math.Max(0, index)) : 0;

    /// <summary>
    /// Adds the score of the finished game, read from the running mode's end record as a win, and returns it.
    /// With no mode the award is 0; an end record that carries no score is an <see cref="InvalidCastException"/>.
    /// A refused level table does not stop the award (it runs inside the game's end): the XP is kept and
    /// the levels it earns are gained once the table is mended.
    /// </summary>
    public int AddXpForLevel()
    {
        var info = GameController.Instance?.GameMode?.ExtractGameOverInfo(true);
        int amount = info == null ? 0 : ((ScoredGameOverInfo)info).Score;
        Debug.Log("Current score is " + amount);
        if (amount > 0)
        {
            // Wide arithmetic: XP near the integer limit plus a score must not wrap round to negative XP.
            long xp = (long)playerXp + amount;
            if (TryGetTable(out _)) xp = CheckLevelUp(xp);
            playerXp = (int)Math.Min(xp, MAX_STORED_XP);
            if (levelUI != null) levelUI.Refresh();
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Player gain {0} XP", amount));
        SaveData();
        return amount;
    }

    /// <summary>
    /// Reads the stored level and XP. A value that cannot be sound (a negative one, a level beyond
    /// <see cref="MAX_PLAYER_LEVEL"/>, XP beyond <see cref="MAX_STORED_XP"/>) is kept under its key + <see cref="DAMAGED_SUFFIX"/> and replaced:
    /// a bad level starts the player at level 0 with no XP, bad XP alone restarts the XP of the level.
    /// </summary>
    public void GetSavedData()
    {
        if (!PlayerPrefs.HasKey(PLAYER_XP_KEY))
        {
            playerLevel = 0;
            playerXp = 0;
            SaveData();
            return;
        }
        int level = PlayerPrefs.GetInt(PLAYER_LEVEL_KEY);
        int xp = PlayerPrefs.GetInt(PLAYER_XP_KEY);
        bool levelSound = level >= 0 && level <= MAX_PLAYER_LEVEL;
        bool xpSound = xp >= 0 && xp <= MAX_STORED_XP;
        playerLevel = levelSound ? level : 0;
        playerXp = levelSound && xpSound ? xp : 0;
        if (levelSound && xpSound) return;

        PlayerPrefs.SetInt(PLAYER_LEVEL_KEY + DAMAGED_SUFFIX, level);
        PlayerPrefs.SetInt(PLAYER_XP_KEY + DAMAGED_SUFFIX, xp);
        Debug.LogWarning($"The stored player level {level} and XP {xp} cannot be sound; they were kept under \"{PLAYER_LEVEL_KEY + DAMAGED_SUFFIX}\" and \"{PLAYER_XP_KEY + DAMAGED_SUFFIX}\", and the player goes on at level {playerLevel} with {playerXp} XP.");
        CrashReporter.Breadcrumb("Damaged player level or XP replaced");
        SaveData();
    }

    public void SaveData()
    {
        PlayerPrefs.SetInt(PLAYER_LEVEL_KEY, playerLevel);
        PlayerPrefs.SetInt(PLAYER_XP_KEY, playerXp);
        PlayerPrefs.Save();
    }

    private bool TryGetTable(out XPForLevelsConfig table)
    {
        try
        {
            table = Config;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            if (e is InvalidOperationException) Debug.LogError(e.Message);
            table = null!;
            return false;
        }
    }

    // One award may cross several levels; each crossing keeps the surplus, which then counts toward the
    // level after it. The rewards gathered so far are shown once, after the last crossing. The state is
    // written once at the end: nothing can interrupt the walk between two crossings.
    private long CheckLevelUp(long xp)
    {
        while (playerLevel < MAX_PLAYER_LEVEL)
        {
            int need = GetXpForNextLevel();
            if (xp < need) break;
            playerLevel++;
            xp -= need;
            Debug.Log("LEVEL UP! New level is " + playerLevel);
            CreditRewards(playerLevel);
        }
        Debug.Log("level is " + playerLevel);
        playerXp = (int)Math.Min(xp, MAX_STORED_XP);
        SaveData();
        if (finalRewards.Count > 0) StartCoroutine(ShowRewards());
        return xp;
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
