/*
 * Wraps a placement-based advertisement service and turns its callbacks into two events that game
 * code can wait on. First use of the instance creates a persistent object, whose wake-up obtains
 * or registers the service and initializes it with this object as listener. A show request passes
 * the readiness check, goes to the service, and comes back through the finish callback, which
 * picks the event by placement name.
 */
using Halvorn.Advertizement;
using Halvorn.Configuration;
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

/// <summary>
/// The second advertisement service, with its named placements: "video" for interstitials and "rewardedVideo"
/// for rewarded advertisements. One instance for the run, made on first use; it survives scene changes.
/// </summary>
public class AdsManager : Behaviour, IPlacementAdListener
{
    public const string INTERSTITIAL_PLACEMENT = "video";
    public const string REWARDED_PLACEMENT = "rewardedVideo";
    public const string INSTANCE_NAME = "AdsManager";

    /// <summary>The service's identifier for this game: build data of the brand's Unity Ads configuration.</summary>
    public static string GameId
        => AppConfiguration.Instance.ActiveBrandConfiguration?.GetSimpleAdConfig(AdTypeEnums.unityads)?.AppIDForCurrentPlatform ?? "";

    /// <summary>
    /// Null until Awake has run; the readiness properties test for that, so the show methods can
    /// dereference it once they have passed.
    /// </summary>
    private IPlacementAdService? _service;

    public event Action<bool>? OnRewardedAdsFinished;
    public event Action? OnInterstitialAdsFinished;

    public static AdsManager Instance
    {
        get
        {
            // The holder belongs to the current engine, so another engine gets its own manager
            // instead of one tied to a previous run.
            var holder = PerEngine.Get<Holder>();
            if (holder.Manager == null)
            {
                var go = new GameObject(INSTANCE_NAME);
                Object.DontDestroyOnLoad(go);
                holder.Manager = go.AddComponent<AdsManager>();
            }
            return holder.Manager;
        }
    }

    protected override void Awake()
    {
        var engine = Halvorn.Engine.Engine.Current;
        _service = engine.GetService<IPlacementAdService>();
        // A service registered on the engine beforehand wins; otherwise the house one is created
        // and registered, so later lookups find the same object.
        if (_service == null) engine.SetService(_service = new HousePlacementAdService());
        _service.Initialize(GameId, testMode: false, this);
    }

    public bool RewardedAdsReady => AdvertizementSettings.AdsEnabled && _service != null && _service.IsReady(REWARDED_PLACEMENT);
    public bool InterstitialAdsReady => AdvertizementSettings.AdsEnabled && _service != null && _service.IsReady(INTERSTITIAL_PLACEMENT);

    /// <summary>
    /// When nothing is ready no event is raised, so a caller that waits for OnRewardedAdsFinished
    /// must check RewardedAdsReady first.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (!RewardedAdsReady)
        {
            Debug.Log("Rewarded ad is not ready yet");
            return;
        }
        _service!.Show(REWARDED_PLACEMENT);
    }

    public void ShowInterstitial()
    {
        if (!InterstitialAdsReady)
        {
            Debug.Log("Interstitial is not ready yet");
            // The finished event is raised even though nothing was shown, so a flow waiting behind
            // the interstitial still continues.
            OnInterstitialAdsFinished?.Invoke();
            return;
        }
        _service!.Show(INTERSTITIAL_PLACEMENT);
    }

    public void OnReady(string placementId) => Debug.Log("Ads placement ready: " + placementId);
    public void OnError(string message) => Debug.LogWarning("Ads service error: " + message);
    public void OnStart(string placementId) => Debug.Log("Ads placement started: " + placementId);

    public void OnFinish(string placementId, PlacementResult result)
    {
        Debug.Log("Ads placement finished: " + placementId + " with result " + result);
        // Only a Finished result reports true to reward listeners; an interstitial reports its end
        // whatever the result, and other placements are just logged.
        if (placementId == REWARDED_PLACEMENT) OnRewardedAdsFinished?.Invoke(result == PlacementResult.Finished);
        else if (placementId == INTERSTITIAL_PLACEMENT) OnInterstitialAdsFinished?.Invoke();
    }

    private sealed class Holder
    {
        public AdsManager? Manager;
    }
}
