using System.Collections;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

/// <summary>
/// The base of every mode: it owns the clock and the score, drives the level cycle on the board (load,
/// build animation, play, level done) and ends the game. A concrete mode overrides a few of the virtual
/// operations (at least <see cref="ModeType"/> and <see cref="ExtractGameOverInfo"/>). A mode lives in a
/// game scene: it needs the scene's <see cref="GameController"/> (its routines and event hub) and the
/// group controller on the object tagged "TilesRoot".
/// </summary>
public abstract class BasicGameMode : IEnvironmentMode
{
    public const string TILES_ROOT_TAG = "TilesRoot";

    /// <summary>Height above their places at which a level's tiles are built and from which they drop.</summary>
    public float BUILD_OFFSET_Y;
    public BasicGameModeInfo GameInfo = null!;
    public TilesGroupController Controller = null!;
    public GameModesAudioClips? AudioClips;
    public int CurrentLevel;
    public int LevelsPassed;
    public GameTimer Timer = null!;
    public ScoreController ScoreController = null!;
    /// <summary>The record a continued game starts from; null once its first level has started.</summary>
    public BasicModeProgress? ModeProgress;
    /// <summary>When set, an emptied board waits for <see cref="ContinueLoadLevel"/> instead of loading the next level.</summary>
    public bool ManualNextLevelLoad;
    /// <summary>The tiles' final places (group order) while the build animation runs; null otherwise.</summary>
    public Vector3[]? TilePositionsStash;
    /// <summary>The game has ended (won or lost); saving it from now on leaves nothing to continue.</summary>
    public bool IsGameOver { get; private set; }

    /// <summary>Raised with the "decline" call when the game offers to go on without a time limit.</summary>
    public event Action<Action> OnGameContinueTimelessAction = static _ => { };
    /// <summary>Raised with the end record when the game ends; the game screen shows its end view.</summary>
    public event Action<GameOverInfo> OnGameOverAction = static _ => { };

    protected BaseEnvironment? environmentTemplate;
    public TileStyleSet? StyleSet;
    protected Dictionary<Type, List<Material>> reservedMaterials = null!;
    public float DelayBeforeBuildingLevel;
    protected DateTime levelStartTime;
    public bool PausedByUser;
    protected GameObject? environmentGO;

    // The scene's controller the mode was made in: its routines carry the level cycle, its hub the events.
    private readonly GameController? gameController;
    private readonly Action onPauseRequest, onResumeRequest, onReshuffleStarted;
    private readonly Action onTimeIsUp;
    private readonly Action<int> onTimerCountdown;
    private readonly Action<float, string> onTimeAdded;
    private bool controllerSubscribed;

    /// <summary>
    /// A mode outside a game scene, with no configuration, clock, score or board: only its kind can be asked
    /// (the board's own tools build with one). Playing it fails.
    /// </summary>
    protected BasicGameMode()
    {
        (onPauseRequest, onResumeRequest, onReshuffleStarted) = (OnTimerPauseRequest, OnTimerResumeRequest, OnReshuffleStarted);
        (onTimeIsUp, onTimerCountdown, onTimeAdded) = (OnTimeIsUp, OnTimerCountdown, OnTimeAdded);
        InitFields();
    }

    /// <summary>A mode for a new game.</summary>
    protected BasicGameMode(BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        gameController = RequireHost();
        (onPauseRequest, onResumeRequest, onReshuffleStarted) = (OnTimerPauseRequest, OnTimerResumeRequest, OnReshuffleStarted);
        (onTimeIsUp, onTimerCountdown, onTimeAdded) = (OnTimeIsUp, OnTimerCountdown, OnTimeAdded);
        InitFields();
        loadResources(info);
        GameInfo = info;
        InitAudio(AudioClips);
        Timer = new GameTimer(info.TimeLimit);
        SubscribeTimer();
        ScoreController = new ScoreController(Timer, info.SpeedBonusDeltaTime, info.GetSpeedBonusMilestone(), EventsBroadcaster);
        ScoreController.BestScore = GameModesController.Instance.Progress.GetModeTitle(this).BestScore;
        BindController();
    }

    /// <summary>A mode that continues the game saved in <paramref name="progressInfo"/>.</summary>
    protected BasicGameMode(BasicModeProgress? progressInfo, BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        gameController = RequireHost();
        (onPauseRequest, onResumeRequest, onReshuffleStarted) = (OnTimerPauseRequest, OnTimerResumeRequest, OnReshuffleStarted);
        (onTimeIsUp, onTimerCountdown, onTimeAdded) = (OnTimeIsUp, OnTimerCountdown, OnTimeAdded);
        InitFields();
        loadResources(info);
        UploadProgress(progressInfo, info);
    }

