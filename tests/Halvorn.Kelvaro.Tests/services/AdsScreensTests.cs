/*
 * Plays the nimbrel game's rewarded and interstitial advertisements from the start screen on,
 * through simulated pointer clicks. The constructor opens the game, clicks the first start button
 * and steps the headless host until play is enabled and a rewarded advertisement is available, so
 * each test begins in a running game. The tests then click buttons, look up the visible promotion
 * card and step the host to move the countdowns on. Rewards, pause state, restarts and analytics
 * events are read from the game's own objects and from static controllers.
 */
using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.UI;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>
/// The advertisements in the Nimbrel game reached through its real scenes (start screen, loading scene,
/// game), with the house network's promotion cards, driven by pointer clicks as a player would.
/// </summary>
public sealed class AdsScreensTests : FlowHost
{
    private readonly GameplayScene _game;

    public AdsScreensTests()
    {
        Open("nimbrel");
        // The network counts as reachable, but the configuration address below points to a free
        // port on the loopback, so no outside server is asked.
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        AdvertizementController.RemoteAdConfigOverride = $"http://127.0.0.1:{Halvorn.Engine.Tests.Networking.LocalHttpServer.FreePort()}/adsConfig.json";
        var start = Find<StartScreenController>()!;
        Click(start.Buttons[0]);
        // A scene count of one means the loading scene has gone as well, not only that the game
        // scene has become active.
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && SceneManager.ActiveScene.Name == ScenesController.GameSceneName, 600));
        _game = Find<GameplayScene>()!;
        Assert.True(_host.StepUntil(() => _game.Started && _game.Stage.Controller.IsInteractionEnabled, 2000), "the game never came into play");
        // Rewarded advertisements need time to load. Waiting here lets a test click the boost
        // button as its first step.
        Assert.True(_host.StepUntil(() => AdvertizementBehaviour.IsRewardedAvailable && AdvertizementController.IsConfigured, 200));
    }

    private static T? Find<T>() where T : Component => Halvorn.Engine.Object.FindObjectOfType<T>();

    /// <summary>
    /// SingleOrDefault throws when two cards are visible, so each lookup also checks that cards do
    /// not stack up.
    /// </summary>
    private static PromotionCardView? Card() =>
        UIManager.Instance.ModalViews.OfType<PromotionCardView>().SingleOrDefault(v => Halvorn.Engine.Object.IsAlive(v) && v.IsVisible);

    private void Click(Button button)
    {
        // The click goes to the centre of the button as pointer input: a button at X 100 with a
        // width of 40 is clicked at 120.
        var r = button.RectTransform!.ScreenRect;
        Input.Script.Click(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 100));
        _host.Step();
    }

    private static string Text(Text? text) => text?.Value ?? "";

    [Fact]
    public void An_empty_boost_offers_a_card_that_grants_the_boost_after_its_countdown_and_nothing_when_skipped()
    {
        var benefit = NimbrelPlayerModel.GoldenBenefit;
        Assert.Equal(0, benefit.Amount);
        var boost = Find<GoldenBoostButton>()!;
        // The event list is static, so its length is kept here and the later Skip leaves just the
        // events of this test.
        int sent = AnalyticsController.SentEvents.Count;

        Click(boost.boostButton!);
        var card = Card() ?? throw new Xunit.Sdk.XunitException("the empty boost showed no card");
        Assert.True(card.IsRewarded && card.CanClose);
        Assert.Equal("Your reward in 5 s", Text(card.Countdown));
        Assert.Equal("Skip without reward", ScreenKit.Caption(card.CloseButton!));
        Assert.True(_game.Game.GamePaused); // the clock does not run behind the card
        float frozen = _game.Mode!.Timer.TimeSinceStart;
        // The countdown starts at 5 s, so two stepped seconds must leave 3 s while the game's
        // timer stays at its frozen value.
        _host.StepSeconds(2f);
        Assert.Equal("Your reward in 3 s", Text(card.Countdown));
        Assert.Equal(frozen, _game.Mode.Timer.TimeSinceStart);

        Click(card.CloseButton!);
        Assert.Null(Card());
        Assert.Equal(0, benefit.Amount);
        Assert.False(_game.Game.GamePaused);

        // The next rewarded card has to load first; the extra 0.1 s carries the wait past the
        // exact end of the delay.
        _host.StepSeconds(AdvertizementBehaviour.LOAD_DELAY + 0.1f);
        Click(boost.boostButton!);
        card = Card()!;
        _host.StepSeconds(PromotionCardView.RewardSeconds + 0.1f);
        Assert.Equal("Reward earned!", Text(card.Countdown));
        Assert.Equal("Collect reward", ScreenKit.Caption(card.CloseButton!));
        Assert.Equal(0, benefit.Amount); // granted when the card closes, as the network reports it
        Click(card.CloseButton!);
        Assert.Equal((1, true), (benefit.Amount, benefit.IsActive));
        Assert.True(boost.FrameShown);
        // The order is part of the check: the skipped card reports Interrupted first, then the one
        // watched to its end reports Completed.
        var outcomes = AnalyticsController.SentEvents.Skip(sent).Where(e => e.Name.StartsWith("Rewarded_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "Rewarded_Interrupted", "Rewarded_Completed" }, outcomes.Select(e => e.Name));
        Assert.All(outcomes, e => Assert.Equal("Gold", e.Data!["placement"]));
    }

    [Fact]
    public void A_confirmed_restart_asks_for_consent_once_shows_an_interstitial_and_then_restarts_exactly_once()
    {
        // One finished or abandoned game is enough for an advertisement here, while the seconds
        // threshold is set to 600.
        AdvertizementController.currentData = new AdvertizementData { MinGamesBeforeAd = 1, MinSecondsBeforeAd = 600 };
        int restarts = 0;
        _game.Game.EventsBroadcaster.OnGameRestarted += () => restarts++;
        var view = Find<NimbrelGameView>()!;

        view.RequestRestart();
        _host.Step();
        var question = UIManager.Instance.ModalViews.OfType<SimpleQuestionDialog>().Single(d => d.IsVisible);
        Click(question.PositiveButton!);
        var consent = UIManager.Instance.ModalViews.OfType<ConsentScript>().SingleOrDefault(v => v.IsVisible)
            ?? throw new Xunit.Sdk.XunitException("no consent question before the first advertisement");
        Assert.Same(consent.AcceptButton!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Click(consent.AcceptButton!);

        var card = Card() ?? throw new Xunit.Sdk.XunitException("no interstitial after the consent");
        // Both must be false: an interstitial gives no reward, and it cannot be closed before
        // CloseDelay has passed.
        Assert.False(card.IsRewarded || card.CanClose);
        Assert.Equal(0, restarts);
        _host.StepSeconds(PromotionCardView.CloseDelay + 0.1f);
        Assert.True(card.CanClose);
        Click(card.CloseButton!);
        // Several frames are stepped so that a second restart, if one were raised, would show up
        // in the count.
        _host.StepFrames(5);
        Assert.Equal(1, restarts);
        Assert.Equal(0, AdvertizementController.GamesPlayed);

        // The answer is kept: the next restart goes straight to its card.
        _host.StepSeconds(AdvertizementBehaviour.LOAD_DELAY + 0.1f);
        view.RequestRestart();
        _host.Step();
        Click(UIManager.Instance.ModalViews.OfType<SimpleQuestionDialog>().Single(d => d.IsVisible).PositiveButton!);
        Assert.DoesNotContain(UIManager.Instance.ModalViews.OfType<ConsentScript>(), v => v.IsVisible);
        Assert.NotNull(Card());
    }
}
