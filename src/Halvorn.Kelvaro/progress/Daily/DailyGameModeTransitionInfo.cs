using System.Collections;
using Halvorn.Engine;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The way into a daily challenge's game. While the loading picture shows, it fetches the challenge's look
/// (an asset bundle with a tile style set) from the content server; a bundle that does not arrive or holds no
/// style set leaves the challenge its default look, and the game starts all the same.
/// </summary>
public class DailyGameModeTransitionInfo : ScenesController.ScenesTransitionInfo
{
    public const string BundleFolder = "/assets/kelvaro/AssetBundles/Android";

    public string AssetBundleName = "";
    /// <summary>A colour-tint challenge: only a style set of coloured tiles counts.</summary>
    public bool isColoredMode;

    /// <summary>The bundle's address below the content address, without its ending (".txt" or ".manifest").</summary>
    public static string BundlePath(string name) => BundleFolder + "/" + name;

    public override IEnumerator LoadingRoutine()
    {
        if (string.IsNullOrEmpty(AssetBundleName)) yield break;
        var month = MonthChallengesInfo.Instance;
        if (string.IsNullOrEmpty(month.ContentBaseUrl))
        {
            Debug.LogError($"Asset bundle {AssetBundleName}: no content address is set; the challenge keeps its default look.");
            yield break;
        }
        string url = month.ContentBaseUrl.TrimEnd('/') + BundlePath(AssetBundleName);

        // The manifest names the bundle's version; the engine keeps one copy per version, so a bundle is
        // downloaded once. Without a readable manifest the bundle is fetched uncached.
        Hash128 version = default;
        using (var manifest = WebRequest.Get(url + ".manifest"))
        {
            manifest.Timeout = month.DownloadTimeoutSeconds;
            yield return manifest.SendWebRequest();
            if (manifest.Result != WebRequestResult.Success)
                Debug.LogError($"Could not load {url}.manifest: {manifest.Error}");
            else if (!TryReadHash(manifest.Text, out version))
                Debug.LogError($"{url}.manifest has no \"Hash: \" line of 32 hex digits; the bundle is fetched without the cache.");
        }

        AssetBundle? bundle;
        using (var request = version.IsValid ? WebRequest.GetAssetBundle(url + ".txt", version) : WebRequest.GetAssetBundle(url + ".txt"))
        {
            request.Timeout = month.DownloadTimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success || request.AssetBundle == null)
            {
                Debug.LogError($"Could not load the asset bundle {url}.txt: {request.Error ?? "it is not an asset bundle"}; the challenge keeps its default look.");
                yield break;
            }
            bundle = request.AssetBundle;
        }

        TileStyleSet? chosen = null;
        try
        {
            var sets = bundle.LoadAllAssets<TileStyleSet>();
            if (bundle.GetAllAssetNames().Length == 0) Debug.LogError("No assets in bundle " + AssetBundleName);
            foreach (var set in sets)
                if (!isColoredMode || set.MainStyle is TileColoredStyle) chosen = set;
        }
        catch (ResourceLoadException e)
        {
            Debug.LogError($"The asset bundle {AssetBundleName} is damaged ({e.Message}); the challenge keeps its default look.");
        }
        finally
        {
            bundle.Unload(false);
        }
        if (chosen == null)
        {
            Debug.LogError($"The asset bundle {AssetBundleName} holds no {(isColoredMode ? "coloured " : "")}tile style set; the challenge keeps its default look.");
            yield break;
        }

        var info = GameModesController.Instance.ModeInfo;
        if (info == null) yield break;
        // What the bundle's set leaves out comes from the configuration's own set.
        var fallback = info.GetStyleSetFromResources();
        if (fallback != null)
        {
            chosen.SpecialWildTileInfo ??= fallback.SpecialWildTileInfo;
            chosen.SpecialGemTileInfo ??= fallback.SpecialGemTileInfo;
            chosen.SpecialTimeTileInfo ??= fallback.SpecialTimeTileInfo;
            chosen.Particles ??= fallback.Particles;
            chosen.AudioClips ??= fallback.AudioClips;
        }
        info.StyleSet = chosen;
        info.EnvironmentTemplate = null;
    }

    /// <summary>The version in a manifest's "Hash: " line (32 hex digits).</summary>
    public static bool TryReadHash(string manifest, out Hash128 hash)
    {
        hash = default;
        foreach (var raw in manifest.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("Hash: ", StringComparison.Ordinal)) continue;
            var digits = line["Hash: ".Length..].Trim();
            return digits.Length == 32 && Hash128.TryParse(digits, out hash) && hash.IsValid;
        }
        return false;
    }
}
