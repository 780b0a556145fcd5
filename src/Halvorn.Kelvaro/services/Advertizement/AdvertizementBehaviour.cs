/*
 * Keeps one interstitial and one rewarded advertisement in per-engine state and drives each
 * through load, show, close and reload. Creating the instance starts the advertisement rules and
 * both loads; each load is a routine that waits for a connection, replaces the old advertisement
 * and attaches handlers to the new one. A show request stores its continuations, and the close
 * handler takes them out and runs them, or the request runs one at once when nothing can be shown.
 * Loading flags keep a second load of the same kind from starting, so a load must end in a loaded
 * or failed event before another can begin.
 */
using System.Collections;
using Fenwold.Routines;
using Halvorn.Configuration;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Advertizement;

/// <summary>
/// Loads and shows the mediated network's interstitial and rewarded advertisements. One instance lives for the
/// run (it survives scene changes); it starts the advertisement rules, keeps one advertisement of each kind
/// loaded, and subscribes the rules to each gameplay scene's event hub when that scene loads.
/// </summary>
public class AdvertizementBehaviour : Behaviour
{
    public const string INSTANCE_NAME = "AdvertizementBehaviour";

    /// <summary>Seconds a load waits after the connection is there before it asks the network.</summary>
    public const float LOAD_DELAY = 0.5f;

    /// <summary>
    /// Looked up on each access instead of being cached, so the static members and event handlers
    /// follow the current engine.
    /// </summary>
    private static State S => PerEngine.Get<State>();

    /// <summary>The instance of the current engine, or null before <see cref="CreateInstanceIfNeeded"/>.</summary>
    public static AdvertizementBehaviour? Instance => S.Instance;

    /// <summary>A rewarded advertisement is loaded and advertisements are allowed: offers that need one may be made.</summary>
    public static bool IsRewardedAvailable => AdvertizementSettings.AdsEnabled && S.Rewarded is { IsLoaded: true, IsDestroyed: false };

    /// <summary>An advertisement is on screen or about to be (see <see cref="AdvertizementController.IsAdPlaying"/>).</summary>
    public static bool IsAdPlaying => AdvertizementController.IsAdPlaying;

    /// <summary>
    /// Null until the first load routine has got past its waits; after that it may hold an
    /// advertisement that is still loading, so check IsLoaded before showing.
    /// </summary>
    public static MediatedAdvertisement? Interstitial => S.Interstitial;
    public static MediatedAdvertisement? Rewarded => S.Rewarded;
    /// <summary>
    /// True from the load request on, including the wait for a connection, and not only while the
    /// network is working.
    /// </summary>
    public static bool InterstitialLoading => S.InterstitialLoading;
    public static bool RewardedLoading => S.RewardedLoading;
    public static bool RewardEarned => S.RewardEarned;
    public static Action? CallbackOnInterstitialClosed => S.CallbackOnInterstitialClosed;
    public static Action? CallbackOnRewardEarned => S.CallbackOnRewardEarned;
    public static Action? CallbackOnRewardInterrupted => S.CallbackOnRewardInterrupted;

    /// <summary>Makes sure the run's instance exists (the start-up hook calls this before the first scene).</summary>
    public static AdvertizementBehaviour CreateInstanceIfNeeded()
    {
        var state = S;
        // A destroyed instance counts as absent, so a replacement is built; the new component
        // registers itself in Awake.
        if (state.Instance != null && !state.Instance.IsDestroyedObject) return state.Instance;
        var go = new GameObject(INSTANCE_NAME);
        Object.DontDestroyOnLoad(go);
        return go.AddComponent<AdvertizementBehaviour>();
    }

    /// <summary>
    /// Depends on the engine's own == for objects, since by plain reference equality a live
    /// receiver is never null. Ownership checks use ReferenceEquals instead.
    /// </summary>
    private bool IsDestroyedObject => this == null;

