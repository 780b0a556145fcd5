using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools;

/// <summary>Writes the generated asset files. Everything is deterministic: the same sources give the same bytes.</summary>
public static class Generator
{
    public const string AtlasFile = "Textures/TileAtlas.png";
    public const string GoldenAtlasFile = "Textures/TileGolden.png";

    public static void WriteAtlas(string outDir)
    {
        Write(outDir, AtlasFile, TileAtlas.Build(FaceTheme.Ivory).EncodePng());
    }

    /// <summary>Writes the catalogue after checking every level; a level that breaks the counting rules stops the run.</summary>
    public static void WriteLevels(string outDir)
    {
        foreach (var level in Levels.Catalogue.Levels)
        {
            var problems = Levels.LevelRules.Check(level);
            if (problems.Count > 0) throw new InvalidOperationException($"Level {level.Id} ({level.Name}): {string.Join("; ", problems)}");
        }
        Levels.LevelRatings.RequireClearable(Levels.Catalogue.Levels, Levels.Catalogue.File);
        Write(outDir, Levels.Catalogue.File, System.Text.Encoding.UTF8.GetBytes(Levels.LevelXml.Write(Levels.Catalogue.Levels)));
    }

    /// <summary>
    /// One line per level. "clears with" is the first seed of our own check whose deal the search can clear;
    /// the game deals with its own random numbers and reshuffles when stuck, so this only flags bodies that
    /// deal badly.
    /// </summary>
    public static void PrintSummary(TextWriter o)
    {
        o.WriteLine($"{"id",3} {"diff",4} {"name",-18} {"size WxDxH",10} {"tiles",5} {"pics",4} {"clears with",11}");
        foreach (var l in Levels.Catalogue.Levels)
        {
            var seed = Levels.BoardSimulator.FirstClearableSeed(l);
            string size = $"{l.Body.Width}x{l.Body.Depth}x{l.Body.Layers}";
            o.WriteLine($"{l.Id,3} {l.Difficulty,4} {l.Name,-18} {size,10} {l.TileCount,5} {l.PictureCount,4} {(seed?.ToString() ?? "NONE"),11}");
        }
    }

    public static void WriteSounds(string outDir)
    {
        foreach (var clip in Audio.TileSounds.All())
            Write(outDir, $"{Audio.TileSounds.Folder}/{clip.File}", clip.EncodeWav());
    }

    public static void WriteStyles(string outDir)
    {
        Write(outDir, GoldenAtlasFile, TileAtlas.Build(FaceTheme.Gold).EncodePng());
        foreach (var style in StyleTextures.All()) Write(outDir, style.File, StyleTextures.Build(style).EncodePng());
        Write(outDir, Palette.File, System.Text.Encoding.UTF8.GetBytes(Palette.ToJson()));
    }

    /// <summary>Sheets of faces as the player sees them (read back through the materials' mapping), for review.</summary>
    public static void WritePreview(string outDir)
    {
        var atlas = TileAtlas.Build(FaceTheme.Ivory);
        Write(outDir, "atlas-preview-40.png", TileAtlas.Preview(atlas, 40).EncodePng());
        Write(outDir, "atlas-preview-128.png", TileAtlas.Preview(atlas, 128).EncodePng());
        Write(outDir, "golden-preview-40.png", TileAtlas.Preview(TileAtlas.Build(FaceTheme.Gold), 40).EncodePng());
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
        Write(outDir, "styles-preview.png", sheet.EncodePng());
    }

    /// <summary>Writes one file through a temporary file beside it, so a stopped run never leaves half an asset.</summary>
    public static void Write(string outDir, string relative, byte[] bytes)
    {
        string path = Path.Combine(outDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        Console.WriteLine($"wrote {relative} ({bytes.Length / 1024.0:0.0} KiB)");
    }
}
