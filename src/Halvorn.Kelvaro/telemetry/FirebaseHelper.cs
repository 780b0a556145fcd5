using System.Collections;
using System.Text.Json;
using Fenwold.Routines;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>Where the remote configuration is fetched from (the executable's --remote-config-url or the environment); none means the shipped defaults are the configuration.</summary>
public sealed record RemoteConfigSettings(string? Url);

/// <summary>
/// The remote configuration and the installation identifier. The remote configuration is a small JSON
/// object of values at the address of <see cref="RemoteConfigSettings"/>; fetched values win over the
/// shipped defaults (the JSON text asset "Modes/RemoteConfigDefaults", then the built-in ones) until the
/// run ends. A fetch is reused for 12 hours unless forced.
/// </summary>
public static class FirebaseHelper
{
    public const string DEFAULTS_ASSET = "Modes/RemoteConfigDefaults";
    public const string INSTANCE_ID_FILE = "FirebaseInstanceId.txt";
    public const string INSTALLATION_ID_KEY = "Analytics.installationId";
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(12);
    public const int FetchTimeoutSeconds = 10;

    private static readonly Dictionary<string, string> BuiltInDefaults = new()
    {
        ["ContinueTimelessParams"] = "{\"enabled\":true}",
    };

    /// <summary>The fetched values of one engine's run.</summary>
    private sealed class State
    {
        public Dictionary<string, string>? Activated;
        public double FetchedAt = double.NegativeInfinity;
    }

    private static State RunState()
    {
        var engine = Engine.Engine.Current;
        if (engine.GetService<State>() is { } s) return s;
        s = new State();
        engine.SetService(s);
        return s;
    }

    /// <summary>
    /// Fetches the remote configuration; on the main thread, a later frame calls <paramref name="onFetchCompleted"/>
    /// (values fetched and active, or the shipped defaults when no address is set) or
    /// <paramref name="onFetchFailedOrCanceled"/> (the service cannot be reached or sent something unusable).
    /// </summary>
    public static void FetchRemoteConfig(Action onFetchCompleted, Action onFetchFailedOrCanceled, bool forceFetchForDebug = false)
    {
        ArgumentNullException.ThrowIfNull(onFetchCompleted);
        ArgumentNullException.ThrowIfNull(onFetchFailedOrCanceled);
        var url = Engine.Engine.Current.GetService<RemoteConfigSettings>()?.Url;
        if (string.IsNullOrWhiteSpace(url))
        {
            Routiner.InvokeNextFrame(onFetchCompleted);
            return;
        }
        var state = RunState();
        double now = Engine.Engine.Current.Time.RealtimeSinceStartupAsDouble;
        double expiry = forceFetchForDebug ? 0 : CacheExpiration.TotalSeconds;
        if (state.Activated != null && now - state.FetchedAt < expiry)
        {
            Routiner.InvokeNextFrame(onFetchCompleted);
            return;
        }
        var request = WebRequest.Get(url.Trim());
        request.Timeout = FetchTimeoutSeconds;
        request.SendWebRequest().Completed += _ =>
        {
            using (request)
            {
                if (request.Result != WebRequestResult.Success)
                {
                    Debug.LogWarning($"Remote configuration fetch failed ({request.Error}); the shipped defaults stay.");
                    onFetchFailedOrCanceled();
                    return;
                }
                var values = Parse(request.Text, out var problem);
                if (values == null)
                {
                    Debug.LogWarning($"Remote configuration from {LogRedactor.RedactUrl(request.Url)} is unusable ({problem}); the shipped defaults stay.");
                    onFetchFailedOrCanceled();
                    return;
                }
                state.Activated = values;
                state.FetchedAt = Engine.Engine.Current.Time.RealtimeSinceStartupAsDouble;
            }
            onFetchCompleted();
        };
    }

    /// <summary>The values of a JSON object (texts as they are, other values as their JSON text), or null with a reason.</summary>
    internal static Dictionary<string, string>? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            return values;
        }
        catch (JsonException e) { problem = "not valid JSON: " + e.Message; return null; }
    }

    /// <summary>The value of <paramref name="key"/>, or "" when there is none (as the service answers an unknown key).</summary>
    public static string GetRemoteConfigValue(string key)
    {
        if (Engine.Engine.TryGetCurrent(out var engine) && engine.GetService<State>()?.Activated is { } fetched && fetched.TryGetValue(key, out var remote))
            return remote;
        var asset = Resources.Load<TextAsset>(DEFAULTS_ASSET);
        if (asset != null)
        {
            var defaults = Parse(asset.Text, out var problem);
            if (defaults == null) Debug.LogError("Remote configuration defaults are not valid: " + problem);
            else if (defaults.TryGetValue(key, out var value)) return value;
        }
        return BuiltInDefaults.TryGetValue(key, out var builtIn) ? builtIn : "";
    }

    /// <summary>
    /// Writes the installation's identifier to "SavedFiles/FirebaseInstanceId.txt" once, for support
    /// requests. The identifier is made on the first request and kept in the stored preferences; the
    /// request finishes on a later frame, as the service's does.
    /// </summary>
    public static void LogInstanceId() => Routiner.StartCouroutine(InstanceIdRoutine());

    private static IEnumerator InstanceIdRoutine()
    {
        string? id = null;
        bool done = false;
        Routiner.InvokeNextFrame(() =>
        {
            if (!PlayerPrefs.HasKey(INSTALLATION_ID_KEY))
            {
                PlayerPrefs.SetString(INSTALLATION_ID_KEY, Guid.NewGuid().ToString("N"));
                PlayerPrefs.Save();
            }
            id = PlayerPrefs.GetString(INSTALLATION_ID_KEY);
            done = true;
        });
        while (!done) yield return WaitForEndOfFrame.Instance;
        if (string.IsNullOrEmpty(id)) yield break;
        if (PersistentStorageHelper.GetFilePath(INSTANCE_ID_FILE, out var path)) yield break;
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The installation identifier cannot be written to {path}: {e.Message}");
        }
    }
}

