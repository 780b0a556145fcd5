/*
 * Checks what happens once a game is over: which end view appears, what it shows, what its buttons
 * and keys do, and where they lead. Classes on EndScreenHost create a view directly over a bare
 * canvas, while the path classes play a game, by bot or by clearing boards, until the game raises
 * the view itself. Views report the player's choice through events such as OnExitAction, which the
 * tests collect in lists and counters to show that a choice acts once. Tests with advertisements
 * set up reachability, consent and the advertisement service before they load one. Time is
 * simulated by stepping the host, so delays are checked shortly before and after they run out.
 */
using System.Numerics;
using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Kelvaro.App.Cli;
using Object = Halvorn.Engine.Object;
using ScenesTransitionInfo = Halvorn.Kelvaro.ScenesController.ScenesTransitionInfo;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>A 1280x720 headless engine with the shipped texts, input, the event system and a root canvas.</summary>
public abstract class EndScreenHost : IDisposable
{
    /// <summary>
    /// A new name for each test keeps stored preferences and saves from leaking between tests, even
    /// when they run side by side.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kelvaro-end-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;

    protected EndScreenHost()
    {
        // The fixed seed makes random choices repeat from run to run.
        Host = new HeadlessHost(new EngineOptions { DataDirectory = _dataDir, ScreenWidth = 1280, ScreenHeight = 720, Seed = 3 });
        Host.Engine.Module<InputModule>();
        // Read for its side effect; the value itself is not needed.
        _ = EventSystem.Current;
        // The back key reaches the views through the game's input manager.
        new GameObject("input").AddComponent<InputManager>();
        var root = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        // The reference size equals the screen size, so one canvas unit is one pixel and the tests
        // can compare screen rectangles without scaling.
        root.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280, 720);
        Host.Step();
    }

    /// <summary>
    /// In the derived classes the plain name Key means this method, which is why they write
    /// Halvorn.Engine.Key in full for the key itself. It returns after the tap has been played and
    /// one more frame has passed.
    /// </summary>
    protected void Key(Key key)
    {
        Input.Script.Tap(key).Wait(2);
        Assert.True(Host.StepUntil(() => Input.Script.IsIdle, 100));
        Host.Step();
    }

    /// <summary>
    /// Expected texts go through the same lookup as the views, so rewording a text does not break a
    /// test.
    /// </summary>
    protected static string Text(string key) => HudText.Localized(key);

    /// <summary>
    /// Watches the rewarded promotion card that the advertisement services show: its countdown runs out in
    /// real time, then the player collects the reward. The consent was given before, so no question comes first.
    /// </summary>
    internal static void WatchRewardedCard(HeadlessHost host)
    {
        // Skips cards that are destroyed or hidden but still listed, and gives null until one is
        // on the screen. The host is a parameter of the enclosing method because tests outside
        // this class hierarchy use it too.
        PromotionCardView? Card() => UIManager.Instance.ModalViews.OfType<PromotionCardView>().FirstOrDefault(v => Object.IsAlive(v) && v.IsVisible);
        Assert.True(host.StepUntil(() => Card() != null, 120), "no rewarded card was shown");
        var card = Card()!;
        Assert.True(card.IsRewarded);
        // Just past the countdown, since the reward must be granted before the card is closed;
        // closing is what lets the waiting offer go on.
        host.StepSeconds(PromotionCardView.RewardSeconds + 0.1f);
        Assert.True(card.RewardGranted);
        card.CloseButton!.OnClick.Invoke();
    }

    /// <summary>
    /// Field initialisers run before the constructor's body, so events sent while the host is being
    /// built are counted as well.
    /// </summary>
    private readonly int _eventsBefore = AnalyticsController.SentEvents.Count;

    /// <summary>The analytics events sent since this test began (the list is the process's).</summary>
    protected IEnumerable<(string Name, IReadOnlyDictionary<string, object>? Data)> EventsSent => AnalyticsController.SentEvents.Skip(_eventsBefore);

    public void Dispose()
    {
        // The engine goes first so that it no longer uses the folder when it is deleted. A folder
        // that was never created is accepted.
        Host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>The statistic end views of the game screen: which view each record gets, its lines, buttons and keys.</summary>
public sealed class StatisticEndViewTests : EndScreenHost
{
    /// <summary>
    /// Neither of these two records can be known to the factory by name. The first derives from the
    /// daily record and must get the daily view; the second has the scored record alone as its base
    /// and must fall back to the plain view.
    /// </summary>
    private sealed class DailyKindRecord : DailyGameOverInfo { }
    private sealed class UnlistedRecord : ScoredGameOverInfo { }

    private T Open<T>(GameOverInfo info) where T : GameOverView
    {
        // IsType accepts the exact class and no subclass, so a test cannot pass on a related view.
        // The step then gives the view its first frame.
        var view = Assert.IsType<T>(GameOverView.Create(info));
        Host.Step();
        return view;
    }

    public static TheoryData<GameOverInfo, Type> Records => new()
    {
        { new DashGameOverInfo(), typeof(DashGameOverView) },
        { new OriginGameOverInfo { CollectionName = "OriginsHarbor01" }, typeof(OriginGameOverView) },
        { new DailyGameOverInfo(), typeof(DailyGameOverView) },
        { new DailyKindRecord(), typeof(DailyGameOverView) },
        { new RelaxationGameOverInfo { IsSuccess = true }, typeof(RelaxationGameOverView) },
        { new TutorialGameOverInfo(), typeof(TutorialGameOverView) },
        // No view of its own: the plain one, so the game still has a way on.
        { new UnlistedRecord(), typeof(StatisticGameOverView) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_class_gets_its_own_view_with_a_way_on(GameOverInfo info, Type view)
    {
        var shown = GameOverView.Create(info);
        Host.Step();
        Assert.IsType(view, shown);
        // Holds for every row: even the fallback is a StatisticGameOverView, so the exit button
        // can be checked in one way.
        var stats = (StatisticGameOverView)shown;
        Assert.True(stats.exitButton!.GameObject.ActiveInHierarchy);
        Assert.NotEqual("", ScreenKit.Caption(stats.exitButton));
    }

    [Fact]
    public void The_dash_view_shows_the_levels_cleared_its_lines_and_one_of_the_dash_tips()
    {
        var view = Open<DashGameOverView>(new DashGameOverInfo
        {
            Score = 1520, BestScore = 900, LevelsPassed = 3, TotalSurvivalTime = 75.6f, SpeedBonusChain = 6, MultiMatchChain = 2,
        });
        Assert.Equal("Puzzles Cleared: 3", view.TitleText);
        // The lines are compared in order as label and value. The score of 1520 beats the best of
        // 900 and so fills both score lines, and 75.6 seconds are cut to 01:15, not rounded up to
        // 01:16.
        Assert.Equal(new[]
        {
            ("Score:", "1520"), ("Best Score:", "1520"), ("Total time:", "01:15"),
            ("Longest speed chain:", "6"), ("Longest multi-match chain:", "2"),
        }, view.Stats);
        // The tip is picked from a numbered set that starts at 1, so the test accepts any of them
        // instead of relying on the pick.
        var tips = Enumerable.Range(1, DashGameOverView.TipCount).Select(i => "Tip: " + Text("Help_EndlessMode_Tips_" + i)).ToList();
        Assert.Contains(view.Tip, tips);
        Assert.Equal(("Play Again", "Menu"), (ScreenKit.Caption(view.restartButton!), ScreenKit.Caption(view.exitButton!)));
    }

    [Theory]
    [InlineData(120, 80, "120")]
    [InlineData(50, 80, "80")]
    public void The_best_score_line_is_the_score_itself_when_it_beats_the_best(int score, int best, string shown)
    {
        var view = Open<RelaxationGameOverView>(new RelaxationGameOverInfo { IsSuccess = true, Score = score, BestScore = best });
        // The best score is the second line, and it shows the larger of the two numbers: 120
        // against 80 gives 120, 50 against 80 gives 80. The record may thus still hold the old
        // best when the view opens.
        Assert.Equal(("Best Score:", shown), view.Stats[1]);
    }

    /// <summary>
    /// Seconds are cut, not rounded, and minutes run on past 59: 3725 is 62 * 60 + 5 and shows as
    /// 62:05. A negative time, as a clock that overran its limit could give, shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3725f, "62:05")]
    [InlineData(-4f, "00:00")]
    public void Times_show_as_minutes_and_seconds_without_wrapping_at_the_hour(float seconds, string shown) =>
        Assert.Equal(shown, StatisticGameOverView.MinutesSeconds(seconds));

    [Fact]
    public void A_won_pack_continues_to_its_level_list_shown_opened_with_its_stars_and_offers_the_next_pack()
    {
        var view = Open<OriginGameOverView>(new OriginGameOverInfo
        {
            IsSuccess = true, Score = 300, PuzzlesClearedCount = 3, PuzzlesTotalCount = 3, CollectionName = "OriginsHarbor01", TimeLeft = 72f, StarsCount = 2,
        });
        // A won pack has nothing to repeat, so play again is hidden and the exit button reads
        // Continue.
        Assert.False(view.restartButton!.GameObject.ActiveSelf);
        Assert.Equal("Continue", ScreenKit.Caption(view.exitButton!));
        Assert.Equal("OriginsHarbor02", view.NextPack?.Name);
        Assert.True(view.NextButton!.GameObject.ActiveSelf);
        Assert.Contains(("Pack:", "Harbor 1"), view.Stats);
        Assert.Contains(("Time left:", "01:12"), view.Stats);
        // The shown buttons close up where play again was: none overlaps another, none is off the panel.
        var panel = view.Transform.ScreenRect;
        var next = view.NextButton!.RectTransform!.ScreenRect;
        var home = view.exitButton!.RectTransform!.ScreenRect;
        // Y grows upwards and a rectangle's Y is its lower edge, so the next-pack button must
        // begin at or above the top of the exit button, and that one must not reach below the
        // panel.
        Assert.True(next.Y >= home.Y + home.Height && home.Y >= panel.Y, $"{next} {home} {panel}");

        // The stars wait for StarsDelaySeconds, so right after opening there are none; a tenth of
        // a second past the delay both must be there.
        Assert.Equal(0, view.StarsShown);
        Host.StepSeconds(OriginGameOverView.StarsDelaySeconds + 0.1f);
        Assert.Equal(2, view.StarsShown);

        ScenesTransitionInfo? left = null;
        int restarts = 0;
        view.OnExitAction += info => left = info;
        view.OnRestartAction += () => restarts++;
        Key(Halvorn.Engine.Key.Escape);
        // Escape takes the same way as the exit button. The record it hands over tells the level
        // list which pack to show, that it was won and how many stars it earned.
        var opened = Assert.IsType<OriginTransitionInfo>(left);
        Assert.Equal((OriginsMenu.ShowMode.Levels, true, "OriginsHarbor01", 2), (opened.ScreenMode, opened.ShowLevelOpened, opened.LevelName, opened.LevelStarsEarned));
        Assert.Equal(0, restarts);
    }

    /// <summary>
    /// Two separate reasons for offering no next pack: the first row lost although a next pack
    /// exists, the second won but has none after it.
    /// </summary>
    [Theory]
    [InlineData(false, "OriginsHarbor01")]
    [InlineData(true, "OriginsHarbor08")]
    public void A_lost_pack_or_the_last_one_offers_no_next_pack(bool won, string pack)
    {
        var view = Open<OriginGameOverView>(new OriginGameOverInfo { IsSuccess = won, CollectionName = pack, StarsCount = won ? 1 : 0 });
        Assert.Null(view.NextPack);
        Assert.False(view.NextButton!.GameObject.ActiveSelf);
        // Play again shows exactly when the pack was lost.
        Assert.Equal(!won, view.restartButton!.GameObject.ActiveSelf);
        ScenesTransitionInfo? left = null;
        view.OnExitAction += info => left = info;
        view.OnExitButtonClick();
        var levels = Assert.IsType<OriginTransitionInfo>(left);
        // Both cases lead to the level list, but a lost pack is not announced there as opened.
        Assert.Equal((OriginsMenu.ShowMode.Levels, won), (levels.ScreenMode, levels.ShowLevelOpened));
    }

    [Fact]
    public void Enter_plays_again_escape_leaves_for_the_mode_picker_and_each_acts_once()
    {
        var view = Open<DashGameOverView>(new DashGameOverInfo { Score = 10 });
        int restarts = 0;
        var exits = new List<ScenesTransitionInfo?>();
        view.OnRestartAction += () => restarts++;
        view.OnExitAction += exits.Add;
        Assert.Same(view.restartButton!.GameObject, EventSystem.Current.CurrentSelectedGameObject);

        // Opened over the first view, which stays alive beneath it, so that the two compete for
        // the same key.
        var again = Open<DashGameOverView>(new DashGameOverInfo { Score = 10 });
        again.OnExitAction += exits.Add;
        Key(Halvorn.Engine.Key.Escape);
        Key(Halvorn.Engine.Key.Escape);
        // The newest view answered the first Escape, the older one the second; neither answered twice.
        Assert.Equal(2, exits.Count);
        // Both exits lead to the menu's mode picker, not to its front page.
        Assert.All(exits, e => Assert.Equal(MainMenuTransitionInfo.MenuPoint.ModePicker, Assert.IsType<MainMenuTransitionInfo>(e).Point));
        Assert.Equal(0, restarts);

        var third = Open<DashGameOverView>(new DashGameOverInfo());
        third.OnRestartAction += () => restarts++;
        Key(Halvorn.Engine.Key.Enter);
        // Enter has already restarted the game, so this direct second call must be ignored and the
        // count stay at 1.
        third.Restart();
        Assert.Equal(1, restarts);
    }
}

/// <summary>The offers and the reward view: keys, answers and what each shows.</summary>
public sealed class EndOffersTests : EndScreenHost
{
    [Fact]
    public void The_extra_time_offer_names_its_seconds_and_escape_declines_it_once()
    {
        var dialog = TimeInBottleDialogView.Create();
        dialog.SetTimeParameter(30);
        Host.Step();
        Assert.Contains("30", dialog.MessageText!.Value);
        var closes = new List<bool>();
        dialog.OnWindowClose += closes.Add;
        Key(Halvorn.Engine.Key.Escape);
        Key(Halvorn.Engine.Key.Escape);
        // One entry for two presses: false stands for declined, and the second Escape finds
        // nothing left to close.
        Assert.Equal(new[] { false }, closes);
        // IsAlive comes first so that IsVisible is read from a view that still exists. Destroyed
        // and merely hidden both pass.
        Assert.False(Object.IsAlive(dialog) && dialog.IsVisible);
    }

    [Fact]
    public void The_continue_offer_declines_on_no_or_escape_and_ends_as_closed_when_no_advertisement_can_play()
    {
        var outcomes = new List<string>();
        // The three outcomes go into one list, so a second outcome for the same offer, or a wrong
        // order, would show up in the comparison at the end.
        GameContinueTimelessView Offer()
        {
            var offer = GameContinueTimelessView.Create();
            offer.OnPositiveAction += () => outcomes.Add("positive");
            offer.OnNegativeAction += () => outcomes.Add("negative");
            offer.OnInterruptAction += () => outcomes.Add("interrupt");
            Host.Step();
            return offer;
        }
        Assert.Equal(Text("EndScreen.ContinueTimeless"), Offer().Message!.Value);
        Key(Halvorn.Engine.Key.Escape);
        Offer().NegativeButton!.OnClick.Invoke();
        // With advertisements switched off a yes cannot be fulfilled, so the third offer must end
        // as an interrupt and neither accept nor decline.
        AdvertizementSettings.AdsEnabled = false;
        Offer().OnPositiveClick();
        Assert.Equal(new[] { "negative", "negative", "interrupt" }, outcomes);
        // Each of the three offers reports itself when it is made, whatever its outcome.
        Assert.Equal(3, EventsSent.Count(e => e.Name == "reward_proposed"));
    }

    [Fact]
    public void A_watched_video_accepts_the_continue_offer()
    {
        // Preparation comes in this order: a reachable network, the stored consent and the
        // answered question, then the service, then the load. With the consent on record no
        // question can come between the offer and the video.
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        ConsentPreferences.Save(true, true, true);
        PlayerPrefs.SetInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY, 0);
        AdvertizementBehaviour.CreateInstanceIfNeeded();
        AdvertizementBehaviour.LoadRewardedAd();
        Assert.True(Host.StepUntil(() => AdvertizementBehaviour.IsRewardedAvailable, 300), "no rewarded advertisement was loaded");
        var offer = GameContinueTimelessView.Create();
        var outcomes = new List<string>();
        offer.OnPositiveAction += () => outcomes.Add("positive");
        offer.OnNegativeAction += () => outcomes.Add("negative");
        offer.OnInterruptAction += () => outcomes.Add("interrupt");
        Host.Step();
        Key(Halvorn.Engine.Key.Enter);
        // Accepting starts the video but decides nothing yet; the outcome may follow only after
        // the card has been watched and closed.
        Assert.Empty(outcomes);
        WatchRewardedCard(Host);
        Assert.True(Host.StepUntil(() => outcomes.Count > 0, 60), "the advertisement never ended");
        // Three more frames give a wrong second outcome the chance to appear before the list is
        // compared.
        Host.StepFrames(3);
        Assert.Equal(new[] { "positive" }, outcomes);
    }

    /// <summary>
    /// Counts are added up by kind: in the second row the time boosts 2 and 1 are apart in the list
    /// and still show as x3. A reward of kind None is ignored, so its count of 4 appears nowhere
    /// and both icons stay hidden.
    /// </summary>
    public static TheoryData<RewardsCount[], bool, bool, string, string> Rewards => new()
    {
        { new[] { new RewardsCount { rewardType = RewardType.GoldenBoost, count = 1 } }, true, false, "x1", "x0" },
        {
            new[]
            {
                new RewardsCount { rewardType = RewardType.TimeBoost, count = 2 }, new RewardsCount { rewardType = RewardType.GoldenBoost, count = 1 },
                new RewardsCount { rewardType = RewardType.TimeBoost, count = 1 },
            },
            true, true, "x1", "x3"
        },
        { new[] { new RewardsCount { rewardType = RewardType.None, count = 4 } }, false, false, "x0", "x0" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_reward_view_shows_each_boost_kind_won_with_its_total(RewardsCount[] rewards, bool cube, bool time, string cubes, string times)
    {
        var view = RewardGainedView.Create();
        view.SetRewards(rewards);
        Assert.Equal((cube, time, cubes, times), (view.CubeRoot!.ActiveSelf, view.TimeRoot!.ActiveSelf, view.CubeCountText!.Value, view.TimeCountText!.Value));
        // The argument is a delay: the view must still be visible 0.1 seconds before it runs out
        // and be gone 0.1 seconds after.
        view.ForceHide(ExperienceController.REWARD_VIEW_DURATION);
        Host.StepSeconds(ExperienceController.REWARD_VIEW_DURATION - 0.1f);
        Assert.True(view.IsVisible);
        Host.StepSeconds(0.2f);
        Assert.False(Object.IsAlive(view) && view.IsVisible);
    }
}

/// <summary>The multi-cube end view on its own: states, scores, particles and the escape hatch of its buttons.</summary>
public sealed class NimbrelEndViewTests : EndScreenHost
{
    /// <summary>A network whose advertisements load at once and, once shown, are never closed.</summary>
    private sealed class NeverClosingMediation : IAdMediation
    {
        private sealed class Ad : MediatedAdvertisement
        {
            public Ad(string unit) : base(unit) { }
            public override void LoadAd() => RaiseLoaded();
            /// <summary>
            /// Reports the opening and nothing after it, so whoever waits for the advertisement to
            /// close waits without end.
            /// </summary>
            public override void Show() => RaiseOpening();
        }

        public MediatedAdvertisement CreateInterstitial(string adUnit) => new Ad(adUnit);
        public MediatedAdvertisement CreateRewarded(string adUnit) => new Ad(adUnit);
        public void SetConsent(bool nonPersonalized, string adColonyConsentString, bool unityAdsConsent) { }
    }

    private GameEndView Open(bool win, int score, int best = 0)
    {
        var view = GameEndView.Create(new NimbrelGameOverInfo { IsSuccess = win, Score = score, HighScore = best });
        Host.Step();
        return view;
    }

    [Fact]
    public void A_lost_game_shows_only_the_menu_button_in_the_continue_buttons_place()
    {
        // The won view is opened first to serve as the measure: its rectangles tell where the lost
        // view's menu button and lower edge have to be.
        var won = Open(win: true, score: 10);
        var continueRect = won.ContinueButton!.RectTransform!.ScreenRect;
        var wonMenu = won.MainMenuButton!.RectTransform!.ScreenRect;
        var wonPanel = won.Transform.ScreenRect;
        Assert.True(won.ContinueButton.GameObject.ActiveSelf && won.WellDone!.ActiveSelf && !won.TimesUp!.ActiveSelf);
        Assert.Equal("Continue", won.ContinueButtonText!.Value);
        // The won view is gone before the lost one opens, so the focus checked at the end belongs
        // to a single view.
        won.Dismiss(0);

        var lost = Open(win: false, score: 10);
        Assert.False(lost.ContinueButton!.GameObject.ActiveSelf);
        Assert.True(lost.TimesUp!.ActiveSelf && !lost.WellDone!.ActiveSelf);
        // The menu button is where continue was, from the panel's top, and the panel ends as far under it.
        var menu = lost.MainMenuButton!.RectTransform!.ScreenRect;
        var lostPanel = lost.Transform.ScreenRect;
        // Measures from the panel's own top edge because the two panels differ in height. With a
        // panel at Y 100 that is 400 high and a button at Y 300 that is 50 high, the distance is
        // 500 - 350 = 150.
        float Top(Rect r, Rect panel) => panel.Y + panel.Height - (r.Y + r.Height);
        Assert.Equal(Top(continueRect, wonPanel), Top(menu, lostPanel), 0.5f);
        // The lower gap is the same in both views, which means the panel shrinks by the place of
        // the hidden button.
        Assert.Equal(wonMenu.Y - wonPanel.Y, menu.Y - lostPanel.Y, 0.5f);
        // The experience stars still start on the level bar of the shortened panel.
        Host.StepSeconds(GameEndView.ParticlesDelay + 0.05f);
        var track = lost.GameObject.Transform.Find("XPBar/Track")!.GameObject.RectTransform!.ScreenRect;
        var stars = lost.Particles!.RectTransform!.ScreenRect;
        // Only the height is compared: the centre of the stars must lie within the level bar,
        // which would fail if they were placed for the taller panel.
        Assert.InRange(stars.Center.Y, track.Y, track.Y + track.Height);
        Assert.Same(lost.MainMenuButton.GameObject, EventSystem.Current.CurrentSelectedGameObject);
    }

    /// <summary>
    /// The best score is again the larger number, so 1234567 replaces the 20000. A score of 0 earns
    /// no experience, and so no stars appear in the first row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0", "0", false)]
    [InlineData(1234567, 20000, "1,234,567", "1,234,567", true)]
    [InlineData(900, 20000, "900", "20,000", true)]
    public void Scores_carry_thousands_commas_and_only_a_score_above_0_sends_experience_stars(int score, int best, string shown, string bestShown, bool particles)
    {
        var view = Open(win: true, score, best);
        Assert.Equal(("Score: " + shown, "Best Score: " + bestShown), (view.ScoreText!.Value, view.HighScoreText!.Value));
        // Follows the stars through their life: none shortly before the delay ends, present
        // shortly after it unless the score is 0, and removed once their lifetime is over.
        Host.StepSeconds(GameEndView.ParticlesDelay - 0.1f);
        Assert.Null(view.Particles);
        Host.StepSeconds(0.2f);
        Assert.Equal(particles, view.Particles != null);
        Host.StepSeconds(GameEndView.ParticlesLifetime);
        Assert.Null(view.Particles);
    }

    [Fact]
    public void A_button_whose_advertisement_never_answers_works_again_after_3_seconds_of_real_time_while_the_game_clock_stands()
    {
        // An interstitial is due and loaded, and once shown it never closes: its continuation is lost.
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Registered before the advertisement service is created, so that the service loads from
        // this network.
        Host.Engine.SetService<IAdMediation>(new NeverClosingMediation());
        ConsentPreferences.Save(true, true, true);
        PlayerPrefs.SetInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY, 0);
        // With a minimum of 0 games an advertisement is due at the first end view already.
        AdvertizementController.currentData = new AdvertizementData { MinGamesBeforeAd = 0 };
        AdvertizementBehaviour.CreateInstanceIfNeeded();
        AdvertizementBehaviour.LoadInterstitialAd();
        Assert.True(Host.StepUntil(() => AdvertizementBehaviour.Interstitial is { IsLoaded: true }, 300), "no interstitial was loaded");
        var view = Open(win: false, score: 10);
        int menus = 0;
        view.OnMenuAction += () => menus++;
        // Stops the game clock, as an advertisement on screen would. The release of the button
        // must count real time, or it would never come.
        Time.TimeScale = 0f;

        view.OnMainMenuButtonClicked();
        Assert.False(view.MainMenuButton!.Interactable);
        // Still 0.2 seconds short of the delay, so the button stays locked; the 0.4 seconds after
        // it carry the time 0.2 past the delay.
        Host.StepSeconds(GameEndView.EmergencyDelay - 0.2f);
        Assert.False(view.MainMenuButton.Interactable);
        Assert.False(view.emergencyMenu);
        Host.StepSeconds(0.4f);
        Assert.True(view.MainMenuButton.Interactable);
        Assert.True(view.emergencyMenu);
        // The release gives the button back but does not choose for the player, so no menu action
        // has run yet.
        Assert.Equal(0, menus);

        // With the emergency flag set, this click skips the advertisement, goes to the menu
        // directly and clears the flag.
        view.OnMainMenuButtonClicked();
        Assert.Equal(1, menus);
        Assert.False(view.emergencyMenu);
        Host.Step();
        Assert.False(Object.IsAlive(view) && view.IsVisible);
    }

    [Fact]
    public void Without_an_advertisement_due_a_button_goes_on_at_once_and_only_once()
    {
        var view = Open(win: true, score: 10);
        int continues = 0;
        view.OnContinueAction += () => continues++;
        Key(Halvorn.Engine.Key.Enter);
        // Waits past the emergency delay to show that the timer does nothing more for a view whose
        // button has already gone through.
        Host.StepSeconds(GameEndView.EmergencyDelay + 0.5f);
        Assert.Equal(1, continues);
        Assert.False(view.emergencyContinue);
        Assert.False(Object.IsAlive(view) && view.IsVisible);

        var next = Open(win: true, score: 10);
        int menus = 0;
        next.OnMenuAction += () => menus++;
        next.OnContinueAction += () => continues++;
        Key(Halvorn.Engine.Key.Escape);
        Key(Halvorn.Engine.Key.Escape);
        // The counter of continues still holds the 1 from the first view, so the second view added
        // one menu action, despite two presses, and no continue.
        Assert.Equal((1, 1), (menus, continues));
    }
}

/// <summary>The multi-cube screen's end on a real three-round game: the summary event, the end view and its ways on.</summary>
public sealed class NimbrelEndPathTests : IDisposable
{
    /// <summary>
    /// Shared by the tests of this class: the fixture plays the game, and the view under test hangs
    /// on that game's events. The constructor leaves the game in its first round, just started.
    /// </summary>
    private readonly Halvorn.Kelvaro.Tests.Modes.Nimbrel.NimbrelFixture _f;
    private readonly NimbrelGameView _view;
    private readonly List<ScenesTransitionInfo?> _left = new();
    private readonly int _eventsBefore = AnalyticsController.SentEvents.Count;
    private int _restarts;

    public NimbrelEndPathTests()
    {
        // A short limit lets the tests reach the time-out by stepping about 20 seconds.
        _f = new Halvorn.Kelvaro.Tests.Modes.Nimbrel.NimbrelFixture(info => info.TimeLimit = 20f);
        var root = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        // Gives the experience controller a way to build its reward view, should the score bring a
        // level up.
        new GameObject("Experience").AddComponent<ExperienceController>().CreateRewardGainedView = RewardGainedView.Create;
        _view = Assert.IsType<NimbrelGameView>(GameViewFactory.Create(root.Transform, _f.Game));
        // Leaving is recorded instead of loading a scene, so a test can read where the view wanted
        // to go. A null entry means it left without a transition record.
        _view.LeaveScene = (_, info) => _left.Add(info);
        _f.Game.EventsBroadcaster.OnGameRestarted += () => _restarts++;
        _f.UntilLevelStarted();
    }

    public void Dispose() => _f.Dispose();

    private HeadlessHost Host => _f.Host;

    private GameEndView EndView()
    {
        // The end view appears some time after the game itself is over, so it is waited for, up to
        // 600 steps.
        Assert.True(Host.StepUntil(() => _view.EndView != null, 600), "no end view");
        Host.Step();
        return Assert.IsType<GameEndView>(_view.EndView);
    }

    private IEnumerable<(string Name, IReadOnlyDictionary<string, object>? Data)> EventsSent => AnalyticsController.SentEvents.Skip(_eventsBefore);

    /// <summary>
    /// Takes the latest event of that name. Last throws if none was sent, and an event without
    /// values fails with its name in the message.
    /// </summary>
    private IReadOnlyDictionary<string, object> Sent(string name) =>
        EventsSent.Last(e => e.Name == name).Data ?? throw new Xunit.Sdk.XunitException(name + " had no values");

    // The screen started the game; each round is cleared as it starts.
    private NimbrelGameOverInfo PlayAllRounds()
    {
        for (int round = 1; round <= _f.Info.LevelsBalance.Count; round++)
        {
            // The constructor has already waited for round 1, so the loop waits from the second
            // round on.
            if (round > 1) _f.UntilLevelStarted();
            _f.Base.ClearBoard();
        }
        Host.StepFrames(5);
        return (NimbrelGameOverInfo)Assert.Single(_f.Ends);
    }

    [Fact]
    public void A_lost_game_sends_its_time_out_summary_and_its_end_view_leads_to_the_menu()
    {
        // Clears the first round so that the loss falls in the second, which is why the summary
        // must say round 2.
        _f.Base.ClearBoard();
        _f.UntilLevelStarted();
        // Nothing is played after this point, so the counts taken now are those the summary must
        // carry when the time runs out.
        int gold = _f.Board.GetGoldTilesMatch(), time = _f.Board.GetTimeTilesMatch();
        Host.StepSeconds(_f.Info.TimeLimit + 1f);
        Assert.False(Assert.Single(_f.Ends).IsSuccess);

        var summary = Sent("Game_End_Time_Out");
        // The names are compared as a sequence, so adding, removing or reordering a value in the
        // summary fails here.
        Assert.Equal(new[] { "screenSize", "round", "activeGoldBoost", "activeTimeBoost", "activeRelaxMode", "score", "goldTilesMatch", "timeTilesMatch", "timeSpent", "XPLevel", "userType" }, summary.Keys);
        Assert.Equal((2, _f.Mode.ScoreController.Score, gold, time, "1280 x 720"),
            ((int)summary["round"], (int)summary["score"], (int)summary["goldTilesMatch"], (int)summary["timeTilesMatch"], (string)summary["screenSize"]));
        Assert.DoesNotContain(EventsSent, e => e.Name is "Game_End_Not_Finished");

        var end = EndView();
        Assert.False(end.ContinueButton!.GameObject.ActiveSelf);
        end.OnMainMenuButtonClicked();
        // Left once, and with no transition record, since the start screen needs none.
        Assert.Equal(new ScenesTransitionInfo?[] { null }, _left);
        Assert.Contains(EventsSent, e => e.Name == "Return_To_Main_Screen");
        Assert.Equal(0, _restarts);
    }

    [Fact]
    public void A_won_game_fills_the_level_bar_with_its_score_and_continue_plays_again()
    {
        var experience = ExperienceController.Instance!;
        int xpBefore = experience.GetPlayerExp(), levelBefore = experience.GetPlayerLevel();
        var won = PlayAllRounds();
        Assert.True(won.IsSuccess);
        Assert.Equal("Game_End_Win", EventsSent.Last(e => e.Name.StartsWith("Game_End_", StringComparison.Ordinal)).Name);

        var end = EndView();
        Assert.Equal("+" + ScoreFormatHelper.GetScoreWithComas(won.Score) + " XP", end.ExperienceText!.Value);
        // The award is made once, by the bar, as the view opens.
        Host.StepSeconds(1.5f);
        // Turns level and points into one running total, so that levels gained on the way do not
        // disturb the comparison. If level 1 costs 100, a player at level 0 with 90 who earns 30
        // ends at level 1 with 20, and 90 + 30 equals 100 + 20.
        long total(int level, int xp) => Enumerable.Range(1, level).Sum(l => (long)experience.GetXpForLevel(l)) + xp;
        Assert.Equal(total(levelBefore, xpBefore) + won.Score, total(experience.GetPlayerLevel(), experience.GetPlayerExp()));

        end.OnContinueButtonClicked();
        Host.StepFrames(5);
        Assert.Equal(1, _restarts);
        Assert.Contains(EventsSent, e => e.Name == "Play_Again_Click");
        // Playing again restarts the game in place, so nothing was recorded as leaving.
        Assert.Empty(_left);
    }

    [Fact]
    public void The_screens_continue_offer_declined_loses_the_game_through_the_modes_callback()
    {
        int declines = 0, timeless = 0;
        _f.Game.EventsBroadcaster.OnGameContinueTimeless += () => timeless++;
        _view.ShowGameContinueTimelessView(() => declines++);
        Host.Step();
        var offer = Assert.Single(UIManager.Instance.ModalViews.OfType<GameContinueTimelessView>(), v => Object.IsAlive(v) && v.IsVisible);
        offer.OnNegativeClick();
        // The mode's callback ran once, and the broadcaster's event was raised once in the course
        // of the offer although the player declined it.
        Assert.Equal((1, 1), (declines, timeless));
        Assert.Contains(EventsSent, e => e.Name == "reward_declined");
    }

    [Fact]
    public void Time_up_on_the_last_round_with_a_video_ready_offers_to_go_on_and_a_watched_video_finishes_the_round_untimed()
    {
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        ConsentPreferences.Save(true, true, true);
        PlayerPrefs.SetInt(ConsentDialogueController.ADS_CONCENT_STATE_KEY, 0);
        AdvertizementBehaviour.CreateInstanceIfNeeded();
        AdvertizementBehaviour.LoadRewardedAd();
        // The loop stops one short of the count, so with three rounds two are cleared and the last
        // is left running into its time limit.
        for (int round = 1; round < _f.Info.LevelsBalance.Count; round++)
        {
            _f.Base.ClearBoard();
            _f.UntilLevelStarted();
        }
        // The offer depends on a video being ready, so this is settled before the time runs out;
        // otherwise the wait below would fail for another reason.
        Assert.True(AdvertizementBehaviour.IsRewardedAvailable);
        GameContinueTimelessView? Offer() => UIManager.Instance.ModalViews.OfType<GameContinueTimelessView>().FirstOrDefault(v => Object.IsAlive(v) && v.IsVisible);
        Assert.True(Host.StepUntil(() => Offer() != null, 60 * 30), "no continue offer at time up on the last round");
        // The loss is held back while the offer is open: the time is up, but the game has not
        // ended.
        Assert.Empty(_f.Ends);

        Offer()!.OnPositiveClick();
        EndScreenHost.WatchRewardedCard(Host);
        Assert.True(Host.StepUntil(() => EventsSent.Any(e => e.Name == "reward_accepted"), 60), "the watched video was never accepted");
        // Accepting takes the clock out of the round and resumes the game, so clearing the board
        // now counts as a win that is marked as untimed.
        Assert.True(_f.Mode.Timer.IsContinueTimeless);
        Assert.False(_f.Game.GamePaused);
        _f.Base.ClearBoard();
        Host.StepFrames(5);
        var end = Assert.Single(_f.Ends);
        Assert.True(end.IsSuccess && end.IsContinueTimeless);
        Assert.IsType<GameEndView>(EndView());
    }

    [Fact]
    public void Quitting_from_the_screen_sends_the_quit_summary()
    {
        // Replaced with an empty action, because the confirmed question would otherwise quit the
        // application the test runs in.
        _view.QuitApplication = () => { };
        _view.OnExitButtonClicked();
        Host.Step();
        Assert.Single(UIManager.Instance.ModalViews.OfType<ExitDialog>(), d => Object.IsAlive(d) && d.IsVisible).OnPositiveClick();
        Assert.Equal(1, (int)Sent("Game_End_Quit")["round"]);
        // The quit summary stands alone; the plain end event must not come with it.
        Assert.DoesNotContain(EventsSent, e => e.Name == "Game_End");
    }
}

/// <summary>A pack played to its end through the real gameplay scene: the end view, its stars, and the way to the level list.</summary>
public sealed class OriginsEndPathTests : FlowHost
{
    [Fact]
    public void A_won_pack_shows_its_stars_and_continue_leaves_through_the_loading_scene_for_the_level_list()
    {
        BrandSelection.Apply(BrandSelection.DefaultBrand);
        // The scenes are registered before one is opened, as the way out later loads the menu
        // scene by its name.
        GameScenes.Register();
        var info = Resources.Load<BasicGameModeInfo>("Modes/OriginsHarbor01")!;
        // A bot plays the pack at 20 taps a second, which lets the test reach a genuine win
        // instead of building a record by hand.
        var game = GameScenes.OpenGameplay(_host.Engine, info, new GameplayOptions { Autoplay = true, TapsPerSecond = 20 });
        Assert.True(_host.StepUntil(() => game.EndView != null, 60 * 240), "the pack never reached its end view");
        var end = Assert.IsType<OriginGameOverView>(game.EndView);
        var record = Assert.IsType<OriginGameOverInfo>(game.End);
        Assert.True(record.IsSuccess);
        Assert.InRange(record.StarsCount, 1, 3);
        _host.StepSeconds(OriginGameOverView.StarsDelaySeconds + 0.2f);
        // Compared with the record and not with a fixed number, because the stars depend on how
        // well the bot did.
        Assert.Equal(record.StarsCount, end.StarsShown);

        end.exitButton!.OnClick.Invoke();
        // The count of 1 rules out the moment in which the loading scene is still there beside the
        // menu.
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.SCENE_ORIGIN_MENU, 600));
        // The record is what the end view passed on through the scene change; the menu reads the
        // pack and its stars from it.
        var opened = ScenesController.RequestLoadInfo<OriginTransitionInfo>() ?? throw new Xunit.Sdk.XunitException("no origins transition record");
        Assert.Equal((OriginsMenu.ShowMode.Levels, true, "OriginsHarbor01", record.StarsCount),
            (opened.ScreenMode, opened.ShowLevelOpened, opened.LevelName, opened.LevelStarsEarned));
        // The origins menu opens on the pack's collection, its level list showing the pack as won.
        _host.StepFrames(3);
        var menu = Halvorn.Engine.Object.FindObjectOfType<OriginsMenu>() ?? throw new Xunit.Sdk.XunitException("no origins menu");
        Assert.Equal(OriginsMenu.ShowMode.Levels, menu.CurrentMode);
        Assert.Equal("Harbor", menu.Collection!.Name);
    }
}

/// <summary>The extra-time offer before a new game of a mode that has it, on the real gameplay scene.</summary>
public sealed class ExtraTimeOfferTests : FlowHost
{
    private GameplayScene OfferedGame()
    {
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var info = Resources.Load<BasicGameModeInfo>("Modes/Dash")!;
        // Set on the loaded mode before the scene is built, because the offer is made while
        // building. Until it is answered the scene exists but the game has not started.
        info.TimeInABottleEnabled = true;
        var scene = GameplayScene.Build(_host.Engine, info);
        Assert.True(scene.OfferingExtraTime);
        Assert.False(scene.Started);
        Assert.NotNull(scene.View!.TimeInBottleView);
        return scene;
    }

    [Fact]
    public void A_watched_video_starts_the_game_with_the_offered_seconds_added()
    {
        var scene = OfferedGame();
        var dialog = scene.View!.TimeInBottleView!;
        _host.Step();
        Assert.Contains("30", dialog.MessageText!.Value);
        dialog.ShowRewardedVideo();
        // Asking for the video must not start the game; that waits until the card has been watched
        // and closed.
        Assert.False(scene.Started);
        EndScreenHost.WatchRewardedCard(_host);
        Assert.True(_host.StepUntil(() => scene.Started, 60), "the game never started after the video");
        var timer = scene.Mode!.Timer;
        // The clock shows the mode's limit plus the offered seconds, so a limit of 60 with 30
        // added would show 90. The half second covers the frames since the start.
        Assert.Equal(timer.TimeLimit + scene.Mode.GameInfo.TimeInBottle, timer.GetTimeToShow(), 0.5f);
    }

    [Fact]
    public void Escape_declines_the_offer_and_the_game_starts_without_extra_time()
    {
        var scene = OfferedGame();
        _host.Step();
        Input.Script.Tap(Halvorn.Engine.Key.Escape).Wait(2);
        Assert.True(_host.StepUntil(() => scene.Started, 100));
        // The key that declined the offer must not also reach the game it started, where it would
        // open the pause.
        Assert.Null(scene.PauseView);
        var timer = scene.Mode!.Timer;
        Assert.Equal(timer.TimeLimit, timer.GetTimeToShow(), 0.5f);
    }
}

/// <summary>The Nimbrel brand's game through its real scenes: start, time up, the end view, back to the start screen.</summary>
public sealed class NimbrelBrandEndPathTests : FlowHost
{
    [Fact]
    public void A_lost_game_ends_on_the_menu_button_alone_which_leads_back_to_the_start_screen()
    {
        Open("nimbrel");
        // A bot too slow to clear a round keeps the step coach (which waits for a player's taps) out of the game.
        GameScenes.SetLaunch(new GameplayOptions { Autoplay = true, TapsPerSecond = 0.01f });
        var start = Halvorn.Engine.Object.FindObjectOfType<StartScreenController>()!;
        start.Buttons[0].OnClick.Invoke();
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.GameSceneName, 600));
        var game = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>()!;
        // Having started is not enough: the test also waits until the board accepts input, so that
        // the time stepped next is playing time.
        Assert.True(_host.StepUntil(() => game.Started && game.Stage.Controller.IsInteractionEnabled, 2000), "the game never came into play");

        // At 0.01 taps a second the bot would need 100 seconds for one tap, so the time is left to
        // run out by itself, one second past the limit.
        _host.StepSeconds(game.Mode!.Timer.TimeLimit + 1f);
        Assert.True(_host.StepUntil(() => game.EndView != null, 60 * 8), "no end view after the time ran out");
        var end = Assert.IsType<GameEndView>(game.EndView);
        Assert.False(end.IsWin);
        Assert.False(end.ContinueButton!.GameObject.ActiveSelf);
        Assert.Equal("Menu", ScreenKit.Caption(end.MainMenuButton!));
        _host.Step();

        // Clicks the middle of the button on the screen instead of invoking its event, so the view
        // must really be on top and reachable by the pointer.
        var r = end.MainMenuButton!.RectTransform!.ScreenRect;
        Input.Script.Click(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2);
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.MainMenuSceneName, 600),
            "the menu button did not lead back to the start screen");
    }
}

