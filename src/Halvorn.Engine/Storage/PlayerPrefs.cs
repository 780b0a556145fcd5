/*
 * Keeps typed values under string keys in memory and on disk. The static class holds no state and
 * passes each call to the store of the current engine. In the store, reads and changes first go
 * through EnsureLoaded, which fills one dictionary from the file; changes then touch only that
 * dictionary and set IsDirty. Save turns the dictionary into JSON and swaps the file, and Shutdown
 * calls it for whatever is still pending. Parse and Serialize must agree on the section names and
 * on how special floats are spelled.
 */
using System.Globalization;
using System.Text.Json;

namespace Halvorn.Engine;

/// <summary>
/// Small typed settings and counters kept between runs (see <see cref="PreferencesStore"/>). A value read
/// as another type than it was stored as gives the caller's default.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so the calls follow whichever engine is current.
    /// </summary>
    private static PreferencesStore Store => Engine.Current.Module<PreferencesStore>();

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes pending changes to disk now (they are also written when the engine shuts down).</summary>
    public static void Save() => Store.Save();
}

/// <summary>
/// The preferences of one engine, kept as "prefs.json" in the data folder:
/// <c>{"ints": {...}, "floats": {...}, "strings": {...}}</c>. Read on first use; written on Save and at
/// shutdown when something changed, through a temporary file in the same folder that replaces the old
/// one, so a crash mid-write never leaves a half file. A damaged file is kept aside under a dated name
/// and the game starts with defaults rather than refusing to start.
/// </summary>
public sealed class PreferencesStore : EngineModule
{
    public const string FileName = "prefs.json";

    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// A tagged value: Kind says which of the other fields counts, and each constructor sets the
    /// rest to zero or null.
    /// </summary>
    private readonly struct Value
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;
        public Value(int v) { Kind = Kind.Int; Int = v; Float = 0; String = null; }
        public Value(float v) { Kind = Kind.Float; Int = 0; Float = v; String = null; }
        public Value(string v) { Kind = Kind.String; Int = 0; Float = 0; String = v; }
    }

    /// <summary>
    /// One dictionary serves the three kinds, so a key has one value of one kind: SetFloat on a key
    /// that held an int replaces the int. Keys differ by case.
    /// </summary>
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Means that loading was tried, not that it succeeded.
    /// </summary>
    private bool _loaded;
    private string? _directory;

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The folder of the file; the data folder unless set before first use.</summary>
    public string Directory
    {
        get => _directory ??= Application.PersistentDataPath;
        // Drops the values in memory, including unsaved changes, so that the next use reads from
        // the new folder. Call Save first to keep them.
        set { _directory = value; _loaded = false; _values.Clear(); IsDirty = false; }
    }

    public string FilePath => Path.Combine(Directory, FileName);

    public void SetInt(string key, int value) => Set(key, new Value(value));
    public void SetFloat(string key, float value) => Set(key, new Value(value));
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and GetString does not
    /// return null for it.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Value(value ?? ""));

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, Kind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, Kind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => TryGet(key, Kind.String, out var v) ? v.String! : defaultValue;

    /// <summary>
    /// Looks at the key alone, so it can be true while a getter of another kind returns its
    /// default.
    /// </summary>
    public bool HasKey(string key) { EnsureLoaded(); return _values.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        // Loading has to come first; otherwise the key would not be found here and a later load
        // would bring it back.
        EnsureLoaded();
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        // The count is checked before Clear, so emptying an already empty store causes no write.
        if (_values.Count > 0) IsDirty = true;
        _values.Clear();
    }

    /// <summary>Writes the file when something changed. Failures are logged and the changes stay pending.</summary>
    public void Save()
    {
        if (!_loaded || !IsDirty) return;
        var file = FilePath;
        // The process id and a fresh GUID keep two savers from sharing a temporary file, and
        // CreateNew below fails rather than reuse one.
        var tmp = Path.Combine(Directory, $"{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The bytes must reach the disk before the move; otherwise a power cut could leave
                // the final name on a file with missing contents.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
            // Reached only once the move has succeeded, so a failure at an earlier step leaves the
            // changes pending.
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailures.ReportOnce("preferences", $"Could not save preferences to {file} ({e.Message}); the game goes on and tries again at the next save.");
            // Cleanup is best effort: a temporary file that cannot be deleted stays behind, and
            // these errors do not reach the caller of Save.
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    protected internal override void Shutdown() => Save();

    /// <summary>
    /// Marks the store as changed even when the new value equals the old one.
    /// </summary>
    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>
    /// On a kind mismatch v still holds the stored value, so callers may use it only when the
    /// result is true.
    /// </summary>
    private bool TryGet(string key, Kind kind, out Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return _values.TryGetValue(key, out v) && v.Kind == kind;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before the read, so a missing, unreadable or damaged file is not tried again on each
        // access.
        _loaded = true;
        _values.Clear();
        var file = FilePath;
        // No file is the normal first run: the store starts empty and nothing is logged.
        if (!File.Exists(file)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not read preferences from {file}: {e.Message}. Starting with defaults.");
            return;
        }
        try { Parse(bytes, _values); }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException)
        {
            // Parse may have added entries before it threw. Clearing makes loading all or nothing,
            // so no half-read set of values is used.
            _values.Clear();
            MoveAside(file, e.Message);
        }
    }

    /// <summary>
    /// Strict on purpose of the caller's all-or-nothing rule: one bad entry, such as 1.5 under
    /// "ints", throws and rejects the whole file. A section may be absent, and when a key occurs
    /// twice the later entry wins.
    /// </summary>
    private static void Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not ("ints" or "floats" or "strings")) throw new InvalidDataException($"unknown section '{section.Name}'");
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"section '{section.Name}' is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                var v = entry.Value;
                switch (section.Name)
                {
                    case "ints":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new InvalidDataException($"'{entry.Name}' is not an integer");
                        into[entry.Name] = new Value(i);
                        break;
                    case "floats":
                        into[entry.Name] = new Value(ReadFloat(entry.Name, v));
                        break;
                    case "strings":
                        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"'{entry.Name}' is not a string");
                        into[entry.Name] = new Value(v.GetString()!);
                        break;
                    default:
                        throw new InvalidDataException($"unknown section '{section.Name}'");
                }
            }
        }
    }

    private static float ReadFloat(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        // JSON has no NaN or infinities; they are written as these words.
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new InvalidDataException($"'{key}' is not a number");
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer has its own using block because disposing it flushes the last bytes into the
        // stream; ToArray before that could return cut-off JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var keys = new List<string>(_values.Keys);
            // Sorting makes the output depend on the contents alone, not on the order in which
            // keys were set.
            keys.Sort(StringComparer.Ordinal);
            w.WriteStartObject();
            WriteSection(w, "ints", keys, Kind.Int);
            WriteSection(w, "floats", keys, Kind.Float);
            WriteSection(w, "strings", keys, Kind.String);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Called once per kind, and each pass skips the other kinds, so a key lands in exactly one
    /// section. The section is what keeps the type: a float of 3 is written as 3, just like an int.
    /// </summary>
    private void WriteSection(Utf8JsonWriter w, string name, List<string> keys, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var k in keys)
        {
            var v = _values[k];
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(k, v.Int); break;
                case Kind.Float:
                    // WriteNumber throws on NaN and infinities, so they go out as the exact words
                    // that ReadFloat accepts.
                    if (float.IsFinite(v.Float)) w.WriteNumber(k, v.Float);
                    else w.WriteString(k, float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default: w.WriteString(k, v.String); break;
            }
        }
        w.WriteEndObject();
    }

    private static void MoveAside(string file, string reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{file}.damaged-{stamp}";
        // The stamp is only exact to the second, so a second damaged file within it gets "-1" at
        // the end, the next "-2", and earlier copies are kept.
        for (int n = 1; File.Exists(target); n++) target = $"{file}.damaged-{stamp}-{n}";
        try
        {
            File.Move(file, target);
            Debug.LogWarning($"Preferences file {file} was damaged ({reason}); it was kept as {Path.GetFileName(target)} and defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences file {file} was damaged ({reason}) and could not be moved aside ({e.Message}); defaults are used.");
        }
    }
}
