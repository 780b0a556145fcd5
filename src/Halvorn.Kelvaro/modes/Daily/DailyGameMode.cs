using System.Globalization;
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro;

/// <summary>The six kinds of daily challenge.</summary>
public enum DailyChallengeType
{
    ColorTint = 0,
    MixAndMatch = 1,
    PhaseShift = 2,
    SensorRotor = 3,
    SprintMatch = 4,
    Tower = 5,
}

/// <summary>
/// A daily challenge ready to play, made at run time from a calendar day (never an edited asset): its levels
/// in play order, its key and its rules. Each kind derives its own and creates its mode.
/// </summary>
public abstract class DailyGameModeInfo : BasicGameModeInfo, Halvorn.Kelvaro.UI.IPuzzleSequence
{
    public List<string> LevelsArrangement = new();
    public string ChallengeKey = "";
    public ChallengeData ChallengeData = new();

    protected DailyGameModeInfo()
    {
        StartLevel = 1;
        SpeedBonusDeltaTime = 3f;
        TimeInBottle = 30f;
    }

    public abstract DailyChallengeType Type { get; }

    public int PuzzleCount => LevelsArrangement.Count;

    /// <summary>A daily challenge always begins at its first level: there is no saved game to continue.</summary>
    public override BasicGameMode LoadGameMode(BasicModeProgress? modeProgress) => CreateGameMode()!;
}

/// <summary>The end record of a daily challenge: what its end sheet shows.</summary>
public class DailyGameOverInfo : ScoredGameOverInfo
{
    public string ChallengeNameLocalizationKey = "";
    public string GoalLocalizationKey = "";
    public DailyChallengeType Type;
    public float TimeLimit;
    public int TotalLevels;
    public string ChallengeKey = "";
    /// <summary>The speed-chain goal of a sprint-match challenge.</summary>
    public int TargetSpeedBonus;
}

/// <summary>The daily modes' own sounds.</summary>
public class DailyChallangesAudioClips : GameModesAudioClips
{
    public AudioClip? TowerWind;
    public AudioClip? FailSound;
}

/// <summary>
/// The base of every daily kind: the challenge's levels in their fixed order, a win after the last one, a
/// loss when the time runs out, the completion and coins reported to the month calendar, and the play streak.
/// </summary>
public class DailyGameMode : BasicGameMode
{
    public const string FIRST_DAILY_PLAYED_KEY = "FirstDailyPlayed";
    public const string FIRST_DAILY_WIN_KEY = "FirstDailyWin";
    public const string COMPLETED_COUNT_KEY = "marathonDCCompleted";
    public const string LAST_PLAYED_DAY_KEY = "daily_last_played_day";
    public const string DAYS_IN_A_ROW_KEY = "daily_days_in_a_row";

    protected DailyGameModeInfo dailyInfo;

    public DailyGameMode(DailyGameModeInfo info) : base(info)
    {
        dailyInfo = info;
    }

    public override GameModeType ModeType => GameModeType.DailyChallenge;

    /// <summary>The local clock the streak counts days by; the game's "today" when one is set.</summary>
    protected virtual DateTime Today => GameToday.Now;

    public override void StartGame()
    {
        if (!PlayerPrefs.HasKey(FIRST_DAILY_PLAYED_KEY))
        {
            PlayerPrefs.SetInt(FIRST_DAILY_PLAYED_KEY, 1);
            PlayerPrefs.Save();
        }
        ModeProgress = null;
        base.StartGame();
    }

    /// <summary>The level named at position (current level − 1) of the challenge's arrangement.</summary>
    public override Level? GetNextLevel()
    {
        int index = CurrentLevel - 1;
        var arrangement = dailyInfo.LevelsArrangement;
        return index >= 0 && index < arrangement.Count ? LevelInfoParser.GetLevelInfo(arrangement[index]) : null;
    }

    public override void OnLevelDone()
    {
        if (CurrentLevel < dailyInfo.LevelsArrangement.Count)
        {
            base.OnLevelDone();
            return;
        }
        LevelsPassed++;
        RaiseOnGameOver(true);
    }

    public override void OnGameOver(GameOverInfo gameOverInfo)
    {
        base.OnGameOver(gameOverInfo);
        if (gameOverInfo.IsSuccess)
        {
            if (!PlayerPrefs.HasKey(FIRST_DAILY_WIN_KEY)) PlayerPrefs.SetInt(FIRST_DAILY_WIN_KEY, 1);
            PlayerPrefs.SetInt(COMPLETED_COUNT_KEY, PlayerPrefs.GetInt(COMPLETED_COUNT_KEY, 0) + 1);
            PlayerPrefs.Save();
            var key = (gameOverInfo as DailyGameOverInfo)?.ChallengeKey ?? dailyInfo.ChallengeKey;
            MonthChallengesInfo.Instance.MarkChallengeAsCompleted(key);
        }
        else
        {
            var fail = (AudioClips as DailyChallangesAudioClips)?.FailSound;
            if (fail != null && Controller != null && Controller.AudioSource != null) Controller.AudioSource.PlayOneShot(fail);
        }
        UpdatePlayStreak(Today);
    }

    /// <summary>
    /// Days in a row with a daily game: the first game ever only stores the day, another game the same day
    /// changes nothing, the next day adds one, and a gap of two days or more starts the count again at 0.
    /// </summary>
    public static void UpdatePlayStreak(DateTime today)
    {
        var todayText = DateTimeHelper.GetCurrentDateString(today);
        var last = PlayerPrefs.GetString(LAST_PLAYED_DAY_KEY, "");
        int inARow = PlayerPrefs.GetInt(DAYS_IN_A_ROW_KEY, 0);
        if (last.Length > 0)
        {
            if (DateTime.TryParseExact(last, "dd/MM/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var lastDay))
            {
                int days = (int)(today.Date - lastDay.Date).TotalDays;
                Debug.Log("Days pass: " + days);
                if (days > 1) PlayerPrefs.SetInt(DAYS_IN_A_ROW_KEY, 0);
                else if (todayText != last) PlayerPrefs.SetInt(DAYS_IN_A_ROW_KEY, inARow + 1);
            }
            else
            {
                // A stored day that does not read back is no streak to continue.
                Debug.LogWarning($"The stored last daily day \"{last}\" is not a dd/MM/yyyy date; the streak starts again.");
                PlayerPrefs.SetInt(DAYS_IN_A_ROW_KEY, 0);
            }
        }
        PlayerPrefs.SetString(LAST_PLAYED_DAY_KEY, todayText);
        PlayerPrefs.Save();
    }

    public override GameOverInfo ExtractGameOverInfo(bool success) => new DailyGameOverInfo
    {
        IsSuccess = success,
        IsContinueTimeless = Timer.IsContinueTimeless,
        Score = ScoreController.Score,
        BestScore = ScoreController.BestScore,
        HighScore = Math.Max(ScoreController.Score, ScoreController.BestScore),
        ChallengeNameLocalizationKey = dailyInfo.ChallengeData.challengeNameText,
        GoalLocalizationKey = dailyInfo.ChallengeData.goalContentText,
        Type = dailyInfo.Type,
        TimeLimit = dailyInfo.TimeLimit,
        TotalLevels = dailyInfo.LevelsArrangement.Count,
        ChallengeKey = dailyInfo.ChallengeKey,
    };
}
