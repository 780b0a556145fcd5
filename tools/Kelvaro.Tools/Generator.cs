using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools;

/// <summary>Writes the generated asset files. Everything is deterministic: the same sources give the same bytes.</summary>
public static class Generator
{
    public const string AtlasFile = "Textures/TileAtlas.png";
    public const string GoldenAtlasFile = "Textures/TileGolden.png";

    public static void WriteAtlas(string outDir)
    {
        Write(outDir, AtlasFile, Png.Encode(TileAtlas.Build(FaceTheme.Ivory), withAlpha: false));
    }

    public static void WriteStyles(string outDir)
    {
        Write(outDir, GoldenAtlasFile, Png.Encode(TileAtlas.Build(FaceTheme.Gold), withAlpha: false));
        foreach (var style in StyleTextures.All()) Write(outDir, style.File, Png.Encode(StyleTextures.Build(style), withAlpha: false));
        Write(outDir, Palette.File, System.Text.Encoding.UTF8.GetBytes(Palette.ToJson()));
    }

    /// <summary>Sheets of faces as the player sees them (read back through the materials' mapping), for review.</summary>
    public static void WritePreview(string outDir)
    {
        var atlas = TileAtlas.Build(FaceTheme.Ivory);
        Write(outDir, "atlas-preview-40.png", Png.Encode(TileAtlas.Preview(atlas, 40), false));
        Write(outDir, "atlas-preview-128.png", Png.Encode(TileAtlas.Preview(atlas, 128), false));
        Write(outDir, "golden-preview-40.png", Png.Encode(TileAtlas.Preview(TileAtlas.Build(FaceTheme.Gold), 40), false));
        var styles = StyleTextures.All();
        var sheet = new RgbaImage(styles.Count * 2 * 138 + 10, 2 * 138 + 10);
        sheet.Fill(RgbaImage.Rgb(0x30343C));
        for (int i = 0; i < styles.Count; i++)
        {
            var texture = StyleTextures.Build(styles[i]);
            for (int f = 0; f < styles[i].Faces.Count; f++)
            {
                var w = styles[i].Faces[f];
                TileAtlas.Blit(sheet, AtlasLayout.ReadFace(texture, w.Offset, w.Scale, 128), 10 + (2 * i + f) * 138, 10);
                var small = AtlasLayout.ReadFace(texture.Downsample(texture.Width * 40 / 128, texture.Height * 40 / 128), w.Offset, w.Scale, 40);
                TileAtlas.Blit(sheet, small, 10 + (2 * i + f) * 138, 148);
            }
        }
        Write(outDir, "styles-preview.png", Png.Encode(sheet, false));
    }

    public static void Write(string outDir, string relative, byte[] bytes)
    {
        string path = Path.Combine(outDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {relative} ({bytes.Length / 1024.0:0.0} KiB)");
    }
}
