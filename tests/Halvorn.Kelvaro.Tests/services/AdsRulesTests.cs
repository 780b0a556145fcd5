/*
 * Tests the rules in AdvertizementController that decide whether an interstitial is due, and the
 * loading and showing in AdvertizementBehaviour beneath them. Each test sets the pacing with
 * Configure, asks at some gameplay moment, and ends what is on screen through the fake network's
 * Showing. The _continued counter shows whether the game was allowed to go on. After an
 * advertisement closes, Reload has to run before the next request, or there is none loaded to
 * show.
 */
using Halvorn.Advertizement;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>When the rules show an interstitial, and that every continuation runs exactly once either way.</summary>
public sealed class AdsRulesTests : IDisposable
{
    /// <summary>
    /// Three levels are needed because the level-start test plays on into level 3.
    /// </summary>
    private readonly AdsFixture _f = new(configure: info => info.LastLevel = 3);
    private int _continued;

    public void Dispose() => _f.Dispose();

    private FakeMediation Network => _f.Network!;

    // The next advertisement loads a moment after the last one closed.
    private void Reload() => _f.Host.StepSeconds(AdvertizementBehaviour.LOAD_DELAY + 0.1f);

    private bool Ask(GameplayState state) => AdvertizementController.ShowAdvertizementIfPossible(state, () => _continued++);

    /// <summary>
    /// With a minimum of 2, game 1 shows nothing and continues at once (1). Game 2 shows an
    /// interstitial, so the counter is still 1 when recorded and becomes 2 on closing. Games 3 and
    /// 4 repeat this from a count of zero, giving 3, then 3 again, and 4 at the end.
    /// </summary>
    [Fact]
    public void After_two_games_the_end_shows_an_interstitial_and_counting_starts_again_when_it_closes()
    {
        _f.Configure(games: 2);
        var seen = new List<(bool Shown, int Continued)>();
        for (int game = 1; game <= 4; game++)
        {
            AdvertizementController.ProcessGameEnd();
            bool shown = Ask(GameplayState.Finish);
            // An interstitial on screen holds the continuation until it closes.
            seen.Add((shown, _continued));
            // Showing is null in the rounds where nothing was shown, so closing is conditional.
            Network.Showing?.Finish();
            Reload();
        }
        Assert.Equal(new[] { (false, 1), (true, 1), (false, 3), (true, 3) }, seen);
        Assert.Equal(4, _continued);
        Assert.Equal(0, AdvertizementController.GamesPlayed);
        Assert.False(AdvertizementController.IsAdPlaying);
    }

    /// <summary>
    /// Asking at Restart does the counting itself, with no ProcessGameEnd call. With a minimum of 2
    /// the first restart brings the count to 1 and shows nothing, and the second reaches 2 and
    /// shows; minimums of 1 and 0 show at each restart.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, true })]
    [InlineData(2, new[] { false, true })]
    [InlineData(0, new[] { true, true })]
    public void A_restart_counts_as_a_game(int minGames, bool[] expected)
    {
        _f.Configure(games: minGames);
        var shown = new List<bool>();
        for (int i = 0; i < expected.Length; i++)
        {
            shown.Add(Ask(GameplayState.Restart));
            Network.Showing?.Finish();
            Reload();
        }
        Assert.Equal(expected, shown);
        Assert.Equal(expected.Length, _continued);
    }

    [Fact]
    public void Without_a_connection_or_with_advertisements_off_nothing_is_shown_and_the_game_goes_on()
    {
        _f.Configure(games: 0);
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(Ask(GameplayState.Finish));
        Assert.False(AdvertizementController.ShowAdvertizementIfPossible(GameplayState.ContinueTimelessPrompt, () => _continued++, AdvertisementType.Rewarded, null, () => _continued++));
        Assert.Equal(1, _continued); // the end's continuation through the rate flow; the offer ran nothing

        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        AdvertizementSettings.SwitchedOffForRun = true;
        Assert.False(Ask(GameplayState.Restart));
        Assert.False(AdvertizementBehaviour.IsRewardedAvailable);
        Assert.False(AdsManager.Instance.RewardedAdsReady || AdsManager.Instance.InterstitialAdsReady);
        // Switched back before the stored setting is tested, so that the refusal below can come
        // from AdsEnabled alone.
        AdvertizementSettings.SwitchedOffForRun = false;

        AdvertizementSettings.AdsEnabled = false;
        // The fallback passed here is 1, so reading 0 proves that the setting was really written.
        Assert.Equal(0, PlayerPrefs.GetInt(AdvertizementSettings.ADS_ENABLED_KEY, 1));
        Assert.False(Ask(GameplayState.Finish));
        // One continuation each from the offline Finish, the Restart with the run switched off,
        // and the Finish with the setting off.
        Assert.Equal(3, _continued);
        Assert.Equal(0, Network.Shows);

        AdvertizementSettings.AdsEnabled = true;
        Assert.True(AdvertizementBehaviour.IsRewardedAvailable);
    }

    [Fact]
    public void Before_any_configuration_is_read_no_interstitial_is_due()
    {
        using var early = new AdsFixture(start: false);
        // The behaviour exists but the host is not stepped, so the delay before the configuration
        // read has not run out.
        AdvertizementBehaviour.CreateInstanceIfNeeded();
        Assert.False(AdvertizementController.IsConfigured);
        int continued = 0;
        Assert.False(AdvertizementController.ShowAdvertizementIfPossible(GameplayState.Finish, () => continued++));
        Assert.Equal(1, continued);
    }

