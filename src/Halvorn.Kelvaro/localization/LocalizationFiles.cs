using Halvorn.Engine;

namespace Localization;

/// <summary>A key and the value it stands for in one language.</summary>
public class LocalizationKeyValuePair<K, V>
{
    public K Key = default!;
    public V Value = default!;
    /// <summary>The line of the file the pair was read from (0 when it was not read from a file), for messages.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public int Line;
}

public sealed class LocalizationStringStringPair : LocalizationKeyValuePair<string, string> { }

public sealed class LocalizationStringSpritePair : LocalizationKeyValuePair<string, Sprite?> { }

/// <summary>A key and a sound clip. No file type reads these yet: sound look-ups always find nothing.</summary>
public sealed class LocalizationStringAudioPair : LocalizationKeyValuePair<string, AudioClip?> { }

/// <summary>One language's share of a section: texts or pictures.</summary>
public abstract class LocalizationFile : ScriptableObject
{
    public Language FileLanguge;
    /// <summary>The file it was read from, for messages; null when it was made in code.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string? SourceFile;
}

public abstract class LocalizationFile<T> : LocalizationFile where T : class
{
    public List<T> LocalizationDictionary = new();
}

public sealed class LocalizationStringFile : LocalizationFile<LocalizationStringStringPair>
{
    /// <summary>Adds every pair; a key seen before is overwritten, so a later pair (or file) wins.</summary>
    public void LoadToDictionary(Dictionary<string, string> dictionary)
    {
        foreach (var pair in LocalizationDictionary)
            if (pair?.Key is { } key) dictionary[key] = pair.Value ?? "";
    }

    public LocalizationStringStringPair? FindByKey(string key) => LocalizationDictionary.Find(p => p?.Key == key);

    /// <summary>Orders the pairs by key, ordinal, so that files diff cleanly.</summary>
    public void sort() => LocalizationDictionary.Sort((a, b) => string.CompareOrdinal(a?.Key, b?.Key));
}

public sealed class LocalizationSpriteFile : LocalizationFile<LocalizationStringSpritePair>
{
    public void LoadToDictionary(Dictionary<string, Sprite?> dictionary)
    {
        foreach (var pair in LocalizationDictionary)
            if (pair?.Key is { } key) dictionary[key] = pair.Value;
    }

    public LocalizationStringSpritePair? FindByKey(string key) => LocalizationDictionary.Find(p => p?.Key == key);
}

/// <summary>A section of the localized content with one file per language (texts and pictures may be separate files).</summary>
public sealed class LocalizationSectionFile : ScriptableObject
{
    public const string AnySection = "Any";

    public string SectionName = AnySection;
    public List<LocalizationFile?> files = new();

    public void AddLocalizationFile(LocalizationFile file) => files.Add(file);

    public List<LocalizationFile> GetLocalizationFilesByLanguage(Language language)
    {
        var result = new List<LocalizationFile>();
        foreach (var f in files)
            if (f != null && f.FileLanguge == language) result.Add(f);
        return result;
    }
}

/// <summary>
/// The tree of localized content: the sections, the languages offered and the fallback language. One per engine,
/// read from the resources on first use; with no asset there, an empty one stands in (nothing can be looked up).
/// </summary>
public sealed class LocalizationFileSystem : ScriptableObject
{
    public const string pathToLocalization = "Localization/LocalizationFileSystem";

    public List<string> SectionNames = new() { LocalizationSectionFile.AnySection };
    public List<Language> Languages = new() { new Language("ru", "") };
    public Language DefaultLanguage;
    public List<LocalizationSectionFile?> SectionFiles = new();

    public static LocalizationFileSystem Instance
    {
        get
        {
            var engine = Halvorn.Engine.Engine.Current;
            var fs = engine.GetService<LocalizationFileSystem>();
            if (fs != null) return fs;
            // A damaged file must not stop the game: what can be read is kept, the rest is reported with its
            // file and line, and the texts that are missing fall back to the default language.
            var loaded = LocalizationLoader.Load(new ResourceLocalizationSource());
            LocalizationLoader.Report(loaded.Problems);
            fs = loaded.FileSystem;
            engine.SetService(fs);
            return fs;
        }
    }

    /// <summary>The files of <paramref name="language"/> in the sections named <paramref name="section"/> or "Any", in list order.</summary>
    public List<LocalizationFile> GetLocalizationFiles(Language language, string section)
    {
        var result = new List<LocalizationFile>();
        foreach (var s in SectionFiles)
        {
            if (s == null) continue;
            if (s.SectionName == section || s.SectionName == LocalizationSectionFile.AnySection)
                result.AddRange(s.GetLocalizationFilesByLanguage(language));
        }
        return result;
    }
}
