using System.Numerics;
using Kelvaro.Tools.Imaging;

namespace Kelvaro.Tools.Tests;

public class AtlasTests
{
    private static readonly Vector2 CellScale = new(0.125f, -1f / 7f);
    private static Vector2 CellOffset(int n) => new(0.125f * (n % 8), 0.8571f - (n / 8) / 7f);

    /// <summary>
    /// A face with a bar across its top and a block in its lower-left corner, written through a window and
    /// read back by the engine's rule: both must land where they were drawn, for negative and positive
    /// v scales and for windows that wrap past the texture's edge.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.8571f, 0.125f, -1f / 7f)]          // cell 0
    [InlineData(0.875f, 0.8571f - 5f / 7f, 0.125f, -1f / 7f)]  // cell 47, bottom band of the PNG
    [InlineData(0.0f, 0.8571f - 6f / 7f, 0.125f, -1f / 7f)]    // cell 48: wraps round to the top band
    [InlineData(0.125f, 0.859f, 0.125f, 0.15f)]            // time side: upright and running past v = 1
    [InlineData(0.375f, 0.86f, 0.125f, -0.1428571f)]       // wild side
    [InlineData(0.75f, 0.875f, 0.125f, 0.125f)]            // gem top
    public void PaintedFaceReadsBackUprightThroughTheMaterialMapping(float ou, float ov, float su, float sv)
    {
        const int size = 64;
        var marker = new RgbaImage(size, size);
        for (int j = 0; j < size; j++)
        for (int i = 0; i < size; i++)
        {
            bool topBar = j < size / 5;
            bool lowerLeft = j > size * 3 / 5 && i < size / 3;
            marker[i, j] = topBar ? new Vector4(1, 0, 0, 1) : lowerLeft ? new Vector4(0, 0, 1, 1) : new Vector4(1, 1, 1, 1);
        }
        var texture = new RgbaImage(8 * size, 7 * size);
        texture.Fill(new Vector4(0, 1, 0, 1));
        AtlasLayout.Paint(texture, new Vector2(ou, ov), new Vector2(su, sv), marker);

        var face = Assets.Face(texture, new Vector2(ou, ov), new Vector2(su, sv), 32);
        Assert.Equal(new Vector4(1, 0, 0, 1), Round(face[16, 1]));   // top of the face: the bar
        Assert.Equal(new Vector4(0, 0, 1, 1), Round(face[3, 29]));   // lower left: the block
        Assert.Equal(new Vector4(1, 1, 1, 1), Round(face[28, 29]));  // lower right: plain
        Assert.Equal(new Vector4(1, 1, 1, 1), Round(face[16, 16]));
    }

    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));

    public static TheoryData<string, FaceThemeKind> Atlases => new() { { "Textures/TileAtlas.png", FaceThemeKind.Ivory }, { "Textures/TileGolden.png", FaceThemeKind.Gold } };

    public enum FaceThemeKind { Ivory, Gold }

    /// <summary>Every cell of the committed atlas, seen through its material, is its picture upright, never flipped.</summary>
    [Theory]
    [MemberData(nameof(Atlases))]
    public void EveryCellShowsItsPictureUpright(string file, FaceThemeKind kind)
    {
        var theme = kind == FaceThemeKind.Gold ? FaceTheme.Gold : FaceTheme.Ivory;
        var atlas = Assets.Texture(file);
        Assert.Equal((1024, 896), (atlas.Width, atlas.Height));
        for (int n = 0; n <= 48; n++)
        {
            var seen = Assets.Face(atlas, CellOffset(n), CellScale, 128);
            var drawn = n < 48 ? FacePainter.Face(Pictures.All[n], 128, theme) : TileAtlas.TopFace(theme);
            float upright = Assets.MeanDifference(seen, drawn);
            float flipped = Assets.MeanDifference(seen, Assets.FlipVertically(drawn));
            Assert.True(upright < 0.01f, $"cell {n}: differs from its picture by {upright:0.000}");
            Assert.True(flipped > upright + 0.01f, $"cell {n}: cannot be told from its flipped picture ({flipped:0.000} vs {upright:0.000})");
        }
    }

    /// <summary>Pictures that taper: the narrow end must be at the face's top or bottom as drawn.</summary>
    [Theory]
    [InlineData("triangle", true)]
    [InlineData("tree", true)]
    [InlineData("drop", true)]
    [InlineData("bell", true)]
    [InlineData("icecream", false)]
    [InlineData("keyhole", false)]
    public void TaperingPicturesPointTheRightWayOnTheFace(string name, bool narrowAtTop)
    {
        int n = Pictures.All.Single(p => p.Name == name).Number;
        var face = Assets.Face(Assets.Texture("Textures/TileAtlas.png"), CellOffset(n), CellScale, 100);
        int Width(int row) => Enumerable.Range(0, 100).Count(i => Assets.IsInk(face[i, row]));
        int top = Width(30), bottom = Width(62);
        Assert.True(narrowAtTop ? top < bottom : top > bottom, $"{name}: ink width {top} near the top, {bottom} near the bottom");
    }

    /// <summary>
    /// Silhouettes at the size a face is seen (40 pixels): no two pictures may nearly coincide, so pairs can be
    /// told apart by shape alone.
    /// </summary>
    [Theory]
    [InlineData("Textures/TileAtlas.png")]
    [InlineData("Textures/TileSets/Contrast.png")]
    [InlineData("Textures/TileSets/Jade.png")]
    public void PicturesDifferInShapeAtPlayingSize(string file)
    {
        var atlas = Assets.Texture(file);
        var masks = new bool[48][];
        for (int n = 0; n < 48; n++)
        {
            var face = Assets.Face(atlas, CellOffset(n), CellScale, 120).Downsample(40, 40);
            masks[n] = face.Pixels.Select(Assets.IsInk).ToArray();
            double fill = masks[n].Count(b => b) / 1600.0;
            Assert.True(fill is > 0.15 and < 0.75, $"picture {n} covers {fill:P0} of its face");
        }
        var worst = (A: -1, B: -1, Overlap: 0.0);
        for (int a = 0; a < 48; a++)
        for (int b = a + 1; b < 48; b++)
        {
            int both = 0, either = 0;
            for (int i = 0; i < 1600; i++)
            {
                if (masks[a][i] && masks[b][i]) both++;
                if (masks[a][i] || masks[b][i]) either++;
            }
            double iou = both / (double)either;
            if (iou > worst.Overlap) worst = (a, b, iou);
        }
        Assert.True(worst.Overlap < 0.85, $"pictures {Pictures.All[worst.A].Name} and {Pictures.All[worst.B].Name} overlap {worst.Overlap:P0}");
    }

    [Fact]
    public void PicturesHaveDistinctColours()
    {
        for (int a = 0; a < 48; a++)
        for (int b = a + 1; b < 48; b++)
            Assert.True(Vector4.Distance(Pictures.All[a].Color, Pictures.All[b].Color) > 0.1f, $"pictures {a} and {b} share a colour");
    }

    /// <summary>Each special texture shows its faces upright where its two materials cut them.</summary>
    [Fact]
    public void SpecialTexturesShowTheirFacesThroughTheirMaterials()
    {
        foreach (var style in StyleTextures.All())
        {
            var texture = Assets.Texture(style.File);
            foreach (var w in style.Faces)
            {
                var seen = Assets.Face(texture, w.Offset, w.Scale, 128);
                float diff = Assets.MeanDifference(seen, w.Picture.Downsample(128, 128));
                Assert.True(diff < 0.02f, $"{style.File} {w.Face}: differs by {diff:0.000}");
            }
        }
    }

    /// <summary>The game writes a time tile's seconds on its faces; the area for them must be a plain pale plate.</summary>
    [Fact]
    public void TimeTileLeavesAPlainPlateForTheSeconds()
    {
        var texture = Assets.Texture("Textures/TileTime.png");
        var (min, max) = StyleTextures.TimeTextArea;
        foreach (var (offset, scale) in new[] { StyleTextures.TimeSide, StyleTextures.TimeTop })
        {
            var face = Assets.Face(texture, offset, scale, 100);
            for (int j = (int)((1 - max.Y) * 100) + 3; j < (int)((1 - min.Y) * 100) - 3; j++)
            for (int i = (int)(min.X * 100) + 3; i < (int)(max.X * 100) - 3; i++)
            {
                var c = face[i, j];
                Assert.True(MathF.Min(c.X, MathF.Min(c.Y, c.Z)) > 0.9f, $"pixel ({i}, {j}) of the text plate is {c}");
            }
        }
    }

    [Fact]
    public void PaletteHasTwelveOrMoreDistinctColours()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Assets.PathOf("Textures/TileColors.json")));
        var colours = doc.RootElement.GetProperty("colors").EnumerateArray()
            .Select(c => new Vector3(c.GetProperty("r").GetSingle(), c.GetProperty("g").GetSingle(), c.GetProperty("b").GetSingle())).ToList();
        Assert.True(colours.Count >= 12);
        for (int a = 0; a < colours.Count; a++)
        for (int b = a + 1; b < colours.Count; b++)
            Assert.True(Vector3.Distance(colours[a], colours[b]) > 0.25f, $"colours {a} and {b} are too close");
    }
}
