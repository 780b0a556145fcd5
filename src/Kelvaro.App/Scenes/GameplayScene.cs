using System.Numerics;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;

namespace Kelvaro.App.Scenes;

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
/// record, the game controller with the mode as its selection, a plain overlay (score, clock, level, speed
/// chain) and Escape as pause and resume. When the controller reports its start-up done, the scene starts
/// a new game or continues the saved one. Quitting the application saves the game through the controller.
/// </summary>
public sealed class GameplayScene : Behaviour
{
    private const float OverlayRefreshSeconds = 0.1f;
    // The controller's start-up routine waits one frame, then the level load waits for the next one.
    private const int MaxPrimingFrames = 8;

    [NonSerialized] private BoardStage _stage = null!;
    [NonSerialized] private BasicGameModeInfo _info = null!;
    [NonSerialized] private GameplayOptions _options = null!;
    [NonSerialized] private GameController _game = null!;
    [NonSerialized] private Text _score = null!, _clock = null!, _level = null!, _chain = null!, _state = null!;
    [NonSerialized] private AutoPlayer? _bot;
    [NonSerialized] private Action? _onEsc, _onInitDone, _onLevelLoaded;
    [NonSerialized] private Func<bool>? _isPaused;
    [NonSerialized] private float _nextRefresh;
    [NonSerialized] private int _shownScore = -1, _shownSeconds = -1, _shownLevel = -1, _shownChain = -1, _shownState = -1;
    [NonSerialized] private GameOverInfo? _end;
    [NonSerialized] private bool _tutorialDone;
    [NonSerialized] private Action? _onLevelPassed;
    /// <summary>How long a finished board stays before the next one is built, in modes that wait for their screens.</summary>
    public const float NextLevelDelaySeconds = 1f;
    [NonSerialized] private string[] _secondsText = Array.Empty<string>();
    /// <summary>How long a notice about the stored files stays in the window, in seconds of real time.</summary>
    public const float NoticeSeconds = 8f;
    [NonSerialized] private Text? _notice;
    [NonSerialized] private float _noticeUntil;

    public GameController Game => _game;
    public BasicGameMode? Mode => _game.GameMode;
    public BoardStage Stage => _stage;
    public AutoPlayer? Bot => _bot;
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
        ArgumentNullException.ThrowIfNull(modeInfo);
        options ??= new GameplayOptions();

        // The main menu's first step: the stored index into the selection record (a damaged one is set aside).
        var selection = GameModesController.Instance;
        selection.Progress = ProgressController.Load();
        selection.ModeInfo = modeInfo;

        var stage = BoardStage.Build(modeInfo);
        var gameGo = new GameObject("GameController");
        var game = gameGo.AddComponent<GameController>();
        game.GameModeInfo = modeInfo;

        // The end screens award a finished Nimbrel game's experience; until they exist, this scene does.
        gameGo.AddComponent<ExperienceController>();
        var scene = gameGo.AddComponent<GameplayScene>();
        scene._stage = stage;
        scene._info = modeInfo;
        scene._options = options;
        scene._game = game;
        scene._score = stage.AddLabel("Score", new Vector2(0, 1), new Vector2(24, -18), 26);
        scene._level = stage.AddLabel("Level", new Vector2(0, 1), new Vector2(24, -54));
        scene._chain = stage.AddLabel("Chain", new Vector2(0, 1), new Vector2(24, -84));
        scene._clock = stage.AddLabel("Clock", new Vector2(1, 1), new Vector2(-24, -18), 30, TextAnchor.UpperRight);
        scene._state = stage.AddLabel("State", new Vector2(0.5f, 0.5f), Vector2.Zero, 40, TextAnchor.MiddleCenter);
        var help = stage.AddLabel("Help", new Vector2(0, 0), new Vector2(24, 18), 17, TextAnchor.LowerLeft);
        help.RectTransform!.SizeDelta = new Vector2(1200, 40);
        help.Value = "Turn: drag, A/D, arrows, wheel  ·  Match: two free tiles with the same picture  ·  Esc: pause";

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

