using System.Globalization;
using System.Xml.Linq;
using Kelvaro.Tools.Levels;

namespace Kelvaro.Tools.Tests;

/// <summary>Checks the committed catalogue as the game will read it, straight from the XML.</summary>
public class LevelTests
{
    private static readonly XElement[] Levels = XDocument.Load(Assets.PathOf("Levels/classic.xml")).Root!.Elements("level").ToArray();

    private static int Int(XElement e, string attribute) => int.Parse(e.Attribute(attribute)!.Value, CultureInfo.InvariantCulture);

    private static IEnumerable<string> Rows(XElement level) => level.Element("TileStructure")!.Elements("layer").SelectMany(l => l.Elements("row")).Select(r => r.Value);

    private static int Tiles(XElement level) => Rows(level).Sum(r => r.Count(c => c != '0'));

    private static int Pictures(XElement level) => level.Element("TileImages")!.Elements("tile").Select(t => t.Attribute("url")!.Value).Distinct().Count();

    [Fact]
    public void CatalogueClimbsThroughSixOrMoreDifficultyClasses()
    {
        Assert.Equal("levels", XDocument.Load(Assets.PathOf("Levels/classic.xml")).Root!.Name.LocalName);
        Assert.True(Levels.Length >= 60);
        Assert.Equal(Enumerable.Range(1, Levels.Length).Select(i => i.ToString(CultureInfo.InvariantCulture)), Levels.Select(l => l.Attribute("id")!.Value));

        var classes = Levels.GroupBy(l => Int(l, "difficulty")).OrderBy(g => g.Key).ToList();
        Assert.True(classes.Count >= 6);
        Assert.All(classes, g => Assert.True(g.Count() >= 8, $"difficulty {g.Key} has {g.Count()} levels"));
        for (int i = 1; i < classes.Count; i++)
        {
            Assert.True(classes[i].Average(Tiles) > classes[i - 1].Average(Tiles), $"difficulty {classes[i].Key} is not larger on average");
            Assert.True(classes[i].Average(Pictures) > classes[i - 1].Average(Pictures), $"difficulty {classes[i].Key} has no more pictures on average");
            Assert.True(classes[i].Average(l => l.Element("TileStructure")!.Elements("layer").Count()) >= classes[i - 1].Average(l => l.Element("TileStructure")!.Elements("layer").Count()));
        }
        Assert.InRange(Levels.Min(Tiles), 16, 24);
        Assert.InRange(Levels.Max(Tiles), 150, 200);
        // Difficulty alone fixes nothing about the order the game picks levels, but the numbered order should climb.
        Assert.Equal(Levels.Select(l => Int(l, "difficulty")).OrderBy(d => d), Levels.Select(l => Int(l, "difficulty")));
    }

    [Fact]
    public void EveryLevelHasOneTilePerCellAndPicturesInPairs()
    {
        int coded = 0;
        foreach (var level in Levels)
        {
            string id = level.Attribute("id")!.Value;
            var structure = level.Element("TileStructure")!;
            int width = Int(structure, "x"), depth = Int(structure, "y");
            var layers = structure.Elements("layer").ToList();
            Assert.Equal(Int(structure, "z"), layers.Count);
            Assert.All(layers, l => Assert.Equal(depth, l.Elements("row").Count()));
            Assert.All(Rows(level), r => Assert.Equal(width, r.Length));
            Assert.NotNull(level.Attribute("rotation"));
            Assert.NotNull(level.Attribute("name"));
            Assert.NotNull(level.Element("nScale"));

            var tiles = level.Element("TileImages")!.Elements("tile").ToList();
            Assert.All(tiles, t => Assert.All(new[] { "num", "type", "url", "value", "name", "code", "time" }, a => Assert.NotNull(t.Attribute(a))));
            Assert.True(Tiles(level) == tiles.Sum(t => Int(t, "num")), $"level {id}: {Tiles(level)} cells, {tiles.Sum(t => Int(t, "num"))} tiles");
            foreach (var picture in tiles.GroupBy(t => t.Attribute("url")!.Value))
            {
                Assert.InRange(int.Parse(picture.Key, CultureInfo.InvariantCulture), 0, 47);
                Assert.True(picture.Sum(t => Int(t, "num")) % 2 == 0, $"level {id}: picture {picture.Key} has an odd count");
            }

            // Code characters other than '1' place chosen pictures: each must have exactly its cells' worth of tiles.
            var cellCodes = Rows(level).SelectMany(r => r).Where(c => c != '0').GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
            Assert.Contains('1', cellCodes.Keys);
            foreach (var (code, cells) in cellCodes)
                Assert.Equal(cells, tiles.Where(t => t.Attribute("code")!.Value == code.ToString()).Sum(t => Int(t, "num")));
            if (cellCodes.Count > 1) coded++;
        }
        Assert.InRange(coded, 1, 6);
    }

    [Fact]
    public void EveryLevelCanBeClearedFromSomeDeal()
    {
        Assert.Equal(Levels.Length, Catalogue.Levels.Count);
        foreach (var level in Catalogue.Levels)
            Assert.True(BoardSimulator.FirstClearableSeed(level) != null, $"level {level.Id} ({level.Name}) never cleared");
    }

    [Fact]
    public void CodedCellsGetTheirChosenPictureWhateverTheShuffle()
    {
        var level = Catalogue.Levels.First(l => l.Entries.Any(e => e.Code != '1'));
        var coded = level.Entries.Where(e => e.Code != '1').ToList();
        for (int seed = 0; seed < 20; seed++)
        {
            var dealt = BoardSimulator.Deal(level, seed);
            foreach (var (cell, picture) in dealt)
            {
                char code = level.Body[cell.X, cell.Y, cell.Z];
                if (code != '1') Assert.Equal(coded.Single(e => e.Code == code).Picture, picture);
            }
        }
    }

    /// <summary>
    /// The clearing check follows the blocking rule: both neighbours on the front-back line or both on the
    /// left-right line block a tile; tiles above and below do not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ABBA" }, true)]                 // the ends match, then the freed middle pair
    [InlineData(new[] { "AABB" }, false)]                // free ends A and B never match
    [InlineData(new[] { "A", "B", "B", "A" }, true)]     // the same along the front-back line
    [InlineData(new[] { "A", "A", "B", "B" }, false)]
    [InlineData(new[] { "AB", "BA" }, true)]             // every tile of a 2x2 square is free
    [InlineData(new[] { "ABA", "B.." }, true)]           // a corner with neighbours right and behind is free
    [InlineData(new[] { "ABA/.B." }, true)]              // a tile under its own pair is free once its row opens
    public void ClearingCheckFollowsTheBlockingRule(string[] rows, bool clearable)
    {
        var dealt = new Dictionary<BoardSimulator.Cell, int>();
        for (int z = 0; z < rows.Length; z++)
        {
            var layers = rows[z].Split('/');
            for (int y = 0; y < layers.Length; y++)
            for (int x = 0; x < layers[y].Length; x++)
                if (layers[y][x] != '.') dealt[new BoardSimulator.Cell(x, y, z)] = layers[y][x];
        }
        Assert.Equal(clearable, BoardSimulator.CanClear(dealt));
    }
}
