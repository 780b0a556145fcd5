/*
 * Checks the configuration assets and the start-up code that uses them: finding the application
 * configuration, choosing a brand, looking up advertisement settings, reading keys from the
 * environment, writing mediation ids, making tile materials and starting the social SDK. Most
 * assets are built in memory, and UseLoader puts a loader function into the current engine in
 * place of real folders. Each test gets its own headless host and log list. The log sink and the
 * FacebookBehavior hooks are static, so Dispose takes them back before it disposes of the host.
 */
using Halvorn.Configuration;
using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.Services.Configuration;

public sealed class AppConfigurationTests : IDisposable
{
    /// <summary>
    /// This field is not readonly because the once-per-engine test swaps in a second host; Dispose
    /// then releases whichever host is current.
    /// </summary>
    private HeadlessHost _host = new();
    private readonly List<LogEntry> _log = new();

    public AppConfigurationTests() => Debug.AddSink(_log.Add);

    public void Dispose()
    {
        // Two delegates made from the same method of the same list compare equal, so the sink can
        // be named again here without having been kept.
        Debug.RemoveSink(_log.Add);
        // The hooks are static and would outlive the test, leaving its fake SDK in place for the
        // next one.
        FacebookBehavior.Sdk = null;
        FacebookBehavior.SetCrashKey = null;
        FacebookBehavior.ReportException = null;
        _host.Dispose();
    }

    /// <summary>
    /// The function receives the folder and the asset type asked for. It belongs to the current
    /// host's engine, so it has to be set again after the host is replaced.
    /// </summary>
    private void UseLoader(Func<string, Type, IReadOnlyList<Object>> load) => _host.Engine.SetService(new ConfigurationFolderLoader(load));

    private static AppBrand Brand(string name)
    {
        var brand = ScriptableObject.CreateInstance<AppBrand>();
        brand.Name = name;
        return brand;
    }

