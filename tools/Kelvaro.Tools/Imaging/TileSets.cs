using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>
/// The tile sets a player can choose: the classic atlas, a high-contrast set whose pictures are black
/// silhouettes on white (told apart by outline alone, so colour-blind players lose nothing) and a cool jade
/// set. Each is a whole plain-tile atlas in the classic layout, so any style made for the classic atlas can
/// show it. The classic set is the atlas file itself.
/// </summary>
public static class TileSets
{
    /// <summary>A set: its name, the face around the pictures and how one picture is painted on a face of a size.</summary>
    public sealed record Set(string Name, FaceTheme Theme, Func<Picture, int, FaceTheme, RgbaImage> Paint);

    /// <summary>Width, in picture units, of the high-contrast set's black line, half inside the shape's edge.</summary>
    public const float ContrastLine = 0.24f;

    public const string Folder = "Textures/TileSets";

    public static readonly Set Classic = new("Classic", FaceTheme.Ivory, FacePainter.Face);

    public static readonly Set Contrast = new("Contrast", new FaceTheme(
        RgbaImage.Rgb(0xB4B4B4), RgbaImage.Rgb(0x8C8C8C),
        RgbaImage.Rgb(0xFFFFFF), RgbaImage.Rgb(0xFAFAFA),
        RgbaImage.Rgb(0x6E6E6E), RgbaImage.Rgb(0x000000)),
        PaintContrast);

    public static readonly Set Jade = new("Jade", new FaceTheme(
        RgbaImage.Rgb(0xA6CFBD), RgbaImage.Rgb(0x78A894),
        RgbaImage.Rgb(0xF6FCF8), RgbaImage.Rgb(0xDFF0E7),
        RgbaImage.Rgb(0x5E8C78), RgbaImage.Rgb(0x102A22)),
        FacePainter.Face);

    public static readonly Set[] All = { Classic, Contrast, Jade };

    /// <summary>The Resources-relative file of a set; the classic one is the plain atlas.</summary>
    public static string File(Set set) => set == Classic ? Generator.AtlasFile : $"{Folder}/{set.Name}.png";

    public static RgbaImage Build(Set set, int cellSize = TileAtlas.CellSize) => TileAtlas.Build(set.Theme, cellSize, set.Paint);

    /// <summary>
    /// A thick black line along every edge of the shape (its holes too) over a white inside: solid black
    /// silhouettes of shapes that differ mostly inside (a ring and a nut) would look alike, their lines do not.
    /// </summary>
    private static RgbaImage PaintContrast(Picture picture, int size, FaceTheme theme) =>
        FacePainter.Face(size, theme, (p, px, col) =>
        {
            float d = picture.Shape(p);
            col = Vector4.Lerp(col, theme.Ink, Sd.Coverage(d - ContrastLine / 2, px));
            return Vector4.Lerp(col, theme.PlateTop, Sd.Coverage(d + ContrastLine / 2, px));
        });

    /// <summary>Writes every set but the classic one, which the atlas writer owns.</summary>
    public static void Write(string outDir)
    {
        foreach (var set in All)
            if (set != Classic) Generator.Write(outDir, File(set), Build(set).EncodePng());
    }
}
