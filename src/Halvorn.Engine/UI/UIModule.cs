using System.Numerics;

namespace Halvorn.Engine.UI;

/// <summary>What a graphic inherits from the objects above it in its canvas.</summary>
internal struct GraphicState
{
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Interactable;
    public bool HasClip;
    /// <summary>Screen rectangle everything is clipped to (when <see cref="HasClip"/>).</summary>
    public Rect Clip;
}

/// <summary>Receives the graphics of a canvas in drawing order (a struct, so walking does not allocate).</summary>
internal interface ICanvasVisitor
{
    /// <summary>False skips subtrees faded out by a canvas group and graphics clipped away entirely.</summary>
    bool WantsInvisible { get; }
    void Visit(Graphic g, in GraphicState state, int depth);
    void PushClip(in Rect clip);
    void PopClip();
}

internal static class CanvasWalker
{
    public static void Walk<TV>(Canvas canvas, ref TV visitor) where TV : struct, ICanvasVisitor
    {
        var go = canvas.GameObject;
        if (!go.ActiveInHierarchy) return;
        var state = new GraphicState { Alpha = 1f, BlocksRaycasts = true, Interactable = true };
        int depth = 0;
        WalkNode(go.Transform, ref visitor, state, ref depth);
    }

    private static void WalkNode<TV>(Transform node, ref TV visitor, GraphicState state, ref int depth) where TV : struct, ICanvasVisitor
    {
        var go = node.GameObject;
        var list = go.ComponentList;
        Graphic? graphic = null;
        bool mask = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { state.Alpha = g.Alpha; state.BlocksRaycasts = g.BlocksRaycasts; state.Interactable = g.Interactable; }
                    else { state.Alpha *= g.Alpha; state.BlocksRaycasts &= g.BlocksRaycasts; state.Interactable &= g.Interactable; }
                    break;
                case Graphic gr when gr.Enabled && graphic is null:
                    graphic = gr;
                    break;
                case RectMask2D m when m.Enabled:
                    mask = true;
                    break;
            }
        }
        if (state.Alpha <= 0f && !visitor.WantsInvisible) return;

        if (graphic != null)
        {
            visitor.Visit(graphic, state, depth);
            depth++;
        }

        if (mask && node is RectTransform rt)
        {
            var r = rt.ScreenRect;
            if (state.HasClip) r = Intersect(state.Clip, r);
            state.HasClip = true;
            state.Clip = r;
            visitor.PushClip(r);
        }

        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
            WalkNode(child, ref visitor, state, ref depth);
        }

        if (mask && node is RectTransform) visitor.PopClip();
    }

    public static Rect Intersect(in Rect a, in Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}

/// <summary>Controls the layout of its own rectangle or of its children (layout groups, size fitters).</summary>
internal interface ILayoutController
{
    void SetLayout(int axis);
    /// <summary>Within one object, lower runs first (a size fitter sizes the object before its group places children).</summary>
    int LayoutPriority { get; }
}

