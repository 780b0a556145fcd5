/*
 * Reads the brand files under assets/Resources as plain JSON and compares them with the
 * configuration classes by reflection, without the engine's own loading. CheckShape walks a file
 * recursively, asks MemberType for the type behind each member name and carries a path text along,
 * so that a failure names the exact place. The two tests first run this walk and then check
 * particular values: the files in the settings folder, the brand order, score rules, web addresses
 * and keys given as environment names.
 */
using System.Reflection;
using System.Text.Json;
using Halvorn.Configuration;

namespace Halvorn.Kelvaro.Tests.Services.Configuration;

/// <summary>The shipped brand files: every member names a field of its class, and the values make a usable build.</summary>
public sealed class BrandDataTests
{
    private static readonly string Resources = FindResources();

    private static string FindResources()
    {
        // The search climbs from the test binaries towards the root. A folder counts only when it
        // also holds the settings folder, so an unrelated assets/Resources on the way is passed
        // over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(Path.Combine(candidate, AppConfiguration.SETTINGS_FOLDER))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Resources was not found above the test binaries.");
    }

    /// <summary>
    /// Paths are relative to Resources and have no extension. The parsed document is not disposed
    /// here, because the returned element reads from it and would become unusable.
    /// </summary>
    private static JsonElement Read(string path) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources, path + ".json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement;