    private GameController host => gameController ?? throw new InvalidOperationException($"{GetType().Name} was made outside a game scene and cannot play.");

    /// <summary>The scene's event hub.</summary>
    public GameEventsBroadcaster EventsBroadcaster => host.EventsBroadcaster;

    int IEnvironmentMode.CurrentLevel => CurrentLevel;
    GameEventsBroadcaster? IEnvironmentMode.EventsBroadcaster => EventsBroadcaster;

    // ---- virtual operations, in slot order ----

    public abstract GameModeType ModeType { get; }

    /// <summary>Rebinds the mode to a saved record: new clock from its elapsed time, score seeded from it.</summary>
    public virtual void UploadProgress(BasicModeProgress? progressInfo, BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        GameInfo = info;
        ModeProgress = progressInfo;
        InitAudio(AudioClips);
        UnsubscribeTimer();
        Timer = new GameTimer(info.TimeLimit, SavedClock(progressInfo, info));
        SubscribeTimer();
        // The replaced score would still collect the level bonus through the hub.
        ScoreController?.ReleaseEvents(EventsBroadcaster);
        ScoreController = progressInfo != null
            ? new ScoreController(Timer, progressInfo, info.SpeedBonusDeltaTime, info.GetSpeedBonusMilestone(), EventsBroadcaster)
            : new ScoreController(Timer, info.SpeedBonusDeltaTime, info.GetSpeedBonusMilestone(), EventsBroadcaster);
        ScoreController.BestScore = GameModesController.Instance.Progress.GetModeTitle(this).BestScore;
        BindController();
    }

    protected virtual void loadResources(BasicGameModeInfo info)
    {
        info.GetEnvironmentTemplateAsync(environment =>
        {
            environmentTemplate = environment;
            setEnvironmentOnScene(environment);
        });
        if (info.StyleSet != null)
        {
            StyleSet = info.StyleSet;
            info.StyleSet = null;
        }
        else
        {
            StyleSet = info.GetStyleSetFromResources();
        }
        // The first board is drawn with the main style's picture: decode it while the rest is set up.
        (getStyleFromSet(TileType.Simple) as TileImagedStyle)?.TileTexture?.PreparePixels();
        AudioClips = info.GetAudioClipsFromResources() ?? info.AudioClips;
        poolObjectsForMode();
    }

    protected virtual void poolObjectsForMode()
    {
        if (StyleSet == null) return;
        tileSetOfMaterials = LookChoices.TileSet;
        reserveMaterialsForMode(getStyleFromSet(TileType.Simple));
        reserveMaterialsForMode(getStyleFromSet(TileType.SpecialGem));
        reserveMaterialsForMode(getStyleFromSet(TileType.SpecialTime));
        reserveMaterialsForMode(getStyleFromSet(TileType.SpecialWild));
        reserveMaterialsForMode(getStyleFromSet(TileType.Golden));
        var mainTemplate = getStyleFromSet(TileType.Simple)?.Template;
        if (mainTemplate != null && !ObjectPooler.HasSceneObjectPool(mainTemplate))
            ObjectPooler.CreatePoolFromTemplate(mainTemplate, 50, true, false);
        var particles = StyleSet.ParticlesTemplate;
        if (particles != null && !ObjectPooler.HasSceneObjectPool(particles))
            ObjectPooler.CreatePoolFromTemplate(particles, 10, true, false);
    }

    protected virtual TileStyle? getStyleFromSet(TileType type)
    {
        if (StyleSet == null) return null;
        return type switch
        {
            TileType.Simple => StyleSet.MainStyle,
            TileType.SpecialTime => StyleSet.SpecialTimeTileInfo,
            TileType.SpecialWild => StyleSet.SpecialWildTileInfo,
            TileType.SpecialGem => StyleSet.SpecialGemTileInfo,
            TileType.Golden => StyleSet.TileImagedGoldenInfo,
            TileType.SpecialGemReplaced => StyleSet.SpecialGemTileInfo?.GemReplacementTileStyle,
            _ => StyleSet.MainStyle,
        };
    }

