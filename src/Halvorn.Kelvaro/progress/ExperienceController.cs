using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The player's experience. This build keeps the experience gathered and the level in the stored
/// preferences; the level table, level-ups and their rewards are not part of it yet, so the level stays
/// where it was stored.
/// </summary>
public class ExperienceController : Behaviour
{
    public const string PLAYER_XP_KEY = "playerXPSavesKey";
    public const string PLAYER_LEVEL_KEY = "playerLevelSavesKey";

    [NonSerialized] private int playerLevel;
    [NonSerialized] private int playerXp;

    public static ExperienceController? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        GetSavedData();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public int GetPlayerExp() => playerXp;
    public int GetPlayerLevel() => playerLevel;

    /// <summary>Adds the score of the finished game (the running mode's end record as a win) and returns it.</summary>
    public int AddXpForLevel()
    {
        var mode = GameController.Instance?.GameMode;
        int xp = mode?.ExtractGameOverInfo(true) is ScoredGameOverInfo scored ? scored.Score : 0;
        Debug.Log("Current score is " + xp);
        playerXp += xp;
        SaveData();
        return xp;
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
}
