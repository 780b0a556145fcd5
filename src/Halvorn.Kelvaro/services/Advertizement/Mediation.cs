namespace Halvorn.Advertizement;

/// <summary>
/// One advertisement object of the mediated network for one ad unit: it is loaded once, shown once and then
/// replaced. The notices arrive on the main thread.
/// </summary>
public abstract class MediatedAdvertisement
{
    protected MediatedAdvertisement(string adUnit) { AdUnit = adUnit; }

    public string AdUnit { get; }
    public bool IsLoaded { get; protected set; }
    public bool IsDestroyed { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    /// <summary>Rewarded advertisements only: the player watched long enough for the reward.</summary>
    public event Action? OnUserEarnedReward;

    public abstract void LoadAd();
    public abstract void Show();

    public virtual void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
    }

    protected void RaiseLoaded() { IsLoaded = true; OnAdLoaded?.Invoke(); }
    protected void RaiseFailedToLoad(string error) { IsLoaded = false; OnAdFailedToLoad?.Invoke(error); }
    protected void RaiseOpening() => OnAdOpening?.Invoke();
    protected void RaiseClosed() { IsLoaded = false; OnAdClosed?.Invoke(); }
    protected void RaiseRewardEarned() => OnUserEarnedReward?.Invoke();
}

/// <summary>The mediated network: makes advertisement objects and takes the player's consent answers.</summary>
public interface IAdMediation
{
    MediatedAdvertisement CreateInterstitial(string adUnit);
    MediatedAdvertisement CreateRewarded(string adUnit);

    /// <summary>Passes the consent answers on; <paramref name="nonPersonalized"/> for the mediation itself.</summary>
    void SetConsent(bool nonPersonalized, string adColonyConsentString, bool unityAdsConsent);
}

/// <summary>The second advertisement service: named placements that are ready or not, and a listener for their notices.</summary>
public interface IPlacementAdService
{
    void Initialize(string gameId, bool testMode, IPlacementAdListener listener);
    bool IsReady(string placementId);
    void Show(string placementId);
}

public enum PlacementResult { Failed, Skipped, Finished }

public interface IPlacementAdListener
{
    void OnReady(string placementId);
    void OnError(string message);
    void OnStart(string placementId);
    void OnFinish(string placementId, PlacementResult result);
}
