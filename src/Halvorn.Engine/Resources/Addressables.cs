using System.Text.Json;

namespace Halvorn.Engine;

public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>
/// Assets loaded by key. Keys are mapped to resource paths through the optional catalogue
/// "Addressables.json" in the resources folder (one JSON object: key → path); a key that the catalogue
/// does not name is used as the path itself.
/// </summary>
public static class Addressables
{
    public static AddressableLoadOperation<T> LoadAssetAsync<T>(object key) where T : Object => new(key?.ToString() ?? "");

    /// <summary>The resource path a key stands for.</summary>
    public static string ResolveKey(string key) => Engine.Current.Module<ResourceSystem>().Catalogue.Resolve(key);

    /// <summary>Releasing is a no-op: assets stay cached until <see cref="Resources.UnloadUnusedAssets"/>.</summary>
    public static void Release<T>(AddressableLoadOperation<T> operation) where T : Object { }
}

/// <summary>An addressable load: done on a later frame with <see cref="Status"/> and <see cref="AsyncOperation{T}.Result"/>.</summary>
public sealed class AddressableLoadOperation<T> : AsyncOperation<T> where T : Object
{
    internal AddressableLoadOperation(string key) { Key = key; }

    public string Key { get; }
    public AsyncOperationStatus Status { get; private set; }
    public Exception? OperationException { get; private set; }

    protected internal override void Tick()
    {
        try
        {
            var resources = Engine.Current.Module<ResourceSystem>();
            var path = resources.Catalogue.Resolve(Key);
            var asset = resources.Load<T>(path);
            if (asset == null)
            {
                Status = AsyncOperationStatus.Failed;
                Complete(null, $"No {typeof(T).Name} for key '{Key}' (path '{path}').");
                return;
            }
            Status = AsyncOperationStatus.Succeeded;
            Complete(asset);
        }
        catch (Exception e)
        {
            Status = AsyncOperationStatus.Failed;
            OperationException = e;
            Debug.LogException(e);
            Complete(null, e.Message);
        }
    }
}

/// <summary>The key → path map of one resources folder, read on first use.</summary>
internal sealed class AddressableCatalogue
{
    public const string FileName = "Addressables.json";
    private readonly Func<string?> _resourcesDirectory;
    private Dictionary<string, string>? _map;

    public AddressableCatalogue(Func<string?> resourcesDirectory) { _resourcesDirectory = resourcesDirectory; }

    public string Resolve(string key)
    {
        _map ??= Read();
        return _map.TryGetValue(key, out var path) ? path : key;
    }

    public void Forget() => _map = null;

    private Dictionary<string, string> Read()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var dir = _resourcesDirectory();
        if (dir == null) return map;
        var file = Path.Combine(dir, FileName);
        if (!File.Exists(file)) return map;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ResourceLoadException(file, "the catalogue must be a JSON object of key → path.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new ResourceLoadException(file, $"key '{p.Name}' must map to a path string.");
                map[p.Name] = p.Value.GetString()!;
            }
        }
        catch (JsonException e) { throw new ResourceLoadException(file, "not valid JSON: " + e.Message, e); }
        return map;
    }
}

public sealed partial class ResourceSystem
{
    private AddressableCatalogue? _catalogue;
    internal AddressableCatalogue Catalogue => _catalogue ??= new AddressableCatalogue(() => ResourcesDirectory);
}
