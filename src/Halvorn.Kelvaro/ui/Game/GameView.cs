using System.Collections;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Fenwold.Routines;
using Halvorn.Advertizement;
using Halvorn.Kelvaro.Audio;
using Halvorn.Kelvaro.SocialServices;
using Object = Halvorn.Engine.Object;
using ScenesTransitionInfo = Halvorn.Kelvaro.ScenesController.ScenesTransitionInfo;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The heads-up screen of a game: it decides how the game begins (continue the saved one or start anew),
/// binds the clock, score, meters, preview and arrows to the running mode, pops the floating labels, plays
/// the end sequence and then hands the end record on. Its parts are children found when it is made.
/// </summary>
public class GameView : BaseView
{
    public const float WinSeconds = 4.5f, TimesUpSeconds = 3f, ContinueTimelessSeconds = 1.45f;
    public const float TimesUpLabelLifetime = 3f;
    /// <summary>The smallest time bonus worth a label: smaller ones would flash "+:00".</summary>
    public const float MinShownTimeBonus = 1f;

    public GameObject? SpeedBonusLabelTemplate;
    public GameObject? PlusScoreLabel, TimeBonusTemplate;
    public GameObject? CongratulationTemplate;
    public GameObject? TimesUpTemplate;
    public Button? PauseButton, BackButton, ReshuffleButton;
    public RotationArrowComponent? LeftArrow, RightArrow;
    public GameController? GameController;
    public TimerComponent? TimerComponent;
    public ScoreComponent? ScoreComponent;
    public SelectionPreviewComponent? PreviewComponent;
    public StarsMeterComponent? StarsMeterComponent;
    public SpeedBonusMeterComponent? SpeedBonusMeterComponent;
    public LevelPassedProgress? LevelPassedProgress;
    /// <summary>The daily challenge's bar: its puzzles, or the chain or the tower's height it asks for.</summary>
    public DailyMeterComponent? DailyMeterComponent;
    /// <summary>The tutorial's guide; it starts the tutorial's game and paces its levels.</summary>
    public TutorialComponent? TutorialComponent;
    public BoardClearedBanner? ClearedBanner;
    /// <summary>Covers the board while the player has paused: a paused clock must not be a free look at the board.</summary>
    public GameObject? PauseCurtain;
    public bool ShowSpeedBonusLabel;
    public AudioSource? AudioSource;
    /// <summary>"Round 2 of 5" on screens whose mode plays a fixed number of rounds.</summary>
    public Text? RoundText;

    /// <summary>
    /// Raised when the end sequence is over, with the end record: the scene shows its end view from here
    /// until the game's own end screens exist.
    /// </summary>
    public Action<GameOverInfo>? OnEndSequenceDone;

    /// <summary>
    /// Opens the scene's pause view for this screen; that view calls <see cref="OnBackButtonClicked"/> to leave
    /// and <see cref="RequestRestart"/> to restart. Without one the screen opens the pause dialog itself.
    /// </summary>
    public Action<GameView>? OpenPauseView;

    /// <summary>Leaves for the menus with a transition record; by default through the loading scene.</summary>
    public Action<BasicGameMode?, ScenesTransitionInfo?>? LeaveScene;

    /// <summary>
    /// Starts the next game from the end view (the same mode, or the pack the view chose) by loading the scene
    /// anew; without it the game restarts in this scene.
    /// </summary>
    public Action? RestartScene;

    /// <summary>The end view this screen opened for the ended game, while it is open.</summary>
    public BaseModalView? EndView => _endView != null && Object.IsAlive(_endView) ? _endView : null;
    protected BaseModalView? _endView;

    /// <summary>
    /// The scene has already decided how the game begins (the menu asked about a saved game, or the command line
    /// did) and answers the back key with its pause view: the screen then only binds its parts, or the game would
    /// be started twice and the back key would reach two handlers.
    /// </summary>
    public bool SceneDrivesGame;