    /// <summary>
    /// The version code doubles as a marker: ServerCode returns it for the active brand, which
    /// shows which configuration was chosen.
    /// </summary>
    private static BrandConfiguration Config(AppBrand brand, int versionCode = 0)
    {
        var config = ScriptableObject.CreateInstance<BrandConfiguration>();
        config.Brand = brand;
        config.AndroidSettings.BundleVersionCode = versionCode;
        return config;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Instance_fails_with_the_fixed_text_unless_exactly_one_configuration_is_found(int count)
    {
        var found = new List<Object>();
        // A count of 0 leaves the list empty and 2 makes it ambiguous; both must end in the same
        // exception.
        for (int i = 0; i < count; i++) found.Add(ScriptableObject.CreateInstance<AppConfiguration>());
        string? folder = null;
        // The folder is captured to show that the lookup really asks for "Settings".
        UseLoader((f, _) => { folder = f; return found; });

        var e = Assert.Throws<InvalidOperationException>(() => AppConfiguration.Instance);
        Assert.Equal("AppConfiguration::Found no or more then one configurations. CRASH", e.Message);
        Assert.Equal("Settings", folder);
    }

    [Fact]
    public void Instance_is_loaded_once_per_engine()
    {
        int loads = 0;
        Func<string, Type, IReadOnlyList<Object>> counting = (_, _) => { loads++; return new[] { ScriptableObject.CreateInstance<AppConfiguration>() }; };
        UseLoader(counting);
        var first = AppConfiguration.Instance;
        Assert.Same(first, AppConfiguration.Instance);
        Assert.Equal(1, loads);

        // The loaded instance is tied to the engine. With a new host and the loader set again, the
        // count goes from 1 to 2 and a different object comes back.
        _host.Dispose();
        _host = new HeadlessHost();
        UseLoader(counting);
        Assert.NotSame(first, AppConfiguration.Instance);
        Assert.Equal(2, loads);
    }

    [Fact]
    public void The_active_brand_selects_the_first_of_its_configurations()
    {
        var kelvaro = Brand("kelvaro");
        var nimbrel = Brand("nimbrel");
        var app = ScriptableObject.CreateInstance<AppConfiguration>();
        var nimbrelFirst = Config(nimbrel, 7);
        // Nimbrel appears twice, with version codes 7 and 9, so the result shows that array order
        // decides and 7 wins.
        app.Configurations = new[] { Config(kelvaro, 3), nimbrelFirst, Config(nimbrel, 9) };

        app.ActiveBrand = nimbrel;
        Assert.Same(nimbrelFirst, app.ActiveBrandConfiguration);
        Assert.Equal(7, app.ServerCode);
        // The brand list keeps one entry for each configuration in array order, so nimbrel is
        // expected twice.
        Assert.Equal(new AppBrand?[] { kelvaro, nimbrel, nimbrel }, app.Brands);

        // A brand asset loaded again (a second copy of the same file) still names the same brand.
        app.ActiveBrand = Brand("kelvaro");
        // This brand is a different object with the same name, and it still leads to version code
        // 3, so brands are matched by name and not by reference.
        Assert.Equal(3, app.ServerCode);

        app.ActiveBrand = Brand("absent");
        // A brand without a configuration gives null instead of an exception, and so does having
        // no active brand at all.
        Assert.Null(app.ActiveBrandConfiguration);
        app.ActiveBrand = null;
        Assert.Null(app.ActiveBrandConfiguration);
    }

    [Fact]
    public void GetConfigurations_takes_every_brand_configuration_found()
    {
        var a = Config(Brand("a"));
        var b = Config(Brand("b"));
        // Assets are returned only for the exact pair of folder and type; a request for any other
        // pair gets an empty array and fails the comparison below.
        UseLoader((folder, type) =>
            folder == AppConfiguration.BRAND_CONFIGURATIONS_FOLDER && type == typeof(BrandConfiguration) ? new Object[] { a, b } : Array.Empty<Object>());
        var app = ScriptableObject.CreateInstance<AppConfiguration>();
        app.GetConfigurations();
        Assert.Equal(new[] { a, b }, app.Configurations);
    }

    [Fact]
    public void Advertisement_configurations_are_found_by_kind_and_network()
    {
        var config = Config(Brand("k"));
        // A missing mediation configuration throws, unlike GetSimpleAdConfig, which returns null
        // for a network that is not listed.
        var e = Assert.Throws<InvalidOperationException>(() => config.GoogleMediationConfiguration);
        Assert.Contains("mediation", e.Message);

        var unity = new SimpleSdkConfiguration { AdvertisementType = AdTypeEnums.unityads, AndroidAppKey = "key-a", AndroidAppID = "id-a", IOSAppKey = "key-i" };
        var mediation = new GoogleMediationConfiguration();
        var secondUnity = new SimpleSdkConfiguration { AdvertisementType = AdTypeEnums.unityads };
        // The Facebook entry comes first and a second unityads entry last, so the lookups must
        // filter by kind and then take the first match.
        config.AdsConfigurations.AddRange(new SDKConfigurationBase[] { new FacebookConfiguration(), unity, mediation, secondUnity });

        Assert.Same(mediation, config.GoogleMediationConfiguration);
        Assert.Same(unity, config.GetSimpleAdConfig(AdTypeEnums.unityads));
        Assert.Null(config.GetSimpleAdConfig(AdTypeEnums.vungle));
        // In this environment the platform properties give the Android values; the iOS key "key-i"
        // must not appear.
        Assert.Equal(("key-a", "id-a"), (unity.AppKeyForCurrentPlatform, unity.AppIDForCurrentPlatform));
    }

    [Fact]
    public void Keys_written_as_environment_names_are_read_from_the_environment_when_the_asset_loads()
    {
        const string variable = "KELVARO_TEST_SECRET_KEY";
        Environment.SetEnvironmentVariable(variable, "from-env");
        try
        {
            // Three cases in one object: a variable that is set gives its value, an unset one
            // gives an empty string, and AndroidAppID is no key field, so it keeps its text
            // despite the prefix.
            var sdk = new SimpleSdkConfiguration { AndroidAppKey = "env:" + variable, IOSAppKey = "env:KELVARO_TEST_UNSET_KEY", AndroidAppID = "env:not-a-key-field" };
            // RaiseEnabled triggers the replacement, as loading the asset would.
            sdk.RaiseEnabled();
            Assert.Equal(("from-env", "", "env:not-a-key-field"), (sdk.AndroidAppKey, sdk.IOSAppKey, sdk.AndroidAppID));

            var facebook = new FacebookConfiguration { Settings = { ClientToken = "env:" + variable, FacebookAppId = "123" } };
            facebook.RaiseEnabled();
            Assert.Equal("from-env", facebook.Settings.ClientToken);
            // The resolved value must not be written to the log.
            Assert.DoesNotContain(_log, l => l.Message.Contains("from-env"));
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }
    }

    [Fact]
    public void Applying_the_mediation_configuration_writes_both_application_ids_into_the_settings_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "kelvaro-mediation-" + Guid.NewGuid().ToString("N") + ".txt");
        // The input is uneven: CRLF line ends, indents of four and one spaces, one id filled and
        // one empty. The result must have LF ends and a two-space indent on both id lines, with
        // the delay line kept.
        File.WriteAllText(path, "settings:\r\n    adMobAndroidAppId: old\r\n adMobIOSAppId:\r\n  delay: 1\r\n");
        // The path is static, so it is saved here and put back in the finally block even when an
        // assertion fails.
        var saved = GoogleMediationConfiguration.SettingsFilePath;
        try
        {
            var mediation = new GoogleMediationConfiguration { Name = "Mediation", AndroidAppID = "ca-app-pub-1~2", iOSAppID = "ca-app-pub-3~4" };
            GoogleMediationConfiguration.SettingsFilePath = path;
            mediation.Apply();
            Assert.Equal("settings:\n  adMobAndroidAppId: ca-app-pub-1~2\n  adMobIOSAppId: ca-app-pub-3~4\n  delay: 1\n", File.ReadAllText(path));
            Assert.Contains(_log, l => l.Message == "Mediation::Applied default configuration");

            // For Facebook the test expects Apply to log the notice about copying the settings by
            // hand.
            new FacebookConfiguration { Name = "Facebook" }.Apply();
            Assert.Contains(_log, l => l.Message == "Facebook::Unfortunately, you will have to copy settings manually to FacebookSettings.asset");
        }
        finally
        {
            GoogleMediationConfiguration.SettingsFilePath = saved;
            File.Delete(path);
        }
    }

    [Fact]
    public void Each_brand_makes_its_tile_material_with_its_own_shader()
    {
        var kelvaro = new KelvaroMaterialCreator().CreateMaterial();
        var nimbrel = new NimbrelMaterialCreator().CreateMaterial();
        Assert.Equal("Custom/BloomedDiffuse", kelvaro.Shader);
        Assert.Equal("Mobile/Bumped Specular Emission", nimbrel.Shader);
        Assert.Equal(0.3f, nimbrel.GetFloat("_Shininess"));
        Assert.False(kelvaro.HasProperty("_Shininess"));
    }

    private sealed class FakeSdk : IFacebookSdk
    {
        public bool IsInitialized { get; set; }
        /// <summary>
        /// Null means that Init returns without ever calling back; true or false is handed to the
        /// callback at once, inside Init.
        /// </summary>
        public bool? InitResult;
        public bool Throw;
        public int Inits, Activations;
        public void Init(Action<bool> onInitialized)
        {
            Inits++;
            if (Throw) throw new InvalidOperationException("sdk broke");
            if (InitResult is { } ok) onInitialized(ok);
        }
        public void ActivateApp() => Activations++;
    }

    /// <summary>
    /// An SDK that is already initialised is activated without Init. Otherwise Init runs once and
    /// activation follows only on success: a false result leads to a warning, and an exception is
    /// reported through the hook instead of escaping.
    /// </summary>
    [Theory]
    [InlineData(true, null, false, 0, 1)]
    [InlineData(false, true, false, 1, 1)]
    [InlineData(false, false, false, 1, 0)]
    [InlineData(false, null, true, 1, 0)]
    public void The_social_start_up_activates_once_initialised_and_never_throws(bool initialized, bool? initResult, bool throws, int inits, int activations)
    {
        var sdk = new FakeSdk { IsInitialized = initialized, InitResult = initResult, Throw = throws };
        var keys = new List<string>();
        var reported = new List<Exception>();
        FacebookBehavior.Sdk = sdk;
        FacebookBehavior.SetCrashKey = (k, v) => keys.Add(k + "=" + v);
        FacebookBehavior.ReportException = reported.Add;

        // The hooks are set before the component is added, because its Awake already records a
        // crash key.
        new GameObject("facebook").AddComponent<FacebookBehavior>();
        _host.Step();

        Assert.Equal((inits, activations), (sdk.Inits, sdk.Activations));
        Assert.Equal(new[] { "FacebookBehavior=Awake" }, keys);
        Assert.Equal(throws ? 1 : 0, reported.Count);
        // Comparing a null result with false gives false, so the warning is expected only for an
        // explicit failure and not when Init throws.
        Assert.Equal(initResult == false, _log.Any(l => l.Type == LogType.Warning && l.Message.Contains("failed to initialize")));
    }
}
