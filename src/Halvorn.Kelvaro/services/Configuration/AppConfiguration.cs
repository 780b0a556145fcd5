using Halvorn.Engine;
namespace Halvorn.Configuration;

using Engine = Halvorn.Engine.Engine;
using Object = Halvorn.Engine.Object;

/// <summary>
/// The one asset that names the active brand. Every module reads brand data through
/// <c>AppConfiguration.Instance.ActiveBrandConfiguration</c>.
/// </summary>
public class AppConfiguration : ScriptableObject
{
    public const string NOT_SINGLE_CONFIGURATION_ERROR = "AppConfiguration::Found no or more then one configurations. CRASH";

    /// <summary>Resources folder of the application configuration; it must hold exactly one.</summary>
    public const string SETTINGS_FOLDER = "Settings";
    /// <summary>Resources folder of the brand configurations. Kept apart from <see cref="SETTINGS_FOLDER"/>:
    /// loading every asset of a folder reads each file there as the asked type, so a brand file next to the
    /// application configuration would count as a second one.</summary>
    public const string BRAND_CONFIGURATIONS_FOLDER = "BrandConfigurations";

    public AppBrand? ActiveBrand;
    public BrandConfiguration[] Configurations = Array.Empty<BrandConfiguration>();

    private static AppConfiguration? cachedInstance;
    // A configuration loaded by an earlier engine holds that engine's assets; it is not the instance of this one.
    private static Engine? cachedEngine;


    public static AppConfiguration Instance
    {
        get
        {
            var engine = Engine.TryGetCurrent(out var e) ? e : null;
            if (cachedInstance != null && ReferenceEquals(cachedEngine, engine)) return cachedInstance;

            var found = FolderLoader(SETTINGS_FOLDER, typeof(AppConfiguration));
            if (found.Count != 1 || found[0] is not AppConfiguration configuration)
                throw new InvalidOperationException(NOT_SINGLE_CONFIGURATION_ERROR);
            cachedInstance = configuration;
            cachedEngine = engine;
            return configuration;
        }
    }

    /// <summary>The first configuration of the active brand, or null when the brand has none.</summary>
    public BrandConfiguration? ActiveBrandConfiguration
    {
        get
        {
            foreach (var configuration in Configurations)
                if (configuration != null && AppBrand.IsSame(configuration.Brand, ActiveBrand)) return configuration;
            return null;
        }
    }

    public AppBrand?[] Brands
    {
        get
        {
            var brands = new AppBrand?[Configurations.Length];
            for (int i = 0; i < brands.Length; i++) brands[i] = Configurations[i]?.Brand;
            return brands;
        }
    }

    /// <summary>The version code of the active brand's Android build.</summary>
    public int ServerCode => (ActiveBrandConfiguration ?? throw new InvalidOperationException("AppConfiguration: the active brand has no configuration."))
        .AndroidSettings.BundleVersionCode;

    /// <summary>Build step: takes every brand configuration found in the resources.</summary>
    public void GetConfigurations()
    {
        var found = FolderLoader(BRAND_CONFIGURATIONS_FOLDER, typeof(BrandConfiguration));
        var configurations = new List<BrandConfiguration>(found.Count);
        foreach (var asset in found)
            if (asset is BrandConfiguration configuration) configurations.Add(configuration);
        Configurations = configurations.ToArray();
    }

    /// <summary>Editor step; the brand is fixed when the application is built.</summary>
    public void SetActiveBrand(AppBrand brand) { }

    /// <summary>Editor step; the game never writes its configuration.</summary>
    public void SaveChanges() { }

    // The engine's own loader unless a ConfigurationFolderLoader service stands in for it (a test's fixed set).
    private static IReadOnlyList<Object> FolderLoader(string folder, Type type)
    {
        var engine = Engine.Current;
        return engine.GetService<ConfigurationFolderLoader>() is { } loader
            ? loader.Load(folder, type)
            : engine.Module<ResourceSystem>().LoadAll(folder, type);
    }
}

/// <summary>
/// Loads every asset of a type found under a resources folder, in place of the engine's resources, for the
/// engine it is set on (<c>engine.SetService(new ConfigurationFolderLoader(...))</c>).
/// </summary>
public sealed class ConfigurationFolderLoader(Func<string, Type, IReadOnlyList<Object>> load)
{
    public IReadOnlyList<Object> Load(string folder, Type type) => load(folder, type);
}