    // The tile set the plain tiles' materials were made with: one chosen in the settings since shows from the next board.
    [NonSerialized] private string? tileSetOfMaterials;

    private void ReserveForChosenTileSet()
    {
        if (StyleSet == null || LookChoices.TileSet == tileSetOfMaterials) return;
        tileSetOfMaterials = LookChoices.TileSet;
        reserveMaterialsForMode(getStyleFromSet(TileType.Simple));
    }

    protected virtual void reserveMaterialsForMode(TileStyle? style)
    {
        if (style == null) return;
        reservedMaterials[style.GetType()] = style.GetStyleMaterials();
    }

    protected virtual void destroyPools()
    {
        if (StyleSet == null) return;
        foreach (var type in AllTileTypes) ObjectPooler.DestroyPool(getStyleFromSet(type)?.Template);
        ObjectPooler.DestroyPool(StyleSet.ParticlesTemplate);
    }

    public virtual void StartGame()
    {
        IsGameOver = false;
        SubscribeController();
        CurrentLevel = ModeProgress != null ? (ModeProgress.Level == 0 ? 1 : ModeProgress.Level) : GameInfo.StartLevel;
        // Without a catalogue of its own the mode plays the one already loaded (a daily challenge loads its levels itself).
        if (GameInfo.LevelsSource != null) LevelInfoParser.LoadLevelsInfo(GameInfo.LevelsSource);
        if (ModeProgress != null) StartRoutine(LoadLevel(0f, true));
        else startNewGame();
        if (environmentTemplate != null) setEnvironmentOnScene(environmentTemplate);
        levelStartTime = DateTime.UtcNow;
    }

    /// <summary>Back to the start level with a fresh clock and score, no board; nothing is started.</summary>
    public virtual void ResetGame()
    {
        LevelsPassed = 0;
        Timer.ResetTimer();
        Timer.StopTimer();
        TilePositionsStash = null;
        Controller.DestroyGroup();
        CurrentLevel = GameInfo.StartLevel;
        ScoreController.ResetScores();
        PausedByUser = false;
        IsGameOver = false;
    }

    /// <summary>Stops every pending routine first, so a level still loading never builds into the restarted game.</summary>
    public virtual void RestartGame()
    {
        host.StopAllCoroutines();
        ResetGame();
        startNewGame();
        levelStartTime = DateTime.UtcNow;
    }

    protected virtual void startNewGame() => StartRoutine(LoadLevel(0f, false));

    public virtual void PauseGame(bool byUser)
    {
        Timer.PauseTimer();
        Controller.SetInteractionEnabled(false);
        if (!byUser) return;
        PausedByUser = true;
        PlayCommon(AudioClips?.Common?.GamePause);
    }

    /// <summary>A resume by the system (after a reshuffle, a dialog) never ends a pause the player made.</summary>
    public virtual void ResumeGame(bool byUser)
    {
        if (PausedByUser && !byUser) return;
        Timer.ResumeTimer();
        Controller.SetInteractionEnabled(true);
        if (!byUser) return;
        PausedByUser = false;
        PlayCommon(AudioClips?.Common?.GameResume);
    }

    /// <summary>Freezes the clock for good, blocks the board and hands the offer to the game screen.</summary>
    public virtual void OnGameContinueTimelessPrompt(Action negativeCallback)
    {
        Timer.SetContinueTimeless();
        Controller.SetInteractionEnabled(false);
        OnGameContinueTimelessAction(negativeCallback);
    }

    public virtual void OnGameOver(GameOverInfo gameOverInfo)
    {
        Controller.SetInteractionEnabled(false);
        Timer.StopTimer();
        host.GameEnd();
        OnGameOverAction(gameOverInfo);
        var lift = new LevelBuildAnimation(BUILD_OFFSET_Y) { AnimationOrderByDes = true };
        var controller = Controller;
        lift.OnAnimationDone += () => { if (controller != null) controller.DestroyGroup(); };
        StartRoutine(lift.StartAnimation(controller));
    }

    /// <summary>Every concrete mode builds its own end record; the base cannot.</summary>
    public virtual GameOverInfo ExtractGameOverInfo(bool success)
        => throw new NotImplementedException("ExtractGameOverInfo Not Implemented for " + GetType().Name);

    /// <summary>One frame: the clock (and everything hung on it), then the score.</summary>
    public virtual void Update()
    {
        Timer.Update();
        ScoreController.Update();
    }

