using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>A brand's accent: the colour of its main buttons and of its trims.</summary>
public sealed record Brand(string Name, Vector4 Accent)
{
    /// <summary>Kelvaro's teal, taken from the tiles' top-face ornament; dark enough for white text.</summary>
    public static Brand Kelvaro { get; } = new("Kelvaro", RgbaImage.Rgb(0x136F6A));

    /// <summary>Nimbrel's plum: far from Kelvaro's teal in hue, so the two brands never look alike.</summary>
    public static Brand Nimbrel { get; } = new("Nimbrel", RgbaImage.Rgb(0x8E2C7E));

    public static IReadOnlyList<Brand> All { get; } = [Kelvaro, Nimbrel];
}

/// <summary>The button looks the game swaps as the pointer and the focus move.</summary>
public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>A nine-sliced picture: its size and the border (left, bottom, right, top, in pixels) that must not stretch.</summary>
public sealed record SlicedSprite(string Name, RgbaImage Image, int Left, int Bottom, int Right, int Top);

/// <summary>
/// Panels and buttons: rounded surfaces with a warm brown edge and a soft drop shadow, on transparency.
/// Everything that varies (corners, shadow, lip, highlight) lies inside the border, and the middle row and
/// column are flat, so nine-slicing stretches them to any size without blurring or bending the corners.
/// </summary>
public static class UiSurfaces
{
    public const string PanelFolder = "UI/Panels", ButtonFolder = "UI/Buttons";
    public const float CornerRadius = 12f;

    public static readonly Vector4 Brown = RgbaImage.Rgb(0x7A5636);
    public static readonly Vector4 IvoryFace = RgbaImage.Rgb(0xFBF3E1);
    public static readonly Vector4 NavyFace = RgbaImage.Rgb(0x1C2742);

    /// <summary>A shade warmer than the ivory panel, so a secondary button on that panel still reads as a button.</summary>
    public static readonly Vector4 IvoryButton = RgbaImage.Rgb(0xF2E3C5);

    private sealed record Look(Vector4 Face, Vector4 Lip, Vector4 Edge, float Highlight, float ShadowAlpha, float ShadowDrop);

    public static IEnumerable<SlicedSprite> All()
    {
        yield return Panel("PanelIvory", new Look(IvoryFace, IvoryFace, Brown, 0.5f, 0.34f, 4f));
        yield return Panel("PanelNavy", new Look(NavyFace, NavyFace, RgbaImage.Rgb(0xA47A4E), 0.12f, 0.45f, 4f));
        foreach (var brand in Brand.All)
            foreach (var state in Enum.GetValues<ButtonState>())
                yield return Button($"{brand.Name}/{state}", brand.Accent, state);
        foreach (var state in Enum.GetValues<ButtonState>())
            yield return Button($"Ivory/{state}", IvoryButton, state, RgbaImage.Rgb(0xD3B684));
    }

    /// <summary>The colour of the button's face in a state: hover lightens about 10%, press darkens, disabled greys.</summary>
    public static Vector4 FaceOf(Vector4 baseColor, ButtonState state) => state switch
    {
        // A pale face has little room left towards white, so it moves further to show the hover at all.
        ButtonState.Hover => Vector4.Lerp(baseColor, Vector4.One, Luma(baseColor) > 0.8f ? 0.5f : 0.1f) with { W = 1f },
        ButtonState.Pressed => (baseColor * 0.86f) with { W = 1f },
        ButtonState.Disabled => Grey(baseColor),
        _ => baseColor,
    };

    private static float Luma(Vector4 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;

    private static Vector4 Grey(Vector4 c)
    {
        float luma = Luma(c);
        // Pulled towards a mid grey, so a disabled button looks switched off on ivory and navy alike.
        float g = 0.45f * luma + 0.55f * 0.66f;
        return new Vector4(g, g, g * 0.97f, 1f);
    }

    private static SlicedSprite Panel(string name, Look look)
    {
        const int size = 96, margin = 10, border = 32;
        return new(name, Paint(size, size, margin, margin, size - margin, size - margin, 0f, look), border, border, border, border);
    }

    /// <summary>
    /// 128×80 with a 6 px lip under the face (the button's side, as the tiles show theirs). Pressed moves the
    /// face 2 px down onto a shorter lip and drops the shadow closer, so the press reads as a push.
    /// </summary>
    private static SlicedSprite Button(string name, Vector4 baseColor, ButtonState state, Vector4? lipColor = null)
    {
        const int w = 128, h = 80;
        var face = FaceOf(baseColor, state);
        var lip = FaceOf(lipColor ?? ((baseColor * 0.62f) with { W = 1f }), state);
        var edge = state == ButtonState.Disabled ? (Grey(Brown) * 0.8f) with { W = 1f } : Vector4.Lerp(Brown, baseColor * 0.5f, 0.35f) with { W = 1f };
        var look = new Look(face, lip, edge, state == ButtonState.Pressed ? 0.1f : 0.3f,
            state == ButtonState.Disabled ? 0.15f : 0.32f, state == ButtonState.Pressed ? 1.5f : 3.5f);
        float press = state == ButtonState.Pressed ? 2f : 0f;
        return new(name, Paint(w, h, 8, 8 + press, w - 8, h - 10, 6f - press, look), 32, 32, 32, 28);
    }

    /// <summary>Paints the body between left/top and right/bottom (pixels, y down) with its edge, lip, highlight and shadow.</summary>
    private static RgbaImage Paint(int w, int h, float left, float top, float right, float bottom, float lip, Look look)
    {
        const float edgeWidth = 2.5f, blur = 7f;
        var img = new RgbaImage(w, h);
        Sdf Body(float l, float t, float r, float b, float radius) => Sd.Box((l + r) / 2f, (t + b) / 2f, (r - l) / 2f, (b - t) / 2f, radius);
        var body = Body(left, top, right, bottom, CornerRadius);
        var inner = Body(left + edgeWidth, top + edgeWidth, right - edgeWidth, bottom - edgeWidth, CornerRadius - edgeWidth);
        var faceShape = Body(left + edgeWidth, top + edgeWidth, right - edgeWidth, bottom - edgeWidth - lip, CornerRadius - edgeWidth);
        var belowHighlight = faceShape.Move(0, 2.5f);
        var shadow = body.Move(0, look.ShadowDrop);
        for (int row = 0; row < h; row++)
        for (int x = 0; x < w; x++)
        {
            var p = new Vector2(x + 0.5f, row + 0.5f);
            img.Over(x, row, new Vector4(0.06f, 0.04f, 0.08f, look.ShadowAlpha), 1f - FacePainter.SmoothStep(-blur * 0.6f, blur, shadow(p)));
            img.Over(x, row, look.Edge, Sd.Coverage(body(p), 1f));
            img.Over(x, row, look.Lip, Sd.Coverage(inner(p), 1f));
            float onFace = Sd.Coverage(faceShape(p), 1f);
            img.Over(x, row, look.Face, onFace);
            // A pale rim along the top of the face: the light catching the edge, as on the tiles' rims.
            float rim = MathF.Max(0f, onFace - Sd.Coverage(belowHighlight(p), 1f));
            img.Over(x, row, Vector4.One, rim * look.Highlight);
        }
        return img;
    }
}