    /// <summary>
    /// Start and AfterInterval differ from Finish and Restart: when refused they do not run the
    /// continuation, so the counter rises only for the two that are shown. The 1000 seconds are out
    /// of reach here, while the 1 second has passed by the time of asking.
    /// </summary>
    [Fact]
    public void The_start_moment_follows_its_switch_and_the_interval_moment_the_time_since_launch()
    {
        _f.Configure(beforeStart: false, seconds: 1000f);
        Assert.False(Ask(GameplayState.Start));
        Assert.False(Ask(GameplayState.AfterInterval));
        Assert.Equal(0, _continued); // these moments run nothing when they say no

        _f.Configure(beforeStart: true, seconds: 1f);
        Assert.True(Ask(GameplayState.Start));
        Network.Showing!.Finish();
        Reload();
        Assert.True(Ask(GameplayState.AfterInterval));
        Network.Showing!.Finish();
        Assert.Equal(2, _continued);
    }

    [Fact]
    public void A_level_start_interstitial_waits_for_a_later_level_and_the_seconds_of_the_current_game()
    {
        _f.Configure(seconds: 3f);
        // Subscribing comes before StartGame so that the controller hears of the very first level
        // start.
        AdvertizementController.Subscribe(_f.Game);
        _f.Game.StartGame();
        _f.Scene.UntilLevelStarted();
        // Three and a half seconds exceed the three required, so from here on only the level
        // number holds the interstitial back.
        _f.Host.StepSeconds(3.5f);
        Assert.True(AdvertizementController.TimePassed);
        Assert.Equal(0, Network.Shows); // level 1 never has one

        _f.Scene.ClearBoard();
        _f.Scene.UntilLevelStarted();
        Assert.Equal(2, _f.Game.GameMode!.CurrentLevel);
        Assert.Equal(1, Network.Shows);
        // The game stays paused for as long as the interstitial is on screen, and closing it
        // resumes play.
        Assert.True(_f.Game.GamePaused);
        // Remembers how many events were sent so far, so that only those raised by the closing are
        // examined.
        int sent = AnalyticsController.SentEvents.Count;
        Network.Showing!.Finish();
        var accepted = Assert.Single(AnalyticsController.SentEvents.Skip(sent), e => e.Name == "Interstitial_Accepted");
        // The key "round " ends in a space; the lookup fails without it.
        Assert.Equal(("2", "1280 x 720"), (accepted.Data!["round "], accepted.Data["screenSize"]));
        Assert.False(_f.Game.GamePaused);
        // Closing restarts the measured seconds, which is why level 3 can begin without an
        // interstitial.
        Assert.False(AdvertizementController.TimePassed);

        // The next level starts before the seconds have passed again: no interstitial.
        _f.Scene.ClearBoard();
        _f.Scene.UntilLevelStarted();
        Assert.Equal(3, _f.Game.GameMode!.CurrentLevel);
        Assert.Equal(1, Network.Shows);
        Assert.False(_f.Game.GamePaused);
    }

    [Fact]
    public void An_interstitial_that_is_not_loaded_lets_the_continuation_run_at_once_and_loads_one()
    {
        _f.Configure(games: 0);
        AdvertizementBehaviour.Interstitial!.Destroy();
        // The answer is true because an interstitial was due, even though none could be shown. The
        // caller's continuation has then already run, so true does not mean that something is on
        // screen.
        Assert.True(Ask(GameplayState.Finish));
        Assert.Equal(1, _continued);
        Assert.False(AdvertizementController.IsAdPlaying);
        Assert.True(AdvertizementBehaviour.InterstitialLoading);
        Reload();
        Assert.True(AdvertizementBehaviour.Interstitial!.IsLoaded);
    }

    [Fact]
    public void A_rewarded_advertisement_runs_the_earned_or_the_interrupted_callback_and_refuses_an_unknown_type()
    {
        var outcomes = new List<string>();
        foreach (bool earned in new[] { true, false })
        {
            Assert.True(AdvertizementBehaviour.IsRewardedAvailable);
            AdvertizementBehaviour.ShowAdvertisement(AdvertisementType.Rewarded, () => outcomes.Add("earned"), () => outcomes.Add("interrupted"));
            Assert.True(AdvertizementController.IsAdPlaying);
            // With earned true the fake raises the reward and then the close, yet only the earned
            // callback may run; with false the close alone leads to the interrupted one.
            Network.Showing!.Finish(earned);
            Reload();
        }
        // One that is not loaded when asked for ends without a reward, so the asking screen is not left waiting.
        AdvertizementBehaviour.Rewarded!.Destroy();
        AdvertizementBehaviour.ShowAdvertisement(AdvertisementType.Rewarded, () => outcomes.Add("earned"), () => outcomes.Add("interrupted"));
        Assert.True(AdvertizementBehaviour.RewardedLoading);
        Assert.Equal(new[] { "earned", "interrupted", "interrupted" }, outcomes);
        Assert.Throws<ArgumentOutOfRangeException>(() => AdvertizementBehaviour.ShowAdvertisement((AdvertisementType)7, () => { }, null));
    }
}