    public virtual void OnTilesMatched(TilesMatchInfo matchInfo)
    {
        ScoreController.ScoreMatch(matchInfo);
        if (!matchInfo.ManualMatch) return;
        var clips = Controller.TilesGroup?.AudioClips;
        clips?.PlayMatchSound(ScoreController.SpeedBonusCounter, Controller.AudioSource);
    }

    /// <summary>
    /// The level load: stop the clock, block the board, wait, build (from the saved board when continuing
    /// and it has tiles, else <see cref="GetNextLevel"/>) above the places, insert, drop the tiles, start.
    /// </summary>
    public virtual IEnumerator LoadLevel(float delay, bool fromSave)
    {
        Timer.StopTimer();
        Controller.SetInteractionEnabled(false);
        yield return new WaitForSeconds(delay);

        var styleSet = StyleSet ?? throw new InvalidOperationException($"{GetType().Name}: {GameInfo.Name} gives no tile style set (StyleSet or StyleSetPath).");
        ReserveForChosenTileSet();
        var builder = new TilesBuilder(Controller.Transform, styleSet, reservedMaterials, this);
        // A record without tiles is no board: a fresh level of the recorded number is built instead.
        var progress = fromSave && ModeProgress != null && ModeProgress.TilesInfo.Count > 0 ? ModeProgress : null;
        Level? level = null;
        if (progress == null)
        {
            level = GetNextLevel()
                ?? throw new InvalidOperationException($"{GetType().Name}: there is no level {CurrentLevel} to build in the catalogue of {GameInfo.Name}.");
        }
        var group = builder.BuildLevel(BUILD_OFFSET_Y, level!, progress);

        Controller.InsertTilesGroup(group);
        group.OnTilesEmptyAction += OnLevelDone;
        OnLevelLoaded();

        var drop = new LevelBuildAnimation(-BUILD_OFFSET_Y);
        drop.OnTileImpactAction += tile => group.AudioClips?.PlayImpactSound(tile.AudioSource);
        var stash = new Vector3[group.Tiles.Count];
        var up = new Vector3(0f, BUILD_OFFSET_Y, 0f);
        for (int i = 0; i < stash.Length; i++) stash[i] = group.Tiles[i].Transform.Position - up;
        TilePositionsStash = stash;
        yield return drop.StartAnimation(Controller);

        EventsBroadcaster.RaiseOnLevelBuilt();
        TilePositionsStash = null;
        Timer.StartTimer();
        OnLevelStarted();
    }

    /// <summary>Level <see cref="CurrentLevel"/> by number, or by the difficulty the balance gives that level number.</summary>
    public virtual Level? GetNextLevel()
    {
        int n = CurrentLevel;
        var balance = GameInfo.LevelsBalance;
        if (n < 1 || n > balance.Count) return LevelInfoParser.GetLevelInfo(n);
        return LevelInfoParser.GetLevelByDifficulty(balance[n - 1].MinDifficulty);
    }

    /// <summary>The board is empty: count the level and, unless loading is manual, build the next one after a pause.</summary>
    public virtual void OnLevelDone()
    {
        CurrentLevel++;
        LevelsPassed++;
        EventsBroadcaster.RaiseOnLevelPassed();
        if (!ManualNextLevelLoad) StartRoutine(LoadLevel(DelayBeforeBuildingLevel, false));
    }

    public virtual void OnLevelLoaded() => EventsBroadcaster.RaiseOnLevelLoaded();

    public virtual void OnLevelStarted()
    {
        Controller.SetInteractionEnabled(true);
        var group = Controller.TilesGroup;
        if (group != null) group.OnTilesMatched += OnTilesMatched;
        ModeProgress = null;
        EventsBroadcaster.RaiseOnLevelStarted();
    }

    public virtual void OnTimeIsUp()
    {
        PlayCommon(AudioClips?.TimeIsUpAudioClip);
        RaiseOnGameOver(false);
    }

    public virtual void OnTimerCountdown(int seconds) => PlayCommon(AudioClips?.Common?.TimerCountdownAudioClip);

    public virtual void OnTimeAdded(float seconds, string reason)
    {
        if (seconds > 0) PlayCommon(AudioClips?.Common?.TimeAnimationLoopClip, 0.7f);
    }

    /// <summary>Remembers the clips and starts the mode's music; without music the current one goes on.</summary>
    public virtual void InitAudio(GameModesAudioClips? audioClips)
    {
        AudioClips = audioClips;
        if (audioClips?.BackgroundMusic != null) ModeSound.SetBackgroundMusic(audioClips.BackgroundMusic);
    }

