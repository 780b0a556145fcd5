namespace Halvorn.Advertizement;

/// <summary>
/// The desktop's advertisement network: the game's own promotion cards stand where a mobile build shows the
/// mediation's advertisements. A card "loads" at once and is shown full screen by <see cref="HouseAdCards"/>.
/// </summary>
public sealed class HouseAdMediation : IAdMediation
{
    public MediatedAdvertisement CreateInterstitial(string adUnit) => new HouseAdvertisement(adUnit, rewarded: false);
    public MediatedAdvertisement CreateRewarded(string adUnit) => new HouseAdvertisement(adUnit, rewarded: true);

    // House cards collect nothing about the player, so the answers only need to be remembered by the caller.
    public void SetConsent(bool nonPersonalized, string adColonyConsentString, bool unityAdsConsent) { }
}

internal sealed class HouseAdvertisement : MediatedAdvertisement
{
    private readonly bool _rewarded;

    public HouseAdvertisement(string adUnit, bool rewarded) : base(adUnit) { _rewarded = rewarded; }

    public override void LoadAd() => RaiseLoaded();

    public override void Show()
    {
        if (!IsLoaded || IsDestroyed) return;
        RaiseOpening();
        HouseAdCards.Present(_rewarded, RaiseRewardEarned, RaiseClosed);
    }
}

/// <summary>The second service on the desktop: the same promotion cards under the placement names.</summary>
public sealed class HousePlacementAdService : IPlacementAdService
{
    private IPlacementAdListener? _listener;

    public void Initialize(string gameId, bool testMode, IPlacementAdListener listener)
    {
        _listener = listener;
        listener.OnReady(AdsManager.INTERSTITIAL_PLACEMENT);
        listener.OnReady(AdsManager.REWARDED_PLACEMENT);
    }

    public bool IsReady(string placementId)
        => _listener != null && AdvertizementSettings.IsConnected
           && placementId is AdsManager.INTERSTITIAL_PLACEMENT or AdsManager.REWARDED_PLACEMENT;

    public void Show(string placementId)
    {
        var listener = _listener;
        if (listener == null) return;
        bool rewarded = placementId == AdsManager.REWARDED_PLACEMENT;
        bool earned = false;
        listener.OnStart(placementId);
        HouseAdCards.Present(rewarded, () => earned = true,
            () => listener.OnFinish(placementId, !rewarded || earned ? PlacementResult.Finished : PlacementResult.Skipped));
    }
}