/// <summary>The tutorial played to its last lesson through the real gameplay scene ends on its own end view.</summary>
public sealed class TutorialEndPathTests : FlowHost
{
    [Fact]
    public void The_finished_tutorial_shows_its_end_view_whose_home_opens_the_tutorial_panel()
    {
        BrandSelection.Apply(BrandSelection.DefaultBrand);
        GameScenes.Register();
        var game = GameScenes.OpenGameplay(_host.Engine, Resources.Load<BasicGameModeInfo>("Modes/Tutorial")!, new GameplayOptions { Autoplay = true, TapsPerSecond = 20 });
        // The limit is generous because the bot has to go through every lesson; stepping stops as
        // soon as the end view is there.
        Assert.True(_host.StepUntil(() => game.EndView != null, 60 * 300), "the tutorial never reached its end view");
        var end = Assert.IsType<TutorialGameOverView>(game.EndView);
        Assert.Equal(HudText.Localized("Gameplay.TutorialDone"), end.TitleText);
        end.OnExitButtonClick();
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.MainMenuSceneName, 600));
        // The record left for the menu names the panel to open. If there were none, the null would
        // differ from the expected point and fail.
        Assert.Equal(MainMenuTransitionInfo.MenuPoint.TutorialPicker, ScenesController.RequestLoadInfo<MainMenuTransitionInfo>()?.Point);
    }
}

