using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// A run of levels in seasons, with no clock of its own (the info's <see cref="BasicGameModeInfo.TimerEnabled"/>
/// decides whether it is timed). Every <see cref="RelaxationGameModeInfo.LevelMilestone"/> levels the
/// season changes; emptying level <see cref="RelaxationGameModeInfo.LevelsCount"/> wins.
/// </summary>
public class RelaxationGameMode : BasicGameMode
{
    public const string CHANGE_SEASON_LOG = "Change season";
    public const int FIRST_SEASON = 1;

    protected RelaxationGameModeInfo gameInfo;
    /// <summary>Raised with the level number just emptied when a new season begins.</summary>
    public event Action<int> OnLevelMilestone = static _ => { };
    public int NowSeason;

    public RelaxationGameMode(RelaxationGameModeInfo info) : base(info)
    {
        gameInfo = info;
        NowSeason = FIRST_SEASON;
    }

    public RelaxationGameMode(RelaxationModeProgress? progress, RelaxationGameModeInfo info) : base(progress, info)
    {
        gameInfo = info;
    }

    public override GameModeType ModeType => GameModeType.Relaxation;

    /// <summary>A continued run goes on in the season it was saved in.</summary>
    public override void UploadProgress(BasicModeProgress? progressInfo, BasicGameModeInfo info)
    {
        base.UploadProgress(progressInfo, info);
        if (info is RelaxationGameModeInfo relaxation) gameInfo = relaxation;
        if (progressInfo is RelaxationModeProgress record)
        {
            NowSeason = record.Season;
            Debug.Log(CHANGE_SEASON_LOG);
        }
        else
        {
            NowSeason = FIRST_SEASON;
        }
    }

    /// <summary>A restarted run begins again at the first level, so also in the first season.</summary>
    public override void ResetGame()
    {
        base.ResetGame();
        NowSeason = FIRST_SEASON;
    }

    public override void OnLevelDone()
    {
        if (CurrentLevel >= gameInfo.LevelsCount)
        {
            RaiseOnGameOver(true);
            return;
        }
        int milestone = gameInfo.LevelMilestone;
        if (milestone > 0 && CurrentLevel % milestone == 0)
        {
            NowSeason++;
            Debug.Log(CHANGE_SEASON_LOG);
            OnLevelMilestone(CurrentLevel);
        }
        base.OnLevelDone();
    }

    public override GameOverInfo ExtractGameOverInfo(bool success) => new RelaxationGameOverInfo
    {
        // Even a timed run that runs out has been a run played, not a failure.
        IsSuccess = true,
        IsContinueTimeless = Timer.IsContinueTimeless,
        Score = ScoreController.Score,
        BestScore = ScoreController.BestScore,
    };
}
