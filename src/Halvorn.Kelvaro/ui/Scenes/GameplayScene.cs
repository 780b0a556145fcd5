using System.Numerics;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Audio;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>How a gameplay scene starts and who plays it.</summary>
public sealed record GameplayOptions
{
    /// <summary>Continue the mode's saved game when the progress store has one (a new game otherwise).</summary>
    public bool Continue { get; init; }
    /// <summary>Let the bot play (<see cref="AutoPlayer"/>).</summary>
    public bool Autoplay { get; init; }
    /// <summary>The bot's taps per second of game time.</summary>
    public float TapsPerSecond { get; init; } = 2f;
    /// <summary>Where problems with the stored files are reported besides the window (the console's error stream when unset).</summary>
    public TextWriter? Error { get; init; }
}

/// <summary>
/// The game scene of one mode on the shared board stage: the progress store loaded into the selection
/// record, the game controller with the mode as its selection, the game screen, the step coach in the
/// tutorial, and Escape as the pause view. When the controller reports its start-up done, the scene starts
/// a new game or continues the saved one; when the game ends the end view offers play again and the menu.
/// Quitting the application saves the game through the controller.
/// </summary>
public sealed class GameplayScene : Behaviour
{
    // The controller's start-up routine waits one frame, then the level load waits for the next one.
    private const int MaxPrimingFrames = 8;

    [NonSerialized] private BoardStage _stage = null!;
    [NonSerialized] private BasicGameModeInfo _info = null!;
    [NonSerialized] private GameplayOptions _options = null!;
    [NonSerialized] private GameController _game = null!;
    [NonSerialized] private AutoPlayer? _bot;
    [NonSerialized] private Action? _onEsc, _onInitDone, _onLevelLoaded;
    [NonSerialized] private GameOverInfo? _end;
    [NonSerialized] private bool _tutorialDone;
    // The tutorial's guide on the game screen starts the game, paces its levels and asks where to go at the end.
    [NonSerialized] private bool _coached;
    [NonSerialized] private Action? _onLevelPassed;
    [NonSerialized] private PauseDialog? _pause;
    [NonSerialized] private GameView? _view;
    /// <summary>How long a finished board stays before the next one is built, in modes that wait for their screens.</summary>
    public const float NextLevelDelaySeconds = 1f;
    /// <summary>How long a finished game's last board stays before the end view opens, in seconds of game time.</summary>
    public const float EndViewDelaySeconds = 1f;
    /// <summary>How long a notice about the stored files stays in the window, in seconds of real time.</summary>
    public const float NoticeSeconds = 8f;
    [NonSerialized] private Text? _notice;
    [NonSerialized] private float _noticeUntil;

    public GameController Game => _game;
    public BasicGameMode? Mode => _game.GameMode;
    public BoardStage Stage => _stage;
    public AutoPlayer? Bot => _bot;
    public GameplayOptions Options => _options;
    /// <summary>The pause dialog while it is open.</summary>
    public PauseDialog? PauseView => _pause != null && Object.IsAlive(_pause) && !_pause.Dismissed ? _pause : null;
    /// <summary>The end view once the game has ended and it has opened.</summary>
    public BaseModalView? EndView => _view?.EndView;
    /// <summary>The game screen on the canvas.</summary>
    public GameView? View => _view;
    /// <summary>True once a new game or a continued one has been started.</summary>
    public bool Started { get; private set; }
    /// <summary>True when the start was a continue of a saved game.</summary>
    public bool Continued { get; private set; }
    /// <summary>The end record, once the game has ended.</summary>
    public GameOverInfo? End => _end;
    /// <summary>The notice about the stored files shown in the window; empty when there is none.</summary>
    public string Notice => _notice?.Value ?? "";

    /// <summary>
    /// Builds the scene for <paramref name="modeInfo"/> and returns with its game started: the controller's
    /// start-up takes a frame, which is run here with no time passing, so a frame limit counts frames of play.
    /// </summary>
    public static GameplayScene Build(Engine engine, BasicGameModeInfo modeInfo, GameplayOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = Create(modeInfo, options);
        return Prime(engine, scene);
    }

    /// <summary>Runs frames with no time passing until the scene's game has started (or waits on the extra-time offer).</summary>
    public static GameplayScene Prime(Engine engine, GameplayScene scene)
    {
        for (int i = 0; i < MaxPrimingFrames && !scene.Started && !scene.WaitingForPlayer; i++) engine.Step(0f);
        if (!scene.Started && !scene.WaitingForPlayer) throw new InvalidOperationException($"The game of {scene._info.Name} did not start (see the log for the controller's start-up).");
        return scene;
    }

