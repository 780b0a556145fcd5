using Halvorn.Engine;

namespace Halvorn.Configuration;

/// <summary>How the chain bonuses combine with a pair's tile costs.</summary>
public enum ScoreIncriementAction
{
    /// <summary>Costs times (speed step + multi-match count).</summary>
    Addition = 0,
    /// <summary>Costs plus each chain times its brand factor.</summary>
    Multiplication = 1,
}

/// <summary>One brand's data: scenes, scoring, rotation, tile materials, addresses and advertisement identifiers.</summary>
public class BrandConfiguration : ScriptableObject
{
    public AppBrand? Brand;
    public string ApplicationName = "";
    public string CompanyName = "";
    public int SpeedBonusMultiplier = 1;
    public int MultiMatchMultiplier = 1;
    public ScoreIncriementAction scoreIncriementAction = ScoreIncriementAction.Addition;
    /// <summary>Degrees of body rotation per pixel of horizontal drag.</summary>
    public float CubesRotationScaler = 0.25f;
    public BaseMaterialCreator? materialCreator;
    /// <summary>When set, the tile group reports an empty selection after a pair is matched instead of the last tile.</summary>
    public bool TileGroupOnPairMatchNull;
    public CommonSettings CommonSettings = new();
    public IOSSettings iOSSettings = new();
    public AndroidSettings AndroidSettings = new();
    public ScenesConfiguration? ScenesConfiguration;
    public RemoteConfiguration RemoteConfiguration = new();
    public List<SDKConfigurationBase> AdsConfigurations = new();

    /// <summary>The brand's mediation configuration; every brand that shows advertisements has one.</summary>
    public GoogleMediationConfiguration GoogleMediationConfiguration
    {
        get
        {
            foreach (var configuration in AdsConfigurations)
                if (configuration is GoogleMediationConfiguration mediation) return mediation;
            throw new InvalidOperationException($"BrandConfiguration {Name}: there is no mediation configuration among its advertisement configurations.");
        }
    }

    /// <summary>The first simple SDK configuration of that network, or null.</summary>
    public SimpleSdkConfiguration? GetSimpleAdConfig(AdTypeEnums adType)
    {
        foreach (var configuration in AdsConfigurations)
            if (configuration is SimpleSdkConfiguration simple && simple.AdvertisementType == adType) return simple;
        return null;
    }
}

public class CommonSettings
{
    public Sprite? DefaultIcon;
    public Sprite? DefaultSpashScreen;
    public Sprite? DefaultLogo;
    public string BundleVersion = "";
}

public class IOSSettings
{
    public string BundleID = "";
    public string BuildNumber = "";
    public string SigningTeamID = "";
}

public class AndroidSettings
{
    public string PackageName = "";
    public int BundleVersionCode;
}

/// <summary>Addresses outside the application: remote configuration files, store pages, support.</summary>
public class RemoteConfiguration
{
    /// <summary>Spreadsheet of an import tool used when building; the game does not read it.</summary>
    public string AdvertizementConfigSheetID = "";
    public string AdvertizementConfigSheetName = "";
    /// <summary>Address of the remote "adsConfig.json".</summary>
    public string RemoteAdConfigPath = "";
    /// <summary>Address of the remote "RateMeConfig.json".</summary>
    public string RemoteRateMeConfigPath = "";
    public string AndroidAppUrl = "";
    public string iOSAppUrl = "";
    public string SupportEmail = "";
    /// <summary>The maker's other applications.</summary>
    public string HalvornAppsAndroid = "";
    public string HalvornAppsiOS = "";
    /// <summary>Push-message service identifier; nothing in the game reads it.</summary>
    public string OneSignalAppID = "";
    /// <summary>
    /// Base address (http, https or file) of the content server with the daily challenges; empty means the
    /// content folder shipped with the game, so the calendar works on a machine with no server.
    /// </summary>
    public string ContentBaseUrl = "";
}
