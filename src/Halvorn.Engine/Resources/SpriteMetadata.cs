using System.Numerics;
using System.Text.Json;

namespace Halvorn.Engine;

/// <summary>
/// Nine-slice borders kept beside the pictures: any file named "*Sprites.json" in a resources folder
/// describes pictures by resource path, as the content generator writes it:
/// <c>{"sprites":[{"path":"UI/Panels/PanelIvory","width":96,"height":96,"border":{"left":32,"bottom":32,"right":32,"top":32}}]}</c>.
/// A picture is looked up in the files of its own folder first, then in those of each folder above it,
/// so one sheet at "UI/" serves every picture below it. Sheets are read once per folder.
/// </summary>
internal sealed class SpriteMetadata
{
    internal const string FileSuffix = "Sprites.json";

    internal readonly record struct Entry(int Width, int Height, Vector4 Border, string SheetFile);

    // Per folder (resource-relative, "" for the root): the entries of its sheets, by lower-cased resource path.
    private readonly Dictionary<string, Dictionary<string, Entry>> _folders = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public void Clear()
    {
        _folders.Clear();
        _warned.Clear();
    }

    /// <summary>The entry for a normalized resource path, or null when no sheet above the picture names it.</summary>
    public Entry? Find(string root, string resourcePath)
    {
        var key = resourcePath.ToLowerInvariant();
        for (string folder = ParentOf(resourcePath); ; folder = ParentOf(folder))
        {
            if (Folder(root, folder).TryGetValue(key, out var e)) return e;
            if (folder.Length == 0) return null;
        }
    }

    /// <summary>Gives <paramref name="sprite"/> its border from the sheets; a border that does not fit the picture is left out with a warning.</summary>
    public void Apply(string root, string resourcePath, Sprite sprite)
    {
        if (Find(root, resourcePath) is not { } e || e.Border == Vector4.Zero) return;
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        var b = e.Border;
        if (b.X + b.Z > w || b.Y + b.W > h)
        {
            WarnOnce(e.SheetFile + "|" + resourcePath,
                $"'{e.SheetFile}': the border of '{resourcePath}' ({b.X}, {b.Y}, {b.Z}, {b.W}) does not fit its {w}x{h} picture; it is drawn unsliced.");
            return;
        }
        if (e.Width != (int)w || e.Height != (int)h)
            WarnOnce(e.SheetFile + "|" + resourcePath,
                $"'{e.SheetFile}': '{resourcePath}' is listed as {e.Width}x{e.Height} but the picture is {w}x{h}; regenerate the sheet.");
        sprite.Border = b;
    }

    private static string ParentOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    private Dictionary<string, Entry> Folder(string root, string folder)
    {
        if (_folders.TryGetValue(folder, out var entries)) return entries;
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var dir = folder.Length == 0 ? root : Path.Combine(root, folder.Replace('/', Path.DirectorySeparatorChar));
        if (Directory.Exists(dir))
        {
            var sheets = Directory.GetFiles(dir, "*" + FileSuffix);
            Array.Sort(sheets, StringComparer.Ordinal);
            foreach (var file in sheets) ReadSheet(file, entries);
        }
        _folders[folder] = entries;
        return entries;
    }

    /// <summary>
    /// Adds a sheet's entries. A damaged sheet costs only the borders it would have given: the pictures
    /// still load, drawn unsliced, and the error names the file once.
    /// </summary>
    private void ReadSheet(string file, Dictionary<string, Entry> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("it has no \"sprites\" list");
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                index++;
                if (!TryReadEntry(item, file, out var path, out var entry, out var problem))
                {
                    Debug.LogError($"'{file}': sprite {index} is skipped: {problem}.");
                    continue;
                }
                into[ResourceSystem.NormalizePath(path)?.ToLowerInvariant() ?? path.ToLowerInvariant()] = entry;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Cannot read the sprite sheet '{file}': {e.Message}. Its pictures are drawn without nine-slice borders.");
        }
    }

    private static bool TryReadEntry(JsonElement item, string file, out string path, out Entry entry, out string problem)
    {
        path = ""; entry = default; problem = "";
        if (item.ValueKind != JsonValueKind.Object) { problem = "it is not an object"; return false; }
        if (!item.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.GetString()))
        { problem = "it has no \"path\""; return false; }
        path = p.GetString()!;
        try
        {
            int width = Int(item, "width"), height = Int(item, "height");
            var border = Vector4.Zero;
            if (item.TryGetProperty("border", out var b))
            {
                if (b.ValueKind != JsonValueKind.Object) { problem = $"the border of '{path}' is not an object"; return false; }
                border = new Vector4(Int(b, "left"), Int(b, "bottom"), Int(b, "right"), Int(b, "top"));
                if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0) { problem = $"the border of '{path}' is negative"; return false; }
            }
            entry = new Entry(width, height, border, file);
            return true;
        }
        catch (FormatException e)
        {
            problem = $"'{path}': {e.Message}";
            return false;
        }
    }

    private static int Int(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i
        : obj.TryGetProperty(name, out v) ? throw new FormatException($"\"{name}\" is not a whole number") : 0;

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Debug.LogWarning(message);
    }
}
