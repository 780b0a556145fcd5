using System.Collections;
using Halvorn.Engine;
using Halvorn.Kelvaro.Tutorial;

namespace Halvorn.Kelvaro;

/// <summary>
/// The driver of one game scene: it creates the selected mode, owns the scene's event hub and is the one
/// entry point through which screens and services start, continue, pause, resume, restart and end a game
/// and save its progress. Reached through <see cref="Instance"/>.
/// </summary>
public class GameController : Behaviour
{
    /// <summary>The scene's default mode; replaced at start-up by the selection in <see cref="GameModesController"/>.</summary>
    public BasicGameModeInfo? GameModeInfo;
    public TutorialManager? TutorialManager;
    [NonSerialized] public bool GameStarted;
    [NonSerialized] public bool GamePaused;

    [NonSerialized] private BasicGameMode? gameMode;
    [NonSerialized] private GameEventsBroadcaster eventsBroadcaster = null!;

    public BasicGameMode? GameMode => gameMode;
    public GameEventsBroadcaster EventsBroadcaster => eventsBroadcaster;

    /// <summary>The controller of the current game scene; null when there is none.</summary>
    public static GameController? Instance { get; private set; }

    private static ProgressController Progress => GameModesController.Instance.Progress;

    protected override void Awake()
    {
        Instance = this;
        eventsBroadcaster = new GameEventsBroadcaster();
    }

    protected override void Start() => StartCoroutine(Initialization());

    private IEnumerator Initialization()
    {
        yield return null;
        CrashReporter.Breadcrumb("Starting game controller initialization");
        try
        {
            Initialize();
            CrashReporter.Breadcrumb("Game controller initialization finished");
        }
        catch (Exception e)
        {
            // The scene stays without a running game; the screens only offer play after OnInitDone.
            CrashReporter.Breadcrumb("Game controller initialization failed. Error message : " + e.Message);
            Debug.LogException(e);
        }
    }

    private void Initialize()
    {
        var selected = GameModesController.Instance.ModeInfo;
        if (selected != null) GameModeInfo = selected;
        if (GameModeInfo != null)
        {
            Debug.Log("Creating game mode <" + GameModeInfo.GetType().Name + ">...");
            gameMode = GameModeInfo.CreateGameMode();
        }
        eventsBroadcaster.RaiseOnInitDone();
        var modeName = GameModeInfo != null ? GameModeInfo.GetType().Name : throw new InvalidOperationException("No game mode is selected and the scene has no default.");
        AnalyticsController.SendEvent("Game Start", new Dictionary<string, object> { ["Mode"] = modeName });
        if (TutorialManager != null) TutorialManager.Init();
    }

    protected override void Update() => gameMode?.Update();

    /// <summary>A new game of the selected mode; its old save can no longer be continued.</summary>
    public void StartGame()
    {
        var mode = RequireMode();
        GameStarted = true;
        var progress = Progress;
        progress.DestroySave(GameModeInfo!);
        progress.LastPlayed = null;
        progress.Save();
        mode.StartGame();
        eventsBroadcaster.RaiseGameStartedEvent();
        CrashReporter.Breadcrumb("Game started");
    }

    /// <summary>
    /// Continues the saved game of the selected mode. Without a record the mode can continue from (none
    /// saved, set aside as damaged, or of another mode) it starts a new game instead, as a first run would.
    /// </summary>
    public void ContinueGame()
    {
        var info = GameModeInfo ?? throw new InvalidOperationException("No game mode is selected.");
        var record = Progress.GetModeProgress(info);
        if (!info.CanContinueFrom(record))
        {
            Debug.LogWarning($"There is no saved game of {info.Name} to continue{(record == null ? "" : " (its record is a " + record.GetType().Name + ")")}; starting a new one.");
            StartGame();
            return;
        }
        GameStarted = true;
        if (gameMode != null) gameMode.UploadProgress(record, info);
        else gameMode = info.LoadGameMode(record);
        RequireMode().StartGame();
        eventsBroadcaster.RaiseGameStartedEvent();
        CrashReporter.Breadcrumb("Game continue");
    }

