using Kelvaro.Tools.Levels;

namespace Kelvaro.Tools.Tests;

/// <summary>The tutorial catalogue: the five course levels, each shaped for its lesson and clearable whatever the deal.</summary>
public class TutorialLevelsTests
{
    private static readonly string[] CourseIds =
        ["01_Learn_to_Match", "02_Learn_To_Keyboard_Rotate", "03_Learn_Free_Tiles", "04_Practice_Free_Tiles", "05_Learn_Speed_Bonus"];

    private static LevelDesign Level(string id) => TutorialLevels.Levels.Single(l => l.Id == id);

    private static IEnumerable<(int X, int Y, int Z)> Cells(Body b)
    {
        for (int y = 0; y < b.Layers; y++)
        for (int z = 0; z < b.Depth; z++)
        for (int x = 0; x < b.Width; x++)
            if (b.Has(x, y, z)) yield return (x, y, z);
    }

    // The blocking rule, written out on its own: both neighbours on the front-back line or both on the left-right line.
    private static bool Blocked(Body b, (int X, int Y, int Z) c) =>
        (b.Has(c.X, c.Y, c.Z - 1) && b.Has(c.X, c.Y, c.Z + 1)) || (b.Has(c.X - 1, c.Y, c.Z) && b.Has(c.X + 1, c.Y, c.Z));

    [Fact]
    public void CommittedCatalogueIsTheToolsAndHoldsTheCourseInOrder()
    {
        Assert.Equal(LevelXml.Write(TutorialLevels.Levels), File.ReadAllText(Assets.PathOf(TutorialLevels.File)));
        Assert.Equal(CourseIds, TutorialLevels.Levels.Select(l => l.Id));
        Assert.All(TutorialLevels.Levels, l => Assert.Empty(LevelRules.Check(l)));
    }

    [Fact]
    public void EveryPictureIsPlacedByCodeSoEveryDealClears()
    {
        foreach (var level in TutorialLevels.Levels)
        {
            Assert.All(Cells(level.Body), c => Assert.NotEqual('1', level.Body[c.X, c.Y, c.Z]));
            Assert.Equal(level.Entries.Count, level.Entries.Select(e => e.Code).Distinct().Count());
            for (int seed = 0; seed < 10; seed++)
                Assert.True(BoardSimulator.CanClear(BoardSimulator.Deal(level, seed)), $"{level.Id} does not clear with seed {seed}");
        }
    }

    [Fact]
    public void TheFirstLevelIsAFewPairsAllFree()
    {
        var level = Level("01_Learn_to_Match");
        Assert.InRange(level.TileCount / 2, 2, 4);
        Assert.All(Cells(level.Body), c => Assert.False(Blocked(level.Body, c)));
    }

    [Theory]
    [InlineData("02_Learn_To_Keyboard_Rotate")]
    [InlineData("05_Learn_Speed_Bonus")]
    public void TheTowerLevelsAreAllFreeWithPartnersOnTheFarSide(string id)
    {
        var level = Level(id);
        var body = level.Body;
        Assert.All(Cells(body), c => Assert.False(Blocked(body, c)));
        Assert.True(body.Layers >= 3);
        // Every tile has a partner in the same layer of its tower in the other row and column: the diagonally
        // opposite corner, which the player cannot see from the side the tile faces.
        foreach (var c in Cells(body))
        {
            char code = body[c.X, c.Y, c.Z];
            Assert.Contains(Cells(body), o => o.Y == c.Y && o.X != c.X && o.Z != c.Z && Math.Abs(o.X - c.X) == 1 && body[o.X, o.Y, o.Z] == code);
        }
        if (id == "05_Learn_Speed_Bonus") Assert.All(level.Entries, e => Assert.True(e.Count >= 4));
    }

    [Fact]
    public void TheFreeTilesLevelOpensFromTheEndsOfItsRows()
    {
        var body = Level("03_Learn_Free_Tiles").Body;
        var free = Cells(body).Where(c => !Blocked(body, c)).ToList();
        Assert.Equal(4, free.Count);
        Assert.All(free, c => Assert.True(c.X == 0 || c.X == body.Width - 1));
        // The two ends of a row are one pair, so matching them frees the next pair inwards.
        foreach (var c in free) Assert.Equal(body[c.X, c.Y, c.Z], body[body.Width - 1 - c.X, c.Y, c.Z]);
        Assert.True(Cells(body).Count(c => Blocked(body, c)) >= 6);
    }

    [Fact]
    public void ThePracticeLevelHasTilesCoveredAboveYetFreeAndTilesBlockedOnBothLines()
    {
        var body = Level("04_Practice_Free_Tiles").Body;
        var cells = Cells(body).ToList();
        Assert.Contains(cells, c => body.Has(c.X, c.Y + 1, c.Z) && !Blocked(body, c));
        Assert.Contains(cells, c => body.Has(c.X, c.Y, c.Z - 1) && body.Has(c.X, c.Y, c.Z + 1) && body.Has(c.X - 1, c.Y, c.Z) && body.Has(c.X + 1, c.Y, c.Z));
        Assert.Contains(cells, c => Blocked(body, c));
    }
}
