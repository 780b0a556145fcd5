/*
 * Builds Level objects in memory for tests, and holds one catalogue as XML text for the tests that
 * go through a reader. The short Make passes null for x and y, so the body's size has to come from
 * the rows. Nothing is validated here, which lets a test build a malformed level on purpose.
 */
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Levels;

/// <summary>Small levels written the way a catalogue author writes them: layers of rows, then picture entries.</summary>
internal static class LevelFixtures
{
    public static Level Make(string[][] layers, params (int Num, string Url, string Code)[] tiles) =>
        Make(null, null, layers, tiles);

    /// <summary>
    /// Layers run from bottom to top, and each string is one row of cells with '0' for a place
    /// without a tile.
    /// </summary>
    public static Level Make(string? x, string? y, string[][] layers, params (int Num, string Url, string Code)[] tiles)
    {
        // Expected messages quote this id, as in "level t"; a test that needs another one sets Id
        // afterwards.
        var level = new Level { Id = "t" };
        level.TileStructure.X = x;
        level.TileStructure.Y = y;
        foreach (var rows in layers)
        {
            var layer = new LayerInfo();
            layer.Rows.AddRange(rows);
            level.TileStructure.Layers.Add(layer);
        }
        foreach (var (num, url, code) in tiles)
            level.TileImages.Tile.Add(new TileInfo { Count = num, Url = url, Code = code });
        return level;
    }

    /// <summary>Width 3, depth 2, two layers; five tiles below (the back middle empty) and one above it: six tiles of picture 4.</summary>
    public static Level WorkedExample() =>
        Make("3", "2", [["111", "101"], ["000", "010"]], (6, "4", "1"));

    /// <summary>
    /// The second level omits x, y and several attributes. Its id "07" shows that ids stay text,
    /// since a number would lose the zero.
    /// </summary>
    public const string SmallCatalogueXml = """
        <?xml version="1.0" encoding="utf-8"?>
        <levels>
          <level id="1" rotation="90" difficulty="3" name="First">
            <nScale>1.5</nScale>
            <TileStructure x="3" y="2" z="2">
              <layer id="bottom">
                <row>111</row>
                <row>101</row>
              </layer>
              <layer id="top">
                <row>000</row>
                <row>010</row>
              </layer>
            </TileStructure>
            <TileImages>
              <tile num="4" type="plain" url="4" value="v4" name="leaf" code="1" />
              <tile num="2" type="time" url="TimeTile-0" value="" name="clock" code="1" time="15000" />
            </TileImages>
          </level>
          <level id="07" difficulty="4">
            <TileStructure>
              <layer>
                <row>1a</row>
              </layer>
            </TileStructure>
            <TileImages>
              <tile num="2" url="9" code="1" />
            </TileImages>
          </level>
        </levels>
        """;
}