    public void ResetGame()
    {
        GameStarted = false;
        RequireMode().ResetGame();
        CrashReporter.Breadcrumb("Game reset");
    }

    public void RestartGame()
    {
        CrashReporter.Breadcrumb("Processing game restart");
        RequireMode().RestartGame();
        GameStarted = true;
        GamePaused = false;
        eventsBroadcaster.RaiseOnGameRestartedEvent();
        ModeSound.Unpause();
        CrashReporter.Breadcrumb("Game restarted");
    }

    /// <param name="byUser">True for the player's pauses (pause, settings, exit dialogs, interval advertisements), false for the system's.</param>
    public void PauseGame(bool byUser)
    {
        GamePaused = true;
        RequireMode().PauseGame(byUser);
        eventsBroadcaster.RaiseOnGamePausedEvent();
        if (byUser) ModeSound.Pause();
        CrashReporter.Breadcrumb("Game paused");
    }

    /// <summary>The mode ignores a system resume while the player has paused; the hub hears of it anyway.</summary>
    public void ResumeGame(bool byUser)
    {
        CrashReporter.Breadcrumb("Processing game resuming");
        var mode = RequireMode();
        mode.ResumeGame(byUser);
        // A question closing over the player's pause resumes nothing, so the game still counts as paused.
        GamePaused = !byUser && mode.PausedByUser;
        eventsBroadcaster.RaiseOnGameResumeEvent();
        if (byUser) ModeSound.Unpause();
        CrashReporter.Breadcrumb("Game resumed");
    }

    /// <summary>Saves the running game (its record and title); a tutorial game is never saved.</summary>
    public void SaveProgress()
    {
        CrashReporter.Breadcrumb("Starting progress saving");
        if (gameMode == null || gameMode.ModeType == GameModeType.Tutorial) return;
        Progress.SaveMode(gameMode);
        CrashReporter.Breadcrumb("Progress saved");
    }

    /// <summary>The player accepted the offer to go on without a time limit: the clock stays frozen, play resumes.</summary>
    public void GameContinueTimeless()
    {
        var mode = RequireMode();
        mode.Controller.SetInteractionEnabled(true);
        ResumeGame(false);
        CrashReporter.Breadcrumb("Game continue timeless");
    }

    /// <summary>Called by the mode when its game ends: saved, paused as the player would, and no longer the last played.</summary>
    public void GameEnd()
    {
        GameStarted = false;
        SaveProgress();
        PauseGame(true);
        Progress.LastPlayed = null;
        CrashReporter.Breadcrumb("Game ended");
    }

    /// <summary>The player leaves the game screen.</summary>
    public void ExitGame()
    {
        SaveProgress();
        ModeSound.Unpause();
    }

    public void ForceLoadNextLevel() => RequireMode().LoadNext();

    /// <summary>
    /// Whether the selected mode has a game to continue: its entry says so and its record reads back sound
    /// (a damaged one is set aside here), so the screen never offers a continue that cannot happen.
    /// </summary>
    public bool HasSavedGame()
    {
        var info = GameModeInfo;
        return info != null && Progress.HasSavedGame(info) && info.CanContinueFrom(Progress.GetModeProgress(info));
    }

    public void AddXPOnLevelEnd(int score)
    {
        Debug.Log("Score for level: " + score);
        ExperienceController.Instance?.AddXpForLevel();
    }

    protected override void OnApplicationQuit() => SaveProgress();

    protected override void OnDestroy()
    {
        eventsBroadcaster?.ClearEvents();
        if (ReferenceEquals(Instance, this)) Instance = null;
        gameMode?.DestroyGameMode();
    }

    private BasicGameMode RequireMode()
        => gameMode ?? throw new InvalidOperationException("There is no game mode in this scene (none was selected, or its creation failed).");
}
