using System.Globalization;
using System.Numerics;
using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The multi-cube game's screen: the game starts at once (after the help on a first start, when a help view
/// is given), golden tiles pop their points, multi-matches their count, each cleared cube its level bonus; the
/// settings take the place of the pause question, and leaving quits the application, since this front-end
/// has no menu to go back to.
/// </summary>
public class NimbrelGameView : GameView
{
    public const float GoodJobSeconds = 4f;

    public GameObject? MultimatchBonusLabelTemplate;
    public AudioSource? NimbrelAudioSource;

    /// <summary>Shows the help and runs the given start when it closes; without one the game starts at once.</summary>
    public Action<Action>? ShowHelp;
    /// <summary>Ends the application; replaced in tests.</summary>
    public Action QuitApplication = Application.Quit;

    protected MultiMatchBonusLabel? _multiMatchBonusLabel;
    protected PlusScoreLabel? plusScoreLabel;

    private GameEventsBroadcaster? _nimbrelHub;
    private Action? _onShowLevelPassed, _onLevelStarted, _onGroupInserted;
    private TilesGroupController? _groupController;
    private TilesGroup? _plusScoreGroup;
    private ScoreController? _multiMatchScore;
    private Action<int>? _onMultiMatch;
    private Action<TilesMatchInfo>? _onMatched;

    public PlusScoreLabel? PlusScore => plusScoreLabel;
    public MultiMatchBonusLabel? MultiMatchLabel => _multiMatchBonusLabel;

    protected override void Awake()
    {
        delayBeforeEnd = 1f;
        base.Awake();
        // The multi-cube game teaches through its step coach and its help, not the tutorial's guide.
        TutorialComponent?.GameObject.SetActive(false);
        PauseButton?.OnClick.AddListener(static () =>
            AnalyticsController.SendEvent("Menu_Button_Click", new Dictionary<string, object> { ["screenSize"] = ScreenSize() }));
    }

    protected override void Start()
    {
        base.Start();
        ScoreComponent?.Disable();
        if (GameController == null) return;
        _nimbrelHub = GameController.EventsBroadcaster;
        _onShowLevelPassed = OnLevelPassed;
        _onLevelStarted = OnLevelStarted;
        _nimbrelHub.OnShowLevelPassed += _onShowLevelPassed;
        _nimbrelHub.OnLevelStarted += _onLevelStarted;
    }

    protected override void OnDestroy()
    {
        if (_nimbrelHub != null)
        {
            _nimbrelHub.OnShowLevelPassed -= _onShowLevelPassed;
            _nimbrelHub.OnLevelStarted -= _onLevelStarted;
        }
        _nimbrelHub = null;
        ReleaseRound();
        base.OnDestroy();
    }

    private void OnLevelStarted()
    {
        PauseButton?.GameObject.SetActive(true);
        ReshuffleButton?.GameObject.SetActive(true);
        ScoreComponent?.Enable();
        LeftArrow?.Enable();
        RightArrow?.Enable();
        if (RoundText != null && Mode is NimbrelGameMode nimbrel)
            RoundText.Value = HudText.Localized("Round_XofY", Math.Min(nimbrel.CurrentLevel, nimbrel.RoundsCount), nimbrel.RoundsCount);
    }

    public override void OnGameControllerInitDone()
    {
        var game = GameController!;
        if (SceneDrivesGame)
        {
            ScoreComponent?.Init(game.GameMode!);
            return;
        }
        void Start()
        {
            CrashReporter.Breadcrumb("Closing Help View");
            game.StartGame();
            CrashReporter.Breadcrumb("Help View closed");
        }
        // The first-start mark is only spent when there is a help view to show for it.
        if (ShowHelp != null && HelpDue())
        {
            CrashReporter.Breadcrumb("Processing Setting Help view");
            ShowHelp(Start);
        }
        else game.StartGame();
        ScoreComponent?.Init(game.GameMode!);
        RegisterBackKey(OnExitButtonClicked);
        CrashReporter.Breadcrumb("Game controller init done");
    }

    /// <summary>Whether a game starting now shows the help first: the installation's first start, or the help's switch is on.</summary>
    public static bool HelpDue() => AppStateHelper.IsFistAppStart() || AppStateHelper.WasHelpShown();

    public override void OnGameStarted()
    {
        CrashReporter.Breadcrumb("Processing gamed start started");
        base.OnGameStarted();
        var mode = Mode;
        if (mode == null) return;
        ReleaseRound();
        if (mode.ModeType == GameModeType.Nimbrel)
        {
            if (_multiMatchBonusLabel != null && Object.IsAlive(_multiMatchBonusLabel)) Destroy(_multiMatchBonusLabel.GameObject);
            _multiMatchBonusLabel = MultimatchBonusLabelTemplate != null ? Spawn(MultimatchBonusLabelTemplate).GetComponent<MultiMatchBonusLabel>() : null;
            _multiMatchScore = mode.ScoreController;
            _onMultiMatch = CreateMultimatchBonus;
            _multiMatchScore.OnMultyMatch += _onMultiMatch;
        }
        ScoreComponent?.Init(mode);
        CrashReporter.Breadcrumb("Processing gamed start finished");
        _groupController = mode.Controller;
        _onGroupInserted = InitPlusScoreLabel;
        _groupController.OnTilesGroupInserted += _onGroupInserted;
        if (_groupController.TilesGroup != null) InitPlusScoreLabel();
    }