    /// <summary>
    /// Names are compared without regard to case. Readonly fields and properties without a public
    /// setter do not count, since nothing could be filled in there; null means that no usable
    /// member was found.
    /// </summary>
    private static Type? MemberType(Type type, string name)
    {
        foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (m is FieldInfo f && !f.IsInitOnly) return f.FieldType;
            if (m is PropertyInfo p && p.SetMethod is { IsPublic: true }) return p.PropertyType;
        }
        return null;
    }

    // Walks a file the way the resources fill an asset: unknown members would be silently dropped, so they fail here.
    private static void CheckShape(JsonElement e, Type type, string where)
    {
        if (e.ValueKind == JsonValueKind.Null) return;
        if (type.IsEnum)
        {
            // Enum values must be written as text, in the exact case of the member; for a JSON
            // number GetString throws.
            Assert.True(Enum.TryParse(type, e.GetString(), out _), $"{where}: '{e}' is not a {type.Name}");
            return;
        }
        // Where an asset type is expected, a string is a reference: "Brands/kelvaro" needs the
        // file Brands/kelvaro.json. This has to come before the check for objects below, which
        // would let any string pass.
        if (typeof(Halvorn.Engine.Object).IsAssignableFrom(type) && e.ValueKind == JsonValueKind.String)
        {
            Assert.True(File.Exists(Path.Combine(Resources, e.GetString() + ".json")), $"{where}: no asset '{e}'");
            return;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            int i = 0;
            // The index goes into the path, so a fault in the second entry is reported as
            // "AppConfiguration.Configurations[1]".
            foreach (var item in e.EnumerateArray()) CheckShape(item, element, $"{where}[{i++}]");
            return;
        }
        // Numbers, strings and booleans end the walk here; their member name has been checked,
        // their value is not compared with the type.
        if (e.ValueKind != JsonValueKind.Object) return;
        // "$type" names a class that must fit the declared type and then replaces it. This happens
        // before the abstract check, so a member declared with an abstract class passes only when
        // its file names a concrete one.
        if (e.TryGetProperty("$type", out var typeName))
        {
            var named = typeof(AppConfiguration).Assembly.GetTypes().SingleOrDefault(t => t.Name == typeName.GetString());
            Assert.True(named != null && type.IsAssignableFrom(named), $"{where}: '$type' {typeName} is not a {type.Name}");
            type = named!;
        }
        Assert.False(type.IsAbstract, $"{where}: {type.Name} is abstract");
        foreach (var member in e.EnumerateObject())
        {
            if (member.Name == "$type") continue;
            var memberType = MemberType(type, member.Name);
            Assert.True(memberType != null, $"{where}: {type.Name} has no field '{member.Name}'");
            CheckShape(member.Value, memberType!, where + "." + member.Name);
        }
    }

    [Fact]
    public void The_application_configuration_is_alone_in_its_folder_and_names_both_brands()
    {
        // The search covers subfolders and all extensions, because AppConfiguration.Instance fails
        // unless exactly one configuration is found in this folder.
        var settings = Directory.GetFiles(Path.Combine(Resources, AppConfiguration.SETTINGS_FOLDER), "*", SearchOption.AllDirectories);
        Assert.Equal(new[] { "AppConfiguration.json" }, settings.Select(Path.GetFileName));

        var app = Read("Settings/AppConfiguration");
        CheckShape(app, typeof(AppConfiguration), "AppConfiguration");
        Assert.Equal("Brands/kelvaro", app.GetProperty("ActiveBrand").GetString());
        // Each entry is a path to a brand configuration, which is read in turn for its Brand. The
        // order of the entries is compared too.
        var brands = app.GetProperty("Configurations").EnumerateArray()
            .Select(c => Read(c.GetString()!).GetProperty("Brand").GetString()).ToArray();
        Assert.Equal(new[] { "Brands/kelvaro", "Brands/nimbrel" }, brands);
    }

    [Theory]
    [InlineData("KelvaroConfiguration", "Addition", "KelvaroMaterialCreator")]
    [InlineData("NimbrelConfiguration", "Multiplication", "NimbrelMaterialCreator")]
    public void Each_brand_file_fits_its_classes_and_keeps_keys_out(string file, string rule, string creator)
    {
        var brand = Read(AppConfiguration.BRAND_CONFIGURATIONS_FOLDER + "/" + file);
        CheckShape(brand, typeof(BrandConfiguration), file);

        Assert.Equal(rule, brand.GetProperty("scoreIncriementAction").GetString());
        Assert.Equal(creator, brand.GetProperty("materialCreator").GetProperty("$type").GetString());
        Assert.True(brand.GetProperty("CubesRotationScaler").GetSingle() > 0);
        // The scene's member name is passed as the message, so a blank entry can be found at once.
        foreach (var scene in brand.GetProperty("ScenesConfiguration").EnumerateObject())
            Assert.False(string.IsNullOrWhiteSpace(scene.Value.GetString()), scene.Name);

        var remote = brand.GetProperty("RemoteConfiguration");
        foreach (var name in new[] { "RemoteAdConfigPath", "RemoteRateMeConfigPath", "AndroidAppUrl", "iOSAppUrl", "HalvornAppsAndroid", "HalvornAppsiOS" })
            Assert.StartsWith("https://", remote.GetProperty(name).GetString());
        // The pattern allows a single @ and no spaces, and no colon before the @, so a value with
        // a "mailto:" prefix fails. The last part must be lower-case letters.
        Assert.Matches(@"^[^@\s:]+@[^@\s]+\.[a-z]+$", remote.GetProperty("SupportEmail").GetString());

        foreach (var ad in brand.GetProperty("AdsConfigurations").EnumerateArray())
        {
            switch (ad.GetProperty("$type").GetString())
            {
                case "GoogleMediationConfiguration":
                    // The advertisement vendor's published test publisher.
                    foreach (var id in ad.EnumerateObject().Where(p => p.Name != "$type"))
                        Assert.StartsWith("ca-app-pub-3940256099942544", id.Value.GetString());
                    break;
                case "SimpleSdkConfiguration":
                    // The "env:" prefix makes loading replace the text with an environment
                    // variable; a key written out in the file fails here.
                    Assert.StartsWith("env:", ad.GetProperty("AndroidAppKey").GetString());
                    Assert.StartsWith("env:", ad.GetProperty("IOSAppKey").GetString());
                    break;
                case "FacebookConfiguration":
                    Assert.StartsWith("env:", ad.GetProperty("Settings").GetProperty("ClientToken").GetString());
                    break;
            }
        }
    }
}
