using System.Numerics;
using System.Text;

namespace Halvorn.Engine.UI;

/// <summary>One thing on the screen a player can see, and perhaps press.</summary>
public sealed class VisibleWidget
{
    public required GameObject GameObject { get; init; }
    /// <summary>The object's names from its scene root down, joined by '/'.</summary>
    public required string Path { get; init; }
    /// <summary>The type of what the player deals with: the object's button, toggle or other control, else its graphic.</summary>
    public required string Kind { get; init; }
    /// <summary>A label's text; for a control, the texts shown inside it, in drawing order, joined by spaces.</summary>
    public string Text { get; internal set; } = "";
    /// <summary>Screen pixels, origin lower-left, cut to the clipping masks above it and to the screen.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>True when a press would reach it: a control that is interactable and not under a group that stops the pointer.</summary>
    public bool Interactable { get; internal set; }
}

/// <summary>
/// What the user interface shows this frame, for tools that drive or inspect the game from outside (scripts,
/// dumps): the canvases are walked as the drawing list is built, so a widget is listed exactly when it is
/// drawn (faded-out groups, transparent graphics and empty texts are not), and a control (whatever takes a
/// click: buttons, toggles, any pointer-click handler) is listed with the texts drawn inside it, so it can
/// be found by its caption.
/// </summary>
public static class VisibleWidgets
{
    /// <summary>The visible widgets of <paramref name="engine"/>, in drawing order, as of its last UI update.</summary>
    public static List<VisibleWidget> Collect(Engine engine)
    {
        var found = new List<VisibleWidget>();
        if (!engine.TryGetModule<UIModule>(out var ui)) return found;
        var visitor = new Visitor
        {
            Found = found,
            ByObject = new Dictionary<GameObject, VisibleWidget>(),
            Screen = new Rect(0, 0, engine.ScreenWidth, engine.ScreenHeight),
        };
        var canvases = ui.CanvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++) CanvasWalker.Walk(canvases[i], ref visitor);
        return found;
    }

    /// <summary>The object the pointer would press at <paramref name="screenPoint"/> (origin lower-left), or null.</summary>
    public static GameObject? HitAt(Engine engine, Vector2 screenPoint)
    {
        var events = engine.Module<EventSystem>();
        var results = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { Position = screenPoint }, results);
        foreach (var r in results) if (r.IsValid) return r.GameObject;
        return null;
    }

    /// <summary>The object's names from its scene root down, joined by '/'.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>True when <paramref name="go"/> is <paramref name="ancestor"/> or lies under it.</summary>
    public static bool IsWithin(GameObject? go, GameObject ancestor)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, ancestor)) return true;
        return false;
    }

    private struct Visitor : ICanvasVisitor
    {
        public List<VisibleWidget> Found;
        public Dictionary<GameObject, VisibleWidget> ByObject;
        public Rect Screen;

        public readonly bool WantsInvisible => false;

        public void Visit(Graphic g, in GraphicState state, int depth)
        {
            var rt = g.RectTransform;
            if (rt == null || g.DrawColor.A * state.Alpha <= 0f) return;
            var text = g is Text t ? t.Value : null;
            if (text is { Length: 0 }) return;
            var rect = Clip(rt.ScreenRect, state);
            if (rect.Width <= 0f || rect.Height <= 0f) return;

            // The control a press on this graphic would reach: a caption inside a button is found through the
            // button. The control is listed first, so parents come before what they hold.
            var control = ExecuteEvents.GetEventHandler<IPointerClickHandler>(g.GameObject) ?? g.GameObject.GetComponentInParent<Selectable>()?.GameObject;
            if (control != null && !ReferenceEquals(control, g.GameObject))
            {
                var owner = Get(control, control.RectTransform is { } crt ? Clip(crt.ScreenRect, state) : rect, state);
                if (text != null) owner.Text = owner.Text.Length == 0 ? text : owner.Text + " " + text;
            }
            var own = Get(g.GameObject, rect, state);
            if (text != null) own.Text = text;
        }

        private readonly Rect Clip(Rect rect, in GraphicState state)
        {
            if (state.HasClip) rect = CanvasWalker.Intersect(rect, state.Clip);
            return CanvasWalker.Intersect(rect, Screen);
        }

        private readonly VisibleWidget Get(GameObject go, Rect rect, in GraphicState state)
        {
            if (ByObject.TryGetValue(go, out var w)) return w;
            var selectable = go.GetComponent<Selectable>();
            bool takesClicks = selectable != null || ExecuteEvents.CanHandle<IPointerClickHandler>(go);
            w = new VisibleWidget
            {
                GameObject = go,
                Path = PathOf(go),
                Kind = (selectable as Component ?? go.GetComponent<Graphic>() as Component ?? go.Transform).GetType().Name,
                ScreenRect = rect,
                Interactable = takesClicks && state.BlocksRaycasts && state.Interactable && (selectable == null || selectable.IsInteractable()),
            };
            ByObject.Add(go, w);
            Found.Add(w);
            return w;
        }

        public readonly void PushClip(in Rect clip) { }
        public readonly void PopClip() { }
    }
}
