using System.Collections;
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro;

/// <summary>
/// The endless race against the clock: boards follow one another, each emptied board buys some seconds,
/// fast play earns special pairs at speed-bonus milestones, and the game ends (always lost) when the time
/// limit runs out. Matched special pairs give time (time tiles), clear the most frequent picture (wild
/// tiles) or start a gem period (gem tiles); a pair or a wild effect that finds no room on the board is
/// carried to the next one.
/// </summary>
public class DashGameMode : BasicGameMode
{
    public const string LEVEL_TRANSITION_LOG = "Level transition replaceTiles";
    public const string SPECIAL_TILES_EARNED_LOG = "specialTilesEarned ";
    /// <summary>A lost chain longer than this many steps is marked with the chain-loss clip.</summary>

    // Field initialisers, not constructor code: the base constructor of a continued game already calls
    // UploadProgress, before this class's constructor body runs.
    protected DashGameModeInfo gameInfo = null!;
    public BonusesController BonusesController = new();
    public LevelTransitionInfo LevelTransitionInfo = new();
    public GemBonusSubMode? GemBonusSubMode;
    public int SpecialTilesEarned;

    private Action<int>? onSpeedBonusLoss;
    private Action? onSpeedBonusMilestone;
    private Action? restoreGemOnFirstLevel;

    public DashGameMode(DashGameModeInfo info) : base(info)
    {
        gameInfo = info;
    }

    public DashGameMode(DashModeProgress? progress, DashGameModeInfo info) : base(progress, info)
    {
    }

    public override GameModeType ModeType => GameModeType.Dash;

    /// <summary>Seconds left in the gem period; 0 when none runs.</summary>
    public float GetGemTime() => GemBonusSubMode?.GetSubtimerTime() ?? 0f;

    public bool IsGemPeriodRunning => GemBonusSubMode is { InProgress: true };

    public override void UploadProgress(BasicModeProgress? progressInfo, BasicGameModeInfo info)
    {
        if (progressInfo is not DashModeProgress record)
            throw new InvalidOperationException($"A dash game continues only from a {nameof(DashModeProgress)}, not from {(progressInfo == null ? "no record" : progressInfo.GetType().Name)}.");
        gameInfo = info as DashGameModeInfo
            ?? throw new ArgumentException($"A dash game needs a {nameof(DashGameModeInfo)}, not a {info.GetType().Name}.", nameof(info));
        base.UploadProgress(progressInfo, info);
        SpecialTilesEarned = record.SpecialTilesEarned;
        LevelsPassed = record.LevelsPassed;

        UnhookGemRestore();
        if (record.GemSubModeTime > 0f)
        {
            float time = record.GemSubModeTime;
            // Once, when the first board of the continued game is there: a gem period with the time that was left.
            restoreGemOnFirstLevel = () =>
            {
                UnhookGemRestore();
                GemBonusSubMode?.Release();
                GemBonusSubMode = new GemBonusSubMode(time, Timer, Controller);
                GemBonusSubMode.Start();
            };
            EventsBroadcaster.OnLevelLoaded += restoreGemOnFirstLevel;
        }
    }

    public override void StartGame()
    {
        base.StartGame();
        SubscribeScore();
    }

    public override void ResetGame()
    {
        // A continued game's pending gem period belongs to that game, not to the one that starts now.
        UnhookGemRestore();
        if (IsGemPeriodRunning) GemBonusSubMode!.Stop();
        SpecialTilesEarned = 0;
        base.ResetGame();
    }

    public override void OnLevelStarted()
    {
        base.OnLevelStarted();
        if (LevelTransitionInfo.WildSpecialEffect) StartWildEffect();
        LevelTransitionInfo = new LevelTransitionInfo();
    }

    public override void OnLevelLoaded()
    {
        // A period that the base step's event starts (a continued game's) has replaced the board already.
        bool gemRunning = IsGemPeriodRunning;
        base.OnLevelLoaded();
        if (gemRunning) GemBonusSubMode!.RestoreOnNewLevel();
        if (LevelTransitionInfo.HasSpecialTyle)
        {
            Debug.Log(LEVEL_TRANSITION_LOG);
            var group = Controller.TilesGroup;
            var style = getStyleFromSet(LevelTransitionInfo.MovedTyleType);
            if (group != null && style != null) group.ReplaceToSpecialTiles(style);
        }
    }

    /// <summary>
    /// The race has no last board: past the balance and the catalogue's numbered levels it goes on with levels
    /// of the balance's last difficulty, or the catalogue's first level without a balance. Without this a fast
    /// player who empties the sixtieth board is left with no board and the clock frozen for good.
    /// </summary>
    public override Level? GetNextLevel()
    {
        var level = base.GetNextLevel();
        if (level != null) return level;
        var balance = GameInfo.LevelsBalance;
        var infos = LevelInfoParser.Infos;
        if (infos == null || infos.Levels.Count == 0) return null;
        return (balance.Count > 0 ? LevelInfoParser.GetLevelByDifficulty(balance[^1].MinDifficulty) : null) ?? infos.Levels[0];
    }

    /// <summary>The board is empty: time for it first, then the next board (after the pause); a gem period counts it.</summary>
    public override void OnLevelDone()
    {
        Timer.AddTime(gameInfo.GetLevelDoneTimeBonus(CurrentLevel), GameTimer.TIME_ADD_REASON_LEVEL_PASSED);
        base.OnLevelDone();
        if (IsGemPeriodRunning) GemBonusSubMode!.OnLevelDone();
    }

