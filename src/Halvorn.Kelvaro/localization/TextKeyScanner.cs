using System.Text.Json;
using System.Text.RegularExpressions;

namespace Localization;

/// <summary>
/// The text keys the game asks for, each with where it is asked for ("src/…/Foo.cs:12"). Plain keys must be in
/// every language; a counted key needs the plural forms of each language; a prefix ("Quality.") is completed at
/// run time, so every key that starts with it counts as used. Mentions are keys that appear as a string in the
/// code without being looked up there (a table of keys handed on): they are not required, but not unused either.
/// </summary>
public sealed class UsedTextKeys
{
    public SortedDictionary<string, string> Keys { get; init; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> PluralKeys { get; init; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, string> Prefixes { get; init; } = new(StringComparer.Ordinal);
    public SortedSet<string> Mentions { get; init; } = new(StringComparer.Ordinal);

    /// <summary>True when <paramref name="key"/> is asked for, directly, as a plural form, by prefix or by mention.</summary>
    public bool Uses(string key)
    {
        if (Keys.ContainsKey(key) || Mentions.Contains(key)) return true;
        if (Plurals.IsFormKey(key, out var counted) && PluralKeys.ContainsKey(counted)) return true;
        foreach (var prefix in Prefixes.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Keeps only the mentions that name one of <paramref name="known"/> keys (the rest are ordinary strings).</summary>
    public void KeepMentionsOf(IEnumerable<string> known)
    {
        var set = new HashSet<string>(known, StringComparer.Ordinal);
        Mentions.RemoveWhere(m => !set.Contains(m));
    }

    public void Add(UsedTextKeys other)
    {
        foreach (var (k, v) in other.Keys) Keys.TryAdd(k, v);
        foreach (var (k, v) in other.PluralKeys) PluralKeys.TryAdd(k, v);
        foreach (var (k, v) in other.Prefixes) Prefixes.TryAdd(k, v);
        Mentions.UnionWith(other.Mentions);
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions) + "\n";

    /// <summary>Reads a list written by <see cref="ToJson"/>; a damaged one raises <see cref="JsonException"/>.</summary>
    public static UsedTextKeys FromJson(string json) =>
        JsonSerializer.Deserialize<UsedTextKeys>(json) ?? throw new JsonException("the list of used keys is empty.");
}

/// <summary>
/// Finds the text keys the game uses without compiling it: in the C# sources, the string literals handed to
/// the look-ups (GetLocalizationValue, HudText.Localized, Plurals.Format, a LocalizationKey set on a widget); in
/// the data assets, the members that hold a localization key. An installed game has no sources: the content
/// tool writes the code's keys into the shipped assets for it (<see cref="CodeKeysPath"/>).
/// </summary>
public static partial class TextKeyScanner
{
    /// <summary>The list of the code's keys among the shipped assets, resources-relative.</summary>
    public const string CodeKeysPath = "Localization/CodeKeys.json";

    [GeneratedRegex("""(?:GetLocalizationValue\s*<[^>]*>|HudText\.Localized|LocalizationKey\s*=)\s*\(?\s*"((?:[^"\\\r\n]|\\.)+)"\s*(\+)?""")]
    private static partial Regex LookUp();

    // The screens kit takes a label's or a button's key as a plain argument: (parent, key, …) and (parent, name, key, …).
    [GeneratedRegex("""ScreenKit\.(?:Button\(\s*[^,()"]+,\s*"[^"]*"\s*,|Label\(\s*[^,()"]+,)\s*"((?:[^"\\\r\n]|\\.)+)"\s*[,)]""")]
    private static partial Regex KitLookUp();

    [GeneratedRegex("""Plurals\.Format\(\s*(?:[A-Za-z_][\w.]*\s*,\s*)?"((?:[^"\\\r\n]|\\.)+)"\s*,""")]
    private static partial Regex CountedLookUp();

    [GeneratedRegex("""(?<![@$\w])"((?:[^"\\\r\n]|\\.)+)" """, RegexOptions.IgnorePatternWhitespace)]
    private static partial Regex Literal();

    [GeneratedRegex("^(?:.*Locali[sz]ation.*|.*Locoli[sz]ation.*)Keys?$", RegexOptions.IgnoreCase)]
    private static partial Regex KeyMember();

    /// <summary>Scans every .cs file under <paramref name="sourceRoot"/> (build output left out); places are relative to <paramref name="relativeTo"/>.</summary>
    public static UsedTextKeys ScanSources(string sourceRoot, string relativeTo)
    {
        var used = new UsedTextKeys();
        var files = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(sourceRoot, f)))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
            ScanSource(File.ReadAllText(file), Path.GetRelativePath(relativeTo, file).Replace('\\', '/'), used);
        return used;
    }

    /// <summary>Adds the keys of one source text to <paramref name="used"/>.</summary>
    public static void ScanSource(string text, string place, UsedTextKeys used)
    {
        var lines = new LineIndex(text);
        foreach (Match m in LookUp().Matches(text))
        {
            var key = Regex.Unescape(m.Groups[1].Value);
            var where = place + ":" + lines.LineOf(m.Index);
            if (m.Groups[2].Success) used.Prefixes.TryAdd(key, where);
            else used.Keys.TryAdd(key, where);
        }
        foreach (Match m in KitLookUp().Matches(text))
            used.Keys.TryAdd(Regex.Unescape(m.Groups[1].Value), place + ":" + lines.LineOf(m.Index));
        foreach (Match m in CountedLookUp().Matches(text))
            used.PluralKeys.TryAdd(Regex.Unescape(m.Groups[1].Value), place + ":" + lines.LineOf(m.Index));
        foreach (Match m in Literal().Matches(text))
            used.Mentions.Add(m.Groups[1].Value);
    }

    /// <summary>Scans the data assets under a resources folder, the localization files themselves left out.</summary>
    public static UsedTextKeys ScanAssets(string resourcesRoot)
    {
        var used = new UsedTextKeys();
        var files = Directory.EnumerateFiles(resourcesRoot, "*.json", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(resourcesRoot, f).Replace('\\', '/').StartsWith("Localization/", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var place = "assets/Resources/" + Path.GetRelativePath(resourcesRoot, file).Replace('\\', '/');
            JsonLine root;
            try { root = JsonLine.Parse(place, File.ReadAllBytes(file)); }
            catch (LocalizationFileException) { continue; } // not this check's business: the asset's own loader reports it
            Walk(root, place, used);
        }
        return used;
    }

    private static void Walk(JsonLine node, string place, UsedTextKeys used)
    {
        if (node.Members != null)
            foreach (var (name, value) in node.Members)
            {
                if (KeyMember().IsMatch(name))
                {
                    if (value.String is { Length: > 0 } key) used.Keys.TryAdd(key, place + ":" + value.Line);
                    foreach (var item in value.Items ?? new())
                        if (item.String is { Length: > 0 } k) used.Keys.TryAdd(k, place + ":" + item.Line);
                }
                Walk(value, place, used);
            }
        foreach (var item in node.Items ?? new()) Walk(item, place, used);
    }

    private static bool IsBuildOutput(string relative)
    {
        foreach (var part in relative.Split('/', '\\'))
            if (part is "bin" or "obj") return true;
        return false;
    }

    private sealed class LineIndex
    {
        private readonly List<int> _starts = new() { 0 };

        public LineIndex(string text)
        {
            for (int i = 0; i < text.Length; i++)
                if (text[i] == '\n') _starts.Add(i + 1);
        }

        public int LineOf(int offset)
        {
            int i = _starts.BinarySearch(offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}
