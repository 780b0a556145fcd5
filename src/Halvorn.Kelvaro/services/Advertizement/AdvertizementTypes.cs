namespace Halvorn.Advertizement;

/// <summary>The two kinds of advertisement the mediation shows.</summary>
public enum AdvertisementType
{
    Interstitial = 0,
    Rewarded = 1,
}

/// <summary>The moments at which the game asks for an advertisement.</summary>
public enum GameplayState
{
    Start = 0,
    AfterInterval = 1,
    Restart = 2,
    Finish = 3,
    ContinueTimelessPrompt = 4,
}

/// <summary>
/// The advertisement pacing of "adsConfig.json": one flat object with exactly these three keys. Keys the file
/// leaves out read as false or 0.
/// </summary>
public sealed class AdvertizementData
{
    /// <summary>An interstitial may be shown at the <see cref="GameplayState.Start"/> moment.</summary>
    public bool IsShowingBeforeStart { get; set; }

    /// <summary>Seconds after a game starts before a level-start interstitial; also the minimum time since launch for <see cref="GameplayState.AfterInterval"/>.</summary>
    public float MinSecondsBeforeAd { get; set; }

    /// <summary>Games to count since the last interstitial (or since launch) before an end-of-game or restart interstitial.</summary>
    public int MinGamesBeforeAd { get; set; }
}
