/*
 * Checks the rounds of NimbrelLevels as committed, as shapes and as playable boards. The XML is
 * compared with the tool's output first, so the other tests can work on the levels in memory.
 * Components counts the separate cubes in a body by flood fill, and BoardSimulator plays seeded
 * deals of each round.
 */
using Kelvaro.Tools.Levels;

namespace Kelvaro.Tools.Tests;

/// <summary>The multi-cube catalogue: rounds 1 to N of separate small cubes, growing, each clearable whatever the deal.</summary>
public class NimbrelLevelsTests
{
    [Fact]
    public void CommittedCatalogueIsTheToolsWithRoundsNumberedInOrderAndGrowing()
    {
        Assert.Equal(LevelXml.Write(NimbrelLevels.Levels), File.ReadAllText(Assets.PathOf(NimbrelLevels.File)));
        Assert.Equal(Enumerable.Range(1, NimbrelLevels.Levels.Count).Select(n => n.ToString()), NimbrelLevels.Levels.Select(l => l.Id));
        Assert.InRange(NimbrelLevels.Levels.Count, 5, 8);
        Assert.All(NimbrelLevels.Levels, l => Assert.Empty(LevelRules.Check(l)));
        var sizes = NimbrelLevels.Levels.Select(l => l.TileCount).ToList();
        Assert.Equal(sizes.OrderBy(s => s), sizes);
        // Sorted order alone would let two rounds share a size; with distinct sizes the growth is
        // strict.
        Assert.Equal(sizes.Count, sizes.Distinct().Count());
    }

    [Fact]
    public void EveryRoundHoldsSeveralSeparateCubes()
    {
        for (int i = 0; i < NimbrelLevels.Levels.Count; i++)
        {
            var body = NimbrelLevels.Levels[i].Body;
            // Rounds and Levels are matched by index, so both must keep the same order.
            int expected = NimbrelLevels.Rounds[i].Length;
            Assert.InRange(expected, 2, 4);
            Assert.Equal(expected, Components(body));
        }
    }

    [Fact]
    public void EveryRoundClearsWhateverTheDeal()
    {
        // Seeds 0 to 9 are fixed, so a failure names a deal that can be repeated.
        foreach (var level in NimbrelLevels.Levels)
            for (int seed = 0; seed < 10; seed++)
                Assert.True(BoardSimulator.CanClear(BoardSimulator.Deal(level, seed)), $"round {level.Id} does not clear with seed {seed}");
    }

    // Cubes are told apart by face-adjacency of filled cells: touching cubes would count as one.
    private static int Components(Body b)
    {
        var seen = new HashSet<(int, int, int)>();
        int count = 0;
        for (int y = 0; y < b.Layers; y++)
        for (int z = 0; z < b.Depth; z++)
        for (int x = 0; x < b.Width; x++)
        {
            // Add returns false for a cell already reached, so only the first cell met of each
            // cube passes this line and raises the count.
            if (!b.Has(x, y, z) || !seen.Add((x, y, z))) continue;
            count++;
            var stack = new Stack<(int X, int Y, int Z)>();
            stack.Push((x, y, z));
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                foreach (var (dx, dy, dz) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
                {
                    var n = (c.X + dx, c.Y + dy, c.Z + dz);
                    // The order matters: Inside keeps Has within the body, and Add runs last so
                    // that only filled cells are marked. Marking on push also keeps a cell from
                    // being stacked twice.
                    if (b.Inside(n.Item1, n.Item2, n.Item3) && b.Has(n.Item1, n.Item2, n.Item3) && seen.Add(n)) stack.Push(n);
                }
            }
        }
        return count;
    }
}