    public override void OnGameRestarted() { }

    protected override bool BannerFollowsLevelPassed => false;

    /// <summary>Each new cube gets a fresh plus-points label, listening to that cube's matches.</summary>
    private void InitPlusScoreLabel()
    {
        if (_plusScoreGroup != null && _onMatched != null) _plusScoreGroup.OnTilesMatched -= _onMatched;
        if (plusScoreLabel != null && Object.IsAlive(plusScoreLabel)) Destroy(plusScoreLabel.GameObject);
        plusScoreLabel = PlusScoreLabel != null ? Spawn(PlusScoreLabel).GetComponent<PlusScoreLabel>() : null;
        _plusScoreGroup = _groupController?.TilesGroup;
        _onMatched = CreatePlusScore;
        if (_plusScoreGroup != null) _plusScoreGroup.OnTilesMatched += _onMatched;
    }

    public void CreatePlusScore(TilesMatchInfo matchInfo)
    {
        var golden = matchInfo.SecondTile?.Type == TileType.Golden ? matchInfo.SecondTile
            : matchInfo.FirstTile?.Type == TileType.Golden ? matchInfo.FirstTile : null;
        if (golden == null) return;
        plusScoreLabel?.Show(golden.Style?.ScoreCost ?? 0, golden.Transform.Position);
    }

    public void CreateMultimatchBonus(int count)
    {
        if (count < 2) return;
        _multiMatchBonusLabel?.Show(count, secondMatchedTilePos + new Vector3(0f, 1f, 0f));
    }

    private void ReleaseRound()
    {
        if (_multiMatchScore != null && _onMultiMatch != null) _multiMatchScore.OnMultyMatch -= _onMultiMatch;
        _multiMatchScore = null;
        if (_groupController != null && _onGroupInserted != null) _groupController.OnTilesGroupInserted -= _onGroupInserted;
        _groupController = null;
        if (_plusScoreGroup != null && _onMatched != null) _plusScoreGroup.OnTilesMatched -= _onMatched;
        _plusScoreGroup = null;
    }

    /// <summary>A cube is cleared: "Good job!" with the level bonus, unless that was the last one.</summary>
    private void OnLevelPassed()
    {
        CrashReporter.Breadcrumb("Processing level passed");
        if (Mode is not { IsGameOver: false } || ClearedBanner == null) return;
        // The level bonus when the scene counts one; otherwise what the cube earned, so the banner never says +0.
        int bonus = LevelBonusController.CurrentBonusPerLevel > 0 ? LevelBonusController.CurrentBonusPerLevel : ClearedBanner.PointsOfBoard;
        ClearedBanner.Show(HudText.Localized("GoodJob_Title"), bonus, groupDigits: true, GoodJobSeconds);
    }

    public override void OnReshuffleButtonClicked()
    {
        CrashReporter.Breadcrumb("Processing reshuffle button click started");
        AnalyticsController.SendEvent("Shuffle_Click", new Dictionary<string, object>
        {
            ["screenSize"] = ScreenSize(),
            ["round "] = (Mode?.CurrentLevel ?? 0).ToString(CultureInfo.InvariantCulture),
        });
        base.OnReshuffleButtonClicked();
        CrashReporter.Breadcrumb("Processing reshuffle button finished");
    }

    public override void OnPauseButtonClicked()
    {
        CrashReporter.Breadcrumb("Processing Pause Button click");
        if (GameController is not { GameStarted: true, GameMode: not null }) return;
        OpenSettingsView();
    }

    /// <summary>The settings view while it is open.</summary>
    public SettingsView? OpenSettings => _settings != null && Object.IsAlive(_settings) && !_settings.Hidden ? _settings : null;
    private SettingsView? _settings;

    /// <summary>This screen's pause: the settings view, whose exit asks before quitting and whose restart asks before restarting.</summary>
    public SettingsView OpenSettingsView()
    {
        if (OpenSettings is { } open) return open;
        _settings = SettingsView.Create();
        _settings.OnExitRequest += OnExitButtonClicked;
        _settings.OnRestartRequest += RequestRestart;
        _settings.LeaveToMainScreen = () => ExitToMainMenu(null);
        _settings.Reopen = () => OpenSettingsView();
        return _settings;
    }

    /// <summary>The screen's own yes/no question: an exit dialog with the texts of <paramref name="text"/> (none: its template's quit question).</summary>
    private ExitDialog AskExit(string? text, Action onPositive, Action onNegative)
    {
        var dialog = ExitDialog.Create();
        if (text != null) dialog.Init(HudText.Localized(text), HudText.Localized("Yes"), HudText.Localized("No"));
        dialog.OnPositiveClickAction += onPositive;
        dialog.OnNegativeClickAction += onNegative;
        return dialog;
    }

