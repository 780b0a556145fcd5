using System.Numerics;
using static Kelvaro.Tools.Imaging.Sd;

namespace Kelvaro.Tools.Imaging;

/// <summary>One face of a special tile: where its material cuts it from the texture, and the upright picture.</summary>
public sealed record FaceWindow(string Face, Vector2 Offset, Vector2 Scale, RgbaImage Picture);

/// <summary>A texture of one special tile kind: the faces its materials show.</summary>
public sealed record StyleTexture(string File, string Kind, IReadOnlyList<FaceWindow> Faces);

/// <summary>
/// The textures of the special tiles. Each keeps the 8-column × 7-row grid of the plain atlas and puts its
/// side and top faces exactly where the special styles' two materials cut them (offset and scale below),
/// so the same material set-up works whether a style reads the plain atlas or its own texture.
/// </summary>
public static class StyleTextures
{
    public const int CellSize = TileAtlas.CellSize;

    public static readonly (Vector2 Offset, Vector2 Scale) TimeSide = (new(0.125f, 0.859f), new(0.125f, 0.15f));
    public static readonly (Vector2 Offset, Vector2 Scale) TimeTop = (new(0.25f, 0.86f), new(0.125f, 0.1428f));
    public static readonly (Vector2 Offset, Vector2 Scale) WildSide = (new(0.375f, 0.86f), new(0.125f, -0.1428571f));
    public static readonly (Vector2 Offset, Vector2 Scale) WildTop = (new(0.5f, 0.875f), new(0.125f, 0.125f));
    public static readonly (Vector2 Offset, Vector2 Scale) GemSide = (new(0.625f, 0.86f), new(0.125f, 0.1428f));
    public static readonly (Vector2 Offset, Vector2 Scale) GemTop = (new(0.75f, 0.875f), new(0.125f, 0.125f));

    /// <summary>The light area the game writes a time tile's seconds on, in face coordinates (u, v from the lower left).</summary>
    public static readonly (Vector2 Min, Vector2 Max) TimeTextArea = (new(0.2f, 0.36f), new(0.8f, 0.64f));

    public static IReadOnlyList<StyleTexture> All() =>
    [
        new("Textures/TileTime.png", "time tile",
            [new("side", TimeSide.Offset, TimeSide.Scale, TimeFace(CellSize, alarmBells: true)), new("top", TimeTop.Offset, TimeTop.Scale, TimeFace(CellSize, alarmBells: false))]),
        new("Textures/TileWild.png", "wild tile",
            [new("side", WildSide.Offset, WildSide.Scale, WildFace(CellSize, top: false)), new("top", WildTop.Offset, WildTop.Scale, WildFace(CellSize, top: true))]),
        new("Textures/TileGem.png", "gem tile",
            [new("side", GemSide.Offset, GemSide.Scale, GemFace(CellSize, GemTheme, GemColor, top: false)), new("top", GemTop.Offset, GemTop.Scale, GemFace(CellSize, GemTheme, GemColor, top: true))]),
        new("Textures/TileGemReplaced.png", "gem replacement tile",
            [new("side", GemSide.Offset, GemSide.Scale, GemFace(CellSize, IceTheme, IceColor, top: false)), new("top", GemTop.Offset, GemTop.Scale, GemFace(CellSize, IceTheme, IceColor, top: true))]),
    ];

    public static RgbaImage Build(StyleTexture style)
    {
        var texture = new RgbaImage(AtlasLayout.Columns * CellSize, AtlasLayout.Rows * CellSize);
        texture.Fill(RgbaImage.Rgb(0x7F7F7F));
        foreach (var face in style.Faces) AtlasLayout.Paint(texture, face.Offset, face.Scale, face.Picture);
        return texture;
    }