/// <summary>The analytics SDK's dependency check; the desktop stand-in always answers "Available".</summary>
public interface IAnalyticsDependencyCheck
{
    /// <summary>"Available" when the SDK can run, else the status that stops it.</summary>
    string CheckAndFixDependencies();
}

/// <summary>
/// The analytics SDK's start-up, once per run: the dependency check, then (when available) analytics
/// collection and dynamic links, and in every case the analytics controller.
/// </summary>
public static class FireBaseInstaller
{
    public const string AVAILABLE = "Available";

    private sealed class Started { public bool CollectionEnabled; }

    private sealed class DesktopCheck : IAnalyticsDependencyCheck
    {
        public string CheckAndFixDependencies() => AVAILABLE;
    }

    public static bool IsCollectionEnabled => Engine.Engine.TryGetCurrent(out var e) && e.GetService<Started>() is { CollectionEnabled: true };

    public static void Run()
    {
        var engine = Engine.Engine.Current;
        if (engine.GetService<Started>() != null) return;
        var started = new Started();
        engine.SetService(started);
        var status = (engine.GetService<IAnalyticsDependencyCheck>() ?? new DesktopCheck()).CheckAndFixDependencies();
        // The SDK answers on a worker thread; the answer is handled on the main thread, a frame later.
        Routiner.InvokeNextFrame(() =>
        {
            if (status != AVAILABLE)
            {
                Debug.LogError("Could not resolve all analytics dependencies: " + status);
                CrashReporter.Breadcrumb("Could not resolve all analytics dependencies: " + status);
            }
            else started.CollectionEnabled = true;
            AnalyticsController.Initialize();
        });
    }

    /// <summary>A dynamic link that opened the game (reported only once collection is on).</summary>
    public static void ReceiveDynamicLink(string link)
    {
        if (!IsCollectionEnabled) return;
        Debug.LogFormat("Received dynamic link {0}", link);
        CrashReporter.Breadcrumb("Received dynamic link " + link);
    }
}
