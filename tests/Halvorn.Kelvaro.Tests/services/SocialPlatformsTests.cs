/*
 * Exercises achievements, sign-in, the achievements screen and the best-score list in a headless
 * engine, then walks the same screens through a scripted run. The first class creates a host on a
 * temporary data folder for each test, because xUnit constructs a new instance per test, and
 * collects the log in a list that the assertions count. Saved preferences carry the starting
 * state, so tests write them before first touching the manager. Time comes from a settable field,
 * which lets a test move the date without waiting. The second class shares none of this: it passes
 * a script and its own data folder to the command-line runner and judges the run by its exit code.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.SocialServices;
using Halvorn.Kelvaro.Tests.App;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>The social platform on the desktop's local game service, with the shipped achievements configuration.</summary>
public sealed class SocialPlatformsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-social-").FullName;
    private readonly HeadlessHost _host;
    private readonly List<LogEntry> _log = new();
    /// <summary>
    /// Tests move this forward to simulate later days; 25 December 2026, 10:00 is the first unlock
    /// date they compare against.
    /// </summary>
    private DateTime _now = new(2026, 12, 25, 10, 0, 0);

    public SocialPlatformsTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, Seed = 3 });
        Debug.AddSink(_log.Add);
    }

    public void Dispose()
    {
        // Converting _log.Add again gives a delegate equal to the one registered, since both have
        // the same target and method.
        Debug.RemoveSink(_log.Add);
        _host.Dispose();
        // Comes after the host is disposed, so the folder is removed only once the engine using it
        // has been shut down.
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Fetches the shared manager and puts it on the test's clock. Call it after the test has
    /// stored its preferences or configuration, because the first access to the instance may
    /// already read them.
    /// </summary>
    private SocialPlatformsManager Manager()
    {
        var manager = SocialPlatformsManager.Instance;
        // The lambda reads the field at each call, so a later change to _now is seen without
        // setting the clock again.
        manager.Clock = () => _now;
        return manager;
    }

    /// <summary>
    /// The cast also checks the platform choice: it throws if the manager runs on any service other
    /// than the local one.
    /// </summary>
    private LocalGameService Local => (LocalGameService)SocialPlatformsManager.Instance.Service;

    /// <summary>
    /// Counts entries whose whole text equals the message, over everything logged since the
    /// constructor ran.
    /// </summary>
    private int Logged(string message) => _log.Count(l => l.Message == message);

    [Fact]
    public void The_thousandth_pair_unlocks_the_pair_achievement_and_later_pairs_report_it_again_keeping_the_first_date()
    {
        var manager = Manager();
        var id = SocialServicesConfig.PlatformID(manager.Config.Find(NimbrelAchievements.Match_1000_pairs));
        // Stops one step short of the goal: 999 pairs must leave no record in the service and log
        // no unlock.
        for (int i = 0; i < 999; i++) manager.IncrementAchievementProgress(NimbrelAchievements.Match_1000_pairs, 1);
        Assert.Null(Local.Get(id));
        Assert.Equal(0, Logged("Achievement unlocked: Match_1000_pairs"));

        manager.IncrementAchievementProgress(NimbrelAchievements.Match_1000_pairs, 1);
        var unlocked = Local.Get(id)!;
        Assert.True(unlocked.Completed);
        Assert.Equal(_now, unlocked.Unlocked);

        // Moving the clock separates the two dates a record holds: the 1001st pair must update
        // LastReported to the 28th while Unlocked stays on the 25th.
        _now = _now.AddDays(3);
        manager.IncrementAchievementProgress(NimbrelAchievements.Match_1000_pairs, 1);
        Assert.Equal(2, Logged("Achievement unlocked: Match_1000_pairs"));
        Assert.Equal(2, Logged("Sending achievements progress finished. Successfully = True"));
        Assert.Equal(1001, manager.GetAchievementSteps(NimbrelAchievements.Match_1000_pairs));
        Assert.Equal(new DateTime(2026, 12, 25, 10, 0, 0), Local.Get(id)!.Unlocked);
        Assert.Equal(_now, Local.Get(id)!.LastReported);

        // Counts and dates are stored, so the next run reads them back.
        PlayerPrefs.Save();
        // Ends the first run before another host opens the same folder. The class's Dispose calls
        // this host's Dispose again, so HeadlessHost has to accept a second call.
        _host.Dispose();
        // The using declaration disposes this host when the method ends, before the class's
        // Dispose deletes the folder.
        using var next = new HeadlessHost(new EngineOptions { DataDirectory = _dir, Seed = 3 });
        Assert.Equal(1001, SocialPlatformsManager.Instance.GetAchievementSteps(NimbrelAchievements.Match_1000_pairs));
        Assert.Equal(new DateTime(2026, 12, 25, 10, 0, 0), ((LocalGameService)SocialPlatformsManager.Instance.Service).Get(id)!.Unlocked);
    }

    [Fact]
    public void An_achievement_missing_from_the_configuration_is_only_logged()
    {
        // A configuration of its own (made before anything asked for the shipped one) that lists nothing.
        var config = ScriptableObject.CreateInstance<SocialServicesConfig>();
        // Confirms that creating the instance made it the shared configuration; otherwise the
        // lookups below would run against the shipped list and prove nothing.
        Assert.Same(config, SocialServicesConfig.Instance);
        var manager = Manager();

        manager.IncrementAchievementProgress(NimbrelAchievements.Win_20_times, 1);
        manager.SendAchievementProgress(NimbrelAchievements.Finish_1st_round, 100);

        Assert.Equal(1, Logged("Achievement Win_20_times not registered"));
        Assert.Equal(1, Logged("Achievement Finish_1st_round not registered"));
        // Neither a step count nor a service record may be written for an unregistered
        // achievement, so the preferences stay untouched.
        Assert.False(PlayerPrefs.HasKey("Win_20_times"));
        Assert.False(PlayerPrefs.HasKey(LocalGameService.RECORD_KEY));
        Assert.DoesNotContain(_log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_damaged_achievements_record_is_set_aside_and_nothing_else_is_lost()
    {
        // JSON cut off inside an object, so parsing must fail. The two integers stored next to it
        // show whether the recovery disturbs neighbouring keys.
        const string damaged = "{\"Achievements\": [ {\"Id\": 12";
        PlayerPrefs.SetString(LocalGameService.RECORD_KEY, damaged);
        PlayerPrefs.SetInt("Win_20_times", 7);
        PlayerPrefs.SetInt("HighScoreValue", 4200);
        var manager = Manager();

        manager.SendAchievementProgress(NimbrelAchievements.Finish_1st_round, 100);

        // The unreadable text is kept unchanged under the suffixed key, while the normal key
        // receives a fresh record holding the newly sent achievement.
        Assert.Equal(damaged, PlayerPrefs.GetString(LocalGameService.RECORD_KEY + LocalGameService.DAMAGED_SUFFIX));
        Assert.Single(_log, l => l.Type == LogType.Error && l.Message.Contains("\"SocialAchievements\" could not be read", StringComparison.Ordinal));
        Assert.Equal(7, manager.GetAchievementSteps(NimbrelAchievements.Win_20_times));
        Assert.Equal(4200, PlayerPrefs.GetInt("HighScoreValue"));
        Assert.Equal(100f, manager.GetAchievementPercent(NimbrelAchievements.Finish_1st_round));
        Assert.Contains("Finish_1st_round", PlayerPrefs.GetString(LocalGameService.RECORD_KEY), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Declined_sign_in_is_not_tried_at_start_but_an_achievements_screen_asks_again_and_opens()
    {
        // A stored 0 stands for a declined sign-in. It has to be in place before the manager is
        // first used, since the next assertions expect no attempt at start.
        PlayerPrefs.SetInt(SocialPlatformsManager.LOGIN_KEY, 0);
        var manager = Manager();
        Assert.False(manager.Service.CheckAuthenticated());
        Assert.Equal(0, Logged("Social Authentication Callback True"));

        StartScreen();
        // Asking for the screen triggers the sign-in; success changes the stored 0 to 1 and opens
        // exactly one view.
        manager.ShowAchievementsUI();
        _host.StepFrames(2);

        Assert.True(manager.Service.CheckAuthenticated());
        Assert.Equal(1, PlayerPrefs.GetInt(SocialPlatformsManager.LOGIN_KEY));
        Assert.Single(UIManager.Instance.ModalViews.OfType<AchievementsView>());
    }

    private void StartScreen()
    {
        // Scenes are registered before the start screen is built, and two frames then run before
        // callers look up its objects.
        GameScenes.Register();
        StartScreenController.Build();
        _host.StepFrames(2);
    }

    [Fact]
    public void The_achievements_screen_shows_steps_unlocks_with_their_date_and_earlier_percent_reports()
    {
        // Five steps of twenty give the row a fill of 5 / 20 = 0.25 and the matching steps text.
        PlayerPrefs.SetInt("Win_20_times", 5);
        // Written by builds before the local service: kept as an unlocked achievement without a date.
        PlayerPrefs.SetFloat("Reach_20x_speed_bonus" + LocalGameService.LEGACY_PERCENT_SUFFIX, 100f);
        var manager = Manager();
        manager.SendAchievementProgress(NimbrelAchievements.Win_with_1_minute_left, 100);
        StartScreen();

        var social = Object.FindObjectOfType<SocialButtonAchievements>()!;
        social.AchievementsButton!.OnClick.Invoke();
        _host.StepFrames(2);
        var view = UIManager.Instance.ModalViews.OfType<AchievementsView>().Single();
        var rows = view.Rows.ToDictionary(r => r.Achievement);

        Assert.Equal(5, rows.Count);
        Assert.Equal(0.25f, rows[NimbrelAchievements.Win_20_times].Fill, 3);
        // The bar as drawn: its fill a quarter of the track.
        var bar = view.GameObject.Transform.Find("Rows/Win_20_times/Bar")!;
        // Compares on-screen widths rather than the row's Fill value, so a bar laid out wrongly
        // fails even when the number is right.
        Assert.Equal(0.25f, bar.Find("Fill")!.GameObject.RectTransform!.ScreenRect.Width / bar.GameObject.RectTransform!.ScreenRect.Width, 2);
        Assert.Equal(string.Format(ScreenKit.Localized("Achievements.StepsXofY"), 5, 20), rows[NimbrelAchievements.Win_20_times].Status);
        Assert.Equal(1f, rows[NimbrelAchievements.Win_with_1_minute_left].Fill);
        // Looks only for the year, which leaves the rest of the date format free to change.
        Assert.Contains(_now.Year.ToString(), rows[NimbrelAchievements.Win_with_1_minute_left].Status, StringComparison.Ordinal);
        Assert.Equal(ScreenKit.Localized("Achievements.Unlocked"), rows[NimbrelAchievements.Reach_20x_speed_bonus].Status);
        // Once the old percentage has been taken over, its key must be gone.
        Assert.False(PlayerPrefs.HasKey("Reach_20x_speed_bonus" + LocalGameService.LEGACY_PERCENT_SUFFIX));
        Assert.Equal(ScreenKit.Localized("Achievements.Locked"), rows[NimbrelAchievements.Finish_1st_round].Status);
        Assert.All(view.Rows, r => Assert.False(string.IsNullOrEmpty(r.Name)));

        view.CloseButton.OnClick.Invoke();
        _host.StepFrames(2);
        Assert.Empty(UIManager.Instance.ModalViews.OfType<AchievementsView>());
    }

    [Fact]
    public void The_buttons_are_reached_from_the_mode_list_with_the_keyboard_and_enter_opens_the_screen()
    {
        StartScreen();
        new GameObject("input").AddComponent<MainMenuInputManager>();
        var social = Object.FindObjectOfType<SocialButtonAchievements>()!;
        // Collects the name selected after each key press, so a failure message shows the path the
        // selection took.
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Press(Key.DownArrow);
            seen.Add(EventSystem.Current.CurrentSelectedGameObject?.Name ?? "none");
        }
        Assert.True(ReferenceEquals(social.AchievementsButton!.GameObject, EventSystem.Current.CurrentSelectedGameObject), string.Join(", ", seen));
        // Going up once must land on the leaderboard button, which fixes the order of the two
        // neighbours; going down returns to achievements for Enter.
        Press(Key.UpArrow);
        Assert.Same(social.LeaderboardButton!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Press(Key.DownArrow);
        Press(Key.Enter);
        var view = Assert.Single(UIManager.Instance.ModalViews.OfType<AchievementsView>());
        Assert.Same(view.CloseButton.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Press(Key.Escape);
        // Filters by IsAlive, so a destroyed view still present in the list is accepted and only a
        // living one fails.
        Assert.DoesNotContain(UIManager.Instance.ModalViews.OfType<AchievementsView>(), v => Object.IsAlive(v));
    }

    private void Press(Key key)
    {
        // Queues the key, steps until the input script is idle, with a limit of 20, then runs two
        // more frames so the interface can react before the caller asserts.
        Halvorn.Engine.Input.Script.Tap(key);
        _host.StepUntil(() => Halvorn.Engine.Input.Script.IsIdle, 20);
        _host.StepFrames(2);
    }

    [Fact]
    public void The_leaderboard_shows_each_modes_best_score_from_the_saved_progress()
    {
        var progress = new ProgressController();
        progress.ModsTitleSave.Add(new BaseTitleModeInfo { FileName = "Dash", BestScore = 1500 });
        progress.ModsTitleSave.Add(new BaseTitleModeInfo { FileName = "OriginsHarbor01", BestScore = 300 });
        progress.ModsTitleSave.Add(new BaseTitleModeInfo { FileName = "OriginsMeadow02", BestScore = 900 });
        progress.ModsTitleSave.Add(new BaseTitleModeInfo { FileName = "Tutorial", BestScore = 40 });
        PlayerPrefs.SetInt(NimbrelGameMode.HIGH_SCORE_KEY, 7000);

        // The two Origins entries collapse into their maximum, 900 out of 300 and 900. Zen mode
        // has no saved entry and yields null rather than 0, the Tutorial score of 40 is left out,
        // and 7000 comes from the preferences instead of the progress object.
        Assert.Equal(new (string, int?)[] { ("EndlessMode.Tag", 1500), ("ZenMode", null), ("OriginalMode.Tag", 900), ("Leaderboard.Nimbrel", 7000) },
            LeaderboardView.BestScores(progress));
    }
}

/// <summary>The achievements and best-scores screens reached from the start screen's buttons in the real executable.</summary>
public sealed class SocialScreensScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-social-run-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_achievements_and_best_scores_screens_open_from_the_menu_and_close_with_escape_and_back()
    {
        var script = Path.Combine(_dir, "social.txt");
        // Steps run in order: each screen must be open before its texts are expected, and the
        // short waits follow closing. Starting Dash at the end shows that the menu still responds
        // after both screens.
        File.WriteAllLines(script, new[]
        {
            "wait-for Achievements", "expect-scene main_menu", "click Achievements",
            "expect-view AchievementsView", "expect \"Pair Master\"", "expect \"0 of 1,000\"",
            "key Escape", "wait 0.3", "click \"Best Scores\"",
            "expect-view LeaderboardView", "expect \"Not played yet\"", "click Back", "wait 0.3",
            "click Dash", "wait-for \"0:5\" 15", "expect-scene gameplay",
        });
        // Prepares the same data folder that the run receives below, so it has to happen first.
        Halvorn.Kelvaro.Tests.App.MenuScriptData.PassTutorial(Path.Combine(_dir, "data"));
        var (code, _, err) = CliRun.Run("--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        // Passes the error output as the assertion message, so a failed script step can be read in
        // the test result.
        Assert.True(code == 0, err);
    }
}
