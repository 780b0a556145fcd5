using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Halvorn.Engine;

/// <summary>
/// A downloadable package of assets: a zip archive of resource files of the same kinds as the resources
/// folder ("Styles/daily.json", "Textures/tiles.png", ...). Assets are decoded on first load and kept
/// until <see cref="Unload"/>. References inside its data assets are looked up in the bundle first,
/// then in the resources.
/// </summary>
public sealed class AssetBundle : Object, IAssetSource
{
    private readonly ZipArchive _archive;
    private readonly List<string> _names = new();
    private readonly Dictionary<(string entry, Type type), Object> _loaded = new();
    private readonly HashSet<(string entry, Type type)> _loading = new();

    private AssetBundle(ZipArchive archive, string name)
    {
        _archive = archive;
        Name = name;
        foreach (var e in archive.Entries)
            if (!e.FullName.EndsWith('/')) _names.Add(e.FullName.Replace('\\', '/'));
        _names.Sort(StringComparer.Ordinal);
    }

    /// <summary>Opens a bundle from its bytes; null (with an error logged) when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string name = "")
    {
        var bundle = TryOpen(data, name, out var error);
        if (bundle == null) Debug.LogError($"Asset bundle '{name}' cannot be opened: {error}");
        return bundle;
    }

    /// <summary>Opens a bundle file; null (with an error logged) when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Asset bundle file '{path}' cannot be read: {e.Message}");
            return null;
        }
        return LoadFromMemory(data, Path.GetFileNameWithoutExtension(path));
    }

    internal static AssetBundle? TryOpen(byte[] data, string name, out string? error)
    {
        error = null;
        try
        {
            var archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            return new AssetBundle(archive, name);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException)
        {
            error = "not a zip archive (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The entries of the bundle, as stored ("Textures/tiles.png").</summary>
    public string[] GetAllAssetNames() => _names.ToArray();

    /// <summary>True when some entry answers to this name: its full path with or without ending, or its file name with or without ending (case ignored).</summary>
    public bool Contains(string name) => FindEntry(name, typeof(Object)) != null;

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of this type under the name, or null when there is none; damaged entries raise <see cref="ResourceLoadException"/>.</summary>
    public Object? LoadAsset(string name, Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Asset bundle '{Name}' was unloaded.");
        if (type == typeof(Sprite))
        {
            var entryName = FindEntry(name, typeof(Texture2D));
            if (entryName == null) return null;
            var key = (entryName, type);
            if (_loaded.TryGetValue(key, out var s) && !s.IsDestroyed) return s;
            var tex = (Texture2D)LoadEntry(entryName, typeof(Texture2D));
            var sprite = Sprite.Create(tex);
            _loaded[key] = sprite;
            return sprite;
        }
        var entry = FindEntry(name, type);
        return entry == null ? null : LoadEntry(entry, type);
    }

    public T[] LoadAllAssets<T>() where T : Object
    {
        var result = new List<T>();
        var exts = AssetDecoder.ExtensionsFor(typeof(T) == typeof(Sprite) ? typeof(Texture2D) : typeof(T));
        foreach (var n in _names)
        {
            if (Array.IndexOf(exts, AssetDecoder.KindExtension(n)) < 0) continue;
            if (LoadAsset(n, typeof(T)) is T t) result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>Closes the bundle; with true also destroys the assets loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var a in _loaded.Values) DestroyImmediate(a);
        _loaded.Clear();
        _archive.Dispose();
        IsDestroyed = true;
    }

    internal override void DestroyNow() => Unload(false);

    Object? IAssetSource.LoadReference(string path, Type type)
    {
        var inBundle = LoadAsset(path, type);
        if (inBundle != null) return inBundle;
        return Engine.TryGetCurrent(out var engine) ? engine.Module<ResourceSystem>().Load(path, type) : null;
    }

    private Object LoadEntry(string entryName, Type type)
    {
        var key = (entryName, type);
        if (_loaded.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
        string label = $"{(Name.Length > 0 ? Name : "bundle")}:{entryName}";
        if (!_loading.Add(key)) throw new ResourceLoadException(label, "it refers back to itself through its asset references.");
        try
        {
            var entry = _archive.GetEntry(entryName) ?? throw new ResourceLoadException(label, "the entry is missing.");
            byte[] bytes;
            try
            {
                using var s = entry.Open();
                using var ms = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
                s.CopyTo(ms);
                bytes = ms.ToArray();
            }
            catch (InvalidDataException e) { throw new ResourceLoadException(label, "the entry is damaged: " + e.Message, e); }
            var asset = AssetDecoder.Decode(entryName, bytes, type, this);
            _loaded[key] = asset;
            return asset;
        }
        finally { _loading.Remove(key); }
    }

    private string? FindEntry(string name, Type type)
    {
        var wanted = name.Trim().Replace('\\', '/').Trim('/');
        if (wanted.Length == 0) return null;
        var exts = AssetDecoder.ExtensionsFor(type);
        string? best = null;
        int bestRank = int.MaxValue;
        foreach (var n in _names)
        {
            int extRank = Array.IndexOf(exts, AssetDecoder.KindExtension(n));
            if (extRank < 0) continue;
            int matchRank;
            string withoutExt = n[..^AssetDecoder.KindExtension(n).Length];
            if (string.Equals(n, wanted, StringComparison.OrdinalIgnoreCase)) matchRank = 0;
            else if (string.Equals(withoutExt, wanted, StringComparison.OrdinalIgnoreCase)) matchRank = 1;
            else if (string.Equals(AssetDecoder.AssetName(n), wanted, StringComparison.OrdinalIgnoreCase)) matchRank = 2;
            else if (string.Equals(Path.GetFileName(n), wanted, StringComparison.OrdinalIgnoreCase)) matchRank = 3;
            else continue;
            int rank = matchRank * 16 + extRank;
            if (rank < bestRank) { bestRank = rank; best = n; }
        }
        return best;
    }
}

/// <summary>
/// The downloaded-bundle cache under the data folder ("Bundles/"): one folder per address, one file per
/// version. Storing a version drops the older ones of that address, so the cache holds what is in use.
/// </summary>
public static class Caching
{
    internal static BundleCache Current => new(Path.Combine(Application.PersistentDataPath, "Bundles"));

    public static bool IsVersionCached(string url, Hash128 version) => Current.Contains(url, version);

    /// <summary>Removes every cached bundle; true when the cache is empty afterwards.</summary>
    public static bool ClearCache() => Current.Clear();
}

internal sealed class BundleCache
{
    public BundleCache(string directory) { Directory = directory; }

    public string Directory { get; }

    public bool Contains(string url, Hash128 version) => version.IsValid && File.Exists(FileFor(url, version));

    public byte[]? TryRead(string url, Hash128 version)
    {
        if (!version.IsValid) return null;
        try { return File.ReadAllBytes(FileFor(url, version)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    /// <summary>Writes a version (through a temporary file, so a cut-off write is never served) and drops the older ones.</summary>
    public void Store(string url, Hash128 version, byte[] data)
    {
        if (!version.IsValid) return;
        var folder = FolderFor(url);
        System.IO.Directory.CreateDirectory(folder);
        var target = FileFor(url, version);
        var tmp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, target, overwrite: true);
        File.WriteAllText(Path.Combine(folder, "url.txt"), StripQuery(url));
        foreach (var old in System.IO.Directory.EnumerateFiles(folder, "*.bundle"))
            if (!string.Equals(old, target, StringComparison.Ordinal)) TryDelete(old);
    }

    public bool Clear()
    {
        if (!System.IO.Directory.Exists(Directory)) return true;
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The bundle cache could not be cleared completely: {e.Message}");
            return false;
        }
    }

    private string FolderFor(string url)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url));
        return Path.Combine(Directory, Convert.ToHexStringLower(hash, 0, 16));
    }

    private string FileFor(string url, Hash128 version) => Path.Combine(FolderFor(url), version + ".bundle");

    // The note next to the files is for people looking at the folder; queries may carry access keys.
    private static string StripQuery(string url) { int q = url.IndexOf('?'); return q < 0 ? url : url[..q]; }

    private static void TryDelete(string f)
    {
        try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
