/*
 * Checks when the game asks for a rating, what each answer stores or opens, and which
 * configuration supplies the thresholds. RateFlowTests works on a headless game scene with a
 * settable clock and recording services: Start stands for a launch, WinGame for a finished game,
 * AskAfterGame for the moment of the question and Quit for saving the counters. Counters live in
 * PlayerPrefs and thresholds in a local file, so both carry over from one Start to the next within
 * a test. The other two test classes cover the same subject from outside, one by running the
 * executable with a script and one by playing a game to its end on the real game view.
 */
using System.Net;
using System.Numerics;
using System.Text;
using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.App;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>Opens nothing; keeps the addresses the game asked to open.</summary>
internal sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    /// <summary>
    /// Returning true tells the caller that the page was opened.
    /// </summary>
    public bool Open(string url) { Opened.Add(url); return true; }
}

/// <summary>The feedback form as the rate view hands it over: finished and cancelled callbacks, kept to be run by the test.</summary>
internal sealed class RecordingFeedbackForm : IFeedbackForm
{
    public Action? Finished, Cancelled;
    public int Opened;
    /// <summary>
    /// The callbacks are kept and not run, so a test can look at the state while the form is still
    /// open.
    /// </summary>
    public void Open(Action? finished, Action cancelled) { Opened++; Finished = finished; Cancelled = cancelled; }
}

/// <summary>
/// The rate flow on a real game scene: the test mode on the real board and a root canvas, the thresholds from a
/// local "RateMeConfig.json", the view answered through its buttons and keys.
/// </summary>
public sealed class RateFlowTests : IDisposable
{
    /// <summary>
    /// The fixture is made by a field initialiser, so its host already exists when the constructor
    /// body asks for the current engine.
    /// </summary>
    private readonly ModeFixture _scene = new(info => info.LastLevel = 1);
    private readonly RecordingUrlOpener _urls = new();
    private readonly RecordingFeedbackForm _feedback = new();
    /// <summary>
    /// Day counts are measured against this fixed time, so the real date has no influence on them.
    /// </summary>
    private DateTime _now = new(2026, 12, 25, 12, 0, 0);
    /// <summary>
    /// _callbacks counts how often the continuation handed to the rate flow has run; _played tells
    /// the first game from the later ones.
    /// </summary>
    private int _callbacks, _played;

