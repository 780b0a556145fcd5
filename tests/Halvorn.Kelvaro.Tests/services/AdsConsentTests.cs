/*
 * Follows the consent popup from the question to its effect on the advertisement network. Every
 * test asks for an interstitial at the start moment, answers through the ConsentScript popup, and
 * then compares the stored PlayerPrefs keys, the consents passed to the fake network and the
 * callbacks gathered in _calls. The fixture is created with the question still unanswered, and the
 * pacing has to be configured with beforeStart on before asking, or the start moment shows
 * nothing.
 */
using Halvorn.Advertizement;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>The consent question before the rules' first advertisement, and what its answers allow.</summary>
public sealed class AdsConsentTests : IDisposable
{
    private readonly AdsFixture _f = new(askConsent: true);
    private readonly List<string> _calls = new();

    public AdsConsentTests() => _f.Configure(games: 0);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Passes a separate callback for the prohibited outcome, so _calls shows which of the two
    /// paths was taken.
    /// </summary>
    private bool AskWithProhibited() => AdvertizementController.ShowAdvertizementIfPossible(GameplayState.Start, () => _calls.Add("allowed"),
        AdvertisementType.Interstitial, () => _calls.Add("prohibited"), null);

    private ConsentScript Popup()
    {
        _f.Host.Step();
        return Assert.IsType<ConsentScript>(_f.Visible<ConsentScript>());
    }

    /// <summary>
    /// The tap is played back by the input script over several frames; two more frames let the
    /// popup react before the caller looks at it.
    /// </summary>
    private void PressEscape()
    {
        Input.Script.Tap(Key.Escape);
        _f.Host.StepUntil(() => Input.Script.IsIdle, 20);
        _f.Host.StepFrames(2);
    }

    [Fact]
    public void Unwritten_keys_read_as_one_and_the_popup_asks_only_before_the_first_advertisement()
    {
        // Never written, every key reads 1: "npa" 1 means non-personalised, so that toggle starts off.
        Assert.Equal((false, true, true), ConsentPreferences.Load());
        _f.Configure(beforeStart: true);
        Assert.True(AskWithProhibited());
        var popup = Popup();
        Assert.True(popup.ConsentPanel!.ActiveSelf);
        Assert.False(popup.ConsentSettingsPanel!.ActiveSelf);
        Assert.Equal(0, _f.Network!.Shows); // nothing is shown before the answer

        popup.Accept();
        Assert.Equal(1, _f.Network.Shows);
        // The AdColony string runs opposite to the stored key: it is "0" after accepting, and "1"
        // in the choices test, where adcolony_consent is saved as 0.
        Assert.Equal((false, "0", true), _f.Network.Consents.Last());
        _f.Network.Showing!.Finish();
        Assert.Equal(new[] { "allowed" }, _calls);

        // The next interstitial needs this delay to load; without it the second request would have
        // nothing to show and the count would stay at 1.
        _f.Host.StepSeconds(AdvertizementBehaviour.LOAD_DELAY + 0.1f);
        Assert.True(AskWithProhibited());
        _f.Host.Step();
        Assert.Null(_f.Visible<ConsentScript>());
        Assert.Equal(2, _f.Network.Shows);
    }

    /// <summary>
    /// With a prohibited callback only that one runs and nothing is shown. Without one the
    /// advertisement is still shown, and "allowed" runs when it closes.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "prohibited" }, 0)]
    [InlineData(false, new[] { "allowed" }, 1)]
    public void A_player_who_declined_every_network_gets_the_prohibited_path_when_there_is_one(bool withProhibited, string[] calls, int shows)
    {
        _f.Configure(beforeStart: true);
        Assert.True(withProhibited
            ? AskWithProhibited()
            : AdvertizementController.ShowAdvertizementIfPossible(GameplayState.Start, () => _calls.Add("allowed"), AdvertisementType.Interstitial, null, null));
        Popup().Decline();
        Assert.Equal((1, 1, 0, 0), (PlayerPrefs.GetInt("hvn_consent"), PlayerPrefs.GetInt("npa"), PlayerPrefs.GetInt("adcolony_consent"), PlayerPrefs.GetInt("unityads_consent")));
        _f.Network!.Showing?.Finish();
        Assert.Equal(shows, _f.Network.Shows);
        Assert.Equal(calls, _calls);
        Assert.False(AdvertizementController.IsAdPlaying);
    }

    [Fact]
    public void The_choices_panel_saves_each_network_from_its_toggle_and_escape_there_goes_back_to_the_question()
    {
        _f.Configure(beforeStart: true);
        AskWithProhibited();
        var popup = Popup();
        popup.OpenSettings();
        Assert.True(popup.ConsentSettingsPanel!.ActiveSelf && !popup.ConsentPanel!.ActiveSelf);
        PressEscape();
        Assert.True(popup.ConsentPanel.ActiveSelf);
        popup.OpenSettings();
        // This toggle is stored inverted: switched off it writes npa 1, while the AdColony toggle
        // switched off writes 0. The Unity Ads toggle is left alone and keeps its 1.
        popup.AdMobToggle!.IsOn = false;
        popup.AdColonyToggle!.IsOn = false;
        popup.Save();
        Assert.Equal((1, 1, 0, 1), (PlayerPrefs.GetInt("hvn_consent"), PlayerPrefs.GetInt("npa"), PlayerPrefs.GetInt("adcolony_consent"), PlayerPrefs.GetInt("unityads_consent")));
        Assert.Equal((true, "1", true), _f.Network!.Consents.Last());
        Assert.Equal(1, _f.Network.Shows); // one network is still allowed
    }
}