/// <summary>A dash game run out through the real scenes: its end view's way home leaves nothing to continue.</summary>
public sealed class DashEndPathTests : FlowHost
{
    [Fact]
    public void Home_from_a_finished_dash_game_leads_to_the_menu_where_the_next_dash_starts_anew()
    {
        Open();
        // Stored before a mode is picked, so that picking Dash leads to the game itself.
        TutorialInfo.SaveTutorialPassed();
        Halvorn.Engine.Object.FindObjectOfType<ScrollableMainMenu>()!.OnModeSelect(GameModeType.Dash);
        Assert.True(_host.StepUntil(() => Halvorn.Engine.Object.FindObjectOfType<GameplayScene>() is { Started: true }, 600));
        var game = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>()!;
        _host.StepSeconds(game.Mode!.Timer.TimeLimit + 1f);
        Assert.True(_host.StepUntil(() => game.EndView != null, 60 * 6));
        var end = Assert.IsType<DashGameOverView>(game.EndView);
        end.exitButton!.OnClick.Invoke();
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.MainMenuSceneName, 600));
        _host.Step();

        // The menu is looked up again because the one used before was unloaded with its scene when
        // the game opened.
        Halvorn.Engine.Object.FindObjectOfType<ScrollableMainMenu>()!.OnModeSelect(GameModeType.Dash);
        _host.Step();
        // A game left unfinished would bring up a question at this point; the finished one must
        // not.
        Assert.Null(Halvorn.Engine.Object.FindObjectOfType<SimpleQuestionDialog>());
        // The reference check keeps the wait from being satisfied by the game that has just ended.
        Assert.True(_host.StepUntil(() => Halvorn.Engine.Object.FindObjectOfType<GameplayScene>() is { Started: true } again && !ReferenceEquals(again, game), 600));
        Assert.False(Halvorn.Engine.Object.FindObjectOfType<GameplayScene>()!.Continued);
    }
}