    private static readonly FaceTheme TimeTheme = new(
        RgbaImage.Rgb(0x9FD3E6), RgbaImage.Rgb(0x3D7F9C), RgbaImage.Rgb(0xF4FBFF), RgbaImage.Rgb(0xDCEEF6), RgbaImage.Rgb(0x2F6680), RgbaImage.Rgb(0x0E2733));
    private static readonly FaceTheme WildTheme = new(
        RgbaImage.Rgb(0xFFFFFF), RgbaImage.Rgb(0xC9B8E8), RgbaImage.Rgb(0xFFFFFF), RgbaImage.Rgb(0xFFFFFF), RgbaImage.Rgb(0x6B4FA0), RgbaImage.Rgb(0x1E1430));
    private static readonly FaceTheme GemTheme = new(
        RgbaImage.Rgb(0x8E5BD6), RgbaImage.Rgb(0x3E1F73), RgbaImage.Rgb(0x2A1450), RgbaImage.Rgb(0x160A2E), RgbaImage.Rgb(0xC7A6FF), RgbaImage.Rgb(0x0B0518));
    private static readonly FaceTheme IceTheme = new(
        RgbaImage.Rgb(0xE8F1F5), RgbaImage.Rgb(0x9FB4C0), RgbaImage.Rgb(0xD5E4EC), RgbaImage.Rgb(0xB5CAD6), RgbaImage.Rgb(0x6D8796), RgbaImage.Rgb(0x22323C));
    private static readonly Vector4 GemColor = RgbaImage.Rgb(0xFF2E7E);
    private static readonly Vector4 IceColor = RgbaImage.Rgb(0x9ED8E8);

    /// <summary>A clock dial: bezel and hour marks round a clear centre where the seconds are written.</summary>
    public static RgbaImage TimeFace(int size, bool alarmBells)
    {
        var ink = TimeTheme.Ink;
        var bezelColor = RgbaImage.Rgb(0x1F86B0);
        var bezel = Ring(0, 0, 0.66f, 0.09f);
        var bells = Union(Circle(-0.55f, 0.6f, 0.2f), Circle(0.55f, 0.6f, 0.2f)).Minus(Circle(0, 0, 0.75f));
        var feet = Union(Capsule(-0.42f, -0.56f, -0.6f, -0.8f, 0.06f), Capsule(0.42f, -0.56f, 0.6f, -0.8f, 0.06f));
        var marks = new List<Sdf>();
        for (int k = 0; k < 12; k++)
            marks.Add(Capsule(0, 0.44f, 0, k % 3 == 0 ? 0.52f : 0.5f, k % 3 == 0 ? 0.045f : 0.028f).Rotate(k * 30f));
        var ticks = Union(marks.ToArray());
        var dial = Circle(0, 0, 0.57f);
        var (lo, hi) = TimeTextArea;
        var text = Box(0, (lo.Y + hi.Y) - 1f, hi.X - lo.X, hi.Y - lo.Y, 0.08f);
        return FacePainter.Face(size, TimeTheme, (p, px, col) =>
        {
            if (alarmBells)
            {
                col = FacePainter.DrawSymbol(p, px, col, bells, RgbaImage.Rgb(0xF2B134), ink);
                col = FacePainter.DrawSymbol(p, px, col, feet, bezelColor, ink);
            }
            col = Vector4.Lerp(col, RgbaImage.Rgb(0xFFFFFF), Coverage(dial(p), px));
            col = FacePainter.DrawSymbol(p, px, col, bezel, bezelColor, ink);
            col = Vector4.Lerp(col, Vector4.Lerp(bezelColor, ink, 0.5f), Coverage(ticks(p), px));
            // The text plate: plain, pale and framed so any dark digits stay legible over it.
            col = Vector4.Lerp(col, RgbaImage.Rgb(0x7FB8CF), Coverage(text(p) - 0.025f, px));
            col = Vector4.Lerp(col, RgbaImage.Rgb(0xFBFEFF), Coverage(text(p), px));
            return col;
        });
    }

    /// <summary>Rainbow rays behind a white star: a tile that stands for any picture.</summary>
    public static RgbaImage WildFace(int size, bool top)
    {
        var star = top ? Star(6, 0, 0, 0.42f, 0.2f) : Star(6, 0, 0, 0.58f, 0.27f);
        var sparkles = Union(Star(4, -0.56f, 0.56f, 0.16f, 0.05f), Star(4, 0.58f, -0.54f, 0.13f, 0.04f), Star(4, 0.56f, 0.5f, 0.1f, 0.035f));
        var plate = Box(0, 0, 0.88f, 0.88f, 0.18f);
        return FacePainter.Face(size, WildTheme, (p, px, col) =>
        {
            float angle = MathF.Atan2(p.Y, p.X) / (2f * MathF.PI);
            float r = p.Length();
            float hue = top ? r * 0.9f : angle;
            var rainbow = Pictures.Hsv(hue, 0.75f, 1f);
            float fade = FacePainter.SmoothStep(0.05f, 0.6f, r);
            col = Vector4.Lerp(col, Vector4.Lerp(Vector4.One, rainbow, fade), Coverage(plate(p) + 0.02f, px));
            col = FacePainter.DrawSymbol(p, px, col, sparkles, Vector4.One, WildTheme.Ink);
            col = FacePainter.DrawSymbol(p, px, col, star, RgbaImage.Rgb(0xFFF6C8), WildTheme.Ink);
            return col;
        });
    }

