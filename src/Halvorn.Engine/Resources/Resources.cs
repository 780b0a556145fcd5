namespace Halvorn.Engine;

/// <summary>
/// Loads assets by path from the application's resources folder ("assets/Resources"), the path being
/// relative to it and without the file's extension, as in "Levels/classic".
/// </summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path, Type type) => Engine.Current.Module<ResourceSystem>().Load(path, type);

    /// <summary>
    /// Readies the reading of data assets whose classes live in <paramref name="assemblies"/> (see
    /// <see cref="ConfigAssetReader.Prepare"/>), without an engine: for a worker while the window opens.
    /// </summary>
    public static void PrepareDataAssets(params System.Reflection.Assembly[] assemblies) => ConfigAssetReader.Prepare(assemblies);

    /// <summary>Every asset of type T in a folder and its subfolders (ordered by path).</summary>
    public static T[] LoadAll<T>(string folder) where T : Object
    {
        var all = Engine.Current.Module<ResourceSystem>().LoadAll(folder, typeof(T));
        var result = new T[all.Count];
        for (int i = 0; i < all.Count; i++) result[i] = (T)all[i];
        return result;
    }

    /// <summary>Loads on a later frame; the request's <see cref="ResourceRequest.Asset"/> is set when it is done.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : Object => new(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type) => new(path, type);

    /// <summary>Forgets every cached asset so the next load reads the files again.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        Engine.Current.Module<ResourceSystem>().ClearCache();
        return AsyncOperation.Done();
    }
}

/// <summary>A resource load that finishes on a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly string _path;
    private readonly Type _type;

    internal ResourceRequest(string path, Type type) { _path = path; _type = type; }

    /// <summary>The loaded asset; null while loading, or when the resource is missing or could not be read.</summary>
    public Object? Asset { get; private set; }

    public T? GetAsset<T>() where T : Object => Asset as T;

    protected internal override void Tick()
    {
        try { Asset = Engine.Current.Module<ResourceSystem>().Load(_path, _type); }
        catch (Exception e) { Debug.LogException(e); }
        Complete();
    }
}

/// <summary>
/// The resources of one engine: finds files under the resources folder and turns them into assets.
/// Loaded assets are kept per (path, type) so a texture used by many objects is decoded once.
/// </summary>
public sealed partial class ResourceSystem : EngineModule, IAssetSource
{
    private readonly Dictionary<(string path, Type type), Object> _cache = new();
    // The same file reached through differently written paths ("Textures/tiles", "textures/TILES") is one asset.
    private readonly Dictionary<(string file, Type type), Object> _byFile = new();
    private readonly HashSet<(string file, Type type)> _loading = new();
    private readonly SpriteMetadata _spriteSheets = new();
    private string? _assetsDirectory;
    private bool _located;
    private bool _warnedMissingFolder;

    /// <summary>The assets folder in use (null when none was found).</summary>
    public string? AssetsDirectory
    {
        get
        {
            if (!_located)
            {
                _assetsDirectory = AssetLocator.FindAssetsDirectory(Engine.Options.AssetsDirectory);
                _located = true;
            }
            return _assetsDirectory;
        }
    }

    /// <summary>The folder that resource paths are relative to.</summary>
    public string? ResourcesDirectory => AssetsDirectory is { } a ? Path.Combine(a, "Resources") : null;

    public int CachedCount => _cache.Count;

    public T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/>, or null when there is no suitable file. A file that exists but is damaged raises <see cref="ResourceLoadException"/>.</summary>
    public Object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var normalized = NormalizePath(path);
        if (normalized == null) return null;
        var key = (normalized, type);
        if (_cache.TryGetValue(key, out var cached))
        {
            if (!cached.IsDestroyed) return cached;
            _cache.Remove(key);
        }

        if (type == typeof(Sprite))
        {
            var texture = Load(normalized, typeof(Texture2D)) as Texture2D;
            if (texture == null) return null;
            var spriteKey = (FindFile(normalized, typeof(Texture2D))!, typeof(Sprite));
            if (!_byFile.TryGetValue(spriteKey, out var sprite) || sprite.IsDestroyed || ((Sprite)sprite).Texture != texture)
            {
                var created = Sprite.Create(texture);
                // The picture's own spelling of its path, so sheets are found whatever case the caller wrote.
                if (ResourcesDirectory is { } root)
                {
                    var rel = Path.GetRelativePath(root, spriteKey.Item1).Replace(Path.DirectorySeparatorChar, '/');
                    var dirPart = Path.GetDirectoryName(rel)?.Replace(Path.DirectorySeparatorChar, '/');
                    var name = AssetDecoder.AssetName(Path.GetFileName(rel));
                    _spriteSheets.Apply(root, string.IsNullOrEmpty(dirPart) ? name : dirPart + "/" + name, created);
                }
                _byFile[spriteKey] = sprite = created;
            }
            _cache[key] = sprite;
            return sprite;
        }

