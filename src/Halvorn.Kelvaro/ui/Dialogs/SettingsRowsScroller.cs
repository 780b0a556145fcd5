using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// Lets the settings rows scroll inside the dialog once they are taller than the screen allows, so every row
/// stays reachable on a short window (1280x720, 800x900) however many rows the features add. The rows stay the
/// direct children of "Rows" (code finds them as "Rows/NAME"): this shifts them instead of moving a content
/// object, clips them to the window (a <see cref="RectMask2D"/> also stops clicks on hidden rows), follows the
/// wheel, and brings the row holding the keyboard focus into view.
/// </summary>
public sealed class SettingsRowsScroller : Behaviour, IScrollHandler
{
    /// <summary>Canvas units kept free above and below the dialog.</summary>
    public const float ScreenMargin = 24;

    [NonSerialized] private float _offset, _contentHeight, _viewHeight, _canvasHeight = -1;
    [NonSerialized] private GameObject? _followed;

    /// <summary>How far the rows are scrolled down, 0 at the top.</summary>
    public float Offset => _offset;
    public float MaxOffset => Math.Max(0, _contentHeight - _viewHeight);
    public bool Scrolls => MaxOffset > 0;

    protected override void Awake() => GameObject.EnsureRectTransform();

    /// <summary>The height the rows may take in a dialog whose other parts take <paramref name="chrome"/>.</summary>
    public float ViewHeightFor(float contentHeight, float chrome)
    {
        _canvasHeight = CanvasHeight();
        if (_canvasHeight <= 0) return contentHeight;
        return Math.Max(DialogKit.RowHeight, Math.Min(contentHeight, _canvasHeight - 2 * ScreenMargin - chrome));
    }

    /// <summary>Sets the rows' full and shown heights (from the dialog's layout) and keeps the offset inside them.</summary>
    public void SetHeights(float content, float view)
    {
        _contentHeight = content;
        _viewHeight = view;
        bool clip = view < content;
        var mask = GameObject.GetComponent<RectMask2D>();
        if (clip && mask == null) GameObject.AddComponent<RectMask2D>();
        else if (mask != null) mask.Enabled = clip;
        // The captions take no pointer: a clear backing makes the wheel work over the whole rows area, not only over the controls.
        if (clip && GameObject.GetComponent<Image>() == null) GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        ScrollTo(_offset);
    }

    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0, MaxOffset);
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.RectTransform is not { } rect) continue;
            var p = rect.AnchoredPosition;
            // Layout positions are stored without the offset, so scrolling never drifts.
            rect.AnchoredPosition = new Vector2(p.X, LayoutY(child) + _offset);
        }
    }

    [NonSerialized] private readonly Dictionary<Transform, float> _layoutY = new();

    /// <summary>Where the dialog's layout put a row, before scrolling.</summary>
    public void SetLayoutY(Transform row, float y) => _layoutY[row] = y;

    private float LayoutY(Transform row) => _layoutY.TryGetValue(row, out var y) ? y : row.GameObject.RectTransform!.AnchoredPosition.Y - _offset;

    public void OnScroll(PointerEventData eventData)
    {
        if (!Scrolls) return;
        // Wheel away from the player shows the rows above.
        ScrollTo(_offset - eventData.ScrollDelta.Y * DialogKit.RowHeight);
    }

    protected override void Update()
    {
        if (CanvasHeight() is var h && h > 0 && Math.Abs(h - _canvasHeight) > 0.5f)
            GameObject.GetComponentInParent<SettingsDialog>()?.Relayout();
        if (!Scrolls) return;
        var selected = EventSystem.Current.CurrentSelectedGameObject;
        if (selected == null || ReferenceEquals(selected, _followed)) return;
        _followed = selected;
        Reveal(selected);
    }

    /// <summary>Scrolls just far enough for the row holding <paramref name="go"/> to show whole.</summary>
    public void Reveal(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent != null && !ReferenceEquals(t.Parent, Transform)) t = t.Parent;
        if (t.Parent == null || t.GameObject.RectTransform is not { } rect) return;
        float h = rect.SizeDelta.Y;
        float top = -LayoutY(t) - h / 2, bottom = top + h;
        if (top < _offset) ScrollTo(top);
        else if (bottom > _offset + _viewHeight) ScrollTo(bottom - _viewHeight);
    }

    private float CanvasHeight()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas?.GameObject.RectTransform is { } rect ? rect.Rect.Height : 0;
    }
}