    public override void OnPauseExitRequested() => OnExitButtonClicked();


    public override void RequestRestart()
    {
        CrashReporter.Breadcrumb("Processing restart request");
        AskExit("RestartQuestion.Text", RestartConfirmed, () =>
        {
            CrashReporter.Breadcrumb("Processing restart dialog negative click");
            GameController?.ResumeGame(byUser: true);
            CrashReporter.Breadcrumb("Restart dialog negative click processed");
        });
        CrashReporter.Breadcrumb("Processing restart request finished");
    }

    private void RestartConfirmed()
    {
        CrashReporter.Breadcrumb("Processing restart dialog positive click");
        var mode = Mode;
        int round = mode?.CurrentLevel ?? 0;
        AnalyticsController.SendEvent(string.Format(CultureInfo.InvariantCulture, "Round_{0}_End_Not_Finished", round),
            new Dictionary<string, object> { ["screenSize"] = ScreenSize(), ["timespent"] = mode?.GetTimeForSession() ?? 0 });
        AnalyticsController.SendEvent("Game_End", new Dictionary<string, object>
        {
            ["screenSize"] = ScreenSize(),
            ["round "] = round.ToString(CultureInfo.InvariantCulture),
            ["action "] = "Restart",
        });
        CrashReporter.Breadcrumb("Trying to show ads after restart");
        // Either way the restart runs exactly once: after the interstitial, or through the rate flow when none is due.
        var game = GameController;
        if (!AdvertizementController.ShowAdvertizementIfPossible(GameplayState.Restart, () => game?.RestartGame()))
            CrashReporter.Breadcrumb("Showing ads after restart is not permitted. Restarting game");
        CrashReporter.Breadcrumb("Restart dialog positive click processed");
    }

    public void OnExitButtonClicked()
    {
        CrashReporter.Breadcrumb("Processing Settings Exit button clicked");
        AskExit(null, () =>
        {
            CrashReporter.Breadcrumb("Processing Setting Exit positive click");
            AnalyticsController.SendGameEndEvent(GameEndReason.Quit);
            AnalyticsController.SendEvent(string.Format(CultureInfo.InvariantCulture, "Round_{0}_End_Not_Finished", Mode?.CurrentLevel ?? 0),
                new Dictionary<string, object> { ["screenSize"] = ScreenSize() });
            CrashReporter.Breadcrumb("Processing Setting Exit positive click finished. Closing game");
            // Quitting saves the game as closing the window does.
            GameController?.ExitGame();
            QuitApplication();
        }, () =>
        {
            CrashReporter.Breadcrumb("Processing Setting Exit negative click");
            if (GameController is { GameStarted: true, GameMode: not null } game) game.ResumeGame(byUser: true);
            CrashReporter.Breadcrumb("Processing Setting Exit negative click finished");
        });
    }

    /// <summary>
    /// The offer to go on without a time limit, made by the mode when a rewarded advertisement is ready:
    /// watched to its end, the last round goes on without the clock; declined or closed early, the game is lost.
    /// </summary>
    public override void ShowGameContinueTimelessView(Action negativeCallback)
    {
        GameController?.EventsBroadcaster.RaiseOnGameContinueTimelessEvent();
        CrashReporter.Breadcrumb("Processing game continue timeless");
        var view = GameContinueTimelessView.Create();
        view.OnPositiveAction += () =>
        {
            SendScreenEvent("reward_accepted");
            GameController?.GameContinueTimeless();
        };
        view.OnNegativeAction += () =>
        {
            SendScreenEvent("reward_declined");
            negativeCallback();
        };
        view.OnInterruptAction += () =>
        {
            SendScreenEvent("reward_closed");
            negativeCallback();
        };
    }

    public override void ShowGameOverView(GameOverInfo gameOverInfo)
    {
        if (EndView != null) return;
        GameController?.EventsBroadcaster.RaiseOnGetGameOverInfo(gameOverInfo);
        CrashReporter.Breadcrumb("Processing GameOver");
        var view = GameEndView.Create(gameOverInfo);
        view.OnContinueAction += () =>
        {
            SendScreenEvent("Play_Again_Click");
            RestartFromEnd();
        };
        view.OnMenuAction += () =>
        {
            SendScreenEvent("Return_To_Main_Screen");
            ExitToMainMenu(null);
        };
        _endView = view;
        if (Mode?.AudioClips?.Common?.GameOverScreen is { } clip) (NimbrelAudioSource ?? AudioSource)?.PlayOneShot(clip);
        OnEndSequenceDone?.Invoke(gameOverInfo);
        CrashReporter.Breadcrumb("Processing GameOver finished");
    }

    private static void SendScreenEvent(string name) =>
        AnalyticsController.SendEvent(name, new Dictionary<string, object> { ["screenSize"] = ScreenSize() });

    /// <summary>Going to the background while an advertisement plays is the advertisement's doing, not a pause.</summary>
    public override void ProcessPause(bool pause)
    {
        if (!AdvertizementBehaviour.IsAdPlaying) base.ProcessPause(pause);
    }
}