    protected virtual void setEnvironmentOnScene(BaseEnvironment environmentTemplate)
    {
        BaseEnvironment? environment = environmentGO != null ? environmentGO.GetComponent<BaseEnvironment>() : null;
        if (environment == null)
        {
            environment = Object.Instantiate(environmentTemplate);
            environment.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        environment.Init(this);
        environmentGO = environment.GameObject;
    }

    /// <summary>The scene is ending: the pools of the mode's tiles and particles go, the board's events are let go.</summary>
    public virtual void DestroyGameMode()
    {
        UnsubscribeController();
        UnsubscribeTimer();
        destroyPools();
    }

    /// <summary>Whole seconds since the game started or restarted (for analytics).</summary>
    public virtual int GetTimeForSession() => (int)(DateTime.UtcNow - levelStartTime).TotalSeconds;

    // ---- non-virtual operations ----

    /// <summary>Sets the configuration only.</summary>
    public void InitGameInfoMode(BasicGameModeInfo info) => GameInfo = info;

    /// <summary>The game is nearly lost: offer to go on without a time limit; declining ends it as lost.</summary>
    public void RaiseOnGameContinueTimelessPrompt()
    {
        Debug.Log("Almost game over! Prompt to continue timeless for watching an ad video");
        OnGameContinueTimelessPrompt(() => RaiseOnGameOver(false));
    }

    /// <summary>Ends the game: the mode's end handling (save, pause, end view, tiles lifted away), then the hub's game-end event.</summary>
    public void RaiseOnGameOver(bool success)
    {
        Debug.Log("Game over! Success: " + (success ? "True" : "False"));
        // Before the end handling, which saves the game: an ended game must not be offered to continue.
        IsGameOver = true;
        var end = ExtractGameOverInfo(success);
        // Before the end view opens, so the statistics reached from it already count this game.
        GameStatistics.Instance.Record(this, end);
        OnGameOver(end);
        EventsBroadcaster.RaiseOnGameEndEvent();
    }

    /// <summary>
    /// Advances the level number and restarts. The restart's reset puts the level back to the start level,
    /// so this lands on the start level; it is kept as the controller's forced-next operation defines it.
    /// </summary>
    public void LoadNext()
    {
        CurrentLevel++;
        RestartGame();
    }

    /// <summary>For modes with <see cref="ManualNextLevelLoad"/>: the presentation has finished, build the next level.</summary>
    public void ContinueLoadLevel() => StartRoutine(LoadLevel(0.5f, false));

    public void OnReshuffleStarted() => PlayCommon(AudioClips?.Common?.Reshuffle, 1f);

    public void SubscribeOnGameContinueTimelessAction(Action<Action> handler) => OnGameContinueTimelessAction += handler;
    public void UnsubscribeOnGameContinueTimelessAction(Action<Action> handler) => OnGameContinueTimelessAction -= handler;
    public void SubscribeOnGameOverAction(Action<GameOverInfo> handler) => OnGameOverAction += handler;
    public void UnsubscribeOnGameOverAction(Action<GameOverInfo> handler) => OnGameOverAction -= handler;

    // ---- helpers ----

    private static readonly TileType[] AllTileTypes =
        { TileType.Simple, TileType.SpecialTime, TileType.SpecialWild, TileType.SpecialGem, TileType.SpecialGemReplaced, TileType.Golden };

    /// <summary>Runs a routine of this mode on the scene's controller, where a restart can stop it.</summary>
    protected Coroutine StartRoutine(IEnumerator routine) => host.StartCoroutine(routine);

    /// <summary>Plays one of the mode's clips on the board's audio source; a missing clip is skipped.</summary>
    /// <summary>A lost speed chain longer than this many steps plays the chain-loss sting.</summary>
    public const int CHAIN_LOSS_SOUND_STEPS = 10;

    [NonSerialized] private ScoreController? _boundScore;
    [NonSerialized] private Action<int>? _boundSpeedBonusLoss;
    [NonSerialized] private Action? _boundMilestone;

    /// <summary>
    /// Listens to the running score's chain-loss and milestone events. A continue replaces the score, so
    /// binding again leaves the old one first; otherwise it would go on calling the mode.
    /// </summary>
    protected void BindScoreEvents(Action<int>? onSpeedBonusLoss, Action? onMilestone)
    {
        if (ReferenceEquals(_boundScore, ScoreController)) return;
        UnbindScoreEvents();
        _boundSpeedBonusLoss = onSpeedBonusLoss;
        _boundMilestone = onMilestone;
        if (onSpeedBonusLoss != null) ScoreController.OnSpeedBonusLoss += onSpeedBonusLoss;
        if (onMilestone != null) ScoreController.OnSpeedBonusMilestoneEvent += onMilestone;
        _boundScore = ScoreController;
    }

    protected void UnbindScoreEvents()
    {
        if (_boundScore == null) return;
        if (_boundSpeedBonusLoss != null) _boundScore.OnSpeedBonusLoss -= _boundSpeedBonusLoss;
        if (_boundMilestone != null) _boundScore.OnSpeedBonusMilestoneEvent -= _boundMilestone;
        _boundScore = null;
    }

    /// <summary>The sting for a long speed chain that was lost.</summary>
    protected void PlayChainLossSound(int lostSteps)
    {
        if (lostSteps > CHAIN_LOSS_SOUND_STEPS) PlayCommon(AudioClips?.Common?.ChainLossAudioClip);
    }

    protected void PlayCommon(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        var source = Controller != null ? Controller.AudioSource : null;
        if (source != null) source.PlayOneShot(clip, volume);
    }

    private void InitFields()
    {
        BUILD_OFFSET_Y = 15f;
        OnGameContinueTimelessAction = static _ => { };
        OnGameOverAction = static _ => { };
        reservedMaterials = new Dictionary<Type, List<Material>>();
        DelayBeforeBuildingLevel = 4f;
    }

    /// <summary>
    /// The elapsed time a continued clock starts from. A record whose clock reads infinity (its time is used
    /// up) resumes at the limit, so it ends as time up in its first running frame while every figure derived
    /// from the clock stays finite; an unlimited clock has no limit to stop at and takes the largest sound time.
    /// </summary>
    private static float SavedClock(BasicModeProgress? record, BasicGameModeInfo info)
    {
        float saved = record?.TimerSinceStart ?? 0f;
        if (!float.IsPositiveInfinity(saved)) return saved;
        return info.TimeLimit != 0f ? info.TimeLimit : BasicModeProgress.MAX_SAVED_SECONDS;
    }

    private static GameController RequireHost()
        => GameController.Instance ?? throw new InvalidOperationException("A game mode needs the game scene's GameController.");

    private void BindController()
    {
        var root = GameObject.FindWithTag(TILES_ROOT_TAG);
        var controller = root != null ? root.GetComponent<TilesGroupController>() : null;
        Controller = controller ?? throw new InvalidOperationException($"A game mode needs the {nameof(TilesGroupController)} on the object tagged \"{TILES_ROOT_TAG}\".");
        if (environmentTemplate != null) setEnvironmentOnScene(environmentTemplate);
        Controller.CommonAudioClips = AudioClips?.Common;
    }

    private void SubscribeTimer()
    {
        if (!GameTimerEnabledModifySystem.ModifiedTimerEnabled(GameInfo)) return;
        Timer.OnTimeIsUpAction += onTimeIsUp;
        Timer.OnTimeAddedAction += onTimeAdded;
        Timer.OnCountdownAction += onTimerCountdown;
    }

    private void UnsubscribeTimer()
    {
        if (Timer == null) return;
        Timer.OnTimeIsUpAction -= onTimeIsUp;
        Timer.OnTimeAddedAction -= onTimeAdded;
        Timer.OnCountdownAction -= onTimerCountdown;
    }

    // A continue on an existing mode starts it again; the board's events must reach it once, not twice.
    private void SubscribeController()
    {
        if (controllerSubscribed) return;
        Controller.OnGameTimerPauseRequest += onPauseRequest;
        Controller.OnGameTimerResumeRequest += onResumeRequest;
        Controller.OnReshuffleStarted += onReshuffleStarted;
        controllerSubscribed = true;
    }

    private void UnsubscribeController()
    {
        if (!controllerSubscribed || Controller == null) return;
        Controller.OnGameTimerPauseRequest -= onPauseRequest;
        Controller.OnGameTimerResumeRequest -= onResumeRequest;
        Controller.OnReshuffleStarted -= onReshuffleStarted;
        controllerSubscribed = false;
    }

    private void OnTimerPauseRequest() => PauseGame(false);
    private void OnTimerResumeRequest() => ResumeGame(false);
}
