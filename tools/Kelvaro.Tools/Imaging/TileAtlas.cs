using System.Numerics;

namespace Kelvaro.Tools.Imaging;

/// <summary>The picture atlas of plain tiles (and its golden twin): 8 × 7 cells, pictures in cells 0..47, the top face in 48..55.</summary>
public static class TileAtlas
{
    public const int CellSize = 128;

    public static RgbaImage Build(FaceTheme theme, int cellSize = CellSize) => Build(theme, cellSize, FacePainter.Face);

    /// <summary>The atlas with each picture's face painted by <paramref name="paint"/> (the tile sets).</summary>
    public static RgbaImage Build(FaceTheme theme, int cellSize, Func<Picture, int, FaceTheme, RgbaImage> paint)
    {
        var atlas = new RgbaImage(AtlasLayout.Columns * cellSize, AtlasLayout.Rows * cellSize);
        foreach (var picture in Pictures.All)
            AtlasLayout.Paint(atlas, AtlasLayout.CellOffset(picture.Number), AtlasLayout.CellScale, paint(picture, cellSize, theme));
        var top = TopFace(theme, cellSize);
        // Cells past the last picture repeat the top face, so a material cut from any of them still looks finished.
        for (int n = AtlasLayout.TopCell; n < AtlasLayout.CellCount; n++)
            AtlasLayout.Paint(atlas, AtlasLayout.CellOffset(n), AtlasLayout.CellScale, top);
        return atlas;
    }

    public static RgbaImage TopFace(FaceTheme theme, int cellSize = CellSize) => ReferenceEquals(theme, FaceTheme.Gold)
        ? FacePainter.TopFace(cellSize, theme, RgbaImage.Rgb(0xE0A21A), RgbaImage.Rgb(0xB07A16))
        : FacePainter.TopFace(cellSize, theme, RgbaImage.Rgb(0x3FA7A0), RgbaImage.Rgb(0xC98B5B));

    /// <summary>Every face as the player sees it, upright, in a grid: for looking at the pictures, not for the game.</summary>
    public static RgbaImage Preview(RgbaImage atlas, int faceSize, int columns = 8)
    {
        int rows = (AtlasLayout.CellCount + columns - 1) / columns;
        int gap = Math.Max(2, faceSize / 10);
        var sheet = new RgbaImage(columns * (faceSize + gap) + gap, rows * (faceSize + gap) + gap);
        sheet.Fill(RgbaImage.Rgb(0x30343C));
        for (int n = 0; n < AtlasLayout.CellCount; n++)
        {
            var face = AtlasLayout.ReadFace(atlas.Downsample(atlas.Width * faceSize / CellSize, atlas.Height * faceSize / CellSize),
                AtlasLayout.CellOffset(n), AtlasLayout.CellScale, faceSize);
            Blit(sheet, face, gap + (n % columns) * (faceSize + gap), gap + (n / columns) * (faceSize + gap));
        }
        return sheet;
    }

    public static void Blit(RgbaImage target, RgbaImage source, int left, int top)
    {
        for (int row = 0; row < source.Height; row++)
        for (int x = 0; x < source.Width; x++)
            target[left + x, top + row] = source[x, row];
    }
}
