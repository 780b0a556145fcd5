using System.Collections;
using Fenwold.Routines;
using Halvorn.Configuration;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Debug = Halvorn.Engine.Debug;

namespace Halvorn.Advertizement;

/// <summary>
/// The rules of the mediated advertisements: when an interstitial is due (after enough games, at a level start
/// once enough time has passed), the consent step before each advertisement, and the hand-over to the rate
/// flow whenever an end-of-game or restart continuation runs without an advertisement.
/// </summary>
public static class AdvertizementController
{
    public const string CONFIG_FILE_NAME = "adsConfig.json";
    public const string CONFIG_FOLDER = "tempAdsConfig";
    public const string DEFAULT_CONFIG_PATH = "Advertizement/defaultAdConfing";
    public const string REMOTE_FAILURE_PREFIX = "Failed to get remote config for ads :: ";

    /// <summary>Seconds the configuration routine waits before it reads the files, so start-up is not slowed by it.</summary>
    public const float CONFIG_DELAY = 1f;

    private static State S => PerEngine.Get<State>();

    /// <summary>The configuration in force; setting it counts as having read one.</summary>
    public static AdvertizementData currentData
    {
        get => S.CurrentData;
        set
        {
            S.CurrentData = value ?? new AdvertizementData();
            S.Configured = true;
        }
    }
    public static ConfigHelper? configHelper => S.ConfigHelper;

    /// <summary>Games ended or restarted since the last interstitial closed.</summary>
    public static int GamesPlayed { get => S.GamesPlayed; set => S.GamesPlayed = value; }

    /// <summary><see cref="AdvertizementData.MinSecondsBeforeAd"/> of game time has passed since the current game started or restarted.</summary>
    public static bool TimePassed { get => S.TimePassed; set => S.TimePassed = value; }

    /// <summary>From the decision to show an advertisement until it closes or fails to show.</summary>
    public static bool IsAdPlaying
    {
        get => Halvorn.Engine.Engine.HasCurrent && S.IsAdPlaying;
        set => S.IsAdPlaying = value;
    }

    /// <summary>A remote configuration has been received and stored.</summary>
    public static bool IsInitialized => S.IsInitialized;

    /// <summary>
    /// The local or default configuration has been read. Until then no interstitial is due: an empty record
    /// would read "after 0 games" and show one at the very first moment.
    /// </summary>
    public static bool IsConfigured => S.Configured;

    public static void Initialize()
    {
        CrashReporter.Breadcrumb("Initializing Advertizement controller");
        Routiner.StartCouroutine(ConfigurationRoutine());
    }

    private static IEnumerator ConfigurationRoutine()
    {
        var state = S;
        state.GamesPlayed = 0;
        state.ConfigHelper = ConfigHelper.InDataFolder(CONFIG_FILE_NAME, CONFIG_FOLDER, DEFAULT_CONFIG_PATH);
        yield return new WaitForSeconds(CONFIG_DELAY);
        state.CurrentData = state.ConfigHelper.Load<AdvertizementData>();
        state.Configured = true;
        if (!AdvertizementSettings.IsConnected) yield break;
        var url = RemoteAdConfigPath;
        yield return state.ConfigHelper.FetchRemote<AdvertizementData>(url, REMOTE_FAILURE_PREFIX, data =>
        {
            state.CurrentData = data;
            state.Configured = true;
            state.IsInitialized = true;
            CrashReporter.Breadcrumb("Advertizement controller initialized");
        });
    }

    /// <summary>The remote address: the command line's when it gave one, else the brand's.</summary>
    public static string RemoteAdConfigPath
        => RemoteAdConfigOverride ?? AppConfiguration.Instance.ActiveBrandConfiguration?.RemoteConfiguration.RemoteAdConfigPath ?? "";

    /// <summary>Set by the command line's "--ads-config-url" for the running engine.</summary>
    public static string? RemoteAdConfigOverride { get => S.RemoteOverride; set => S.RemoteOverride = value; }

    /// <summary>Hooks the rules to one gameplay scene's event hub (the hub goes with its scene).</summary>
    public static void Subscribe(GameController gameController)
    {
        ArgumentNullException.ThrowIfNull(gameController);
        var hub = gameController.EventsBroadcaster;
        hub.OnGameEnd += ProcessGameEnd;
        hub.OnGameStarted += StartIntervalWait;
        hub.OnGameRestarted += StartIntervalWait;
        hub.OnLevelStarted += () => ProcessIntervalAd(gameController.GameMode?.CurrentLevel ?? 0);
        CrashReporter.Breadcrumb("Advertizement controller subscription finished");
    }

    public static void ProcessGameEnd() => S.GamesPlayed++;

