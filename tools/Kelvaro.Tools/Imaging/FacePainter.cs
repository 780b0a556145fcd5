using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>The look of the face around a picture: the cube's rim, the plate behind the picture, the outline.</summary>
public sealed record FaceTheme(Vector4 RimTop, Vector4 RimBottom, Vector4 PlateTop, Vector4 PlateBottom, Vector4 PlateEdge, Vector4 Ink)
{
    /// <summary>Ivory plate on a warm rim: light enough that every picture colour and the dark outline stand out.</summary>
    public static FaceTheme Ivory { get; } = new(
        RgbaImage.Rgb(0xE2CFA8), RgbaImage.Rgb(0xBFA47A),
        RgbaImage.Rgb(0xFFFBF1), RgbaImage.Rgb(0xF1E7D2),
        RgbaImage.Rgb(0xA88B62), RgbaImage.Rgb(0x1B1A24));

    /// <summary>Polished gold; the plate stays pale so the picture keeps its contrast.</summary>
    public static FaceTheme Gold { get; } = new(
        RgbaImage.Rgb(0xFFE08A), RgbaImage.Rgb(0xB7811C),
        RgbaImage.Rgb(0xFFF4C9), RgbaImage.Rgb(0xF2D580),
        RgbaImage.Rgb(0x8C5E0E), RgbaImage.Rgb(0x2A1A05));
}

/// <summary>
/// Paints square faces, upright (row 0 = the face's top edge). Distances come from the shapes' signed
/// distance functions, so every edge is anti-aliased analytically at the final resolution.
/// </summary>
public static class FacePainter
{
    public const float OutlineWidth = 0.075f;

    /// <summary>A face position in picture units (-1..1, y up) of a pixel centre.</summary>
    public static Vector2 PointOf(int x, int row, int size) =>
        new((x + 0.5f) / size * 2f - 1f, 1f - (row + 0.5f) / size * 2f);

    public static RgbaImage Face(Picture picture, int size, FaceTheme theme) =>
        Face(size, theme, (p, px, col) => DrawSymbol(p, px, col, picture.Shape, picture.Color, theme.Ink));

    /// <summary>A face with the rim and plate of the theme and whatever <paramref name="content"/> draws on the plate.</summary>
    public static RgbaImage Face(int size, FaceTheme theme, Func<Vector2, float, Vector4, Vector4> content)
    {
        var img = new RgbaImage(size, size);
        float px = 2f / size;
        var plate = Sd.Box(0, 0, 0.88f, 0.88f, 0.18f);
        for (int row = 0; row < size; row++)
        for (int x = 0; x < size; x++)
        {
            var p = PointOf(x, row, size);
            float k = (1f - p.Y) * 0.5f;
            var col = Vector4.Lerp(theme.RimTop, theme.RimBottom, k);
            // A light bevel on the rim's upper-left and a darker one lower-right reads as a cube edge.
            float edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            if (edge > 0.965f) col = Vector4.Lerp(col, p.X - p.Y < 0 ? Vector4.One : theme.RimBottom * 0.7f, 0.35f);
            float dPlate = plate(p);
            col = Vector4.Lerp(col, theme.PlateEdge, Sd.Coverage(dPlate - 0.03f, px));
            col = Vector4.Lerp(col, Vector4.Lerp(theme.PlateTop, theme.PlateBottom, k), Sd.Coverage(dPlate, px));
            col = content(p, px, col);
            col.W = 1f;
            img[x, row] = col;
        }
        return img;
    }

    /// <summary>Drop shadow, dark outline, then the fill with a light-from-above gradient.</summary>
    public static Vector4 DrawSymbol(Vector2 p, float px, Vector4 col, Sdf shape, Vector4 color, Vector4 ink)
    {
        float ds = shape(p - new Vector2(0.045f, -0.06f));
        float shadow = 1f - SmoothStep(-0.02f, 0.1f, ds);
        col = Vector4.Lerp(col, col * 0.55f, 0.4f * shadow);

        float d = shape(p);
        var outline = Vector4.Lerp(color * 0.3f, ink, 0.55f);
        col = Vector4.Lerp(col, outline, Sd.Coverage(d - OutlineWidth, px));

        float lift = 0.5f + 0.5f * p.Y;
        // Only the outside distance is exact for combined shapes, so the shading inside depends on height alone
        // (an inner-edge gloss would draw seams where the parts of a shape meet).
        var fill = Vector4.Lerp(color * 0.8f, Vector4.Min(color * 1.1f + new Vector4(0.1f), Vector4.One), lift * lift);
        col = Vector4.Lerp(col, fill, Sd.Coverage(d, px));
        return col;
    }

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The top face of plain tiles: a quiet ornament, so the side pictures stay the focus.</summary>
    public static RgbaImage TopFace(int size, FaceTheme theme, Vector4 accent, Vector4 accent2)
    {
        var frame = Sd.Box(0, 0, 0.62f, 0.62f, 0.16f);
        var petals = Sd.Union(Sd.Circle(0, 0.2f, 0.17f), Sd.Circle(0, -0.2f, 0.17f), Sd.Circle(0.2f, 0, 0.17f), Sd.Circle(-0.2f, 0, 0.17f));
        var corners = Sd.Union(
            Sd.Polygon(0.62f, 0.5f, 0.74f, 0.62f, 0.62f, 0.74f, 0.5f, 0.62f),
            Sd.Polygon(-0.62f, 0.5f, -0.74f, 0.62f, -0.62f, 0.74f, -0.5f, 0.62f),
            Sd.Polygon(0.62f, -0.5f, 0.74f, -0.62f, 0.62f, -0.74f, 0.5f, -0.62f),
            Sd.Polygon(-0.62f, -0.5f, -0.74f, -0.62f, -0.62f, -0.74f, -0.5f, -0.62f));
        var diamonds = Sd.Union(
            Sd.Polygon(0, 0.62f, 0.08f, 0.5f, 0, 0.38f, -0.08f, 0.5f), Sd.Polygon(0, -0.62f, 0.08f, -0.5f, 0, -0.38f, -0.08f, -0.5f),
            Sd.Polygon(0.62f, 0, 0.5f, 0.08f, 0.38f, 0, 0.5f, -0.08f), Sd.Polygon(-0.62f, 0, -0.5f, 0.08f, -0.38f, 0, -0.5f, -0.08f));
        return Face(size, theme, (p, px, col) =>
        {
            col = Vector4.Lerp(col, accent2 * 0.9f + new Vector4(0.1f), 0.55f * Sd.Coverage(MathF.Abs(frame(p)) - 0.025f, px));
            col = Vector4.Lerp(col, accent2, 0.7f * Sd.Coverage(corners(p), px));
            col = Vector4.Lerp(col, accent2, 0.7f * Sd.Coverage(diamonds(p), px));
            col = Vector4.Lerp(col, Vector4.Lerp(accent * 0.4f, theme.Ink, 0.3f), 0.8f * Sd.Coverage(petals(p) - 0.035f, px));
            col = Vector4.Lerp(col, Vector4.Lerp(accent, Vector4.One, 0.25f + 0.2f * p.Y), Sd.Coverage(petals(p), px));
            col = Vector4.Lerp(col, theme.PlateTop, Sd.Coverage(Sd.Circle(0, 0, 0.08f)(p), px));
            return col;
        });
    }
}
