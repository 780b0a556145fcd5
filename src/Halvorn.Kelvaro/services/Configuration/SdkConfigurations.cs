using Halvorn.Engine;

namespace Halvorn.Configuration;

/// <summary>Base of the advertisement SDK configurations. <see cref="Apply"/> delivers identifiers to an SDK's own settings when building.</summary>
public abstract class SDKConfigurationBase : ScriptableObject
{
    public virtual void Apply() => Debug.Log(Name + "::Applied default configuration");
}

/// <summary>The mediated advertisement SDK's application ids and ad units.</summary>
public class GoogleMediationConfiguration : SDKConfigurationBase
{
    public string AndroidAppID = "";
    public string iOSAppID = "";
    /// <summary>Interstitial ad unit.</summary>
    public string AndroidPlacement = "";
    public string iOSPlacement = "";
    /// <summary>Rewarded ad unit.</summary>
    public string AndroidRewardedPlacement = "";
    public string iOSRewardedPlacement = "";

    public string adMobAndroidAppIdKey = "adMobAndroidAppId:";
    public string adMobiOSAppIdKey = "adMobIOSAppId:";

    /// <summary>The mediation SDK's settings file that <see cref="Apply"/> rewrites; set by the build. Empty: nothing to write.</summary>
    public static string SettingsFilePath { get; set; } = "";

    public override void Apply()
    {
        base.Apply();
        if (SettingsFilePath.Length == 0 || !File.Exists(SettingsFilePath))
        {
            Debug.LogWarning(Name + "::No mediation settings file to apply the application ids to");
            return;
        }
        ApplyToSettingsFile(SettingsFilePath);
    }

    /// <summary>Puts the two application ids on their settings lines; the file is written back with "\n" line ends.</summary>
    public void ApplyToSettingsFile(string path)
    {
        var lines = File.ReadAllText(path).Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Contains(adMobAndroidAppIdKey, StringComparison.Ordinal)) lines[i] = "  " + adMobAndroidAppIdKey + " " + AndroidAppID;
            else if (lines[i].Contains(adMobiOSAppIdKey, StringComparison.Ordinal)) lines[i] = "  " + adMobiOSAppIdKey + " " + iOSAppID;
        }
        File.WriteAllText(path, string.Join("\n", lines));
    }
}

/// <summary>Advertisement networks that a simple SDK configuration can name.</summary>
public enum AdTypeEnums
{
    adcolony = 0,
    admob = 1,
    applovin = 2,
    FBAN = 3,
    facebook = 4,
    hyprmx = 5,
    inmobi = 6,
    ironsource = 7,
    mopub = 8,
    millennialmedia = 9,
    mintegral = 10,
    tapjoy = 11,
    tapresearch = 12,
    unityads = 13,
    vungle = 14,
}

/// <summary>One network's key and application id. Keys are written "env:NAME" in the files and read from the environment.</summary>
public class SimpleSdkConfiguration : SDKConfigurationBase
{
    public AdTypeEnums AdvertisementType;
    public string AndroidAppKey = "";
    public string IOSAppKey = "";
    public string AndroidAppID = "";
    public string IOSAppID = "";

    /// <summary>This build is for Android.</summary>
    public string AppKeyForCurrentPlatform => AndroidAppKey;
    public string AppIDForCurrentPlatform => AndroidAppID;

    protected override void OnEnable()
    {
        base.OnEnable();
        AndroidAppKey = ConfigurationSecrets.Resolve(AndroidAppKey);
        IOSAppKey = ConfigurationSecrets.Resolve(IOSAppKey);
    }
}

public class FacebookAppSettings
{
    public string AppName = "";
    public string FacebookAppId = "";
    /// <summary>Written "env:NAME" in the files; the token itself comes from the environment.</summary>
    public string ClientToken = "";
}

public class FacebookConfiguration : SDKConfigurationBase
{
    public FacebookAppSettings Settings = new();

    public override void Apply() => Debug.Log(Name + "::Unfortunately, you will have to copy settings manually to FacebookSettings.asset");

    protected override void OnEnable()
    {
        base.OnEnable();
        Settings ??= new FacebookAppSettings();
        Settings.ClientToken = ConfigurationSecrets.Resolve(Settings.ClientToken);
    }
}