    /// <summary>
    /// Waits <see cref="AdvertizementData.MinSecondsBeforeAd"/> of game time, then marks the level-start
    /// interstitial as allowed. Earlier waits run on: a restart does not reset a wait already under way.
    /// </summary>
    private static void StartIntervalWait()
    {
        var state = S;
        Routiner.InvokeDelayed(() => state.TimePassed = true, state.CurrentData.MinSecondsBeforeAd);
    }

    public static void ProcessIntervalAd(int level)
    {
        if (level > 1 && S.TimePassed) ShowAfterInterval();
    }

    /// <summary>Pauses the game for a level-start interstitial; the game resumes when it closes, or at once when none is due.</summary>
    public static void ShowAfterInterval()
    {
        var controller = GameController.Instance;
        controller?.PauseGame(true);
        void Resume()
        {
            S.TimePassed = false;
            if (GameController.Instance is { } current && ReferenceEquals(current, controller)) current.ResumeGame(true);
        }
        if (!ShowAdvertizementIfPossible(GameplayState.AfterInterval, Resume, AdvertisementType.Interstitial, null, null)) Resume();
    }

    /// <summary>An interstitial at <paramref name="state"/> with no interrupt path.</summary>
    public static bool ShowAdvertizementIfPossible(GameplayState state, Action allowedCallback, Action? prohibitedCallback = null)
    {
        CrashReporter.Breadcrumb("Checking if showing ads is possible");
        return ShowAdvertizementIfPossible(state, allowedCallback, AdvertisementType.Interstitial, prohibitedCallback, null);
    }

    /// <summary>
    /// Shows an advertisement of <paramref name="type"/> when one is due at <paramref name="state"/>; true when
    /// one is being shown. For <see cref="GameplayState.Restart"/> and <see cref="GameplayState.Finish"/> a false
    /// answer has already handed <paramref name="allowed"/> to the rate flow, which runs it: the caller must not.
    /// For the other moments a false answer ran nothing.
    /// </summary>
    public static bool ShowAdvertizementIfPossible(GameplayState state, Action allowed, AdvertisementType type, Action? prohibited, Action? interrupt)
    {
        ArgumentNullException.ThrowIfNull(allowed);
        CrashReporter.Breadcrumb("Checking if showing advertizement is possible. Game state = " + state + ", Advertizement type = " + type);
        var s = S;
        bool eligible;
        switch (state)
        {
            case GameplayState.Restart:
                s.GamesPlayed++;
                eligible = s.GamesPlayed >= s.CurrentData.MinGamesBeforeAd;
                break;
            case GameplayState.Finish:
                eligible = s.GamesPlayed >= s.CurrentData.MinGamesBeforeAd;
                break;
            case GameplayState.Start:
                eligible = s.CurrentData.IsShowingBeforeStart;
                break;
            case GameplayState.AfterInterval:
                eligible = Time.RealtimeSinceStartup >= s.CurrentData.MinSecondsBeforeAd;
                break;
            case GameplayState.ContinueTimelessPrompt:
                eligible = true;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "Unknown gameplay moment.");
        }
        if (state != GameplayState.ContinueTimelessPrompt && !s.Configured) eligible = false;
        bool possible = eligible && AdvertizementSettings.IsConnected && AdvertizementSettings.AdsEnabled;
        if (!possible)
        {
            if (state is GameplayState.Restart or GameplayState.Finish) RateDialogController.ShowIfPossible(allowed);
            return false;
        }
        s.IsAdPlaying = true;
        ProcessConsent(type, allowed, prohibited, interrupt);
        return true;
    }

    private static void ProcessConsent(AdvertisementType type, Action allowed, Action? prohibited, Action? interrupt)
    {
        CrashReporter.Breadcrumb("Processing consent");
        CrashReporter.Breadcrumb("Creating consent dialog");
        ConsentScript.Show(anyNetworkAllowed =>
        {
            CrashReporter.Breadcrumb("Processing given consent");
            if (anyNetworkAllowed || prohibited == null)
            {
                CrashReporter.Breadcrumb("Trying to show ads after consent");
                AdvertizementBehaviour.ShowAdvertisement(type, () => RateDialogController.ShowIfPossible(allowed), interrupt);
            }
            else
            {
                CrashReporter.Breadcrumb("Invoking prohibited callback from consent");
                S.IsAdPlaying = false;
                prohibited();
            }
        });
    }

    /// <summary>The rules' state for one engine.</summary>
    private sealed class State
    {
        public AdvertizementData CurrentData = new();
        public ConfigHelper? ConfigHelper;
        public string? RemoteOverride;
        public int GamesPlayed;
        public bool TimePassed, IsAdPlaying, IsInitialized, Configured;
    }
}
