using System.Globalization;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.SocialServices;

/// <summary>One achievement as the game service reports it back to the player.</summary>
public sealed record AchievementReport(string Id, double PercentCompleted, bool Completed, DateTime LastReportedDate);

/// <summary>
/// A game service: signing in, achievements and step achievements, leaderboards and their screens. Every call
/// answers through its callback on the main thread.
/// </summary>
public interface ISocialService
{
    void Init();
    void IncrementAchievementProgress(NimbrelAchievements achievement, int steps);
    void ResetAchievementsProgress();
    bool CheckAuthenticated();

    void Authenticate(Action<bool> callback);
    void LoadAchievements(Action<IReadOnlyList<AchievementReport>> callback);
    void ReportProgress(string id, double progress, Action<bool> callback);
    void ReportScore(string board, long score, Action<bool> callback);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
}

/// <summary>
/// Signs in to the game service at start, maps the game's achievements to the service's identifiers
/// (<see cref="SocialServicesConfig"/>), counts step achievements and reports progress. One per engine, made on
/// first use (at the latest by the start-up hook). Nothing a service does wrong reaches the game: every call is
/// guarded, logged and reported to the crash reporter.
/// </summary>
public sealed class SocialPlatformsManager
{
    public const string LOGIN_KEY = "SocialServicesLogin";

    private readonly ISocialService service;

    private SocialPlatformsManager(ISocialService? service)
    {
        this.service = service ?? new LocalGameService(this);
        InitSocialPlatform();
    }

    public static SocialPlatformsManager Instance
    {
        get
        {
            var engine = Halvorn.Engine.Engine.Current;
            var manager = engine.GetService<SocialPlatformsManager>();
            if (manager == null)
            {
                manager = new SocialPlatformsManager(null);
                engine.SetService(manager);
            }
            return manager;
        }
    }

    public ISocialService Service => service;

    /// <summary>The clock unlock dates are taken from.</summary>
    /// <summary>When an achievement counts as unlocked: the game's today (--today moves it).</summary>
    public Func<DateTime> Clock { get; set; } = () => GameToday.Now;

    public SocialServicesConfig Config => SocialServicesConfig.Instance;

    /// <summary>Makes sure the manager exists, so the service signs in as the application starts.</summary>
    public void OnAppStarted() { }

    public void InitSocialPlatform()
    {
        Debug.Log("Social platform init");
        CrashReporter.Breadcrumb("Initializing social platforms");
        Guard("initialising the social platform", () =>
        {
            service.Init();
            if (!service.CheckAuthenticated() && PlayerPrefs.GetInt(LOGIN_KEY, 1) == 1) service.Authenticate(authenticationCallback);
        });
    }

    private void authenticationCallback(bool success)
    {
        Debug.Log("Social Authentication Callback " + success);
        if (success) Guard("loading achievements", () => service.LoadAchievements(LogAchievements));
        PlayerPrefs.SetInt(LOGIN_KEY, success ? 1 : 0);
        PlayerPrefs.Save();
    }

    private static void LogAchievements(IReadOnlyList<AchievementReport> achievements)
    {
        if (achievements.Count == 0)
        {
            Debug.Log("No achievements returned");
            return;
        }
        Debug.Log("Got " + achievements.Count + " achievement instances");
        foreach (var a in achievements)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3:O}", a.Id, a.PercentCompleted, a.Completed, a.LastReportedDate));
    }

    /// <summary>Reports <paramref name="progress"/> (0 to 100) of a one-off achievement; 100 unlocks it.</summary>
    public void SendAchievementProgress(NimbrelAchievements achievement, double progress)
    {
        CrashReporter.Breadcrumb("Sending achievements progress");
        try
        {
            var id = SocialServicesConfig.PlatformID(Config.Find(achievement));
            if (string.IsNullOrEmpty(id))
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "Achievement {0} not registered", achievement));
                return;
            }
            service.ReportProgress(id, Math.Clamp(progress, 0, 100), success =>
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "Sending achievements progress finished. Successfully = {0}", success)));
        }
        catch (Exception e)
        {
            Debug.Log("Error in sending achievements progress. Error message : " + e.Message);
            Debug.LogException(e);
        }
    }

    public void IncrementAchievementProgress(NimbrelAchievements achievement, int steps) =>
        Guard("counting achievement steps", () => service.IncrementAchievementProgress(achievement, steps));

    public void ResetAchievementsProgress() => Guard("resetting achievements", service.ResetAchievementsProgress);

    /// <summary>Steps counted so far for a step achievement.</summary>
    public int GetAchievementSteps(NimbrelAchievements achievement) => PlayerPrefs.GetInt(achievement.ToString(), 0);

    /// <summary>The progress (0 to 100) the local service holds for an achievement; 0 when it was never reported.</summary>
    public float GetAchievementPercent(NimbrelAchievements achievement)
    {
        var id = SocialServicesConfig.PlatformID(Config.Find(achievement));
        return service is LocalGameService local && local.Get(id) is { } record ? (float)record.Percent : 0f;
    }

    public void ShowAchievementsUI() => WhenSignedIn(service.ShowAchievementsUI);

    public void ShowLeaderboardUI() => WhenSignedIn(service.ShowLeaderboardUI);

    public void SendLeaderboardScore(NimbrelLeaderboars board, long score)
    {
        Debug.Log("Report score to " + board + " -> " + score);
        var id = SocialServicesConfig.PlatformID(Config.Find(board));
        if (string.IsNullOrEmpty(id)) return;
        Guard("reporting a score", () => service.ReportScore(id, score, _ => { }));
    }

    // A player who declined signing in is asked again here, and the screen opens whatever the answer: the
    // local screens show what is stored either way.
    private void WhenSignedIn(Action show)
    {
        Guard("opening a game service screen", () =>
        {
            if (service.CheckAuthenticated())
            {
                show();
                return;
            }
            service.Authenticate(success =>
            {
                authenticationCallback(success);
                Guard("opening a game service screen", show);
            });
        });
    }

    private static void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e)
        {
            Debug.LogError("Social platform: " + what + " failed: " + e.Message);
            Debug.LogException(e);
        }
    }
}