    public override GameOverInfo ExtractGameOverInfo(bool success) => new DashGameOverInfo
    {
        // The dash game is never won.
        IsSuccess = false,
        IsContinueTimeless = Timer.IsContinueTimeless,
        Score = ScoreController.Score,
        HighScore = ScoreController.HighestScore,
        BestScore = ScoreController.BestScore,
        LevelsPassed = LevelsPassed,
        TotalSurvivalTime = Timer.TotalTime,
        SpeedBonusChain = ScoreController.TotalSpeedBonusChain,
        MultiMatchChain = ScoreController.TotalMultiMatchBonusChain,
    };

    public override void OnTilesMatched(TilesMatchInfo matchInfo)
    {
        base.OnTilesMatched(matchInfo);
        if (!IsSpecialKind(matchInfo.FirstTile) || !IsSpecialKind(matchInfo.SecondTile)) return;
        var kind = matchInfo.GetTilesType();
        var clips = Controller.TilesGroup?.AudioClips;
        var source = Controller.AudioSource;
        if (kind == typeof(TimeTile))
        {
            float seconds = TimeOf(matchInfo.FirstTile) + TimeOf(matchInfo.SecondTile);
            Timer.AddTime(seconds, GameTimer.TIME_ADD_REASON_BONUS);
            TileAudioClips.PlayOnce(source, clips?.SpecialMatchTimeTile, 1f);
        }
        else if (kind == typeof(WildTile))
        {
            StartWildEffect();
        }
        else if (kind == typeof(GemTile))
        {
            TileAudioClips.PlayOnce(source, clips?.SpecialMatchGemTile, 1f);
            if (IsGemPeriodRunning) GemBonusSubMode!.Continue(gameInfo.GemTilesReplacingDuration);
            else
            {
                GemBonusSubMode = new GemBonusSubMode(gameInfo.GemTilesReplacingDuration, Timer, Controller);
                GemBonusSubMode.Start();
            }
        }
        else if (kind == typeof(GemReplacementTile))
        {
            clips?.PlayGemModeMatchSound(source);
        }
    }

    public override void DestroyGameMode()
    {
        UnbindScoreEvents();
        UnhookGemRestore();
        GemBonusSubMode?.Release();
        base.DestroyGameMode();
    }

    protected override void poolObjectsForMode()
    {
        base.poolObjectsForMode();
        Pool(getStyleFromSet(TileType.SpecialGemReplaced), 50);
        Pool(getStyleFromSet(TileType.SpecialGem), 4);
        Pool(getStyleFromSet(TileType.SpecialTime), 4);
        Pool(getStyleFromSet(TileType.SpecialWild), 4);
    }

    /// <summary>A speed-bonus milestone: a special pair of the kind the bonus chooser picks, or on the next board when this one has no room.</summary>
    public void OnSpeedBonusTilesGenerate()
    {
        var type = BonusesController.RequestForSpecialTile();
        // "Simple" only comes from rounding at the very end of the chances: there is no special pair to place.
        var style = type == TileType.Simple ? null : getStyleFromSet(type);
        bool moveToNextLevel = false;
        if (style != null) Controller.GenerateSpecialTiles(type, style, out moveToNextLevel);
        SpecialTilesEarned++;
        if (SpecialTilesEarned >= 3) Debug.Log(SPECIAL_TILES_EARNED_LOG + SpecialTilesEarned);
        if (moveToNextLevel) LevelTransitionInfo.MoveTileToNewLevel(type);
    }

    /// <summary>The wild effect: the tiles of the most frequent picture leave pair by pair (scored, silent).</summary>
    public void StartWildEffect() => Controller.StartCoroutine(WildEffect());

    private IEnumerator WildEffect()
    {
        yield return null;
        var group = Controller.TilesGroup;
        var tiles = group?.GetTilesWithMaxCount();
        if (group == null || tiles == null || tiles.Count == 0)
        {
            // The board is already empty (the wild pair was its last): the next board gets the effect.
            LevelTransitionInfo.ApplyWildEffectOnStart();
            yield break;
        }
        foreach (var tile in tiles) tile.IsReservedBySpecial = true;
        TileAudioClips.PlayOnce(Controller.AudioSource, group.AudioClips?.SpecialMatchWildTile, 1f);
        float pause = 1f / tiles.Count;
        for (int i = 0; i + 1 < tiles.Count; i += 2)
        {
            var a = tiles[i];
            var b = tiles[i + 1];
            // The player may have taken one of them meanwhile; a pair no longer on the board is skipped.
            if (group.IndexOf(a) >= 0 && group.IndexOf(b) >= 0 && a.State != TileState.Destroying && b.State != TileState.Destroying)
                group.ForceMatchPair(a, b, false, 0f);
            yield return new WaitForSeconds(pause);
        }
    }

    /// <summary>Special tiles in the sense of the special-pair effects: the bonus kinds and the gem period's stand-ins.</summary>
    private static bool IsSpecialKind(Tile tile) => tile is SpecialTile || tile is GemReplacementTile;

    private static float TimeOf(Tile tile) => tile is TimeTile time ? time.GetTimeBonus() : 0f;

    private static void Pool(TileStyle? style, int count)
    {
        var template = style?.Template;
        if (template != null && !ObjectPooler.HasSceneObjectPool(template))
            ObjectPooler.CreatePoolFromTemplate(template, count, true, false);
    }

    private void SubscribeScore()
    {
        onSpeedBonusLoss ??= PlayChainLossSound;
        onSpeedBonusMilestone ??= OnSpeedBonusTilesGenerate;
        BindScoreEvents(onSpeedBonusLoss, onSpeedBonusMilestone);
    }

    private void UnhookGemRestore()
    {
        if (restoreGemOnFirstLevel == null) return;
        EventsBroadcaster.OnLevelLoaded -= restoreGemOnFirstLevel;
        restoreGemOnFirstLevel = null;
    }
}
