using Fenwold.Routines;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The remote configuration. No remote service is connected in this build: a fetch completes on the next
/// frame with the local defaults below, which a JSON text asset "Modes/RemoteConfigDefaults" (one object of
/// string values) may replace key by key.
/// </summary>
public static class FirebaseHelper
{
    public const string DEFAULTS_ASSET = "Modes/RemoteConfigDefaults";

    private static readonly Dictionary<string, string> BuiltInDefaults = new()
    {
        ["ContinueTimelessParams"] = "{\"enabled\":true}",
    };

    /// <summary>Calls <paramref name="onFetchCompleted"/> on the next frame; the local defaults never fail.</summary>
    public static void FetchRemoteConfig(Action onFetchCompleted, Action onFetchFailedOrCanceled, bool forceFetchForDebug = false)
    {
        ArgumentNullException.ThrowIfNull(onFetchCompleted);
        Routiner.InvokeNextFrame(onFetchCompleted);
    }

    /// <summary>The value of <paramref name="key"/>, or "" when there is none (as the service answers an unknown key).</summary>
    public static string GetRemoteConfigValue(string key)
    {
        var asset = Resources.Load<TextAsset>(DEFAULTS_ASSET);
        if (asset != null)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(asset.Text);
                if (doc.RootElement.TryGetProperty(key, out var value))
                    return value.ValueKind == System.Text.Json.JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();
            }
            catch (System.Text.Json.JsonException e)
            {
                Debug.LogError("Remote configuration defaults are not valid JSON: " + e.Message);
            }
        }
        return BuiltInDefaults.TryGetValue(key, out var builtIn) ? builtIn : "";
    }
}
