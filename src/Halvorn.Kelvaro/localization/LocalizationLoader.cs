using System.Text.Json;
using Halvorn.Engine;

namespace Localization;

/// <summary>Something wrong in a localization file: the file, the line (0 when none applies) and what is wrong.</summary>
public sealed record LocalizationProblem(string File, int Line, string Message, bool Unreadable = false)
{
    public override string ToString() => Line > 0 ? $"{File}:{Line}: {Message}" : $"{File}: {Message}";
}

/// <summary>Where the localization files come from: the game's resources, or a folder being checked.</summary>
public interface ILocalizationSource
{
    /// <summary>The file's name for messages and its bytes, or null when there is no file at that resource path.</summary>
    (string File, byte[] Bytes)? Read(string resourcePath);

    /// <summary>The picture at a resource path, or null when there is none; a damaged picture may raise.</summary>
    Sprite? LoadPicture(string resourcePath);
}

/// <summary>The localization files in the running engine's resources folder.</summary>
/// <remarks>Files are named by their full path, or relative to <paramref name="relativeTo"/> when given (a check's report reads better so).</remarks>
public sealed class ResourceLocalizationSource(string? relativeTo = null) : ILocalizationSource
{
    public (string File, byte[] Bytes)? Read(string resourcePath)
    {
        var asset = Resources.Load<TextAsset>(resourcePath);
        if (asset == null) return null;
        var root = Halvorn.Engine.Engine.Current.Module<ResourceSystem>().ResourcesDirectory;
        var full = root == null ? null : Path.Combine(root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");
        if (full == null || !File.Exists(full)) return (resourcePath + ".json", asset.Bytes);
        return (relativeTo == null ? full : Path.GetRelativePath(relativeTo, full).Replace('\\', '/'), asset.Bytes);
    }

    public Sprite? LoadPicture(string resourcePath) => Resources.Load<Sprite>(resourcePath);
}

/// <summary>What was read of the localized content, and what was wrong with it.</summary>
public sealed record LocalizationLoadResult(LocalizationFileSystem FileSystem, IReadOnlyList<LocalizationProblem> Problems)
{
    /// <summary>True when a file could not be read at all (missing, or not JSON), as opposed to bad entries in it.</summary>
    public bool HasUnreadableFile => Problems.Any(p => p.Unreadable);
}

/// <summary>
/// Reads the tree of localized content: the file system (languages, default language, sections), each section
/// (a file per language) and each text or picture file (a list of { "Key", "Value" } pairs). It reads as much as
/// it can: a file that cannot be read leaves out that file only, an entry without a key or a value leaves out that
/// entry only, and every such fault is reported with its file and line. A language whose file is lost then shows
/// the default language's texts instead of blank labels, and the game starts.
/// </summary>
public static class LocalizationLoader
{
    private const int MaxReported = 20;

    public static LocalizationLoadResult Load(ILocalizationSource source)
    {
        var problems = new List<LocalizationProblem>();
        var fs = ScriptableObject.CreateInstance<LocalizationFileSystem>();
        fs.SectionFiles.Clear();
        var root = ReadFile(source, LocalizationFileSystem.pathToLocalization, problems, "the localization file system");
        if (root == null) return new(fs, problems);
        var (file, json) = root.Value;
        if (json.Kind != JsonValueKind.Object)
        {
            problems.Add(new(file, json.Line, $"the file must hold an object, not {json.Describe()}.", Unreadable: true));
            return new(fs, problems);
        }

        if (json["SectionNames"] is { } names)
            fs.SectionNames = Strings(names, file, "SectionNames", problems);
        if (json["Languages"] is { } languages)
        {
            fs.Languages = new();
            foreach (var item in ItemsOf(languages, file, "Languages", problems))
                if (ReadLanguage(item, file, "a language", problems) is { } l) fs.Languages.Add(l);
        }
        var fallback = json["DefaultLanguage"];
        if (fallback != null && ReadLanguage(fallback, file, "\"DefaultLanguage\"", problems) is { } d) fs.DefaultLanguage = d;
        else
        {
            if (fallback == null) problems.Add(new(file, json.Line, "no \"DefaultLanguage\": texts missing in a language fall back to nothing."));
            if (fs.Languages.Count > 0) fs.DefaultLanguage = fs.Languages[0];
        }
        if (json["SectionFiles"] is { } sections)
            foreach (var item in ItemsOf(sections, file, "SectionFiles", problems))
            {
                var (sectionFile, section) = item.Kind == JsonValueKind.String
                    ? ReadFile(source, item.String!, problems, "section", file, item.Line) ?? default
                    : (file, item);
                if (section == null) continue;
                if (ReadSection(source, sectionFile, section, problems) is { } s) fs.SectionFiles.Add(s);
            }
        return new(fs, problems);
    }