    /// <summary>
    /// Builds the scene's objects for <paramref name="modeInfo"/>; the game starts on the frames that follow
    /// (the scene loader's way, which cannot run frames while it builds).
    /// </summary>
    public static GameplayScene Create(BasicGameModeInfo modeInfo, GameplayOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(modeInfo);
        options ??= new GameplayOptions();
        ScreenTemplates.Register();

        // The main menu's first step: the stored index into the selection record (a damaged one is set aside).
        var selection = GameModesController.Instance;
        selection.Progress = ProgressController.Load();
        selection.ModeInfo = modeInfo;

        var stage = BoardStage.Build(modeInfo);
        var canvas = stage.Overlay.GameObject;
        canvas.AddComponent<RootCanvasComponent>();
        canvas.AddComponent<AudioSource>();
        // The stage made the scene's sound manager before the mode (its music and intro play through it); a
        // second one here would take over and leave the board's sounds on a mixer the settings no longer move.

        var gameGo = new GameObject("GameController");
        var game = gameGo.AddComponent<GameController>();
        game.GameModeInfo = modeInfo;
        // The step coach follows the Nimbrel game's round starts (the tutorial has its own guide on the game
        // screen); a bot run has no one to teach, and a step waiting for a tap through its window would hold the bot's game.
        if (modeInfo is NimbrelGameModeInfo && !options.Autoplay) game.TutorialManager = StepCoach.Build(stage);

        // The Nimbrel end view's level bar awards the game's experience; a level-up shows its boosts over it.
        gameGo.AddComponent<ExperienceController>().CreateRewardGainedView = RewardGainedView.Create;
        var scene = gameGo.AddComponent<GameplayScene>();
        scene._stage = stage;
        scene._info = modeInfo;
        scene._options = options;
        scene._game = game;
        // A paused game takes no drags or quarter-turns.
        stage.InputManager.IsGamePaused = () => game.GamePaused;
        scene._view = GameScreenMount.Mount(stage.Overlay.Transform, game, scene);
        scene._coached = TutorialGuide(scene._view, modeInfo, options);
        // The Nimbrel screen brings its own turning arrows and selection preview; the stage's stand-ins would
        // sit on the same spots (the body's centring still measures their rectangles).
        if (stage.LeftArrow != null) stage.LeftArrow.GameObject.SetActive(false);
        if (stage.RightArrow != null) stage.RightArrow.GameObject.SetActive(false);
        stage.Overlay.Transform.Find("SelectionPreview")?.GameObject.SetActive(false);

        if (options.Autoplay)
        {
            scene._bot = gameGo.AddComponent<AutoPlayer>();
            scene._bot.Controller = stage.Controller;
            scene._bot.TapsPerSecond = options.TapsPerSecond;
        }

        scene._onInitDone = scene.OnInitDone;
        game.EventsBroadcaster.OnInitDone += scene._onInitDone;
        scene._onLevelLoaded = scene.FrameBoard;
        game.EventsBroadcaster.OnLevelLoaded += scene._onLevelLoaded;
        scene.ShowNotices(selection.Progress.Notices, options.Error ?? Console.Error);
        return scene;
    }

    // A bot's tutorial plays uncoached: the scene then loads each next level and ends with its end view.
    private static bool TutorialGuide(GameView view, BasicGameModeInfo modeInfo, GameplayOptions options)
    {
        if (view.TutorialComponent == null) return false;
        if (modeInfo is TutorialGameModeInfo && !options.Autoplay) return true;
        if (modeInfo is TutorialGameModeInfo) Destroy(view.TutorialComponent.GameObject);
        view.TutorialComponent = null;
        return false;
    }

    protected override void Awake()
    {
        _onEsc = OnEscape;
        BaseInputManager.OnEscCliced += _onEsc;
    }

    protected override void OnDestroy()
    {
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        if (_onLevelPassed != null && GameController.Instance is { } game) game.EventsBroadcaster.OnLevelPassed -= _onLevelPassed;
    }

