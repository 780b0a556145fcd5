using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Localization;

namespace Kelvaro.Tools.Localization;

/// <summary>
/// Writes the texts as the tree of data assets the game's localization reads: the file system (languages,
/// default language, sections), the one section "Any" listing a text file per language, and the text files,
/// each a list of { "Key", "Value" } pairs sorted by key (ordinal), so a change shows as a small diff.
/// </summary>
public static class LocalizationWriter
{
    public const string FileSystemFile = "Localization/LocalizationFileSystem.json";
    public const string SectionPath = "Localization/Any/Section";
    public const string Section = "Any";

    /// <summary>The languages offered, in the order the language list shows them; the first is the default.</summary>
    public static readonly (string Key, string Name, Func<TextRow, string?> Text)[] Languages =
    [
        ("en", "English", r => r.En),
        ("ru", "Русский", r => r.Ru),
        ("de", "Deutsch", r => r.De),
    ];

    public static string FilePath(string language) => $"Localization/{Section}/{language}";

    public static void Write(string outDir)
    {
        foreach (var (path, json) in Files()) Generator.Write(outDir, path, Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Every file, resources-relative path with ".json", and its text.</summary>
    public static IEnumerable<(string Path, string Json)> Files()
    {
        var duplicate = Texts.Rows.GroupBy(r => r.Key, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) throw new InvalidOperationException($"Text key '{duplicate.Key}' is listed twice.");

        yield return (FileSystemFile, Json(w =>
        {
            w.WriteStartArray("SectionNames");
            w.WriteStringValue(Section);
            w.WriteEndArray();
            w.WriteStartArray("Languages");
            foreach (var l in Languages) Language(w, null, l.Key, l.Name);
            w.WriteEndArray();
            Language(w, "DefaultLanguage", Languages[0].Key, Languages[0].Name);
            w.WriteStartArray("SectionFiles");
            w.WriteStringValue(SectionPath);
            w.WriteEndArray();
        }));
        yield return (SectionPath + ".json", Json(w =>
        {
            w.WriteString("SectionName", Section);
            w.WriteStartArray("files");
            foreach (var l in Languages) w.WriteStringValue(FilePath(l.Key));
            w.WriteEndArray();
        }));
        var rows = Texts.Rows.OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
        foreach (var l in Languages)
            yield return (FilePath(l.Key) + ".json", Json(w =>
            {
                w.WriteString("$type", "LocalizationStringFile");
                Language(w, "FileLanguge", l.Key, l.Name);
                w.WriteStartArray("LocalizationDictionary");
                foreach (var row in rows)
                {
                    if (l.Text(row) is null) continue;
                    w.WriteStartObject();
                    w.WriteString("Key", row.Key);
                    w.WriteString("Value", l.Text(row));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }));
        yield return (TextKeyScanner.CodeKeysPath, CodeKeys(Cli.RepositoryRoot()));
    }

    /// <summary>
    /// The keys the game's code asks for, for "kelvaro texts check" in an installed game, which has no sources to
    /// scan. Places name the file only, so that editing code around a look-up does not make the list stale.
    /// </summary>
    public static string CodeKeys(string repositoryRoot)
    {
        var used = TextKeyScanner.ScanSources(Path.Combine(repositoryRoot, "src"), repositoryRoot);
        used.KeepMentionsOf(Texts.Rows.Select(r => r.Key));
        foreach (var map in new[] { used.Keys, used.PluralKeys, used.Prefixes })
            foreach (var key in map.Keys.ToList())
                map[key] = map[key][..map[key].LastIndexOf(':')];
        return used.ToJson();
    }

    private static void Language(Utf8JsonWriter w, string? property, string key, string name)
    {
        if (property == null) w.WriteStartObject(); else w.WriteStartObject(property);
        w.WriteString("Key", key);
        w.WriteString("Name", name);
        w.WriteEndObject();
    }

    /// <summary>An indented object; Cyrillic and umlauts are written as they are, so the files can be read and reviewed.</summary>
    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}
