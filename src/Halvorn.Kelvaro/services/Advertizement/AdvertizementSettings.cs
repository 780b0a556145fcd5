using Halvorn.Engine;

namespace Halvorn.Advertizement;

/// <summary>
/// The player's switch for advertisements (stored preference "AdsEnabled", on unless switched off) and the
/// command line's switch for one run. With either off no interstitial is shown and no rewarded advertisement
/// is offered; the continuations of the moments still run as when an advertisement is not due.
/// </summary>
public static class AdvertizementSettings
{
    public const string ADS_ENABLED_KEY = "AdsEnabled";

    /// <summary>Set by the command line's "--no-ads" for the running engine; the stored preference stays as it is.</summary>
    public static bool SwitchedOffForRun
    {
        get => Halvorn.Engine.Engine.TryGetCurrent(out var engine) && engine.GetService<RunSwitch>() is { Off: true };
        set => PerEngine.Get<RunSwitch>().Off = value;
    }

    private sealed class RunSwitch { public bool Off; }

    /// <summary>Advertisements may be shown: the run allows them and the player has not switched them off.</summary>
    public static bool AdsEnabled
    {
        get => !SwitchedOffForRun && (!Halvorn.Engine.Engine.HasCurrent || PlayerPrefs.GetInt(ADS_ENABLED_KEY, 1) != 0);
        set
        {
            PlayerPrefs.SetInt(ADS_ENABLED_KEY, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>A connection of any kind: advertisements and the remote configuration need one.</summary>
    public static bool IsConnected => Application.InternetReachability != NetworkReachability.NotReachable;
}
