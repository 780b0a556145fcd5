using Halvorn.Advertizement;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.Services;

/// <summary>An advertisement of the test network: it loads at once and stays on screen until the test ends it.</summary>
internal sealed class FakeAd(string adUnit, bool rewarded) : MediatedAdvertisement(adUnit)
{
    public readonly bool Rewarded = rewarded;
    public int Shows;

    public override void LoadAd() => RaiseLoaded();

    public override void Show()
    {
        Shows++;
        RaiseOpening();
    }

    /// <summary>The player leaves the advertisement; a rewarded one grants its reward first when <paramref name="earned"/>.</summary>
    public void Finish(bool earned = false)
    {
        if (earned) RaiseRewardEarned();
        RaiseClosed();
    }
}

internal sealed class FakeMediation : IAdMediation
{
    public readonly List<FakeAd> Created = new();
    public readonly List<(bool Npa, string AdColony, bool UnityAds)> Consents = new();

    public FakeAd? Showing => Created.LastOrDefault(a => a.Shows > 0 && !a.IsDestroyed && a.IsLoaded);
    public int Shows => Created.Sum(a => a.Shows);

    public MediatedAdvertisement CreateInterstitial(string adUnit) => Add(new FakeAd(adUnit, false));
    public MediatedAdvertisement CreateRewarded(string adUnit) => Add(new FakeAd(adUnit, true));
    public void SetConsent(bool nonPersonalized, string adColonyConsentString, bool unityAdsConsent) => Consents.Add((nonPersonalized, adColonyConsentString, unityAdsConsent));

    private FakeAd Add(FakeAd ad)
    {
        Created.Add(ad);
        return ad;
    }
}

/// <summary>
/// A game scene (the mode fixture's three small levels) with the advertising behaviour started on a test
/// network or the house cards, the network reachable, the remote configuration at a closed local port, and
/// a root canvas for the popups and the game's input manager (Escape). The consent question is answered (consent) unless <c>askConsent</c>.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public readonly ModeFixture Scene;
    public readonly FakeMediation? Network;

    public AdsFixture(bool houseCards = false, bool askConsent = false, Action<TestModeInfo>? configure = null, bool start = true)
    {
        Scene = new ModeFixture(configure);
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        AdvertizementController.RemoteAdConfigOverride = $"http://127.0.0.1:{Halvorn.Engine.Tests.Networking.LocalHttpServer.FreePort()}/adsConfig.json";
        if (!houseCards) Host.Engine.SetService<IAdMediation>(Network = new FakeMediation());
        if (!askConsent) ConsentPreferences.Save(true, true, true);
        var canvas = new GameObject("Canvas", typeof(Canvas), typeof(CanvasScaler), typeof(RootCanvasComponent), typeof(AudioSource));
        _ = canvas;
        new GameObject("input").AddComponent<InputManager>();
        if (start) Start();
    }

    public HeadlessHost Host => Scene.Host;
    public GameController Game => Scene.Game;

    /// <summary>Creates the behaviour and steps past the configuration read and the first loads.</summary>
    public void Start()
    {
        AdvertizementBehaviour.CreateInstanceIfNeeded();
        Host.StepSeconds(AdvertizementController.CONFIG_DELAY + AdvertizementBehaviour.LOAD_DELAY + 0.2f);
    }

    public void Configure(int games = 0, float seconds = 0f, bool beforeStart = false) =>
        AdvertizementController.currentData = new AdvertizementData { MinGamesBeforeAd = games, MinSecondsBeforeAd = seconds, IsShowingBeforeStart = beforeStart };

    public T? Visible<T>() where T : BaseView =>
        UIManager.Instance.ModalViews.OfType<T>().SingleOrDefault(v => Halvorn.Engine.Object.IsAlive(v) && v.IsVisible);

    public void Dispose() => Scene.Dispose();
}
