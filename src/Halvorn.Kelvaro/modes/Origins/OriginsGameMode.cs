using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro;

/// <summary>
/// An origins pack: its levels in order against one clock. Emptying the last level wins and earns stars by
/// the time left; time up loses (no continue offer). The game screen loads each next level itself after its
/// level-passed sequence (<see cref="BasicGameMode.ContinueLoadLevel"/>). Levels' "TimeTile-0" entries
/// become time tiles here, and a matched pair of them gives back their remaining seconds.
/// </summary>
public class OriginsGameMode : BasicGameMode
{
    /// <summary>A lost chain longer than this is worth the chain-loss sting.</summary>
    /// <summary>The largest time left an end record reports.</summary>
    public const float MAX_REPORTED_TIME_LEFT = 9999999f;

    /// <summary>Stars earned: 0 until the pack is finished, then 0 to 3.</summary>
    public int Stars;
    protected OriginsGameModeInfo gameInfo;

    private readonly Action<int> onSpeedBonusLoss;

    public OriginsGameMode(OriginsGameModeInfo info) : base(info)
    {
        gameInfo = info;
        onSpeedBonusLoss = PlayChainLossSound;
        ManualNextLevelLoad = true;
        ApplyStartTime();
    }

    public OriginsGameMode(OriginsModeProgress? progress, OriginsGameModeInfo info) : base(progress, info)
    {
        gameInfo = info;
        onSpeedBonusLoss = PlayChainLossSound;
        ManualNextLevelLoad = true;
    }

    public override GameModeType ModeType => GameModeType.Origin;

    /// <summary>A continued record keeps its own elapsed time; without one the game is new and starts at the pack's start time.</summary>
    public override void UploadProgress(BasicModeProgress? progressInfo, BasicGameModeInfo info)
    {
        base.UploadProgress(progressInfo, info);
        if (info is OriginsGameModeInfo origins) gameInfo = origins;
        if (progressInfo == null) ApplyStartTime();
    }

    public override void StartGame()
    {
        base.StartGame();
        BindScoreEvents(onSpeedBonusLoss, null);
    }

    public override void ResetGame()
    {
        base.ResetGame();
        Stars = 0;
        ApplyStartTime();
    }

    /// <summary>Entry <see cref="BasicGameMode.CurrentLevel"/> (from 1) of the pack's list; none past its end.</summary>
    public override Level? GetNextLevel()
    {
        var ids = gameInfo.LevelIds;
        if (ids == null || CurrentLevel < 1 || CurrentLevel > ids.Length) return null;
        return LevelInfoParser.GetLevelInfo(ids[CurrentLevel - 1]);
    }

    public override void OnLevelDone()
    {
        if (CurrentLevel < PackSize)
        {
            base.OnLevelDone();
            return;
        }
        Stars = CountStars(gameInfo.StarsTimeMatrix, TimeLeft(GameInfo.TimeLimit));
        RaiseOnGameOver(true);
    }

    public override GameOverInfo ExtractGameOverInfo(bool success) => new OriginGameOverInfo
    {
        IsSuccess = success,
        IsContinueTimeless = Timer.IsContinueTimeless,
        Score = ScoreController.Score,
        HighScore = ScoreController.HighestScore,
        BestScore = ScoreController.BestScore,
        PuzzlesClearedCount = LevelsPassed + 1,
        PuzzlesTotalCount = PackSize,
        CollectionName = gameInfo.Name,
        TimeLeft = TimeLeft(MAX_REPORTED_TIME_LEFT),
        StarsCount = Stars,
    };

    public override void OnTilesMatched(TilesMatchInfo matchInfo)
    {
        base.OnTilesMatched(matchInfo);
        if (matchInfo.FirstTile is not TimeTile first || matchInfo.SecondTile is not TimeTile second) return;
        Timer.AddTime(RemainingSeconds(first) + RemainingSeconds(second), GameTimer.TIME_ADD_REASON_BONUS);
        TileAudioClips.PlayOnce(Controller.AudioSource, Controller.TilesGroup?.AudioClips?.SpecialMatchTimeTile, 1f);
    }

    public override void DestroyGameMode()
    {
        UnbindScoreEvents();
        base.DestroyGameMode();
    }

    /// <summary>
    /// 1 + the index of the first threshold at or above <paramref name="timeLeft"/>, or 0 when every threshold
    /// is below it. With the last threshold equal to the time limit, a finished pack earns at least one star.
    /// </summary>
    public static int CountStars(IReadOnlyList<float>? starsTimeMatrix, float timeLeft)
    {
        if (starsTimeMatrix == null) return 0;
        for (int i = 0; i < starsTimeMatrix.Count; i++)
            if (starsTimeMatrix[i] >= timeLeft) return i + 1;
        return 0;
    }

    private int PackSize => gameInfo.LevelIds?.Length ?? 0;

    /// <summary>Time limit minus elapsed time, within [0, <paramref name="max"/>]: time tiles cannot lift it past the cap.</summary>
    private float TimeLeft(float max) => Math.Clamp(GameInfo.TimeLimit - Timer.TimeSinceStart, 0f, Math.Max(0f, max));

    /// <summary>Leaves <see cref="OriginsGameModeInfo.StartTime"/> seconds on the clock (0 leaves the whole limit).</summary>
    private void ApplyStartTime()
    {
        if (gameInfo.StartTime != 0f) Timer.AddTime(gameInfo.StartTime - GameInfo.TimeLimit, "");
    }

    /// <summary>A time tile runs down on its own sub-timer from the moment it is made; what is left is its bonus.</summary>
    private static float RemainingSeconds(TimeTile tile)
    {
        var subTimer = tile.SubTimer;
        return subTimer != null ? Math.Max(0f, subTimer.Time) : Math.Max(0f, tile.GetTimeBonus());
    }
}
