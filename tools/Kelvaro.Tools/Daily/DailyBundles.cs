using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools.Daily;

/// <summary>
/// The looks daily challenges download: asset bundles (zip archives of resource files, as the engine reads
/// them) with a tile style set each, and beside each bundle its manifest, whose "Hash: " line (the bundle's
/// MD5, 32 hex digits) is the version the game caches it under. The colour-tint style set is also shipped
/// in the resources, as the colour-tint challenges' default.
/// </summary>
public static class DailyBundles
{
    public const string BundleFolder = "/assets/kelvaro/AssetBundles/Android";
    public const string ColorTintStyleSetFile = "Styles/ColorTintStyleSet.json";
    public const string ColorsBundle = "dailycolors";
    public const string GoldBundle = "dailygold";
    /// <summary>Colours of the colour-tint set: the first of the palette, told apart by lightness as well as hue.</summary>
    public const int TintColors = 10;

    // Bundle entries carry this time, so the archive's bytes (and so its hash) depend on the content alone.
    private static readonly DateTimeOffset EntryTime = new(2026, 12, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string outDir)
    {
        var classic = ClassicSet();
        var tint = ColorTintSet(classic);
        Generator.Write(outDir, ColorTintStyleSetFile, Encoding.UTF8.GetBytes(tint));
        WriteBundle(outDir, ColorsBundle, "Styles/DailyColors.json", tint);
        WriteBundle(outDir, GoldBundle, "Styles/DailyGold.json", GoldSet(classic));
    }

    /// <summary>The bundle and its manifest of one bundle name, both in the content folder.</summary>
    public static void WriteBundle(string outDir, string name, string entry, string styleSetJson)
    {
        var bytes = Bundle(entry, styleSetJson);
        Generator.Write(outDir, $"{DailyContent.ContentFolder}{BundleFolder}/{name}.txt", bytes);
        Generator.Write(outDir, $"{DailyContent.ContentFolder}{BundleFolder}/{name}.manifest", Encoding.UTF8.GetBytes(Manifest(bytes)));
    }

    public static string Manifest(byte[] bundle) =>
        "ManifestFileVersion: 0\nHash: " + Convert.ToHexStringLower(MD5.HashData(bundle)) + "\n";

    public static byte[] Bundle(string entry, string json)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var e = zip.CreateEntry(entry, CompressionLevel.Optimal);
            e.LastWriteTime = EntryTime;
            using var w = e.Open();
            w.Write(Encoding.UTF8.GetBytes(json));
        }
        return stream.ToArray();
    }

    /// <summary>The classic style set of the repository, which the daily looks vary.</summary>
    private static JsonObject ClassicSet()
    {
        var text = File.ReadAllText(Path.Combine(Cli.RepositoryRoot(), "assets", "Resources", "Styles", "ClassicStyleSet.json"));
        return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
    }

    private static string ColorTintSet(JsonObject classic)
    {
        var set = classic.DeepClone().AsObject();
        var colors = new JsonArray();
        foreach (var (_, rgb) in Palette.Colors.Take(TintColors))
            colors.Add(new JsonObject
            {
                ["R"] = Math.Round(((rgb >> 16) & 0xFF) / 255.0, 4),
                ["G"] = Math.Round(((rgb >> 8) & 0xFF) / 255.0, 4),
                ["B"] = Math.Round((rgb & 0xFF) / 255.0, 4),
                ["A"] = 1,
            });
        set["MainStyle"] = new JsonObject { ["$type"] = "TileColoredStyle", ["ScoreCost"] = 50, ["templatePath"] = "Tiles/TileColored", ["Colors"] = colors };
        return "// The colour-tint look: tiles told apart by colour alone; the special tiles as in the classic set.\n" + Indented(set);
    }

    private static string GoldSet(JsonObject classic)
    {
        var set = classic.DeepClone().AsObject();
        set["MainStyle"] = new JsonObject
        {
            ["$type"] = "TileImagedStyle", ["ScoreCost"] = 50, ["templatePath"] = "Tiles/TileImaged",
            ["ReplaceUVs"] = true, ["tileTexturePath"] = "Textures/TileGolden",
        };
        return Indented(set);
    }

    private static string Indented(JsonNode node) => node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
}
