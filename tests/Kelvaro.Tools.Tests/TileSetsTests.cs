using System.Numerics;
using Kelvaro.Tools;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools.Tests;

public class TileSetsTests
{
    [Fact]
    public void CommittedTileSetsMatchTheTool()
    {
        foreach (var set in TileSets.All)
            Assert.True(TileSets.Build(set).EncodePng().AsSpan().SequenceEqual(File.ReadAllBytes(Assets.PathOf(TileSets.File(set)))), set.Name);
    }

    /// <summary>
    /// The high-contrast set must not lean on colour: every picture's ink is one grey, so a player who
    /// cannot tell hues apart sees exactly what anyone else sees.
    /// </summary>
    [Fact]
    public void HighContrastPicturesCarryNoColour()
    {
        var atlas = Assets.Texture(TileSets.File(TileSets.Contrast));
        for (int n = 0; n < Pictures.Count; n++)
        {
            var face = Assets.Face(atlas, AtlasLayout.CellOffset(n), AtlasLayout.CellScale, 64);
            float worst = face.Pixels.Max(c => MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z)));
            Assert.True(worst < 0.02f, $"picture {Pictures.All[n].Name} has a hue ({worst:0.00})");
        }
    }
}
