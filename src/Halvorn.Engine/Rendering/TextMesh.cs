using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// Text drawn in the world as one flat quad in the object's local XY plane, readable from the object's
/// local −Z side (like a sprite): a child placed just outside a cube face and turned so its −Z points
/// away from the cube shows the text on that face. The glyphs are rendered at <see cref="FontSize"/>
/// pixels and each pixel covers <see cref="CharacterSize"/> world units before the object's scale, so
/// the font size picks the sharpness and the character size the size in the world. The quad is drawn
/// with depth test after the opaque meshes, tinted with <see cref="Color"/>, and only from its front.
/// </summary>
public class TextMesh : Renderer, IColorTarget
{
    private string _text = "";
    private int _fontSize = 48;
    private float _characterSize = 0.01f;
    private Color _color = Color.White;
    private TextAnchor _anchor = TextAnchor.MiddleCenter;
    private static readonly ApproximateTextMeasurer Fallback = new();

    /// <summary>The text; newlines start new lines. Null reads back as empty.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>Pixel size the glyphs are rendered at (at least 1).</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            value = Math.Max(1, value);
            if (_fontSize == value) return;
            _fontSize = value;
            Version++;
        }
    }

    /// <summary>World units covered by one rendered pixel, before the object's scale.</summary>
    public float CharacterSize
    {
        get => _characterSize;
        set { _characterSize = Math.Max(0f, value); Version++; }
    }

    /// <summary>Tint of the glyphs (their colour, since they are rendered white).</summary>
    public Color Color { get => _color; set { _color = value; Version++; } }

    /// <summary>Which point of the text block sits at the object's origin; also the alignment of its lines.</summary>
    public TextAnchor Anchor { get => _anchor; set { _anchor = value; Version++; } }

    /// <summary>
    /// Sets <see cref="CharacterSize"/> so that one line of glyphs (an em at <see cref="FontSize"/>)
    /// is <paramref name="worldHeight"/> units tall before the object's scale.
    /// </summary>
    public void SetWorldFontHeight(float worldHeight) => CharacterSize = worldHeight / FontSize;

    /// <summary>
    /// Where a text block of <paramref name="pixelSize"/> (width, height in rendered pixels) lies in the
    /// object's local XY plane for the current anchor and character size: (x0, y0) lower-left, (x1, y1)
    /// upper-right. +X is the reading direction as seen from the −Z side.
    /// </summary>
    public void GetLocalRect(Vector2 pixelSize, out Vector2 min, out Vector2 max)
    {
        float w = pixelSize.X * _characterSize, h = pixelSize.Y * _characterSize;
        float x0 = _anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => -w * 0.5f,
            _ => -w,
        };
        float y0 = _anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => -h,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => -h * 0.5f,
            _ => 0f,
        };
        min = new Vector2(x0, y0);
        max = new Vector2(x0 + w, y0 + h);
    }

    /// <summary>
    /// Size of the text block in world units before the object's scale, measured with the engine's
    /// text measurer (the window's font when there is one, else the headless approximation).
    /// </summary>
    public Vector2 GetLocalSize()
    {
        if (_text.Length == 0) return Vector2.Zero;
        var measurer = Engine.HasCurrent ? Engine.Current.GetService<ITextMeasurer>() : null;
        var px = (measurer ?? Fallback).Measure(_text, _fontSize);
        return px * _characterSize;
    }
}