    public RateFlowTests()
    {
        // Without a network the thresholds come from the local file; only the test for remote
        // configurations turns reachability on again.
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        var engine = Halvorn.Engine.Engine.Current;
        engine.SetService<IUrlOpener>(_urls);
        engine.SetService<IFeedbackForm>(_feedback);
        new GameObject("input").AddComponent<InputManager>();
        var root = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        root.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280, 720);
        // The lambda reads the field on each call, so a test can move _now later and the
        // controller sees the new time.
        RateDialogController.Clock = () => _now;
        ScreenTemplates.Register();
        // The gameplay scene's load subscribes the flow to its controller once.
        RateDialogController.Subscribe(_scene.Game);
    }

    public void Dispose() => _scene.Dispose();

    private HeadlessHost Host => _scene.Host;

    /// <summary>
    /// The defaults ask for 2 wins with 3 launches or 5 days, and after "maybe later" for 3 wins
    /// with 2 launches or 30 days. The high score rule is off in both sets. In this raw string
    /// doubled braces insert a value and single ones are plain JSON.
    /// </summary>
    private static string Config(int wins = 2, int launches = 3, int days = 5, int laterWins = 3, int laterLaunches = 2, int laterDays = 30) => $$"""
        { "AfterInstall_HighScore": false, "AfterInstall_Wins": {{wins}}, "AfterInstall_Days": {{days}}, "AfterInstall_Launches": {{launches}},
          "AfterLater_HighScore": false, "AfterLater_Wins": {{laterWins}}, "AfterLater_Days": {{laterDays}}, "AfterLater_Launches": {{laterLaunches}},
          "RateMe_Enabled": true, "ReenableAfterUpdate": true }
        """;

    private static string LocalConfigPath => Path.Combine(Application.PersistentDataPath, "Resources", RateDialogController.CONFIG_FOLDER, RateDialogController.CONFIG_FILE_NAME);

    /// <summary>A start of the application with this local configuration: the counters read back, this launch counted.</summary>
    private void Start(string? config = null)
    {
        // With null the file from an earlier Start stays in force. A new file must be written
        // before Initialize, which reads it.
        if (config != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(LocalConfigPath)!);
            File.WriteAllText(LocalConfigPath, config);
        }
        RateDialogController.Initialize();
    }

    /// <summary>The application quits: the counters are written.</summary>
    private static void Quit() => RateDialogController.Save();

    /// <summary>Plays the test mode's one board to its end: the first game started, the later ones restarted as "play again" does.</summary>
    private void WinGame()
    {
        var game = _scene.Game;
        // The counter is raised after the comparison, so only the very first call starts the game.
        if (_played++ == 0) game.StartGame();
        else game.RestartGame();
        _scene.UntilLevelStarted();
        _scene.ClearBoard();
        Host.StepFrames(5);
        Assert.False(game.GameStarted);
    }

    private RateThisAppView? View => UIManager.Instance.ModalViews.OfType<RateThisAppView>().SingleOrDefault(v => Object.IsAlive(v) && v.IsVisible);

    private bool AskAfterGame()
    {
        // When no question is shown the continuation runs at once and _callbacks rises; when one
        // is shown it waits for the answer. The return value must agree with what is visible.
        bool shown = RateDialogController.ShowIfPossible(() => _callbacks++);
        Host.StepFrames(2);
        Assert.Equal(shown, View != null);
        return shown;
    }

    private void Press(Key key)
    {
        // Tap only queues the key, so frames are stepped until the script is idle, and two more
        // let the view react.
        Halvorn.Engine.Input.Script.Tap(key);
        Host.StepUntil(() => Halvorn.Engine.Input.Script.IsIdle, 20);
        Host.StepFrames(2);
    }

    /// <summary>
    /// The test needs 3 launches or 5 days. Two stored launches plus this start make 3; zero stored
    /// make 1, so then only the date can help. A date 5 days back is just enough, one day is not.
    /// </summary>
    public static TheoryData<string, int?, int?, bool> SecondWinCases() => new()
    {
        // case, stored launches before this start, stored reset date (days before now), shown after the second win
        { "launches reached", 2, 1, true },
        { "days reached", 0, 5, true },
        { "neither", 0, 1, false },
        { "never reset: the days are met at once", 0, null, true },
    };

    [Theory]
    [MemberData(nameof(SecondWinCases))]
    public void With_two_wins_needed_the_first_win_never_asks_and_the_second_does_once_launches_or_days_are_reached(string name, int? launches, int? daysAgo, bool shown)
    {
        // Stored values must be in place before Start reads them back; a null leaves the key
        // unset, as on a new installation.
        if (launches is { } l) PlayerPrefs.SetInt(RateDialogSettingsHelper.LAUNCHES_KEY, l);
        if (daysAgo is { } d) PlayerPrefs.SetString(RateDialogSettingsHelper.DATE_KEY, _now.AddDays(-d).ToString("O"));
        Start(Config(wins: 2, launches: 3, days: 5));

        WinGame();
        Assert.False(AskAfterGame(), name);
        Assert.Equal(1, _callbacks);
        WinGame();
        Assert.True(shown == AskAfterGame(), name);
        // The first win has already run the continuation once. A visible question holds the second
        // run back, so the count stays at 1; otherwise it is 2.
        Assert.Equal(shown ? 1 : 2, _callbacks);
    }

    [Fact]
    public void Never_stops_the_question_for_good_until_the_application_version_changes()
    {
        Start(Config(wins: 0, launches: 0));
        Assert.True(AskAfterGame());
        View!.Never.OnClick.Invoke();
        Host.StepFrames(2);
        Assert.Null(View);
        Assert.Equal(1, _callbacks);
        // The fallback of 1 differs from the expected 0, so a key that was never written would
        // fail the check.
        Assert.Equal(0, PlayerPrefs.GetInt(RateDialogSettingsHelper.TRIGGER_KEY, 1));

        // The thresholds are still zero after this start, so only the stored answer can keep the
        // question away.
        Start();
        Assert.False(AskAfterGame());
        Assert.Equal(2, _callbacks);

        // An update re-arms it, from fresh counters.
        PlayerPrefs.SetString(RateDialogSettingsHelper.VERSION_KEY, "0.0.1-old");
        Start();
        Assert.True(AskAfterGame());
        // The reset date equals the current clock, which shows that the counters began anew with
        // the changed version.
        Assert.Equal(_now, RateDialogController.settingsHelper.DateCounter);
    }

    [Fact]
    public void Maybe_later_by_escape_resets_the_counters_and_the_after_later_thresholds_stay_in_force_across_starts()
    {
        _now = _now.AddDays(40);
        // Zero thresholds bring the first question at once. After the answer one win is needed
        // with 3 launches or 30 days, and since the clock stands still from here on, the launches
        // decide.
        Start(Config(wins: 0, launches: 0, laterWins: 1, laterLaunches: 3, laterDays: 30));
        Assert.True(AskAfterGame());
        Press(Key.Escape);
        Assert.Null(View);
        Assert.Equal(1, _callbacks);
        var settings = RateDialogController.settingsHelper;
        // The question stays armed, but the later flag switches to the second set of thresholds.
        Assert.True(settings.later && settings.RateMeTrigger);
        Assert.Equal((0, 0, _now), (settings.LaunchesCount, settings.WinsAmount, settings.DateCounter));
        Assert.Equal(RateThresholds.AfterLater(RateDialogController.currentData), settings.currentData);

        // Not yet: no win since the answer.
        Assert.False(AskAfterGame());
        WinGame();
        Assert.False(AskAfterGame());   // no launch yet of the three
        // Quit comes before each Start, because Initialize reads back the counters that Save has
        // written.
        Quit();
        Start();
        Quit();
        Start();
        // The answer set the launches to 0 and two starts followed, which makes 2 of the 3 needed.
        Assert.Equal(2, RateDialogController.settingsHelper.LaunchesCount);
        WinGame();
        Assert.False(AskAfterGame());
        Quit();
        // This is the third start since the answer, so the launches are met and the next question
        // may come.
        Start();
        WinGame();
        Assert.True(AskAfterGame());
    }

    public static TheoryData<string, string?> StoredDates() => new()
    {
        // stored "DateCounter", the date read (null: unreadable, the days count from now)
        { "2026-12-20T08:30:00.0000000", "2026-12-20 08:30" },
        { "12/20/2026 8:30:00 AM", "2026-12-20 08:30" },
        { "20.12.2026 08:30:00", "2026-12-20 08:30" },
        { "yesterday-ish", null },
    };

    [Theory]
    [MemberData(nameof(StoredDates))]
    public void The_reset_date_is_stored_in_one_invariant_form_and_older_machine_texts_still_read(string stored, string? expected)
    {
        PlayerPrefs.SetString(RateDialogSettingsHelper.DATE_KEY, stored);
        Start(Config());
        var settings = RateDialogController.settingsHelper;
        // A text that cannot be read is replaced by the current time, and the warning below must
        // quote it; readable forms give no warning.
        Assert.Equal(expected == null ? _now : DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), settings.DateCounter);
        Assert.Equal(expected == null, _scene.Log.Any(l => l.Type == LogType.Warning && l.Message.Contains(stored, StringComparison.Ordinal)));

        settings.Save();
        // Whatever form was read, saving rewrites it in the round-trip "O" format, which does not
        // depend on the machine's culture.
        Assert.Equal(settings.DateCounter.ToString("O", System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString(RateDialogSettingsHelper.DATE_KEY));
    }

    [Fact]
    public void A_rate_view_that_cannot_be_made_is_logged_and_the_continuation_runs_at_once()
    {
        // A template of the wrong make: the view's own part is missing from it.
        PrefabRegistry.Register("Tests/BrokenRateView", () => GameObject.CreateTemplate("BrokenRateView", rectTransform: true));
        UIReferencesHolder.Instance.RateThisApp = "Tests/BrokenRateView";
        Start(Config(wins: 0, launches: 0));

        // AskAfterGame cannot be used here, since it expects a visible view whenever the result is
        // true. In this case the result is true, no view opens, and the continuation still lets
        // the game go on.
        Assert.True(RateDialogController.ShowIfPossible(() => _callbacks++));
        Assert.Equal(1, _callbacks);
        Assert.Contains(_scene.Log, l => l.Type == LogType.Error && l.Message.Contains("Tests/BrokenRateView", StringComparison.Ordinal));
    }

    /// <summary>
    /// The border lies between three and four stars, so both sides of it are tested along with the
    /// two ends.
    /// </summary>
    public static TheoryData<int, bool> Ratings() => new() { { 1, false }, { 3, false }, { 4, true }, { 5, true } };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void Four_or_five_stars_open_the_games_page_and_fewer_open_the_feedback_form(int stars, bool page)
    {
        Start(Config(wins: 0, launches: 0));
        Assert.True(AskAfterGame());
        var view = View!;
        // The list starts at zero, so a rating of 4 is the button at index 3.
        view.Stars[stars - 1].Button.OnClick.Invoke();
        Assert.Equal(stars, view.StarsCount);
        // The number of lit stars must equal the rating, so the stars below the chosen one light
        // up with it.
        Assert.Equal(stars, view.Stars.Count(s => s.StarButton.Image!.Color == RateTemplates.StarOn));
        view.SendRating.OnClick.Invoke();
        Host.StepFrames(2);

        Assert.Null(View);
        // Sending a rating disarms the question in both cases, even before the feedback form has
        // been finished or cancelled.
        Assert.False(RateDialogController.settingsHelper.RateMeTrigger);
        if (page)
        {
            Assert.Equal(new[] { "https://halvorn.example/games/kelvaro" }, _urls.Opened);
            Assert.Equal(0, _feedback.Opened);
            Assert.Equal(1, _callbacks);
            return;
        }
        Assert.Empty(_urls.Opened);
        Assert.Equal(1, _feedback.Opened);
        // The form is still open, so the continuation must wait; with the games page it has
        // already run at this point.
        Assert.Equal(0, _callbacks);
        // The form's end runs the continuation; cancelling it leaves the question for later.
        _feedback.Cancelled!();
        // Both callbacks are run one after the other, and together they raise the count by exactly
        // one.
        _feedback.Finished!();
        Assert.Equal(1, _callbacks);
        Assert.True(RateDialogController.settingsHelper.RateMeTrigger);
        Assert.True(RateDialogController.settingsHelper.later);
    }

    [Fact]
    public void The_stars_are_chosen_with_the_arrow_keys_and_enter_sends_the_rating()
    {
        Start(Config(wins: 0, launches: 0));
        Assert.True(AskAfterGame());
        // No star is chosen yet, so there is no rating to send.
        Assert.False(View!.SendRating.Interactable);
        // Six steps to the right on five stars must stop at 5; one step back then gives 4, which
        // is enough to open the page.
        for (int i = 0; i < 6; i++) Press(Key.RightArrow);
        Press(Key.LeftArrow);
        Assert.Equal(4, View!.StarsCount);
        Press(Key.Enter);

        Assert.Null(View);
        Assert.Single(_urls.Opened);
        Assert.Equal(1, _callbacks);
    }

    public static TheoryData<bool, int> Answers() => new() { { true, 1 }, { false, 0 } };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_one_time_question_is_asked_on_a_fresh_installation_and_never_after_either_answer(bool yes, int flag)
    {
        Assert.True(RateMeDialog.IsNeedToShow());
        var dialog = new RateMeDialog();
        int closed = 0;
        dialog.OnClose += () => closed++;
        Host.StepFrames(2);
        (yes ? dialog.Dialog.PositiveButton : dialog.Dialog.NegativeButton)!.OnClick.Invoke();
        Host.StepFrames(2);

        // The dialog must report its closing once, whichever button was pressed.
        Assert.Equal(1, closed);
        Assert.False(RateMeDialog.IsNeedToShow());
        // Yes stores 1 and no stores 0, and both count as answered. The fallback of -1 shows that
        // the key was really written.
        Assert.Equal(flag, PlayerPrefs.GetInt(RateMeDialog.RATE_US_KEY, -1));
        Assert.Equal(yes ? 1 : 0, _urls.Opened.Count);
    }

    [Fact]
    public void A_damaged_local_configuration_is_logged_and_the_default_thresholds_are_used()
    {
        // The text breaks off after a threshold of 9, which must not be taken over from the
        // damaged file.
        Start("{ \"AfterInstall_Wins\": 9, ");
        Assert.Contains(_scene.Log, l => l.Type == LogType.Error && l.Message.Contains(RateDialogController.CONFIG_FILE_NAME, StringComparison.Ordinal));
        // The shipped default: two wins.
        Assert.Equal(2, RateDialogController.currentData.AfterInstall_Wins);
        Assert.Equal(2, RateDialogController.settingsHelper.currentData.AmountOfWins);
    }

    public static TheoryData<string, int> Remotes() => new()
    {
        // remote body, wins needed afterwards (the local copy asks for 4)
        { "{ \"AfterInstall_Wins\": 7, \"AfterInstall_Launches\": 1 }", 7 },
        { "<html>busy</html>", 4 },
        { "[1, 2]", 4 },
    };

    /// <summary>
    /// The second body is no JSON at all; the third is valid JSON but an array instead of an
    /// object. Both must leave the local thresholds in use.
    /// </summary>
    [Theory]
    [MemberData(nameof(Remotes))]
    public void A_remote_configuration_replaces_the_local_one_only_when_it_is_intact(string body, int wins)
    {
        using var server = new OneAnswerServer(body);
        // Reachability and address are set before Start, because Initialize begins the request.
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        RateDialogController.RemoteRateMeConfigOverride = server.Url;
        var local = Config(wins: 4);
        Assert.False(PlayerPrefs.HasKey(RateDialogSettingsHelper.LAUNCHES_KEY));
        Start(local);
        // The answer comes over a real socket: frames are stepped until it has been taken in.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The loop ends on either outcome: the remote 7 has been taken in or a failure has been
        // logged. The deadline of 20 real seconds keeps a missing answer from hanging the test.
        while (DateTime.UtcNow < deadline && !(RateDialogController.currentData.AfterInstall_Wins == 7
            || _scene.Log.Any(l => l.Message.StartsWith(RateDialogController.REMOTE_FAILURE_PREFIX, StringComparison.Ordinal)))) Host.Step();
        Assert.True(server.Served);

        Assert.Equal(wins, RateDialogController.currentData.AfterInstall_Wins);
        Assert.Equal(wins, RateDialogController.settingsHelper.currentData.AmountOfWins);
        // After a rejected answer the local file must still hold the exact text written at the
        // start; an accepted one is written over it, so it also serves later launches.
        if (wins == 4)
        {
            Assert.Equal(local, File.ReadAllText(LocalConfigPath));
            Assert.Contains(_scene.Log, l => l.Message.StartsWith(RateDialogController.REMOTE_FAILURE_PREFIX, StringComparison.Ordinal));
        }
        else Assert.Contains("\"AfterInstall_Wins\": 7", File.ReadAllText(LocalConfigPath));
    }

    /// <summary>Answers every request on the loopback with one body.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Written by the listening task and read by the test's thread, hence volatile.
        /// </summary>
        private volatile bool _served;

        public OneAnswerServer(string body)
        {
            int port;
            // HttpListener needs a definite port. Binding to port 0 lets the system choose a free
            // one, and the probe must let go of it before the listener can take it.
            using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
            Url = $"http://127.0.0.1:{port}/RateMeConfig.json";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            // The task is not awaited; it runs beside the test and ends when the listener is
            // stopped.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes a pending wait throw, which is the normal way
                    // out of this loop.
                    try { ctx = await _listener.GetContextAsync(); } catch (Exception) { return; }
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                    _served = true;
                }
            });
        }

        public string Url { get; }
        public bool Served => _served;
        public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { } }
    }
}

