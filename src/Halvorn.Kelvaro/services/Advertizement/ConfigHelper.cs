using System.Collections;
using System.Text;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Debug = Halvorn.Engine.Debug;

namespace Halvorn.Advertizement;

/// <summary>
/// One small JSON configuration that ships as a default text asset, is kept as a local copy in the data folder
/// and can be replaced from a remote address. The local copy wins over the default; a remote copy that arrives
/// intact becomes the local copy for the next start. Anything damaged (local file, default asset, download) is
/// logged and passed over, so a bad file never takes the game's pacing with it.
/// </summary>
public sealed class ConfigHelper
{
    /// <summary>Seconds a remote request may take before it counts as failed.</summary>
    public const int RemoteTimeoutSeconds = 10;

    private static readonly JsonSerializerOptions Json = new()
    {
        // The files are written by hand and by an import tool: trailing commas and comments must not lose them.
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        WriteIndented = true,
    };

    public readonly string configFileName;
    public readonly string directoryPath;
    public readonly string fullPath;
    public readonly string defaultConfigPath;

    public ConfigHelper(string configFileName, string directoryPath, string defaultConfigPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(configFileName);
        ArgumentException.ThrowIfNullOrEmpty(directoryPath);
        ArgumentNullException.ThrowIfNull(defaultConfigPath);
        this.configFileName = configFileName;
        this.directoryPath = directoryPath;
        this.defaultConfigPath = defaultConfigPath;
        fullPath = Path.Combine(directoryPath, configFileName);
    }

    /// <summary>A helper whose local copy lives in the data folder's "Resources/<paramref name="folder"/>/".</summary>
    public static ConfigHelper InDataFolder(string configFileName, string folder, string defaultConfigPath)
        => new(configFileName, Application.PersistentDataPath + "/Resources/" + folder + "/", defaultConfigPath);

    /// <summary>
    /// The local copy, or the default asset when there is no local copy, it is empty or it cannot be read; a
    /// fresh record when the default is missing or damaged too.
    /// </summary>
    public T Load<T>() where T : class, new()
    {
        var local = ReadLocalText();
        if (!string.IsNullOrWhiteSpace(local))
        {
            if (TryParse<T>(local, out var data, out var error)) return data;
            Debug.LogError($"Local configuration {fullPath} is damaged ({error}); the default is used.");
        }
        var asset = Resources.Load<TextAsset>(defaultConfigPath);
        if (asset == null)
        {
            Debug.LogError($"Default configuration \"{defaultConfigPath}\" is missing; built-in values are used.");
            return new T();
        }
        if (TryParse<T>(asset.Text, out var fallback, out var defaultError)) return fallback;
        Debug.LogError($"Default configuration \"{defaultConfigPath}\" is damaged ({defaultError}); built-in values are used.");
        return new T();
    }

    /// <summary>Parses one JSON object; false (with the reason) for anything else, including "null" and arrays.</summary>
    public static bool TryParse<T>(string text, out T data, out string error) where T : class, new()
    {
        data = new T();
        try
        {
            if (JsonSerializer.Deserialize<T>(text, Json) is { } parsed)
            {
                data = parsed;
                error = "";
                return true;
            }
            error = "the text holds no object";
        }
        catch (JsonException e)
        {
            error = e.Message;
        }
        return false;
    }

    public static string ToJson<T>(T data) => JsonSerializer.Serialize(data, Json);

    /// <summary>Writes <paramref name="data"/> as the local copy, atomically; false (logged) when the disk refuses it.</summary>
    public bool Store<T>(T data)
    {
        var text = ToJson(data);
        if (text.Length == 0) return false;
        return SafeFile.TryWriteAtomically(fullPath, configFileName, stream =>
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
        });
    }

    /// <summary>
    /// A routine that GETs <paramref name="url"/>; an intact body is stored as the local copy and handed to
    /// <paramref name="received"/>. A network or HTTP error, a timeout or a body that is not the expected object
    /// logs <paramref name="failurePrefix"/> with the reason and leaves the local copy as it was.
    /// </summary>
    public IEnumerator FetchRemote<T>(string url, string failurePrefix, Action<T> received) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Debug.LogError(failurePrefix + "no address is configured");
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.Timeout = RemoteTimeoutSeconds;
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Debug.LogError(failurePrefix + (request.Error ?? request.Result.ToString()));
            yield break;
        }
        if (!TryParse<T>(request.Text, out var data, out var error))
        {
            Debug.LogError(failurePrefix + "the answer is not a configuration (" + error + ")");
            yield break;
        }
        Store(data);
        received(data);
    }

    private string? ReadLocalText()
    {
        try
        {
            return File.Exists(fullPath) ? File.ReadAllText(fullPath) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Local configuration {fullPath} cannot be read ({e.Message}); the default is used.");
            return null;
        }
    }
}