    /// <summary>Tells the player (on the terminal) and the log what is wrong, the first few faults in full.</summary>
    public static void Report(IReadOnlyList<LocalizationProblem> problems)
    {
        if (problems.Count == 0) return;
        var warnings = Halvorn.Engine.Engine.TryGetCurrent(out var engine) ? engine.GetService<IUserWarnings>() : null;
        int shown = 0;
        foreach (var p in problems)
        {
            if (++shown > MaxReported) break;
            Say("localization: " + p);
        }
        if (problems.Count > MaxReported) Say($"localization: {problems.Count - MaxReported} more problems; 'kelvaro texts check' lists them all.");

        void Say(string line)
        {
            Debug.LogWarning(line);
            warnings?.Warn(line);
        }
    }

    private static LocalizationSectionFile? ReadSection(ILocalizationSource source, string file, JsonLine json, List<LocalizationProblem> problems)
    {
        if (json.Kind != JsonValueKind.Object)
        {
            problems.Add(new(file, json.Line, $"a section must be an object, not {json.Describe()}."));
            return null;
        }
        var section = ScriptableObject.CreateInstance<LocalizationSectionFile>();
        if (json["SectionName"]?.String is { } name) section.SectionName = name;
        if (json["files"] is not { } files) return section;
        foreach (var item in ItemsOf(files, file, "files", problems))
        {
            var (textFile, content) = item.Kind == JsonValueKind.String
                ? ReadFile(source, item.String!, problems, "localization file", file, item.Line) ?? default
                : (file, item);
            if (content == null) continue;
            if (ReadLanguageFile(source, textFile, content, problems) is { } f) section.AddLocalizationFile(f);
        }
        return section;
    }

    private static LocalizationFile? ReadLanguageFile(ILocalizationSource source, string file, JsonLine json, List<LocalizationProblem> problems)
    {
        if (json.Kind != JsonValueKind.Object)
        {
            problems.Add(new(file, json.Line, $"a localization file must be an object, not {json.Describe()}."));
            return null;
        }
        var type = json["$type"]?.String ?? nameof(LocalizationStringFile);
        bool pictures = type is nameof(LocalizationSpriteFile) or "Localization." + nameof(LocalizationSpriteFile);
        if (!pictures && type is not (nameof(LocalizationStringFile) or "Localization." + nameof(LocalizationStringFile)))
        {
            problems.Add(new(file, json["$type"]!.Line, $"\"$type\" '{type}' is neither {nameof(LocalizationStringFile)} nor {nameof(LocalizationSpriteFile)}; the file is left out."));
            return null;
        }
        var languageNode = json["FileLanguge"];
        if (languageNode == null)
        {
            problems.Add(new(file, json.Line, "no \"FileLanguge\": the file belongs to no language and is left out."));
            return null;
        }
        if (ReadLanguage(languageNode, file, "\"FileLanguge\"", problems) is not { } language) return null;

        var entries = json["LocalizationDictionary"];
        if (entries == null) problems.Add(new(file, json.Line, "no \"LocalizationDictionary\": the file holds no texts."));
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        LocalizationFile result;
        if (pictures)
        {
            var f = ScriptableObject.CreateInstance<LocalizationSpriteFile>();
            foreach (var (key, value, line) in Entries(entries, file, seen, problems))
            {
                Sprite? sprite = null;
                try { sprite = source.LoadPicture(value); }
                catch (ResourceLoadException e) { problems.Add(new(file, line, $"the picture of '{key}' cannot be read: {e.Message}")); continue; }
                if (sprite == null) { problems.Add(new(file, line, $"the picture '{value}' of '{key}' is missing; the layout's own picture is shown.")); continue; }
                f.LocalizationDictionary.Add(new LocalizationStringSpritePair { Key = key, Value = sprite, Line = line });
            }
            result = f;
        }
        else
        {
            var f = ScriptableObject.CreateInstance<LocalizationStringFile>();
            foreach (var (key, value, line) in Entries(entries, file, seen, problems))
                f.LocalizationDictionary.Add(new LocalizationStringStringPair { Key = key, Value = value, Line = line });
            result = f;
        }
        result.FileLanguge = language;
        result.SourceFile = file;
        result.Name = Path.GetFileNameWithoutExtension(file);
        return result;
    }

