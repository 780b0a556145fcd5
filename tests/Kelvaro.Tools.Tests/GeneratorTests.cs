using Kelvaro.Tools.Audio;
using Kelvaro.Tools.Imaging;
using Kelvaro.Tools.Levels;

namespace Kelvaro.Tools.Tests;

/// <summary>The committed files are exactly what the tool makes now: nobody edited them by hand or forgot to regenerate.</summary>
public class GeneratorTests
{
    [Fact]
    public void CommittedLevelsAndPaletteMatchTheTool()
    {
        Assert.Equal(LevelXml.Write(Catalogue.Levels), File.ReadAllText(Assets.PathOf(Catalogue.File)));
        Assert.Equal(Palette.ToJson(), File.ReadAllText(Assets.PathOf(Palette.File)));
    }

    [Fact]
    public void CommittedSoundsMatchTheTool()
    {
        foreach (var clip in TileSounds.All())
            Assert.True(clip.EncodeWav().AsSpan().SequenceEqual(File.ReadAllBytes(Assets.PathOf($"{TileSounds.Folder}/{clip.File}"))), clip.File);
    }

    [Fact]
    public void CommittedAtlasMatchesTheTool() =>
        Assert.True(TileAtlas.Build(FaceTheme.Ivory).EncodePng().AsSpan().SequenceEqual(File.ReadAllBytes(Assets.PathOf(Generator.AtlasFile))));
}
