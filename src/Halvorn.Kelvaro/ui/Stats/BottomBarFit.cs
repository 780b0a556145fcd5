using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// Keeps the main menu's bottom bar usable on a narrow window: the buttons keep their places while they fit,
/// and when two would overlap (a button covered by another cannot be clicked) they share the width evenly,
/// in their order from left to right.
/// </summary>
public sealed class BottomBarFit : Behaviour
{
    public const float Edge = 16, Gap = 8, DesignWidth = 1280;

    [NonSerialized] private (RectTransform Rect, Vector2 Anchor, Vector2 Position, Vector2 Size)[]? _designed;
    [NonSerialized] private float _laidFor = -1;

    protected override void LateUpdate()
    {
        var bar = GameObject.RectTransform;
        if (bar == null) return;
        float width = bar.Rect.Width;
        if (width <= 0 || width == _laidFor) return;
        _laidFor = width;
        LayOut(width);
    }

    // Apart from the per-frame check: the lambdas below capture the width, and a method that captures a local
    // allocates its closure on every call, the early returns included.
    private void LayOut(float width)
    {
        _designed ??= GameObject.GetComponentsInChildren<Button>(true)
            .Where(b => b.Transform.Parent == Transform)
            .Select(b => b.RectTransform!)
            .Select(r => (r, r.AnchorMin, r.AnchoredPosition, r.SizeDelta))
            .ToArray();
        var placed = _designed.Select(d => (d.Rect, Left: d.Anchor.X * width + d.Position.X - d.Size.X / 2, d.Size.X)).OrderBy(p => p.Left).ToList();
        bool fits = placed.All(p => p.Left >= 0 && p.Left + p.X <= width);
        for (int i = 1; fits && i < placed.Count; i++) fits = placed[i].Left >= placed[i - 1].Left + placed[i - 1].X + Gap;
        if (fits)
        {
            foreach (var d in _designed) Place(d.Rect, d.Anchor, d.Position, d.Size);
            return;
        }
        // The order is the one the designed layout shows on the canvas's own width, whatever this width is.
        placed = placed.OrderBy(p => Array.FindIndex(_designed, d => d.Rect == p.Rect) is var k ? _designed[k].Anchor.X * DesignWidth + _designed[k].Position.X : 0).ToList();
        int n = placed.Count;
        float w = Math.Min(placed.Max(p => p.X), (width - 2 * Edge - (n - 1) * Gap) / n);
        for (int i = 0; i < n; i++)
        {
            var rect = placed[i].Rect;
            Place(rect, new Vector2(0, rect.AnchorMin.Y), new Vector2(Edge + w / 2 + i * (w + Gap), rect.AnchoredPosition.Y), new Vector2(w, rect.SizeDelta.Y));
        }
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