/// <summary>
/// Keeps the canvases and layout controllers of an engine and, after LateUpdate, re-applies screen size
/// and scaling, runs the layout controllers and fills <see cref="Engine.UIDrawList"/>. Walking the
/// canvases each frame is allocation-free; the expensive parts (text fitting, sliced sprites) are cached
/// by each graphic and redone only when it changes.
/// </summary>
public sealed class UIModule : EngineModule
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Behaviour> _layoutControllers = new();
    private readonly List<Behaviour> _layoutSorted = new();
    private readonly List<int> _layoutDepth = new();

    public override int Order => -500;

    public static UIModule Get() => Engine.Current.Module<UIModule>();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The root canvases in drawing order as of the last update.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder => _sorted;

    protected internal override void Initialize()
    {
        Engine.Module<InputModule>();
        Engine.Module<EventSystem>();
    }

    internal void Register(Canvas c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _canvases.Add(c);
        SortCanvases();
    }

    internal void Unregister(Canvas c)
    {
        c.Registered = false;
        _canvases.Remove(c);
        _sorted.Remove(c);
    }

    internal void RegisterLayout(Behaviour controller) { if (!_layoutControllers.Contains(controller)) _layoutControllers.Add(controller); }
    internal void UnregisterLayout(Behaviour controller) => _layoutControllers.Remove(controller);

    protected internal override void EarlyUpdate()
    {
        // The screen may have been resized since the last frame: place canvases before the pointer is raycast.
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].ApplyScreen();
        SortCanvases();
    }

    protected internal override void PostLateUpdate() => UpdateAll();

    internal void UpdateAll()
    {
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].ApplyScreen();
        RunLayout();
        SortCanvases();
        BuildDrawList();
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _sorted.Add(c);
        }
        for (int i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && CompareCanvases(_sorted[j], x) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
        for (int i = 0; i < _sorted.Count; i++) _sorted[i].RenderOrder = i;
    }

    private int CompareCanvases(Canvas a, Canvas b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : HierarchyOrder.Compare(a.Transform, b.Transform, Engine.Scenes);
    }

    // ---- layout ----

    /// <summary>Runs every layout controller: widths top-down first (text heights depend on them), then heights.</summary>
    internal void RunLayout()
    {
        if (_layoutControllers.Count == 0) return;
        _layoutSorted.Clear();
        _layoutDepth.Clear();
        for (int i = 0; i < _layoutControllers.Count; i++)
        {
            var lc = _layoutControllers[i];
            if (!lc.IsActiveAndEnabled) continue;
            int d = 0;
            for (var t = lc.Transform.Parent; t != null; t = t.Parent) d++;
            int key = d * 4 + ((ILayoutController)lc).LayoutPriority;
            // Stable insertion by key: parents before children.
            int j = _layoutSorted.Count;
            while (j > 0 && _layoutDepth[j - 1] > key) j--;
            _layoutSorted.Insert(j, lc);
            _layoutDepth.Insert(j, key);
        }
        for (int axis = 0; axis < 2; axis++)
            for (int i = 0; i < _layoutSorted.Count; i++)
            {
                try { ((ILayoutController)_layoutSorted[i]).SetLayout(axis); }
                catch (Exception e) { Debug.LogException(e); }
            }
    }

    // ---- drawing ----

    private void BuildDrawList()
    {
        var list = Engine.UIDrawList;
        list.Clear();
        var visitor = new DrawVisitor { Commands = list.Commands };
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            visitor.Scale = canvas.ScaleFactor;
            CanvasWalker.Walk(canvas, ref visitor);
        }
    }

    private struct DrawVisitor : ICanvasVisitor
    {
        public List<UIDrawCommand> Commands;
        public float Scale;
        public bool WantsInvisible => false;

        public void Visit(Graphic g, in GraphicState state, int depth)
        {
            var rt = g.RectTransform;
            if (rt == null) return;
            var screen = rt.ScreenRect;
            if (state.HasClip && !screen.Overlaps(state.Clip)) return;
            var color = g.DrawColor;
            color.A *= state.Alpha;
            if (color.A <= 0f) return;
            g.Populate(Commands, screen, rt.ScreenRotation, color);
        }

        public void PushClip(in Rect clip) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, ScreenRect = clip, Color = Color.White });
        public void PopClip() => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip, Color = Color.White });
    }
}

/// <summary>Orders transforms as a depth-first walk of the loaded scenes visits them.</summary>
internal static class HierarchyOrder
{
    public static int Compare(Transform a, Transform b, SceneSystem scenes)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y)) return Depth(a) > Depth(b) ? 1 : -1; // an ancestor comes first
        while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
        if (x.Parent != null) return x.Parent.ChildList.IndexOf(x).CompareTo(x.Parent.ChildList.IndexOf(y));
        var sa = x.GameObject.Scene; var sb = y.GameObject.Scene;
        if (!ReferenceEquals(sa, sb)) return SceneIndex(sa, scenes).CompareTo(SceneIndex(sb, scenes));
        return sa == null ? 0 : sa.RootList.IndexOf(x.GameObject).CompareTo(sa.RootList.IndexOf(y.GameObject));
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    private static int SceneIndex(Scene? s, SceneSystem scenes)
    {
        if (s == null) return int.MaxValue;
        var loaded = scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) if (ReferenceEquals(loaded[i], s)) return i;
        return int.MaxValue - 1; // the persistent scene comes last
    }
}
