using System.Numerics;

namespace Halvorn.Engine.UI;

/// <summary>
/// Finds what lies under a pointer for the event system. Each enabled raycaster registers itself; every
/// frame the event system asks each one and orders all results with <see cref="RaycastResultComparer"/>:
/// a higher <see cref="SortOrderPriority"/>, then a higher <see cref="RenderOrderPriority"/> wins between
/// raycasters; within one raycaster results compare by sorting layer/order, depth (UI) and distance (3D).
/// A raycaster for the 3D scene keeps the default priorities (the lowest), so screen-space UI over a 3D
/// object takes the pointer, and fills <see cref="RaycastResult.Distance"/>, <see cref="RaycastResult.WorldPosition"/>
/// and <see cref="RaycastResult.GameObject"/> (the collider's object); handlers on that object or its
/// ancestors then get the same pointer events as widgets do.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>Adds what lies under <see cref="PointerEventData.Position"/> to <paramref name="results"/> (do not clear it).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    public virtual int SortOrderPriority => int.MinValue;
    public virtual int RenderOrderPriority => int.MinValue;

    protected internal override void OnEnable() => EventSystem.Current.RegisterRaycaster(this);

    protected internal override void OnDisable()
    {
        if (Engine.TryGetCurrent(out var e) && e.TryGetModule<EventSystem>(out var es)) es.UnregisterRaycaster(this);
    }
}

/// <summary>
/// Hits the graphics of the canvas on its object: graphics with <see cref="Graphic.RaycastTarget"/> set,
/// not under a canvas group that stops raycasts, and inside every clipping rectangle above them.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    [NonSerialized] private Canvas? _canvas;

    public Canvas? Canvas => _canvas != null ? _canvas : _canvas = GetComponent<Canvas>();

    public override int SortOrderPriority => Canvas is { } c ? c.SortingOrder : int.MinValue;
    public override int RenderOrderPriority => Canvas is { } c ? c.RenderOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) return;
        var visitor = new RaycastVisitor { Point = eventData.Position, Results = results, Module = this, SortingOrder = canvas.SortingOrder };
        CanvasWalker.Walk(canvas, ref visitor);
    }

    private struct RaycastVisitor : ICanvasVisitor
    {
        public Vector2 Point;
        public List<RaycastResult> Results;
        public BaseRaycaster Module;
        public int SortingOrder;

        public bool WantsInvisible => true;

        public void Visit(Graphic g, in GraphicState state, int depth)
        {
            if (!g.RaycastTarget || !state.BlocksRaycasts) return;
            if (state.HasClip && !state.Clip.Contains(Point)) return;
            var rt = g.RectTransform;
            if (rt == null || !rt.ContainsScreenPoint(Point)) return;
            if (!g.IsRaycastLocationValid(Point)) return;
            Results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = Module,
                Depth = depth,
                SortingOrder = SortingOrder,
                ScreenPosition = Point,
                WorldPosition = new Vector3(Point, 0),
                WorldNormal = -Vector3.UnitZ,
            });
        }

        public void PushClip(in Rect clip) { }
        public void PopClip() { }
    }
}
