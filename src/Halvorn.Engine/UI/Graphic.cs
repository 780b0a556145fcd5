using System.Numerics;

namespace Halvorn.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a rectangle with a colour. <see cref="RaycastTarget"/> makes it catch the
/// pointer. Selectables tint it through a separate tint colour, so <see cref="Color"/> stays what game
/// code set.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    private Color _color = Color.White;
    [NonSerialized] private Color _tint = Color.White;
    [NonSerialized] private int _version;

    public Color Color { get => _color; set { if (_color == value) return; _color = value; SetDirty(); } }
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour multiplied in by a selectable's transition.</summary>
    public Color TintColor { get => _tint; set { if (_tint == value) return; _tint = value; SetDirty(); } }

    /// <summary>Counts changes (content, colour); caches compare it.</summary>
    public int Version => _version;

    public RectTransform? RectTransform => Transform as RectTransform;

    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) found = c;
            }
            return found;
        }
    }

    /// <summary>The colour drawn before canvas-group alpha.</summary>
    internal Color DrawColor => _color * _tint;

    protected internal override void Awake() => GameObject.EnsureRectTransform();

    protected void SetDirty() => _version++;

    /// <summary>Refines a hit inside the rectangle (filled images refuse their empty part).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Adds this graphic's draw commands for its rectangle on the screen.</summary>
    internal abstract void Populate(List<UIDrawCommand> commands, in Rect screenRect, float rotation, Color color);
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>A sprite (or a plain rectangle without one), drawn whole, nine-sliced or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private ImageFillMethod _fillMethod = ImageFillMethod.Horizontal;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    [NonSerialized] private Sprite?[]? _slices;
    [NonSerialized] private Sprite? _slicedFor;
    [NonSerialized] private Vector4 _slicedBorder;

    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetDirty(); } }
    public ImageType Type { get => _type; set { _type = value; SetDirty(); } }
    public ImageFillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetDirty(); } }
    public float FillAmount { get => _fillAmount; set { _fillAmount = Mathf.Clamp01(value); SetDirty(); } }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: the start edge (kept for data; drawing starts at the top).</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetDirty(); } }
    /// <summary>Sliced images draw their centre piece when set.</summary>
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetDirty(); } }
    /// <summary>Scales sliced borders on screen.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null || RectTransform is not { } rt) return;
        rt.SetAnchors(rt.AnchorMin, rt.AnchorMin);
        rt.SizeDelta = _sprite.Rect.Size;
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredWidth => _sprite?.Rect.Width ?? 0;
    float ILayoutElement.PreferredHeight => _sprite?.Rect.Height ?? 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (_type != ImageType.Filled || _fillAmount >= 1f || RectTransform is not { } rt) return true;
        if (_fillAmount <= 0f) return false;
        var r = rt.Rect;
        var p = rt.ScreenToLocal(screenPoint);
        float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
        return _fillMethod switch
        {
            ImageFillMethod.Horizontal => _fillOrigin == 1 ? u >= 1 - _fillAmount : u <= _fillAmount,
            ImageFillMethod.Vertical => _fillOrigin == 1 ? v >= 1 - _fillAmount : v <= _fillAmount,
            _ => true,
        };
    }

    internal override void Populate(List<UIDrawCommand> commands, in Rect screenRect, float rotation, Color color)
    {
        var rect = screenRect;
        if (_sprite == null)
        {
            if (_type == ImageType.Filled && _fillAmount <= 0f) return;
            commands.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Rect, ScreenRect = rect, Color = color, Rotation = rotation,
                FillAmount = _type == ImageType.Filled ? _fillAmount : 1f,
                FillMethod = _type == ImageType.Filled ? _fillMethod : ImageFillMethod.None,
                FillInverted = _type == ImageType.Filled && Inverted,
            });
            return;
        }
        if (_type == ImageType.Sliced && _sprite.Border != Vector4.Zero)
        {
            PopulateSliced(commands, rect, rotation, color);
            return;
        }
        if (_preserveAspect) rect = FitAspect(rect, _sprite.Rect.Size, RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f));
        bool filled = _type == ImageType.Filled;
        if (filled && _fillAmount <= 0f) return;
        commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Image, ScreenRect = rect, Color = color, Sprite = _sprite, Rotation = rotation,
            FillAmount = filled ? _fillAmount : 1f,
            FillMethod = filled ? _fillMethod : ImageFillMethod.None,
            FillInverted = filled && Inverted,
        });
    }

    private bool Inverted => _fillMethod == ImageFillMethod.Radial360 ? !_fillClockwise : _fillOrigin == 1;

    internal static Rect FitAspect(Rect rect, Vector2 content, Vector2 pivot)
    {
        if (content.X <= 0 || content.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float ratio = content.X / content.Y;
        if (rect.Width / rect.Height > ratio)
        {
            float w = rect.Height * ratio;
            rect.X += (rect.Width - w) * pivot.X;
            rect.Width = w;
        }
        else
        {
            float h = rect.Width / ratio;
            rect.Y += (rect.Height - h) * pivot.Y;
            rect.Height = h;
        }
        return rect;
    }

    /// <summary>Nine pieces: corners keep their pixel size, edges stretch one way, the centre both.</summary>
    private void PopulateSliced(List<UIDrawCommand> commands, Rect rect, float rotation, Color color)
    {
        var sprite = _sprite!;
        var border = sprite.Border; // left, bottom, right, top
        if (_slices == null || !ReferenceEquals(_slicedFor, sprite) || _slicedBorder != border) BuildSlices(sprite, border);
        float scale = (Canvas?.ScaleFactor ?? 1f) * PixelsPerUnitMultiplier * ((Canvas?.ReferencePixelsPerUnit ?? 100f) / sprite.PixelsPerUnit);
        float l = border.X * scale, b = border.Y * scale, r = border.Z * scale, t = border.W * scale;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + r > rect.Width && l + r > 0) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (b + t > rect.Height && b + t > 0) { float k = rect.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + b, rect.YMax - t, rect.YMax };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !_fillCenter) continue;
                var piece = _slices![row * 3 + col];
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (piece == null || w <= 0 || h <= 0) continue;
                commands.Add(new UIDrawCommand
                {
                    Kind = UIDrawKind.Image, ScreenRect = new Rect(xs[col], ys[row], w, h), Color = color, Sprite = piece,
                    Rotation = rotation, FillAmount = 1f, FillMethod = ImageFillMethod.None,
                });
            }
    }

    private void BuildSlices(Sprite sprite, Vector4 border)
    {
        _slicedFor = sprite;
        _slicedBorder = border;
        // The pieces stay with the sprite: a button that swaps its looks on hover would otherwise cut nine new
        // sprites at every swap.
        if (sprite.SlicePieces != null && sprite.SlicePiecesBorder == border) { _slices = sprite.SlicePieces; return; }
        var sr = sprite.Rect;
        float[] xs = { sr.X, sr.X + border.X, sr.XMax - border.Z, sr.XMax };
        float[] ys = { sr.Y, sr.Y + border.Y, sr.YMax - border.W, sr.YMax };
        _slices = new Sprite?[9];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                _slices[row * 3 + col] = w > 0 && h > 0
                    ? new Sprite(sprite.Texture, new Rect(xs[col], ys[row], w, h), new Vector2(0.5f, 0.5f), sprite.PixelsPerUnit) { Name = sprite.Name + "#" + (row * 3 + col) }
                    : null;
            }
        sprite.SlicePieces = _slices;
        sprite.SlicePiecesBorder = border;
    }
}