/// <summary>The rate view answered in the real executable, at the end screen's way out, with a local configuration that asks at once.</summary>
public sealed class RateScreensScriptTests : IDisposable
{
    /// <summary>
    /// Each run gets a directory of its own for data, script and logs, and Dispose deletes it with
    /// all its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-rate-run-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Only "maybe later" leaves the question armed. Five presses to the right choose five stars
    /// and Enter sends them, which disarms it and opens the page.
    /// </summary>
    public static TheoryData<string, string[], int, int, bool> Answers() => new()
    {
        // answer, its steps, stored "RateMeTrigger", stored "Later", the game's page opened
        { "maybe later", new[] { "click \"Maybe Later\"" }, 1, 1, false },
        { "never", new[] { "click \"No, Thanks\"" }, 0, 0, false },
        { "five stars by keys", new[] { "key Right", "key Right", "key Right", "key Right", "key Right", "key Enter" }, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_rate_view_asks_as_the_end_screen_is_left_and_its_answer_is_stored_and_the_game_goes_on(string answer, string[] steps, int trigger, int later, bool page)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "Resources", RateDialogController.CONFIG_FOLDER));
        Halvorn.Kelvaro.Tests.App.MenuScriptData.PassTutorial(data);
        // Zero thresholds make the question due after the first game. The file must exist before
        // the executable starts.
        File.WriteAllText(Path.Combine(data, "Resources", RateDialogController.CONFIG_FOLDER, RateDialogController.CONFIG_FILE_NAME),
            """{ "AfterInstall_Wins": 0, "AfterInstall_Launches": 0, "AfterInstall_Days": 0 }""");
        var script = Path.Combine(_dir, "rate.txt");
        // The script plays one Dash game until its end screen offers "Play Again", and leaving
        // that screen must bring up the rate view. After the answer it waits for the same clock
        // text as at the beginning, which shows that a new game is running.
        File.WriteAllLines(script, new[]
        {
            "click Dash", "wait-for \"0:5\" 15", "wait 61", "wait-for \"Play Again\" 10", "click \"Play Again\"",
            "expect-view RateThisAppView", "expect \"Send Rating\"",
        }.Concat(steps).Concat(new[] { "wait-for \"0:5\" 15", "expect-scene gameplay" }));

