namespace Halvorn.Engine;

/// <summary>A resource file that exists but cannot be turned into an asset; the message names the file.</summary>
public sealed class ResourceLoadException : Exception
{
    public ResourceLoadException(string file, string message, Exception? inner = null, bool typeMismatch = false)
        : base($"Cannot load '{file}': {message}", inner) { FilePath = file; IsTypeMismatch = typeMismatch; }

    /// <summary>The file is a data asset of another class than the one asked for (folder listings skip it).</summary>
    public bool IsTypeMismatch { get; }

    /// <summary>The file (or bundle entry) that failed.</summary>
    public string FilePath { get; }
}

/// <summary>Where asset references inside a configuration file are looked up (the resources, or a bundle first).</summary>
internal interface IAssetSource
{
    Object? LoadReference(string path, Type type);
}

/// <summary>
/// Which file kinds serve which asset types, and the conversion of a file's bytes into an asset. Shared by
/// the resources folder and asset bundles so both understand the same files.
/// </summary>
internal static class AssetDecoder
{
    public static readonly string[] TextExtensions = { ".txt", ".xml", ".json", ".csv", ".bytes" };
    private static readonly string[] PictureExtensions = { ".png" };
    private static readonly string[] SoundExtensions = { ".wav" };
    private static readonly string[] ConfigExtensions = { ".asset.json", ".json" };
    private static readonly string[] AnyExtensions = { ".png", ".wav", ".asset.json", ".txt", ".xml", ".json", ".csv", ".bytes" };

    /// <summary>File endings that can serve <paramref name="type"/>, best first; empty when none can.</summary>
    public static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(TextAsset)) return TextExtensions;
        if (type == typeof(Texture2D) || type == typeof(Sprite)) return PictureExtensions;
        if (type == typeof(AudioClip)) return SoundExtensions;
        if (typeof(ScriptableObject).IsAssignableFrom(type)) return ConfigExtensions;
        if (type == typeof(Object)) return AnyExtensions;
        return Array.Empty<string>();
    }

    /// <summary>The ending of a file name that decides its kind ("x.asset.json" → ".asset.json").</summary>
    public static string KindExtension(string fileName)
    {
        if (fileName.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase)) return ".asset.json";
        return Path.GetExtension(fileName).ToLowerInvariant();
    }

    /// <summary>The asset name of a file: its name without the kind ending.</summary>
    public static string AssetName(string fileName)
    {
        var ext = KindExtension(fileName);
        var name = Path.GetFileName(fileName);
        return ext.Length > 0 && name.Length > ext.Length ? name[..^ext.Length] : name;
    }

    /// <summary>
    /// Turns the bytes of <paramref name="file"/> into an asset of <paramref name="type"/>. Sprites are not
    /// made here: callers wrap the (cached) texture so a sprite and its texture stay one picture.
    /// </summary>
    public static Object Decode(string file, byte[] bytes, Type type, IAssetSource source)
    {
        string ext = KindExtension(file);
        string name = AssetName(file);
        try
        {
            if (typeof(ScriptableObject).IsAssignableFrom(type))
                return ConfigAssetReader.Read(file, name, bytes, type, source);
            if (type == typeof(Texture2D) || (type == typeof(Object) && ext == ".png"))
            {
                // The structure and every checksum are checked now, so a damaged file fails its load; the
                // pixels are inflated when first used (most pictures are not needed for the first frame).
                var png = PngCodec.ReadChunks(bytes);
                return new Texture2D(png.Width, png.Height, px =>
                {
                    try { PngCodec.DecodePixels(png, px); }
                    catch (InvalidDataException e) { throw new ResourceLoadException(file, e.Message, e); }
                }) { Name = name };
            }
            if (type == typeof(AudioClip) || (type == typeof(Object) && ext == ".wav"))
                return WavCodec.DecodeWhenUsed(bytes, name);
            return new TextAsset(name, bytes);
        }
        catch (ResourceLoadException) { throw; }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or FormatException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new ResourceLoadException(file, e.Message, e);
        }
    }
}