    /// <summary>The well-formed pairs of a dictionary; each malformed one is reported and skipped.</summary>
    private static IEnumerable<(string Key, string Value, int Line)> Entries(JsonLine? entries, string file, Dictionary<string, int> seen, List<LocalizationProblem> problems)
    {
        if (entries == null) yield break;
        foreach (var entry in ItemsOf(entries, file, "LocalizationDictionary", problems))
        {
            if (entry.Kind != JsonValueKind.Object)
            {
                problems.Add(new(file, entry.Line, $"an entry must be an object with \"Key\" and \"Value\", not {entry.Describe()}."));
                continue;
            }
            var keyNode = entry["Key"];
            var key = keyNode?.String;
            if (string.IsNullOrEmpty(key))
            {
                problems.Add(new(file, (keyNode ?? entry).Line, keyNode == null ? "an entry has no \"Key\"." : $"an entry's \"Key\" must be a non-empty text, not {keyNode.Describe()}."));
                continue;
            }
            var valueNode = entry["Value"];
            if (valueNode?.String is not { } value)
            {
                problems.Add(new(file, (valueNode ?? entry).Line, valueNode == null
                    ? $"'{key}' has no \"Value\"; the default language's text is shown."
                    : $"the \"Value\" of '{key}' must be a text, not {valueNode.Describe()}; the default language's text is shown."));
                continue;
            }
            if (seen.TryGetValue(key, out var first))
                problems.Add(new(file, entry.Line, $"'{key}' is given again (first on line {first}); this later value is used."));
            else seen[key] = entry.Line;
            yield return (key, value, entry.Line);
        }
    }

    private static Language? ReadLanguage(JsonLine json, string file, string what, List<LocalizationProblem> problems)
    {
        var key = json["Key"]?.String;
        if (json.Kind != JsonValueKind.Object || string.IsNullOrEmpty(key))
        {
            problems.Add(new(file, json.Line, $"{what} must be an object with a language code in \"Key\"."));
            return null;
        }
        return new Language(key, json["Name"]?.String ?? "");
    }

    private static List<JsonLine> ItemsOf(JsonLine json, string file, string member, List<LocalizationProblem> problems)
    {
        if (json.Items != null) return json.Items;
        problems.Add(new(file, json.Line, $"\"{member}\" must be a list, not {json.Describe()}."));
        return new();
    }

    private static List<string> Strings(JsonLine json, string file, string member, List<LocalizationProblem> problems)
    {
        var result = new List<string>();
        foreach (var item in ItemsOf(json, file, member, problems))
            if (item.String is { } s) result.Add(s);
            else problems.Add(new(file, item.Line, $"an entry of \"{member}\" must be a text, not {item.Describe()}."));
        return result;
    }

    /// <summary>Reads and parses a referenced file; a missing or unreadable one is reported where it is referenced (or on its own line).</summary>
    private static (string File, JsonLine Json)? ReadFile(ILocalizationSource source, string path, List<LocalizationProblem> problems,
        string what, string? referrer = null, int referrerLine = 0)
    {
        (string File, byte[] Bytes)? read;
        try { read = source.Read(path); }
        catch (Exception e) when (e is ResourceLoadException or IOException or UnauthorizedAccessException)
        {
            problems.Add(new(referrer ?? path, referrerLine, $"the {what} '{path}' cannot be read: {e.Message}", Unreadable: true));
            return null;
        }
        if (read == null)
        {
            problems.Add(new(referrer ?? path + ".json", referrerLine, $"the {what} '{path}' does not exist.", Unreadable: true));
            return null;
        }
        try { return (read.Value.File, JsonLine.Parse(read.Value.File, read.Value.Bytes)); }
        catch (LocalizationFileException e)
        {
            problems.Add(new(e.File, e.Line, e.Reason, Unreadable: true));
            return null;
        }
    }
}