        var file = FindFile(normalized, type);
        if (file == null) return null;
        var fileKey = (file, type);
        if (_byFile.TryGetValue(fileKey, out var same) && !same.IsDestroyed)
        {
            _cache[key] = same;
            return same;
        }
        if (!_loading.Add(fileKey)) throw new ResourceLoadException(file, "it refers back to itself through its asset references.");
        try
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ResourceLoadException(file, e.Message, e); }
            var asset = AssetDecoder.Decode(file, bytes, type, this);
            _cache[key] = asset;
            _byFile[fileKey] = asset;
            return asset;
        }
        finally { _loading.Remove(fileKey); }
    }

    /// <summary>All assets of <paramref name="type"/> under a folder (recursively), ordered by path.</summary>
    public List<Object> LoadAll(string folder, Type type)
    {
        var result = new List<Object>();
        var root = ResourcesDirectory;
        if (root == null) return result;
        string? rel = folder.Trim().Trim('/').Length == 0 ? "" : NormalizePath(folder);
        if (rel == null) return result;
        var dir = rel.Length == 0 ? root : Path.Combine(root, rel.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) return result;
        var exts = AssetDecoder.ExtensionsFor(type);
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(f);
            if (rel.Length == 0 && name == AddressableCatalogue.FileName) continue;
            if (Array.IndexOf(exts, AssetDecoder.KindExtension(name)) < 0) continue;
            var relFile = Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
            var dirPart = Path.GetDirectoryName(relFile)?.Replace(Path.DirectorySeparatorChar, '/');
            var assetPath = string.IsNullOrEmpty(dirPart) ? AssetDecoder.AssetName(name) : dirPart + "/" + AssetDecoder.AssetName(name);
            paths.Add(assetPath);
        }
        foreach (var p in paths)
        {
            Object? a;
            // A folder may hold data assets of several classes (mode settings of each mode); a listing
            // by class takes those of that class and passes over the others. Damaged files still fail.
            try { a = Load(p, type); }
            catch (ResourceLoadException e) when (e.IsTypeMismatch) { continue; }
            if (a != null && type.IsInstanceOfType(a)) result.Add(a);
        }
        return result;
    }

    /// <summary>True when a file for this path and type exists.</summary>
    public bool Exists(string path, Type type)
    {
        var normalized = NormalizePath(path);
        return normalized != null && (type == typeof(Sprite) ? FindFile(normalized, typeof(Texture2D)) : FindFile(normalized, type)) != null;
    }

    public void ClearCache()
    {
        _spriteSheets.Clear();
        _cache.Clear();
        _byFile.Clear();
    }

    Object? IAssetSource.LoadReference(string path, Type type) => Load(path, type);

    /// <summary>The file for a normalized path, preferring the endings that suit the type, exact case before any case.</summary>
    internal string? FindFile(string path, Type type)
    {
        var root = ResourcesDirectory;
        if (root == null || !Directory.Exists(root))
        {
            if (!_warnedMissingFolder)
            {
                _warnedMissingFolder = true;
                Debug.LogWarning(root == null
                    ? "No assets folder was found; resources cannot be loaded. Set EngineOptions.AssetsDirectory."
                    : $"The resources folder '{root}' does not exist.");
            }
            return null;
        }
        var exts = AssetDecoder.ExtensionsFor(type);
        if (exts.Length == 0) return null;
        int slash = path.LastIndexOf('/');
        string dirRel = slash < 0 ? "" : path[..slash];
        string stem = slash < 0 ? path : path[(slash + 1)..];
        string dir = dirRel.Length == 0 ? root : Path.Combine(root, dirRel.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) dir = FindDirectoryIgnoringCase(root, dirRel) ?? dir;
        if (!Directory.Exists(dir)) return null;

        foreach (var ext in exts)
        {
            var exact = Path.Combine(dir, stem + ext);
            if (File.Exists(exact)) return exact;
        }
        // Assets made on case-insensitive file systems are often referred to with a different case.
        string? loose = null;
        int looseRank = int.MaxValue;
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var name = Path.GetFileName(f);
            for (int i = 0; i < exts.Length && i < looseRank; i++)
            {
                if (string.Equals(name, stem + exts[i], StringComparison.OrdinalIgnoreCase)) { loose = f; looseRank = i; }
            }
        }
        if (loose != null) return loose;
        // A path given with its ending ("Levels/classic.xml") still finds the file when the kind suits.
        var withExt = Path.Combine(dir, stem);
        if (Array.IndexOf(exts, AssetDecoder.KindExtension(stem)) >= 0 && File.Exists(withExt)) return withExt;
        return null;
    }

    private static string? FindDirectoryIgnoringCase(string root, string rel)
    {
        var current = root;
        foreach (var part in rel.Split('/'))
        {
            string? next = null;
            foreach (var d in Directory.EnumerateDirectories(current))
                if (string.Equals(Path.GetFileName(d), part, StringComparison.OrdinalIgnoreCase)) { next = d; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>"/"-separated path without leading or trailing separators; null (with a warning) for paths that leave the folder.</summary>
    internal static string? NormalizePath(string path)
    {
        var p = path.Trim().Replace('\\', '/').Trim('/');
        if (p.Length == 0) return null;
        if (Path.IsPathRooted(p) || p.Contains(':'))
        {
            Debug.LogWarning($"Resource path '{path}' must be relative to the resources folder.");
            return null;
        }
        foreach (var seg in p.Split('/'))
        {
            if (seg is "" or "." or "..")
            {
                Debug.LogWarning($"Resource path '{path}' is not a plain relative path.");
                return null;
            }
        }
        return p;
    }

    protected internal override void Shutdown() => ClearCache();
}

/// <summary>Finds the assets folder: the configured one, or a folder named "assets" next to or above the program or the working directory.</summary>
internal static class AssetLocator
{
    public static string? FindAssetsDirectory(string? configured)
    {
        // The program's folder first (bin/ during tests and runs from the build), then the working directory.
        return FindAssetsDirectory(configured, AppContext.BaseDirectory, Directory.GetCurrentDirectory());
    }

    internal static string? FindAssetsDirectory(string? configured, params string?[] startFolders)
    {
        if (!string.IsNullOrEmpty(configured)) return Path.GetFullPath(configured);
        foreach (var start in startFolders)
            if (WalkUp(start) is { } found) return found;
        return null;
    }

    private static string? WalkUp(string? start)
    {
        if (string.IsNullOrEmpty(start)) return null;
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
