using System.Globalization;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;

namespace Kelvaro.App.Cli;

/// <summary>
/// What a script looks at: the visible widgets, the open views and the active scene, found and described
/// the way the script's messages and dump files show them. Rectangles are screen pixels from the top-left
/// corner, as on a screenshot.
/// </summary>
public static class ScriptUi
{
    // A failure message lists what was there instead; beyond this many it says how many more.
    private const int ListedAtMost = 12;

    /// <summary>The first visible widget whose text contains <paramref name="text"/> (case matters), or null.</summary>
    public static VisibleWidget? FindText(Engine engine, string text) =>
        VisibleWidgets.Collect(engine).FirstOrDefault(w => w.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>"visible texts: ..." for a failure message.</summary>
    public static string DescribeTexts(Engine engine)
    {
        var texts = VisibleWidgets.Collect(engine).Where(w => w.Text.Length > 0 && w.GameObject.GetComponent<Text>() != null)
            .Select(w => w.Text).Distinct().ToList();
        return texts.Count == 0 ? "no text is visible" : "visible texts: " + List(texts.Select(t => Quote(t)));
    }

    /// <summary>
    /// The widget a click on <paramref name="target"/> (a text, or an object's name when <paramref name="byName"/>)
    /// presses, or what stands in the way: nothing shows it, it takes no clicks, or something else lies over its centre.
    /// </summary>
    public static string? FindClickTarget(Engine engine, string target, bool byName, out VisibleWidget widget)
    {
        widget = null!;
        var all = VisibleWidgets.Collect(engine);
        var matching = all.Where(w => byName ? w.GameObject.Name == target : w.Text.Contains(target, StringComparison.Ordinal)).ToList();
        var what = byName ? $"#{target}" : Quote(target);
        if (matching.Count == 0)
        {
            var controls = all.Where(w => w.Interactable).Select(Describe).ToList();
            return $"no visible widget {(byName ? "is named " + target : "shows " + Quote(target))}; "
                + (controls.Count == 0 ? "no control is visible" : "visible controls: " + List(controls));
        }
        var pressable = matching.Where(w => w.Interactable).ToList();
        if (pressable.Count == 0) return $"{what} is shown ({Describe(matching[0])}) but takes no clicks";
        foreach (var w in pressable)
        {
            var hit = VisibleWidgets.HitAt(engine, w.ScreenRect.Center);
            if (VisibleWidgets.IsWithin(hit, w.GameObject)) { widget = w; return null; }
        }
        var over = VisibleWidgets.HitAt(engine, pressable[0].ScreenRect.Center);
        return $"{what} ({Describe(pressable[0])}) is covered by {(over == null ? "nothing that takes the pointer" : VisibleWidgets.PathOf(over))}";
    }

    /// <summary>The open views, screens first, then the dialogs in the order they opened.</summary>
    public static List<BaseView> OpenViews(Engine engine)
    {
        var manager = engine.GetService<UIManager>();
        var open = new List<BaseView>();
        if (manager == null) return open;
        open.AddRange(manager.Views.Where(IsOpen));
        open.AddRange(manager.ModalViews.Where(IsOpen));
        return open;

        static bool IsOpen(BaseView v) => Halvorn.Engine.Object.IsAlive(v) && v.GameObject.ActiveInHierarchy;
    }

    /// <summary>A view answers to its type's name ("PauseDialogView") and to its object's name without the copy mark.</summary>
    public static bool ViewMatches(BaseView view, string name) =>
        string.Equals(view.GetType().Name, name, StringComparison.OrdinalIgnoreCase)
        || string.Equals(ObjectName(view), name, StringComparison.OrdinalIgnoreCase);

    public static string ViewName(BaseView view) => view.GetType().Name;

    private static string ObjectName(BaseView view) => view.GameObject.Name.EndsWith("(Clone)", StringComparison.Ordinal)
        ? view.GameObject.Name[..^"(Clone)".Length] : view.GameObject.Name;

    /// <summary>Writes the active scene, the open views and every visible widget as JSON (through a temporary file, so a reader never sees half of it).</summary>
    public static void WriteDump(Engine engine, string path)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("scene", engine.Scenes.ActiveScene.Name);
            json.WriteStartObject("screen");
            json.WriteNumber("width", engine.ScreenWidth);
            json.WriteNumber("height", engine.ScreenHeight);
            json.WriteEndObject();
            json.WriteStartArray("views");
            foreach (var v in OpenViews(engine))
            {
                json.WriteStartObject();
                json.WriteString("name", ViewName(v));
                json.WriteString("object", VisibleWidgets.PathOf(v.GameObject));
                json.WriteBoolean("modal", v is BaseModalView);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("widgets");
            foreach (var w in VisibleWidgets.Collect(engine))
            {
                var r = TopLeft(engine, w.ScreenRect);
                json.WriteStartObject();
                json.WriteString("path", w.Path);
                json.WriteString("kind", w.Kind);
                json.WriteString("text", w.Text);
                json.WriteStartObject("rect");
                json.WriteNumber("x", Math.Round(r.X, 1));
                json.WriteNumber("y", Math.Round(r.Y, 1));
                json.WriteNumber("width", Math.Round(r.Width, 1));
                json.WriteNumber("height", Math.Round(r.Height, 1));
                json.WriteEndObject();
                json.WriteBoolean("interactable", w.Interactable);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, buffer.ToArray());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>An engine rectangle (lower-left origin) as a screenshot shows it (top-left origin).</summary>
    public static Rect TopLeft(Engine engine, Rect r) => new(r.X, engine.ScreenHeight - r.YMax, r.Width, r.Height);

    private static string Describe(VisibleWidget w) => w.Text.Length > 0 ? $"{Quote(w.Text)} at {w.Path}" : w.Path;

    private static string Quote(string text) => "\"" + text + "\"";

    private static string List(IEnumerable<string> items)
    {
        var all = items.ToList();
        var shown = string.Join(", ", all.Take(ListedAtMost));
        return all.Count > ListedAtMost ? shown + string.Create(CultureInfo.InvariantCulture, $" and {all.Count - ListedAtMost} more") : shown;
    }
}