/// <summary>
/// A label. The backend lays the characters out; this component chooses the font size (fitting it
/// between <see cref="MinSize"/> and <see cref="MaxSize"/> with <see cref="BestFit"/>) and reports
/// preferred sizes for layout, measuring with the <see cref="ITextMeasurer"/> service (or a rough
/// fallback without a window).
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private static readonly ApproximateTextMeasurer Fallback = new();

    private string _text = "";
    private float _fontSize = 14f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private bool _bestFit;
    private float _minSize = 10f, _maxSize = 40f;
    [NonSerialized] private int _fitVersion = -1;
    [NonSerialized] private Vector2 _fitRectSize;
    [NonSerialized] private float _fitSize;
    [NonSerialized] private float _fitFloor;

    /// <summary>Screen pixels per canvas unit of the canvas this label is on (1 off any canvas).</summary>
    private float CanvasScale => Canvas is { } c && c.ScaleFactor > 0 ? c.ScaleFactor : 1f;

    /// <summary>
    /// Screen pixels below which no label is drawn, however small the window makes the canvas: smaller
    /// text cannot be read at a desktop's viewing distance. Animated scaling (a label popping in) still
    /// shrinks it; only the canvas scaler is held to this floor.
    /// </summary>
    public const float MinScreenFontSize = 14f;

    public Text() { RaycastTarget = false; }

    /// <summary>The shown text.</summary>
    public string Value { get => _text; set { value ??= ""; if (_text == value) return; _text = value; SetDirty(); } }
    public float FontSize { get => _fontSize; set { _fontSize = value; SetDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetDirty(); } }
    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; SetDirty(); } }
    /// <summary>Chooses the largest font size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool BestFit { get => _bestFit; set { _bestFit = value; SetDirty(); } }
    public float MinSize { get => _minSize; set { _minSize = value; SetDirty(); } }
    public float MaxSize { get => _maxSize; set { _maxSize = value; SetDirty(); } }

    public static ITextMeasurer Measurer => (Engine.HasCurrent ? Engine.Current.GetService<ITextMeasurer>() : null) ?? Fallback;

    /// <summary>The font size drawn, in canvas units (after best fit).</summary>
    public float ResolvedFontSize
    {
        get
        {
            float floor = MinScreenFontSize / CanvasScale;
            if (!_bestFit) return MathF.Max(_fontSize, floor);
            var size = RectTransform?.Size ?? Vector2.Zero;
            if (_fitVersion != Version || _fitRectSize != size || _fitFloor != floor)
            {
                _fitSize = FitFontSize(size, floor);
                _fitVersion = Version;
                _fitRectSize = size;
                _fitFloor = floor;
            }
            return _fitSize;
        }
    }

    // Laid out at the size it will be drawn, so a label raised to the floor on a small window still gets its room.
    private float LayoutFontSize => MathF.Max(_fontSize, MinScreenFontSize / CanvasScale);

    public float PreferredWidth => Measurer.Measure(_text, LayoutFontSize).X;
    public float PreferredHeight => MeasureWrapped(_text, LayoutFontSize, _wrap ? RectTransform?.Size.X ?? float.PositiveInfinity : float.PositiveInfinity).Y;

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;

    private float FitFontSize(Vector2 size, float floor)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(MathF.Min(_minSize, _maxSize), floor));
        int hi = Math.Max(lo, (int)MathF.Floor(MathF.Max(_minSize, _maxSize)));
        if (string.IsNullOrEmpty(_text)) return hi;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid, size)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private bool Fits(float fontSize, Vector2 size)
    {
        var m = MeasureWrapped(_text, fontSize, _wrap ? size.X : float.PositiveInfinity);
        return m.X <= size.X + 0.01f && m.Y <= size.Y + 0.01f;
    }

    /// <summary>Size of the text broken greedily into lines no wider than <paramref name="width"/> (a word wider than that takes a line of its own).</summary>
    public static Vector2 MeasureWrapped(string text, float fontSize, float width)
    {
        var measurer = Measurer;
        if (string.IsNullOrEmpty(text)) return new Vector2(0, measurer.Measure("", fontSize).Y);
        if (float.IsPositiveInfinity(width)) return measurer.Measure(text, fontSize);
        float lineHeight = measurer.Measure("A", fontSize).Y;
        float space = measurer.Measure(" ", fontSize).X;
        float widest = 0;
        int lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            float line = 0;
            bool first = true;
            foreach (var word in paragraph.Split(' '))
            {
                float w = measurer.Measure(word, fontSize).X;
                if (first) { line = w; first = false; continue; }
                if (line + space + w <= width + 0.01f) line += space + w;
                else { widest = MathF.Max(widest, line); lines++; line = w; }
            }
            widest = MathF.Max(widest, line);
        }
        return new Vector2(widest, lines * lineHeight);
    }

    internal override void Populate(List<UIDrawCommand> commands, in Rect screenRect, float rotation, Color color)
    {
        if (_text.Length == 0) return;
        float scale = MathF.Abs(Transform.LossyScale.X);
        commands.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text, ScreenRect = screenRect, Color = color, Rotation = rotation,
            Text = _text, FontSize = ResolvedFontSize * scale, Alignment = _alignment, WrapText = _wrap, FillAmount = 1f,
        });
    }
}