        for (int i = 0; i < MaxPrimingFrames && !scene.Started; i++) engine.Step(0f);
        if (!scene.Started) throw new InvalidOperationException($"The game of {modeInfo.Name} did not start (see the log for the controller's start-up).");
        scene.ShowNotices(selection.Progress.Notices, options.Error ?? Console.Error);
        return scene;
    }

    protected override void Awake()
    {
        _onEsc = TogglePause;
        BaseInputManager.OnEscCliced += _onEsc;
        _isPaused = static () => GameController.Instance is { GamePaused: true };
        InputManager.IsGamePaused = _isPaused;
    }

    protected override void OnDestroy()
    {
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        if (ReferenceEquals(InputManager.IsGamePaused, _isPaused)) InputManager.IsGamePaused = null;
        if (_onLevelPassed != null && GameController.Instance is { } game) game.EventsBroadcaster.OnLevelPassed -= _onLevelPassed;
    }

    private void OnInitDone()
    {
        if (_game.GameMode == null) return;
        var mode = _game.GameMode;
        mode.SubscribeOnGameOverAction(info =>
        {
            _end = info;
            if (mode is NimbrelGameMode) _game.AddXPOnLevelEnd(mode.ScoreController.Score);
        });
        // Modes that leave the next board to their screens (origins, tutorial) get it from here until
        // those screens exist; the tutorial ends with its own notice rather than a game over.
        _onLevelPassed = () => { if (mode.ManualNextLevelLoad && _end == null && !_tutorialDone) StartCoroutine(NextLevelAfterPause(mode)); };
        _game.EventsBroadcaster.OnLevelPassed += _onLevelPassed;
        if (mode is TutorialGameMode tutorial) tutorial.SubscribeOnTutorialEndAction(() => _tutorialDone = true);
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
        else
        {
            _game.StartGame();
        }
        Started = true;
    }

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

    /// <summary>The game is over: ended by the mode, or the tutorial's last lesson is done.</summary>
    public bool Finished => _end != null || _tutorialDone;
    public bool Succeeded => _end?.IsSuccess ?? _tutorialDone;

    /// <summary>Escape: pauses a running game as the player, resumes a game the player paused. An ended game stays as it is.</summary>
    public void TogglePause()
    {
        if (_game.GameMode == null || !Started || _end != null) return;
        if (_game.GamePaused) _game.ResumeGame(true);
        else _game.PauseGame(true);
    }

    /// <summary>Places the camera for the body just loaded.</summary>
    private void FrameBoard()
    {
        if (_stage.Controller.TilesGroup is { } group) _stage.FrameGroup(group);
    }

    protected override void Update()
    {
        if (_notice != null && _notice.Value.Length > 0 && Time.UnscaledTime >= _noticeUntil) _notice.Value = "";
        if (Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + OverlayRefreshSeconds;
        var mode = _game.GameMode;
        if (mode == null) return;
        // Texts change only when their figure does, so a steady frame makes no strings.
        int score = mode.ScoreController.Score;
        if (score != _shownScore) { _shownScore = score; _score.Value = "Score " + score; }
        int seconds = (int)MathF.Ceiling(mode.Timer.GetTimeToShow());
        if (seconds != _shownSeconds) { _shownSeconds = seconds; _clock.Value = SecondsText(seconds); }
        int level = mode.CurrentLevel;
        if (level != _shownLevel) { _shownLevel = level; _level.Value = "Level " + level + "   (boards cleared: " + mode.LevelsPassed + ")"; }
        int chain = mode.ScoreController.SpeedBonusCounter;
        if (chain != _shownChain) { _shownChain = chain; _chain.Value = "Speed chain x" + chain; }
        int state = _tutorialDone ? 4 : _end != null ? (_end.IsSuccess ? 3 : 2) : _game.GamePaused ? 1 : 0;
        if (state != _shownState)
        {
            _shownState = state;
            _state.Value = state switch { 4 => "Tutorial complete!", 3 => "Well done!", 2 => "Time is up!", 1 => "Paused (Esc to resume)", _ => "" };
        }
    }

    private string SecondsText(int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds >= _secondsText.Length)
        {
            var grown = new string[Math.Max(seconds + 1, Math.Max(600, _secondsText.Length * 2))];
            Array.Copy(_secondsText, grown, _secondsText.Length);
            _secondsText = grown;
        }
        return _secondsText[seconds] ??= TimeTile.FormatSeconds(seconds);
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