    private void OnInitDone()
    {
        if (_game.GameMode == null) return;
        var mode = _game.GameMode;
        if (mode is TowerGameMode tower) tower.OnTowerBuilt += () => FrameTower(tower);
        mode.SubscribeOnGameOverAction(info =>
        {
            _end = info;
            // The game screen plays its end sequence (win fireworks or the time-up label) and then opens the end view.
            if (_view == null) StartCoroutine(OpenEndViewAfterPause());
        });
        if (_coached)
        {
            // The guide starts the game after its opening captions; the scene's part of the start is done.
            Started = true;
            return;
        }
        // Modes that leave the next board to their screens (origins, tutorial) get it from here until
        // those screens exist; the tutorial ends with its own notice rather than a game over.
        // A pack's puzzle bar loads the next puzzle itself once it has shown.
        bool screenLoadsNext = _view?.LevelPassedProgress != null && LevelPassedProgress.PuzzleCount(mode) > 0;
        _onLevelPassed = () => { if (mode.ManualNextLevelLoad && !screenLoadsNext && _end == null && !_tutorialDone) StartCoroutine(NextLevelAfterPause(mode)); };
        _game.EventsBroadcaster.OnLevelPassed += _onLevelPassed;
        if (mode is TutorialGameMode tutorial) tutorial.SubscribeOnTutorialEndAction(() =>
        {
            _tutorialDone = true;
            StartCoroutine(OpenEndViewAfterPause());
        });
        if (_options.Continue && _game.HasSavedGame())
        {
            try
            {
                _game.ContinueGame();
                Continued = true;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // The index promised a save that cannot be read back (it was set aside): a new game instead.
                Debug.LogWarning("The saved game of " + _info.Name + " cannot be continued, starting a new one: " + e.Message);
                _game.StartGame();
            }
        }
        else if (!_options.Autoplay && _view is NimbrelGameView { ShowHelp: { } showHelp } && NimbrelGameView.HelpDue())
        {
            // The help comes before the first game of an installation, and whenever the player asked for it.
            showHelp(_game.StartGame);
        }
        else if (_view != null && !_options.Autoplay && mode is DailyGameMode)
        {
            // A daily challenge begins from its start sheet; its Cancel leaves through the screen's way out.
            ShowingStartSheet = true;
            _view.ShowDailyStartSheet(() =>
            {
                ShowingStartSheet = false;
                _game.StartGame();
                Started = true;
            });
            return;
        }
        else if (_view != null && !_options.Autoplay && mode.GameInfo.TimeInABottleEnabled)
        {
            // A new game of a mode that offers extra time asks first; the game starts as the offer closes.
            OfferingExtraTime = true;
            _view.ShowTimeInABottleDialog(() =>
            {
                OfferingExtraTime = false;
                _game.StartGame();
                Started = true;
            });
            return;
        }
        else
        {
            _game.StartGame();
        }
        Started = true;
    }

    /// <summary>The extra-time offer is open before a new game: the game starts when the player answers it.</summary>
    public bool OfferingExtraTime { get; private set; }

    /// <summary>The daily start sheet is open: the game starts when the player presses Play.</summary>
    public bool ShowingStartSheet { get; private set; }

    /// <summary>The game waits on the player's answer before it starts (the extra-time offer or the daily start sheet).</summary>
    public bool WaitingForPlayer => OfferingExtraTime || ShowingStartSheet;

    // A damaged save was set aside or the index rebuilt while the game started: the player hears of it in
    // the window and on the console, not only in the log.
    private void ShowNotices(IReadOnlyList<StorageNotice> notices, TextWriter error)
    {
        if (notices.Count == 0) return;
        foreach (var notice in notices) error.WriteLine("kelvaro: " + notice.Detail);
        _notice = _stage.AddLabel("Notice", new Vector2(0.5f, 1), new Vector2(0, -96), 20, TextAnchor.UpperCenter);
        _notice.RectTransform!.SizeDelta = new Vector2(900, 60);
        _notice.Color = new Color(1f, 0.82f, 0.45f);
        _notice.Value = string.Join("\n", notices.Select(n => n.Short).Distinct());
        _noticeUntil = Time.UnscaledTime + NoticeSeconds;
    }

    private System.Collections.IEnumerator NextLevelAfterPause(BasicGameMode mode)
    {
        yield return new WaitForSeconds(NextLevelDelaySeconds);
        if (_end == null && ReferenceEquals(_game.GameMode, mode)) mode.ContinueLoadLevel();
    }

    // The last match or the clock's zero shows for a moment before the view covers the board.
    private System.Collections.IEnumerator OpenEndViewAfterPause()
    {
        yield return new WaitForSecondsRealtime(EndViewDelaySeconds);
        OpenEndView();
    }