        var (code, _, err) = CliRun.Run("--headless", "--no-ads", "--lang", "en", "--data-dir", data, "--script", script);

        Assert.True(code == 0, answer + ": " + err);
        // The preferences are read from disk after the process has ended, so they show what was
        // really stored.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, PreferencesStore.FileName)));
        var ints = prefs.RootElement.GetProperty("ints");
        Assert.Equal((trigger, later), (ints.GetProperty(RateDialogSettingsHelper.TRIGGER_KEY).GetInt32(), ints.GetProperty(RateDialogSettingsHelper.LATER_KEY).GetInt32()));
        // The headless run does not open the page but writes an "OpenURL" line, so the log files
        // are searched for it.
        var log = string.Join("\n", Directory.GetFiles(Path.Combine(data, "Logs")).Select(File.ReadAllText));
        Assert.Equal(page, log.Contains("OpenURL (headless, not opened): https://halvorn.example/games/kelvaro", StringComparison.Ordinal));
    }
}

/// <summary>The one-time question at the end of a game on the real game screen.</summary>
public sealed class RateMeDialogOnGameScreenTests
{
    /// <summary>
    /// The daily challenge asks only while no answer is stored; a Dash game does not ask, even on a
    /// fresh installation.
    /// </summary>
    public static TheoryData<GameModeType, bool, bool> Cases() => new()
    {
        // mode type, answered before, asked before the end screen
        { GameModeType.DailyChallenge, false, true },
        { GameModeType.DailyChallenge, true, false },
        { GameModeType.Dash, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_daily_game_asks_once_before_its_end_screen_and_the_end_screen_follows_the_answer(GameModeType type, bool answeredBefore, bool asked)
    {
        // The fixture makes no controller here, because the test adds its own once the mode has
        // been set up.
        using var scene = new ModeFixture(info => { info.LastLevel = 1; info.Type = type; }, createController: false);
        new GameObject("input").AddComponent<InputManager>();
        var root = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        root.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280, 720);
        ScreenTemplates.Register();
        if (answeredBefore) PlayerPrefs.SetInt(RateMeDialog.RATE_US_KEY, 1);
        // The mode and its style set are put in place before the GameController is added, so that
        // it finds them when it starts the game.
        GameModesController.Instance.ModeInfo = scene.Info;
        scene.Info.StyleSet = ModeFixture.CodeStyleSet();
        var game = new GameObject("Game").AddComponent<GameController>();
        scene.Host.StepFrames(3);
        var view = GameViewFactory.Create(root.Transform, game);
        int ends = 0;
        // This callback marks the end of the view's closing sequence; the counter shows whether
        // the question holds it back.
        view.OnEndSequenceDone = _ => ends++;
        Assert.True(scene.Host.StepUntil(() => game.GameStarted, 10));
        var events = scene.Events;
        // The test's own controller is connected to the fixture's event list here, before
        // UntilLevelStarted waits for the level.
        game.EventsBroadcaster.OnLevelStarted += () => events.Add("LevelStarted");
        scene.UntilLevelStarted();
        scene.ClearBoard();
        // Eight seconds leave time for the closing sequence to reach the question or, without one,
        // its end.
        scene.Host.StepSeconds(8);

        var question = UIManager.Instance.ModalViews.OfType<SimpleQuestionDialog>().SingleOrDefault(d => Object.IsAlive(d) && d.IsVisible);
        Assert.Equal(asked, question != null);
        // An open question keeps the end at 0; without a question the sequence has already
        // finished once.
        Assert.Equal(asked ? 0 : 1, ends);
        if (!asked) return;
        // Declining is an answer too: the sequence goes on to its end, and the question is not due
        // again.
        question!.NegativeButton!.OnClick.Invoke();
        scene.Host.StepFrames(2);
        Assert.Equal(1, ends);
        Assert.False(RateMeDialog.IsNeedToShow());
    }
}