    /// <summary>A cut gem: facets in several shades of one colour with light edges and a sparkle.</summary>
    public static RgbaImage GemFace(int size, FaceTheme theme, Vector4 color, bool top)
    {
        (Sdf Facet, float Light)[] facets = top ? TopFacets() : SideFacets();
        var outline = Union(Array.ConvertAll(facets, f => f.Facet));
        var sparkle = Star(4, -0.42f, 0.5f, 0.2f, 0.05f);
        return FacePainter.Face(size, theme, (p, px, col) =>
        {
            float glow = 1f - FacePainter.SmoothStep(0f, 0.9f, p.Length());
            col = Vector4.Lerp(col, Vector4.Lerp(col, color, 0.45f), glow * Coverage(Box(0, 0, 0.88f, 0.88f, 0.18f)(p), px));
            col = FacePainter.DrawSymbol(p, px, col, outline, color, theme.Ink);
            foreach (var (facet, light) in facets)
            {
                float d = facet(p);
                var shade = light >= 1f ? Vector4.Lerp(color, Vector4.One, light - 1f) : color * light;
                shade.W = 1f;
                col = Vector4.Lerp(col, Vector4.Lerp(shade, Vector4.One, 0.55f), 0.7f * Coverage(MathF.Abs(d) - 0.012f, px));
                col = Vector4.Lerp(col, shade, Coverage(d + 0.02f, px));
            }
            col = Vector4.Lerp(col, Vector4.One, Coverage(sparkle(p), px));
            return col;
        });
    }

    private static (Sdf, float)[] SideFacets() =>
    [
        (Polygon(-0.72f, 0.16f, -0.36f, 0.52f, -0.22f, 0.16f), 1.35f),
        (Polygon(-0.36f, 0.52f, 0f, 0.16f, -0.22f, 0.16f), 1.05f),
        (Polygon(-0.36f, 0.52f, 0.36f, 0.52f, 0f, 0.16f), 1.5f),
        (Polygon(0.36f, 0.52f, 0.22f, 0.16f, 0f, 0.16f), 0.85f),
        (Polygon(0.36f, 0.52f, 0.72f, 0.16f, 0.22f, 0.16f), 0.65f),
        (Polygon(-0.72f, 0.16f, -0.22f, 0.16f, 0f, -0.74f), 0.95f),
        (Polygon(-0.22f, 0.16f, 0.22f, 0.16f, 0f, -0.74f), 1.2f),
        (Polygon(0.22f, 0.16f, 0.72f, 0.16f, 0f, -0.74f), 0.6f),
    ];

    /// <summary>The gem seen from above: an octagonal table with facets running out to the girdle.</summary>
    private static (Sdf, float)[] TopFacets()
    {
        var list = new List<(Sdf, float)>();
        for (int k = 0; k < 8; k++)
        {
            float a0 = (22.5f + 45f * k) * MathF.PI / 180f, a1 = (22.5f + 45f * (k + 1)) * MathF.PI / 180f;
            float r0 = 0.34f, r1 = 0.74f;
            list.Add((Polygon(r0 * MathF.Cos(a0), r0 * MathF.Sin(a0), r1 * MathF.Cos(a0), r1 * MathF.Sin(a0),
                r1 * MathF.Cos(a1), r1 * MathF.Sin(a1), r0 * MathF.Cos(a1), r0 * MathF.Sin(a1)), 0.6f + 0.12f * ((k * 3) % 8)));
        }
        list.Add((Regular(8, 0, 0, 0.34f, 22.5f), 1.45f));
        return list.ToArray();
    }
}