    /// <summary>Opens the game screen's end view for the finished game (once); a pause view still open goes first.</summary>
    public BaseModalView? OpenEndView()
    {
        if (!Finished || _view == null) return null;
        if (EndView is { } open) return open;
        PauseView?.Dismiss(0);
        // The tutorial's last lesson ends it without an end record of its mode.
        _view.ShowGameOverView(_end ?? new TutorialGameOverInfo());
        return EndView;
    }

    /// <summary>The game is over: ended by the mode, or the tutorial's last lesson is done.</summary>
    public bool Finished => _end != null || _tutorialDone;
    public bool Succeeded => _end?.IsSuccess ?? _tutorialDone;

    // Escape opens the pause view over a running game; the open views answer it themselves
    // (the pause view resumes, a question says no), so nothing here reacts while one is open.
    private void OnEscape()
    {
        if (UIManager.Instance.ModalViews.Count > 0) return;
        OpenPause();
    }

    /// <summary>
    /// Pauses a running game as the player and opens the pause dialog (the settings view on the Nimbrel
    /// screen, which returns null here); an ended game stays as it is.
    /// </summary>
    public PauseDialog? OpenPause()
    {
        if (_game.GameMode == null || !Started || Finished) return null;
        if (PauseView is { } open) return open;
        if (_view is NimbrelGameView nimbrel)
        {
            nimbrel.OpenSettingsView();
            return null;
        }
        _pause = PauseDialog.Create();
        _pause.OnExitRequest += () => ExitToMenu();
        _pause.OnRestartRequest += AskRestart;
        return _pause;
    }

    // The restart question over the paused game: yes starts a new one, no goes back to the pause dialog.
    private void AskRestart()
    {
        var question = SimpleQuestionDialog.Create();
        question.Init(ScreenKit.Localized("Flow.Restart"), ScreenKit.Localized("Restart_Game_Warning.Text"), ScreenKit.Localized("Yes"), ScreenKit.Localized("No"));
        question.OnPositiveClickAction += PlayAgain;
        question.OnNegativeClickAction += () =>
        {
            if (!Finished && OpenPause() is { } pause) pause.FocusOnStart = pause.RestartButton;
        };
    }

    /// <summary>Escape's old meaning for scripts and tests: pauses a running game, or resumes the paused one.</summary>
    public void TogglePause()
    {
        if (PauseView is { } open) open.OnResumeClick();
        else OpenPause();
    }

    /// <summary>A new game of the same mode, through the loading scene like every scene change.</summary>
    public void PlayAgain() => Relaunch(_options with { Continue = false });

    /// <summary>
    /// Leaves for the menus, through the loading scene, with the place they open at; the game is saved as the
    /// scene goes. An origins place opens the origins menu when the game has that scene, the main menu else.
    /// </summary>
    public void ExitToMenu(ScenesController.ScenesTransitionInfo? info = null)
    {
        // A finished game was saved as it ended; one left half-way is saved now, to be continued from the menu.
        if (_game.GameMode != null && !Finished) _game.ExitGame();
        else ModeSound.Unpause();
        bool origins = info is OriginTransitionInfo && Engine.Current.Scenes.IsRegistered(ScenesController.SCENE_ORIGIN_MENU);
        GameScenes.Go(origins ? ScenesController.LoadOriginScene(info) : ScenesController.LoadMainMenuScene(info));
    }

    private void Relaunch(GameplayOptions options)
    {
        GameScenes.SetLaunch(options);
        GameScenes.Go(ScenesController.LoadGameScene(null));
    }

    /// <summary>Places the camera for the body just loaded.</summary>
    private void FrameBoard()
    {
        // A tower is framed once it stands, with its funnel: framing its body alone would let it climb out of sight.
        if (Mode is TowerGameMode { FunnelInstance: not null }) return;
        if (_stage.Controller.TilesGroup is not { } group) return;
        // Sliding columns may climb or sink to their limits: the picture holds that whole range, not the board at rest.
        if (Mode is PhaseShiftGameMode) _stage.FrameColumn(BoardStage.TurningRadius(group), PhaseShiftGameMode.SlideLimits.X, PhaseShiftGameMode.SlideLimits.Y + 0.75f);
        else _stage.FrameGroup(group);
    }

    private void FrameTower(TowerGameMode tower)
    {
        if (tower.FramingColumn() is { } column) _stage.FrameColumn(column.Radius, column.Bottom, column.Top);
    }

