using System.Collections;
using Fenwold.Routines;
using Halvorn.Configuration;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;
using Debug = Halvorn.Engine.Debug;

namespace Halvorn.Advertizement;

/// <summary>
/// The configurable rate question: counts launches, days and won games, reads its thresholds from
/// "RateMeConfig.json" (local copy, default asset, remote copy) and, when they are met, shows the five-star view
/// before the continuation it is handed (after an end-of-game or restart moment without an advertisement).
/// </summary>
public static class RateDialogController
{
    public const string CONFIG_FILE_NAME = "RateMeConfig.json";
    public const string CONFIG_FOLDER = "tempConfig";
    public const string DEFAULT_CONFIG_PATH = "Advertizement/defaultRateMeConfing";
    public const string REMOTE_FAILURE_PREFIX = "Failed to get remote config for rate dialog ::";

    private static State S => State.Of();

    public static ConfigHelper? configHelper => S.ConfigHelper;
    public static RateMeData currentData => S.CurrentData;
    /// <summary>The counters; made on first use when nothing initialised the controller yet.</summary>
    public static RateDialogSettingsHelper settingsHelper
    {
        get
        {
            var s = S;
            if (s.Settings == null) Initialize();
            return s.Settings!;
        }
    }

    /// <summary>The clock the days are counted on.</summary>
    public static Func<DateTime> Clock { get => S.Clock; set => S.Clock = value ?? (() => Halvorn.Kelvaro.GameToday.Now); }

    /// <summary>The remote address: this override when set (tests, a run's option), else the brand's.</summary>
    public static string? RemoteRateMeConfigOverride { get => S.RemoteOverride; set => S.RemoteOverride = value; }

    public static string RemoteRateMeConfigPath
        => RemoteRateMeConfigOverride ?? AppConfiguration.Instance.ActiveBrandConfiguration?.RemoteConfiguration.RemoteRateMeConfigPath ?? "";

    /// <summary>Reads the local or default thresholds, counts this launch and asks for the remote copy when the network is there.</summary>
    public static void Initialize()
    {
        var s = S;
        s.ConfigHelper = ConfigHelper.InDataFolder(CONFIG_FILE_NAME, CONFIG_FOLDER, DEFAULT_CONFIG_PATH);
        s.CurrentData = s.ConfigHelper.Load<RateMeData>();
        s.Settings = NewSettings(s.CurrentData);
        if (AdvertizementSettings.IsConnected) Routiner.StartCouroutine(FetchRemote(s));
    }

    private static IEnumerator FetchRemote(State s)
    {
        yield return s.ConfigHelper!.FetchRemote<RateMeData>(RemoteRateMeConfigPath, REMOTE_FAILURE_PREFIX + " ", data =>
        {
            s.CurrentData = data;
            s.Settings = NewSettings(data);
        });
    }

    private static RateDialogSettingsHelper NewSettings(RateMeData data) => new(data, () => S.Clock(), Application.Version);

    /// <summary>Counts the wins of one gameplay scene's games (the hub goes with its scene).</summary>
    public static void Subscribe(GameController gameController)
    {
        ArgumentNullException.ThrowIfNull(gameController);
        var hub = gameController.EventsBroadcaster;
        BasicGameMode? counted = null;
        void Attach()
        {
            var mode = gameController.GameMode;
            if (mode == null || ReferenceEquals(mode, counted)) return;
            counted = mode;
            mode.SubscribeOnGameOverAction(CountGame);
        }
        hub.OnInitDone += Attach;
        // The scene may load after its controller made the mode: that one counts too.
        Attach();
    }

    private static void CountGame(GameOverInfo info) =>
        settingsHelper.CountGame(info.IsSuccess, info is NimbrelGameOverInfo { IsHighScore: true });

    /// <summary>
    /// Shows the rate view before <paramref name="callback"/> when the question is armed and its thresholds are
    /// met (true); otherwise runs <paramref name="callback"/> at once (false).
    /// </summary>
    public static bool ShowIfPossible(Action? callback)
    {
        CrashReporter.Breadcrumb("Checking if showing rate me dialog is possible");
        var settings = settingsHelper;
        if (settings.RateMeTrigger)
        {
            if (settings.IsEligibleToShow())
            {
                try { RateDialogBehavior.Show(callback); }
                catch (Exception e)
                {
                    Debug.LogError("The rate dialog could not be shown: " + e.Message);
                    Debug.LogException(e);
                    callback?.Invoke();
                }
                return true;
            }
            CrashReporter.Breadcrumb("Rate me dialog is not allowed to be shown. Processing callback");
        }
        callback?.Invoke();
        return false;
    }

    /// <summary>The view closed: "later" asks again on the after-later thresholds; any other answer stops the question.</summary>
    public static void ProcessOnClosed(bool later)
    {
        CrashReporter.Breadcrumb("Closing rate me dialog");
        if (later) settingsHelper.ApplyLater();
        else settingsHelper.Disable();
    }

    /// <summary>Writes the counters (the application is quitting).</summary>
    public static void Save()
    {
        if (S.Settings is { } settings) settings.Save();
    }

    /// <summary>The flow's state for one engine.</summary>
    private sealed class State
    {
        public RateMeData CurrentData = new();
        public ConfigHelper? ConfigHelper;
        public RateDialogSettingsHelper? Settings;
        // The game's today (--today moves it), so the days since the counter date follow the calendar the player sees.
        public Func<DateTime> Clock = () => Halvorn.Kelvaro.GameToday.Now;
        public string? RemoteOverride;

        public static State Of()
        {
            var engine = Halvorn.Engine.Engine.Current;
            var state = engine.GetService<State>();
            if (state == null) engine.SetService(state = new State());
            return state;
        }
    }
}
