/*
 * Tests AdsManager when no mediation network is registered, so that its placements appear as
 * PromotionCardView cards. The constructor subscribes to both finished events and writes them to
 * _finished as text, which lets each test compare the order and outcome of the ends in one list.
 * Showing a card, stepping a frame and then looking it up is the sequence that the Card helpers
 * wrap.
 */
using Halvorn.Advertizement;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>The second service's placements on the desktop's promotion cards, and what it reports when they end.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly AdsFixture _f = new(houseCards: true);
    private readonly List<string> _finished = new();

    public AdsManagerTests()
    {
        AdsManager.Instance.OnRewardedAdsFinished += done => _finished.Add("rewarded " + done);
        AdsManager.Instance.OnInterstitialAdsFinished += () => _finished.Add("interstitial");
    }

    public void Dispose() => _f.Dispose();

    private PromotionCardView Card()
    {
        _f.Host.Step();
        return Assert.IsType<PromotionCardView>(_f.Visible<PromotionCardView>());
    }

    [Fact]
    public void Rewarded_finishes_only_when_watched_to_the_end_and_an_interstitial_always_finishes()
    {
        var ads = AdsManager.Instance;
        Assert.True(ads.RewardedAdsReady && ads.InterstitialAdsReady);

        ads.ShowRewardedAd();
        // Closing before RewardSeconds have passed still reports an end, with False as its result.
        Card().Close(); // skipped at once
        ads.ShowRewardedAd();
        var card = Card();
        _f.Host.StepSeconds(PromotionCardView.RewardSeconds + 0.1f);
        card.Close();
        ads.ShowInterstitial();
        card = Card();
        // An interstitial card cannot be closed at first, so the test has to step past CloseDelay
        // before calling Close.
        Assert.False(card.CanClose);
        _f.Host.StepSeconds(PromotionCardView.CloseDelay + 0.1f);
        card.Close();
        Assert.Equal(new[] { "rewarded False", "rewarded True", "interstitial" }, _finished);
    }

    /// <summary>
    /// The two kinds differ offline: the interstitial reports its end so that a waiting caller goes
    /// on, while the rewarded one raises no event at all.
    /// </summary>
    [Fact]
    public void Without_a_connection_an_interstitial_finishes_at_once_and_a_rewarded_one_is_not_shown()
    {
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        AdsManager.Instance.ShowRewardedAd();
        AdsManager.Instance.ShowInterstitial();
        _f.Host.Step();
        Assert.Null(_f.Visible<PromotionCardView>());
        Assert.Equal(new[] { "interstitial" }, _finished);
    }

    [Fact]
    public void A_card_that_goes_with_its_scene_still_reports_its_end_and_the_cards_take_turns()
    {
        var first = Card(AdsManager.Instance.ShowInterstitial);
        // The card is destroyed without Close being called, so the event has to come from its
        // destruction.
        Halvorn.Engine.Object.DestroyImmediate(first.GameObject);
        Assert.Equal(new[] { "interstitial" }, _finished);
        var second = Card(AdsManager.Instance.ShowInterstitial);
        Assert.NotEqual(first.Card, second.Card);
    }

    private PromotionCardView Card(Action show)
    {
        show();
        return Card();
    }
}