    protected override void Update()
    {
        if (_notice != null && _notice.Value.Length > 0 && Time.UnscaledTime >= _noticeUntil) _notice.Value = "";
    }

    // ---- reports ----

    /// <summary>The mode's state: level, score and its counters, clock, and every tile's kind, value and place at rest.</summary>
    public void WriteState(Utf8JsonWriter json)
    {
        var mode = _game.GameMode;
        json.WriteStartObject();
        json.WriteString("mode", _info.Name);
        json.WriteBoolean("started", Started);
        json.WriteBoolean("continued", Continued);
        json.WriteBoolean("ended", _end != null);
        json.WriteBoolean("paused", _game.GamePaused);
        if (mode != null)
        {
            json.WriteNumber("level", mode.CurrentLevel);
            json.WriteNumber("levelsPassed", mode.LevelsPassed);
            var score = mode.ScoreController;
            json.WriteNumber("score", score.Score);
            json.WriteStartObject("counters");
            json.WriteNumber("speedBonusCounter", score.SpeedBonusCounter);
            json.WriteNumber("multyMatchCounter", score.MultyMatchCounter);
            json.WriteNumber("totalSpeedBonusChain", score.TotalSpeedBonusChain);
            json.WriteNumber("totalMultiMatchChain", score.TotalMultiMatchBonusChain);
            json.WriteNumber("highestScore", score.HighestScore);
            json.WriteNumber("bestScore", score.BestScore);
            if (mode is DashGameMode dash)
            {
                json.WriteNumber("specialTilesEarned", dash.SpecialTilesEarned);
                json.WriteNumber("gemTime", Round(dash.GetGemTime()));
            }
            json.WriteEndObject();
            var timer = mode.Timer;
            json.WriteStartObject("clock");
            json.WriteNumber("timeSinceStart", Round(timer.TimeSinceStart));
            json.WriteNumber("totalTime", Round(timer.TotalTime));
            json.WriteNumber("timeLimit", timer.TimeLimit);
            json.WriteNumber("timeLeft", Round(timer.GetTimeToShow()));
            json.WriteBoolean("stopped", timer.Stopped);
            json.WriteBoolean("paused", timer.Paused);
            json.WriteEndObject();
        }
        json.WriteNumber("rotation", Round(_stage.Controller.Rotation));
        var group = _stage.Controller.TilesGroup;
        var stash = mode?.TilePositionsStash;
        json.WriteStartArray("tiles");
        if (group != null)
            for (int i = 0; i < group.Tiles.Count; i++)
            {
                var tile = group.Tiles[i];
                // Places at rest, as the save stores them: the stash's during the drop, a reshuffle's targets in flight.
                var p = _stage.Controller.GetRestLocalPosition(tile, stash != null && i < stash.Length ? stash[i] : null);
                json.WriteStartObject();
                json.WriteString("type", tile.Type.ToString());
                json.WriteNumber("value", tile.Value);
                json.WriteStartObject("position");
                json.WriteNumber("x", Round(p.X));
                json.WriteNumber("y", Round(p.Y));
                json.WriteNumber("z", Round(p.Z));
                json.WriteEndObject();
                json.WriteEndObject();
            }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>The run's outcome: mode, whether the game ended, success, score, boards cleared and the end record's fields.</summary>
    public void WriteSummary(Utf8JsonWriter json)
    {
        var mode = _game.GameMode;
        json.WriteStartObject();
        json.WriteString("mode", _info.Name);
        json.WriteBoolean("ended", Finished);
        json.WriteBoolean("success", Succeeded);
        json.WriteNumber("score", mode?.ScoreController.Score ?? 0);
        json.WriteNumber("levelsPassed", mode?.LevelsPassed ?? 0);
        json.WriteNumber("level", mode?.CurrentLevel ?? 0);
        json.WriteNumber("taps", _bot?.Taps ?? 0);
        if (ExperienceController.Instance is { } experience)
        {
            json.WriteStartObject("player");
            json.WriteNumber("level", experience.GetPlayerLevel());
            json.WriteNumber("xp", experience.GetPlayerExp());
            json.WriteEndObject();
        }
        if (_end == null) json.WriteNull("end");
        else
        {
            json.WritePropertyName("end");
            JsonSerializer.Serialize(json, _end, _end.GetType());
        }
        json.WriteEndObject();
    }

    private static double Round(float value) => Math.Round(value, 3);
}
