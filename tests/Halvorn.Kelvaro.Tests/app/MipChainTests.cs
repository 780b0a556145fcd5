using Halvorn.Engine;
using Halvorn.Engine.Raylib;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>The mipmap levels the window backend uploads with a trilinear texture.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 2, 5)]
    [InlineData(3, 2, 2, 7)]
    [InlineData(5, 1, 3, 8)]          // 5, 2, 1 wide; a side stays at 1 once it gets there
    [InlineData(1024, 896, 11, 1223335)] // the tile atlas: 896 goes 448 ... 7, 3, 1 while 1024 reaches 1
    public void Levels_halve_down_to_one_pixel(int width, int height, int levels, int total)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        Assert.Equal(total, MipChain.TotalPixels(width, height));
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_block_below_it()
    {
        var px = new[]
        {
            C(0, 40, 200, 255), C(100, 40, 0, 255), C(255, 0, 0, 0),
            C(0, 40, 200, 255), C(100, 44, 0, 255), C(255, 0, 0, 0),
        };
        var chain = new Color32[MipChain.TotalPixels(3, 2)];
        MipChain.Build(px, 3, 2, chain);
        Assert.Equal(px, chain[..6]);
        // 3 / 2 rounds down to 1: columns 0-1 make the pixel, the odd third column has no partner.
        Assert.Equal(C(50, 41, 100, 255), chain[6]);

        // 5×4 → 2×2 → 1×1: the odd pixel shows in its block and in the top level.
        var flat = Enumerable.Repeat(C(10, 20, 30, 40), 20).ToArray();
        flat[0] = C(90, 20, 30, 40);
        var deep = new Color32[MipChain.TotalPixels(5, 4)];
        MipChain.Build(flat, 5, 4, deep);
        Assert.Equal(C(30, 20, 30, 40), deep[20]);
        Assert.Equal(C(10, 20, 30, 40), deep[21]);
        Assert.Equal(C(15, 20, 30, 40), deep[24]);

        // A side of one pixel: 1×2 → 1×1 averages the two rows.
        var column = new Color32[MipChain.TotalPixels(1, 2)];
        MipChain.Build(new[] { C(0, 0, 0, 0), C(200, 100, 50, 255) }, 1, 2, column);
        Assert.Equal(C(100, 50, 25, 128), column[2]);
    }

    private static Color32 C(byte r, byte g, byte b, byte a) => new(r, g, b, a);
}
