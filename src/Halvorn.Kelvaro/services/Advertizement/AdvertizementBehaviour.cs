namespace Halvorn.Advertizement;

/// <summary>
/// The rewarded and interstitial advertisements. No advertisement network is connected in this build, so
/// no rewarded advertisement is ever available: offers that depend on one (continuing without a time
/// limit) are not made, exactly as when the network has none loaded.
/// </summary>
public static class AdvertizementBehaviour
{
    public static bool IsRewardedAvailable => false;

    /// <summary>An advertisement is on screen (never, until a network is connected).</summary>
    public static bool IsAdPlaying => false;
}