    protected SpeedBonusLable? _speedBonusLabel;
    protected float delayBeforeEnd = 0.3f;
    protected Vector3 secondMatchedTilePos;

    private GameEventsBroadcaster? _hub;
    private BasicGameMode? _boundMode;
    private GameTimer? _boundTimer;
    private ScoreController? _boundScore;
    private Coroutine? _endSequence;
    private readonly List<Action> _escHandlers = new();
    private Action? _onInitDone, _onStarted, _onRestarted, _onContinuedTimeless;
    private Action<GameOverInfo>? _onGameOver;
    private Action<Action>? _onContinueTimeless;
    private Action<float, string>? _onTimeAdded;
    private Action<int, TilesMatchInfo>? _onSpeedBonus;
    private bool _initDone;

    public BasicGameMode? Mode => GameController?.GameMode;
    public SpeedBonusLable? SpeedBonusLabel => _speedBonusLabel;
    public float DelayBeforeEnd => delayBeforeEnd;
    /// <summary>The question this screen has open (continue, leave, pause, restart), or null.</summary>
    public SimpleQuestionDialog? OpenQuestion { get; private set; }

    // ---- creation and start ----

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        PauseButton ??= HudText.Deep<Button>(this, "PauseButton");
        BackButton ??= HudText.Deep<Button>(this, "BackButton");
        ReshuffleButton ??= HudText.Deep<Button>(this, "ReshuffleButton");
        LeftArrow ??= HudText.Deep<RotationArrowComponent>(this, "LeftButton");
        RightArrow ??= HudText.Deep<RotationArrowComponent>(this, "RightButton");
        // Parts that start hidden are still this screen's: look through inactive children too.
        TimerComponent ??= t.GameObject.GetComponentInChildren<TimerComponent>(true);
        ScoreComponent ??= t.GameObject.GetComponentInChildren<ScoreComponent>(true);
        PreviewComponent ??= t.GameObject.GetComponentInChildren<SelectionPreviewComponent>(true);
        StarsMeterComponent ??= t.GameObject.GetComponentInChildren<StarsMeterComponent>(true);
        SpeedBonusMeterComponent ??= t.GameObject.GetComponentInChildren<SpeedBonusMeterComponent>(true);
        LevelPassedProgress ??= t.GameObject.GetComponentInChildren<LevelPassedProgress>(true);
        DailyMeterComponent ??= t.GameObject.GetComponentInChildren<DailyMeterComponent>(true);
        TutorialComponent ??= t.GameObject.GetComponentInChildren<TutorialComponent>(true);
        ClearedBanner ??= t.GameObject.GetComponentInChildren<BoardClearedBanner>(true);
        PauseCurtain ??= t.Find("PauseCurtain")?.GameObject;
        FirebaseHelper.LogInstanceId();
    }

    protected override void Update()
    {
        if (PauseCurtain == null) return;
        bool cover = Mode is { PausedByUser: true, IsGameOver: false };
        if (PauseCurtain.ActiveSelf != cover) PauseCurtain.SetActive(cover);
    }

    protected override void Start()
    {
        base.Start();
        GameController ??= GameController.Instance;
        if (PauseButton != null)
        {
            PauseButton.OnClick.AddListener(OnPauseButtonClicked);
            PauseButton.GameObject.SetActive(false);
        }
        BackButton?.OnClick.AddListener(OnBackButtonClicked);
        if (ReshuffleButton != null)
        {
            ReshuffleButton.OnClick.AddListener(OnReshuffleButtonClicked);
            ReshuffleButton.GameObject.SetActive(false);
        }
        AudioSource ??= UIManager.GetUIAudioSource();
        if (GameController == null) return;
        _hub = GameController.EventsBroadcaster;
        _onInitDone = RunInitDone;
        _onStarted = OnGameStarted;
        _onRestarted = OnGameRestarted;
        _onContinuedTimeless = OnGameContinuedTimeless;
        _hub.OnInitDone += _onInitDone;
        _hub.OnGameStarted += _onStarted;
        _hub.OnGameRestarted += _onRestarted;
        _hub.OnGameContinueTimeless += _onContinuedTimeless;
        // A screen made after the controller's start-up (its mode already exists) still decides the beginning.
        if (GameController.GameMode != null && !GameController.GameStarted) RunInitDone();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_hub != null)
        {
            _hub.OnInitDone -= _onInitDone;
            _hub.OnGameStarted -= _onStarted;
            _hub.OnGameRestarted -= _onRestarted;
            _hub.OnGameContinueTimeless -= _onContinuedTimeless;
        }
        _hub = null;
        UnbindGame();
        foreach (var handler in _escHandlers) BaseInputManager.OnEscCliced -= handler;
        _escHandlers.Clear();
        GameController = null;
        TutorialComponent = null;
    }

    private void RunInitDone()
    {
        if (_initDone || GameController?.GameMode == null) return;
        _initDone = true;
        OnGameControllerInitDone();
    }

    /// <summary>The back key goes to the newest handler: what this screen registers answers until a dialog opens.</summary>
    protected void RegisterBackKey(Action handler)
    {
        BaseInputManager.OnEscCliced += handler;
        _escHandlers.Add(handler);
    }

    // ---- virtual operations, in slot order ----

    public virtual void SetInput()
    {
        var mode = Mode;
        if (mode == null) return;
        if (mode.ModeType == GameModeType.Tutorial)
        {
            // A guide that is coaching answered the back key with its skip question from the start.
            if (TutorialComponent?.GameMode == null) RegisterBackKey(SkipTutorial);
        }
        else RegisterBackKey(OnPauseButtonClicked);
    }

    public virtual void OnGameControllerInitDone()
    {
        var mode = Mode!;
        if (SceneDrivesGame)
        {
            InitComponents();
            return;
        }
        switch (mode.ModeType)
        {
            case GameModeType.DailyChallenge:
                // The start sheet starts the game; it is shown below, once the screen's own back key is taken.
                break;
            case GameModeType.Tutorial:
                // The tutorial's own coach starts its game.
                break;
            default:
                if (GameController!.HasSavedGame()) AskContinue();
                // The extra-time offer needs a rewarded advertisement, which this build never has ready:
                // ShowTimeInABottleDialog goes straight on, so the offer's branch is the late start too.
                else if (mode.GameInfo.TimeInABottleEnabled) ShowTimeInABottleDialog(() => StartCoroutine(LateStart()));
                else StartCoroutine(LateStart());
                break;
        }
        RegisterBackKey(OnBackButtonClicked);
        InitComponents();
        // Newer than the screen's handler, so the back key cancels the sheet while it shows.
        if (mode.ModeType == GameModeType.DailyChallenge) ShowDailyStartSheet(() => StartCoroutine(LateStart()));
    }

    // ---- daily challenges ----

    /// <summary>The daily start sheet while it is open.</summary>
    public DailyGameStartView? StartSheet => _startSheet != null && Object.IsAlive(_startSheet) && !_startSheet.Done ? _startSheet : null;
    private DailyGameStartView? _startSheet;

    /// <summary>
    /// Shows the start sheet of the daily challenge being played: Play runs <paramref name="startGame"/>, Cancel
    /// (or the back key) leaves for the calendar without starting it.
    /// </summary>
    public virtual DailyGameStartView? ShowDailyStartSheet(Action startGame)
    {
        if (Mode?.GameInfo is not DailyGameModeInfo info) { startGame(); return null; }
        var sheet = DailyGameStartView.Create(info);
        sheet.OnPlayClick += startGame;
        sheet.OnCancelClick += transition => ExitToMainMenu(transition);
        _startSheet = sheet;
        return sheet;
    }

    public virtual void OnGameStarted()
    {
        var mode = Mode;
        if (mode == null) return;
        UnbindGame();
        _boundMode = mode;
        if (TimerComponent != null)
        {
            if (GameTimerEnabledModifySystem.ModifiedTimerEnabled(mode.GameInfo))
            {
                TimerComponent.Enable();
                TimerComponent.Init(mode.Timer);
                // A clock built without a show animation has nobody to say it is on screen.
                if (TimerComponent.GameObject.GetComponent<Animator>() == null) TimerComponent.AnimationCountupStart();
            }
            else TimerComponent.Disable();
        }
        PreviewComponent?.Init(mode);
        ScoreComponent?.Init(mode);
        _onGameOver = info => _endSequence = StartCoroutine(EndSequence(info));
        _onContinueTimeless = ShowGameContinueTimelessView;
        _onTimeAdded = OnTimeBonusReceived;
        mode.SubscribeOnGameOverAction(_onGameOver);
        mode.SubscribeOnGameContinueTimelessAction(_onContinueTimeless);
        _boundTimer = mode.Timer;
        _boundTimer.OnTimeAddedAction += _onTimeAdded;
        ShowSpeedBonusLabel = mode.ModeType != GameModeType.DailyChallenge;
        if (ShowSpeedBonusLabel)
        {
            if (_speedBonusLabel != null && Object.IsAlive(_speedBonusLabel)) Destroy(_speedBonusLabel.GameObject);
            _speedBonusLabel = SpeedBonusLabelTemplate != null ? Instantiate(SpeedBonusLabelTemplate, GameObject.Transform).GetComponent<SpeedBonusLable>() : null;
            _speedBonusLabel?.GameObject.SetActive(true);
            _boundScore = mode.ScoreController;
            _onSpeedBonus = CreateSpeedBonus;
            _boundScore.OnSpeedBonusTilesInfo += _onSpeedBonus;
        }
        ClearedBanner?.Init(mode, onLevelPassed: BannerFollowsLevelPassed);
    }

    /// <summary>Whether the board-cleared banner shows by itself for each cleared board (else the screen shows it).</summary>
    protected virtual bool BannerFollowsLevelPassed => true;

    public virtual void OnGameRestarted()
    {
        // An end sequence still running belongs to the game that was just replaced.
        // (The star meter hears of the restart from the hub itself.)
        if (_endSequence != null) { StopCoroutine(_endSequence); _endSequence = null; }
        _endView = null;
    }

    public virtual void OnGameContinuedTimeless() { }

    public virtual void InitButtons()
    {
        ReshuffleButton?.GameObject.SetActive(true);
        bool tutorial = Mode?.ModeType == GameModeType.Tutorial;
        BackButton?.GameObject.SetActive(!tutorial);
        PauseButton?.GameObject.SetActive(!tutorial);
    }

    public virtual void InitComponents()
    {
        InitButtons();
        var mode = Mode!;
        var hub = GameController!.EventsBroadcaster;
        StarsMeterComponent?.Init(mode, mode.Timer, hub);
        SpeedBonusMeterComponent?.Init(mode);
        if (TutorialComponent != null)
        {
            TutorialComponent.Init(mode, this);
            // Newer than the scene's own handler, so during the tutorial the back key asks to skip it.
            if (TutorialComponent.GameMode != null) RegisterBackKey(TutorialComponent.OnSkipClick);
        }
        LevelPassedProgress?.Init(mode, hub);
        LeftArrow?.Init(mode, left: true);
        RightArrow?.Init(mode, left: false);
        InitDailyParts(mode);
    }

    /// <summary>The daily bar for a daily game; every other game keeps it hidden.</summary>
    protected virtual void InitDailyParts(BasicGameMode mode)
    {
        if (DailyMeterComponent == null) return;
        if (mode.ModeType == GameModeType.DailyChallenge) DailyMeterComponent.Init(mode);
        else DailyMeterComponent.Disable();
    }

    public virtual void ShowGameContinueTimelessView(Action negativeCallback) { }

    public virtual void ShowGameOverView(GameOverInfo gameOverInfo)
    {
        if (EndView != null) return;
        var view = GameOverView.Create(gameOverInfo);
        view.OnRestartAction += RestartFromEnd;
        view.OnExitAction += ExitToMainMenu;
        if (view is OriginGameOverView origin) origin.OnNextPackAction += PlayPack;
        _endView = view;
        PlayOnScreen(Mode?.AudioClips?.Common?.GameOverScreen);
        OnEndSequenceDone?.Invoke(gameOverInfo);
    }

    public virtual void OnReshuffleButtonClicked() => Mode?.Controller.ReshuffleGroup();

    public virtual void OnPauseButtonClicked()
    {
        var game = GameController;
        if (game?.GameMode == null || !game.GameStarted) return;
        if (OpenPauseView != null) { OpenPauseView(this); return; }
        // The pause dialog holds the player's pause; a question's own pause and resume (a system one) cannot end it.
        var pause = PauseDialog.Create();
        pause.OnExitRequest += OnPauseExitRequested;
        pause.OnRestartRequest += RequestRestart;
    }

    /// <summary>The pause view's way out.</summary>
    public virtual void OnPauseExitRequested() => OnBackButtonClicked();

    public virtual void CreateSpeedBonus(int speedBonus, TilesMatchInfo matchInfo)
    {
        if (matchInfo.SecondTile != null) secondMatchedTilePos = matchInfo.SecondTile.Transform.Position;
        if (!matchInfo.ManualMatch || !ShowSpeedBonusLabel || speedBonus <= 1) return;
        _speedBonusLabel?.Show(speedBonus, secondMatchedTilePos);
        if (speedBonus >= 20) SocialPlatformsManager.Instance.SendAchievementProgress(NimbrelAchievements.Reach_20x_speed_bonus, 100);
    }

    // The window's minimise (or a phone's background) reaches the screen here.
    protected override void OnApplicationPause(bool paused) => ProcessPause(paused);

    public virtual void ProcessPause(bool pause)
    {
        if (!pause || GameController is not { GameStarted: true }) return;
        UIManager.CloseAllModalViews();
        OnPauseButtonClicked();
    }

    // ---- beginning a game ----

    /// <summary>Starts the game on the next frame (the tutorial's guide calls it once its opening captions are over).</summary>
    public void RunLateStart() => StartCoroutine(LateStart());

    private IEnumerator LateStart()
    {
        yield return null;
        if (GameController?.GameMode == null) yield break;
        GameController.StartGame();
        // A scene that drives the game answers the back key itself.
        if (!SceneDrivesGame) SetInput();
    }

    private void AskContinue()
    {
        var dialog = Ask("ContinueDialog.Title", "ContinueDialog.Desc", "ContinueDialog.New", "ContinueDialog.Continue",
            StartNewGameClick, ContinueGameClick, ignoreEsc: true);
        // The player's own choice: Enter takes the saved game, which is what they most often want.
        if (dialog.NegativeButton != null) EventSystem.Current.SetSelectedGameObject(dialog.NegativeButton.GameObject);
    }

    public void StartNewGameClick()
    {
        void Start()
        {
            GameController?.StartGame();
            RegisterBackKey(OnPauseButtonClicked);
        }
        if (Mode?.GameInfo.TimeInABottleEnabled == true) ShowTimeInABottleDialog(Start);
        else Start();
    }

    public void ContinueGameClick()
    {
        GameController?.ContinueGame();
        RegisterBackKey(OnPauseButtonClicked);
    }

    /// <summary>
    /// The extra-time offer for watching an advertisement, when the second advertisement service has a rewarded
    /// one ready (else the game goes on at once). The game's sound is off while the advertisement plays; when the
    /// dialog closes the game goes on, with the offered seconds on the clock if the advertisement was watched.
    /// </summary>
    public virtual void ShowTimeInABottleDialog(Action onResume)
    {
        var mode = Mode;
        if (mode == null || !AdsManager.Instance.RewardedAdsReady)
        {
            onResume();
            return;
        }
        var dialog = TimeInBottleDialogView.Create();
        dialog.SetTimeParameter((int)Math.Round(mode.GameInfo.TimeInBottle));
        Action opened = () => SoundManager.Instance?.Mute();
        Action<bool>? closed = null;
        closed = giveTime =>
        {
            dialog.OnAdsWindowOpen -= opened;
            dialog.OnWindowClose -= closed;
            SoundManager.Instance?.Unmute();
            onResume();
            if (!giveTime || Mode is not { } now) return;
            PlayOnScreen(now.AudioClips?.Common?.TimeInABottle);
            now.Timer.AddTime(now.GameInfo.TimeInBottle, GameTimer.TIME_ADD_REASON_AD);
        };
        dialog.OnAdsWindowOpen += opened;
        dialog.OnWindowClose += closed;
        TimeInBottleView = dialog;
    }

    /// <summary>The extra-time offer while it is open.</summary>
    public TimeInBottleDialogView? TimeInBottleView { get; private set; }

    private void SkipTutorial()
    {
        if (TutorialComponent?.GameMode != null) TutorialComponent.OnSkipClick();
        else OnBackButtonClicked();
    }

    // ---- heads-up reactions ----

    public void OnTimeBonusReceived(float time, string reason)
    {
        if (time >= MinShownTimeBonus) TimerComponent?.ShowBonusTime(time, reason);
    }

    private IEnumerator EndSequence(GameOverInfo info)
    {
        yield return new WaitForSeconds(delayBeforeEnd);
        var mode = Mode;
        if (info.IsContinueTimeless)
        {
            yield return new WaitForSeconds(ContinueTimelessSeconds);
        }
        else if (info.IsSuccess)
        {
            PlayOnScreen(mode?.AudioClips?.Common?.GameWinMusic);
            CreateCongratulationLabel();
            PlayOnScreen(mode?.AudioClips?.Common?.GameWinFireworks);
            yield return new WaitForSeconds(WinSeconds);
        }
        else if (mode != null && GameTimerEnabledModifySystem.ModifiedTimerEnabled(mode.GameInfo))
        {
            CreateTimesUpLabel();
            yield return new WaitForSeconds(TimesUpSeconds);
        }
        _endSequence = null;
        // A daily game asks the one-time rate question before its end screen. The daily record arrives with the
        // daily screens; until then the mode type tells a daily game.
        if (mode?.ModeType == GameModeType.DailyChallenge && RateMeDialog.IsNeedToShow()) showRateUs(() => ShowGameOverView(info));
        else ShowGameOverView(info);
    }

    /// <summary>Asks the one-time rate question and runs <paramref name="callback"/> when it closes.</summary>
    public virtual void showRateUs(Action callback)
    {
        var dialog = new RateMeDialog();
        dialog.OnClose += callback;
    }

    public GameObject? CreateCongratulationLabel() => CongratulationTemplate == null ? null : Spawn(CongratulationTemplate);

    public GameObject? CreateTimesUpLabel()
    {
        if (TimesUpTemplate == null) return null;
        var label = Spawn(TimesUpTemplate);
        Destroy(label, TimesUpLabelLifetime);
        return label;
    }

    protected GameObject Spawn(GameObject template)
    {
        var go = Instantiate(template, GameObject.Transform, worldPositionStays: false);
        go.SetActive(true);
        return go;
    }

    protected void PlayOnScreen(AudioClip? clip)
    {
        if (clip != null) AudioSource?.PlayOneShot(clip);
    }

    // ---- back, pause, restart and exit ----

    public virtual void OnBackButtonClicked()
    {
        var mode = Mode;
        if (mode == null) return;
        bool pack = mode.ModeType is GameModeType.Origin or GameModeType.DailyChallenge;
        Ask(pack ? "QuitGame" : "SuspendGame", pack ? "Restart_Game_Warning.Text" : "confirm", "Yes", "No",
            () => ExitToMainMenu(ExitTransition(mode)), ResumeAfterQuestion);
    }

    private static ScenesTransitionInfo ExitTransition(BasicGameMode mode)
    {
        switch (mode.ModeType)
        {
            case GameModeType.Origin: return OriginTransitionInfo.LevelsMode();
            case GameModeType.DailyChallenge: return DailySheet.TakeReturnTransition();
            case GameModeType.Tutorial: return MainMenuTransitionInfo.TutorialPickerPoint();
            default: return MainMenuTransitionInfo.ModePickerPoint();
        }
    }

    /// <summary>The end view's play again: a fresh scene when the host gives one, else a restart here.</summary>
    protected void RestartFromEnd()
    {
        if (RestartScene != null) RestartScene();
        else Restart();
    }

    /// <summary>The origins end view's next pack: it becomes the selected mode and its game starts.</summary>
    private void PlayPack(OriginsGameModeInfo next)
    {
        GameController?.ExitGame();
        GameModesController.Instance.ModeInfo = next;
        if (RestartScene != null) RestartScene();
        else Routiner.StartCouroutine(ScenesController.LoadGameScene(null));
    }

    /// <summary>The pause view's restart: asks first, since the running game is lost.</summary>
    public virtual void RequestRestart() =>
        Ask("QuitGame", "Restart_Game_Warning.Text", "Yes", "No", Restart, ResumeAfterQuestion);

    public void Restart()
    {
        var game = GameController;
        if (game?.GameMode == null) return;
        if (game.GameMode.GameInfo.TimeInABottleEnabled)
        {
            game.ResetGame();
            ShowTimeInABottleDialog(game.RestartGame);
        }
        else game.RestartGame();
    }

    // A question asked before the game started has nothing to resume.
    private void ResumeAfterQuestion()
    {
        if (GameController is { GameStarted: true, GameMode: not null } game) game.ResumeGame(byUser: true);
    }

    public void ExitToMainMenu(ScenesTransitionInfo? info)
    {
        var game = GameController;
        var mode = game?.GameMode;
        game?.ExitGame();
        var progress = GameModesController.Instance.Progress;
        progress.LastPlayed = null;
        progress.Save();
        if (LeaveScene != null) { LeaveScene(mode, info); return; }
        var load = mode?.ModeType == GameModeType.Origin ? ScenesController.LoadOriginScene(info) : ScenesController.LoadMainMenuScene(info);
        Routiner.StartCouroutine(load);
    }

    /// <summary>A question dialog with localized texts; the caller's answers run before it closes.</summary>
    protected static string ScreenSize() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height);

    protected SimpleQuestionDialog Ask(string title, string text, string positive, string negative,
        Action onPositive, Action onNegative, bool ignoreEsc = false)
    {
        var dialog = SimpleQuestionDialog.Create();
        dialog.IgnoreEsc = ignoreEsc;
        dialog.Init(HudText.Localized(title), HudText.Localized(text), HudText.Localized(positive), HudText.Localized(negative));
        dialog.OnPositiveClickAction += onPositive;
        dialog.OnNegativeClickAction += onNegative;
        OpenQuestion = dialog;
        return dialog;
    }

    private void UnbindGame()
    {
        if (_boundMode != null)
        {
            if (_onGameOver != null) _boundMode.UnsubscribeOnGameOverAction(_onGameOver);
            if (_onContinueTimeless != null) _boundMode.UnsubscribeOnGameContinueTimelessAction(_onContinueTimeless);
        }
        if (_boundTimer != null && _onTimeAdded != null) _boundTimer.OnTimeAddedAction -= _onTimeAdded;
        if (_boundScore != null && _onSpeedBonus != null) _boundScore.OnSpeedBonusTilesInfo -= _onSpeedBonus;
        _boundMode = null;
        _boundTimer = null;
        _boundScore = null;
    }
}