    protected override void Awake()
    {
        var state = S;
        // A second component destroys its object and leaves before it subscribes or loads
        // anything; otherwise each scene load would be handled twice.
        if (state.Instance != null && !state.Instance.IsDestroyedObject && !ReferenceEquals(state.Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        state.Instance = this;
        AdvertizementController.Initialize();
        SceneManager.SceneLoaded += OnSceneLoaded;
        LoadInterstitialAd();
        LoadRewardedAd();
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate also ends up here; without this test it would unhook the scene
        // handler and clear the reference of the instance still in use.
        if (!ReferenceEquals(S.Instance, this)) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        S.Instance = null;
    }

    protected override void OnApplicationPause(bool paused)
        => CrashReporter.Breadcrumb(paused ? "Application is minimized" : "Application is maximized");

    /// <summary>
    /// Hooks the rules to the hub of the controller that came with this scene, so it has to run
    /// again for each gameplay scene loaded.
    /// </summary>
    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        string gameScene;
        // When the gameplay scene's name cannot be determined, no scene can be matched against it,
        // so the load is ignored.
        try { gameScene = ScenesController.GameSceneName; }
        catch (InvalidOperationException) { return; }
        if (scene.Name != gameScene || GameController.Instance is not { } controller) return;
        CrashReporter.Breadcrumb("Trying to subscribe on game scene was loaded");
        AdvertizementController.Subscribe(controller);
        RateDialogController.Subscribe(controller);
        CrashReporter.Breadcrumb("Subscribed on game scene was loaded");
    }

    /// <summary>Shows an advertisement of <paramref name="type"/>; its continuations run when it closes.</summary>
    public static void ShowAdvertisement(AdvertisementType type, Action completed, Action? interrupted)
    {
        // Checked before any state changes, so a bad call does not overwrite the continuations of
        // a pending request.
        ArgumentNullException.ThrowIfNull(completed);
        switch (type)
        {
            case AdvertisementType.Rewarded: ShowRewardedAdvertisement(completed, interrupted); break;
            // The interrupted continuation is dropped here: an interstitial has one outcome, and
            // completed runs whether or not anything was shown.
            case AdvertisementType.Interstitial: ShowInterstitialAdvertisement(completed); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown advertisement type.");
        }
    }

    public static void ShowInterstitialAdvertisement(Action completed)
    {
        var state = S;
        // Stored before Show, so the close handler finds it even if the advertisement closes
        // during that call.
        state.CallbackOnInterstitialClosed = completed;
        if (AdvertizementSettings.AdsEnabled && state.Interstitial is { IsLoaded: true, IsDestroyed: false } ad)
        {
            CrashReporter.Breadcrumb("Showing interstitial ad");
            AdvertizementController.IsAdPlaying = true;
            ad.Show();
            return;
        }
        // Requests an advertisement for next time; this does nothing when a load is already under
        // way.
        LoadInterstitialAd();
        AdvertizementController.IsAdPlaying = false;
        CrashReporter.Breadcrumb("Interstitial can't be shown. Invoking completed callback");
        // Cleared before the call, because completed may itself request another interstitial and
        // its new continuation must not be wiped afterwards.
        state.CallbackOnInterstitialClosed = null;
        completed();
    }

    /// <summary>
    /// Exactly one of the two continuations is meant to run per request: completed after a close
    /// with the reward earned, interrupted after a close without it or when nothing could be shown.
    /// </summary>
    public static void ShowRewardedAdvertisement(Action completed, Action? interrupted)
    {
        var state = S;
        CrashReporter.Breadcrumb("Trying to show rewarded ad");
        state.CallbackOnRewardEarned = completed;
        state.CallbackOnRewardInterrupted = interrupted;
        if (AdvertizementSettings.AdsEnabled && state.Rewarded is { IsLoaded: true, IsDestroyed: false } ad)
        {
            CrashReporter.Breadcrumb("Showing rewarded ad");
            AdvertizementController.IsAdPlaying = true;
            // Reset for each showing, so a reward flag from an earlier advertisement cannot pay
            // out for this one.
            state.RewardEarned = false;
            ad.Show();
            return;
        }
        LoadRewardedAd();
        AdvertizementController.IsAdPlaying = false;
        // Nothing was shown: the request ends without a reward, so the caller's screen is not left waiting.
        state.CallbackOnRewardEarned = null;
        state.CallbackOnRewardInterrupted = null;
        interrupted?.Invoke();
    }

    public static void LoadInterstitialAd()
    {
        CrashReporter.Breadcrumb("Loading interstitial");
        var state = S;
        if (state.InterstitialLoading) return;
        // Set before the routine starts, so calls made while it still waits for a connection
        // return above instead of queuing further loads.
        state.InterstitialLoading = true;
        Routiner.StartCouroutine(LoadRoutine(rewarded: false));
    }

    public static void LoadRewardedAd()
    {
        CrashReporter.Breadcrumb("Loading rewarded ad");
        var state = S;
        if (state.RewardedLoading) return;
        state.RewardedLoading = true;
        Routiner.StartCouroutine(LoadRoutine(rewarded: true));
    }

    /// <summary>
    /// Runs for both kinds. It polls once per frame while offline, then pauses for LOAD_DELAY, and
    /// only then touches the stored advertisement, so the old one stays usable during the waits.
    /// </summary>
    private static IEnumerator LoadRoutine(bool rewarded)
    {
        while (!AdvertizementSettings.IsConnected) yield return null;
        yield return new WaitForSeconds(LOAD_DELAY);
        var state = S;
        var mediation = Mediation;
        var units = AppConfiguration.Instance.ActiveBrandConfiguration?.GoogleMediationConfiguration;
        if (rewarded)
        {
            // The previous advertisement is released before its reference is replaced. Events it
            // still raises later fail the ReferenceEquals tests in the load, failure and reward
            // handlers, so they cannot change the new one's flags.
            state.Rewarded?.Destroy();
            // A missing brand or mediation configuration yields an empty placement name; the
            // advertisement is created and loaded all the same.
            var ad = mediation.CreateRewarded(units?.AndroidRewardedPlacement ?? "");
            state.Rewarded = ad;
            // The handlers are attached before LoadAd, so an event raised during that call is not
            // missed.
            ad.OnAdLoaded += () => { if (ReferenceEquals(S.Rewarded, ad)) S.RewardedLoading = false; };
            ad.OnAdFailedToLoad += error => OnRewardedFailedToLoad(ad, error);
            ad.OnAdOpening += () => CrashReporter.Breadcrumb("Processing on rewarded ad opened");
            ad.OnUserEarnedReward += () => OnRewardEarned(ad);
            ad.OnAdClosed += () => OnRewardedClosed(ad);
            ad.LoadAd();
            // Logs the state at this moment only; a load that completes later shows as False here
            // and is reported through OnAdLoaded.
            CrashReporter.Breadcrumb($"Loading rewarded ad finished. IsLoaded = {ad.IsLoaded}");
        }
        else
        {
            state.Interstitial?.Destroy();
            var ad = mediation.CreateInterstitial(units?.AndroidPlacement ?? "");
            state.Interstitial = ad;
            ad.OnAdLoaded += () => { if (ReferenceEquals(S.Interstitial, ad)) S.InterstitialLoading = false; };
            ad.OnAdFailedToLoad += error => OnInterstitialFailedToLoad(ad, error);
            ad.OnAdOpening += OnInterstitialOpened;
            // The advertisement is passed along by closure because the event itself carries no
            // sender.
            ad.OnAdClosed += () => OnInterstitialClosed(ad);
            ad.LoadAd();
            CrashReporter.Breadcrumb($"Interstitial loading finished. Is loaded = {ad.IsLoaded}");
        }
    }

    /// <summary>The network of this engine: a test may set its own with <c>engine.SetService&lt;IAdMediation&gt;</c>.</summary>
    internal static IAdMediation Mediation
    {
        get
        {
            // The first use registers the house network on the engine, so a replacement has to be
            // set before any load gets this far.
            var engine = Halvorn.Engine.Engine.Current;
            var mediation = engine.GetService<IAdMediation>();
            if (mediation == null) engine.SetService(mediation = new HouseAdMediation());
            return mediation;
        }
    }

    private static void OnInterstitialFailedToLoad(MediatedAdvertisement ad, string error)
    {
        if (!ReferenceEquals(S.Interstitial, ad)) return;
        CrashReporter.Breadcrumb("Interstitial failed to load");
        Debug.LogWarning("Interstitial failed to load: " + error);
        // The flag must fall before the retry, or LoadInterstitialAd would return at once and
        // loading would stop for good. Retries have no limit but each passes the routine's waits
        // again: with failures that come immediately, about two attempts a second at LOAD_DELAY =
        // 0.5.
        S.InterstitialLoading = false;
        LoadInterstitialAd();
    }

    private static void OnRewardedFailedToLoad(MediatedAdvertisement ad, string error)
    {
        if (!ReferenceEquals(S.Rewarded, ad)) return;
        CrashReporter.Breadcrumb("Loading rewarded ad failed");
        Debug.LogWarning("Rewarded ad failed to load: " + error);
        // Same order as for interstitials: clear the flag first, then retry through the connection
        // wait and the delay.
        S.RewardedLoading = false;
        LoadRewardedAd();
    }

    private static void OnInterstitialOpened()
    {
        CrashReporter.Breadcrumb("Processing on interstitial opened");
        // The proposal is counted when the advertisement opens, and only while connected; the
        // matching acceptance is sent when it closes.
        if (AdvertizementSettings.IsConnected) AnalyticsController.SendEvent("Interstitial_Proposed", InterstitialEventData());
    }

    private static void OnInterstitialClosed(MediatedAdvertisement ad)
    {
        var state = S;
        CrashReporter.Breadcrumb("Processing on interstitial closed");
        AnalyticsController.SendEvent("Interstitial_Accepted", InterstitialEventData());
        // Offline, no reload starts here; the next show request that finds nothing loaded starts
        // one.
        if (AdvertizementSettings.IsConnected) LoadInterstitialAd();
        AdvertizementController.IsAdPlaying = false;
        // Reset before the continuation runs, so a check made inside it counts from zero. With
        // MinGamesBeforeAd = 3 and no game ends in between, restarts bring the count to 1, 2 and
        // 3, and the third is due.
        AdvertizementController.GamesPlayed = 0;
        CrashReporter.Breadcrumb("On interstitial closed processed. Invoking completed callback");
        // Taken into a local and cleared first, so a continuation that shows another interstitial
        // can store its own callback.
        var callback = state.CallbackOnInterstitialClosed;
        state.CallbackOnInterstitialClosed = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Only records the reward. The caller's continuation waits for the close, so the game does not
    /// proceed while the advertisement is still on screen.
    /// </summary>
    private static void OnRewardEarned(MediatedAdvertisement ad)
    {
        if (!ReferenceEquals(S.Rewarded, ad)) return;
        CrashReporter.Breadcrumb("Processing on reward earned");
        S.RewardEarned = true;
    }

    private static void OnRewardedClosed(MediatedAdvertisement ad)
    {
        var state = S;
        AdvertizementController.IsAdPlaying = false;
        CrashReporter.Breadcrumb($"Reward earned ={state.RewardEarned}");
        // Both continuations and the reward flag are copied and cleared before anything is
        // invoked, so a callback that starts another rewarded request begins with clean state and
        // keeps what it stores.
        var earned = state.CallbackOnRewardEarned;
        var interrupted = state.CallbackOnRewardInterrupted;
        state.CallbackOnRewardEarned = null;
        state.CallbackOnRewardInterrupted = null;
        bool rewardEarned = state.RewardEarned;
        state.RewardEarned = false;
        if (AdvertizementSettings.IsConnected) LoadRewardedAd();
        // Earned and then closed runs completed; closed with no reward event before it runs
        // interrupted, which may be null.
        if (rewardEarned)
        {
            CrashReporter.Breadcrumb("Invoking on reward earned callback");
            earned?.Invoke();
        }
        else
        {
            CrashReporter.Breadcrumb("Invoking on reward interrupted callback");
            interrupted?.Invoke();
        }
    }

    private static Dictionary<string, object> InterstitialEventData() => new()
    {
        ["screenSize"] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height),
        // The key carries a trailing blank: the dashboards were built on it.
        ["round "] = GameController.Instance is { GameMode: { } mode } ? mode.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0",
    };

    /// <summary>The behaviour's state for one engine: a new engine (a test, a restart of the host) starts clean.</summary>
    private sealed class State
    {
        public AdvertizementBehaviour? Instance;
        public MediatedAdvertisement? Interstitial, Rewarded;
        /// <summary>
        /// The loading flags span request to outcome; RewardEarned holds only from the reward event
        /// until the close handler consumes it.
        /// </summary>
        public bool InterstitialLoading, RewardedLoading, RewardEarned;
        /// <summary>
        /// Null when no request is pending. There is one slot per kind, so a new request replaces
        /// the continuation of an unfinished one.
        /// </summary>
        public Action? CallbackOnInterstitialClosed, CallbackOnRewardEarned, CallbackOnRewardInterrupted;
    }
}
