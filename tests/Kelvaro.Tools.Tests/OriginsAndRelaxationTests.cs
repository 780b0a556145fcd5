/*
 * Checks the relaxation levels and the origins collections, from the committed files to the stars
 * a player earns. ExpectedFiles pairs each path with the text the tool would write, and one test
 * compares those with the disk. The rest mostly examine the definitions in memory: LevelRatings
 * gives the order of difficulty, BoardSimulator shows that a level can be cleared, and the pace
 * test replays each pack's clock as arithmetic. Time tiles are the exception, being read back from
 * the committed XML.
 */
using System.Globalization;
using System.Xml.Linq;
using Kelvaro.Tools.Levels;
using static Kelvaro.Tools.Levels.LevelXml;
using static Kelvaro.Tools.Levels.OriginsAndRelaxation;

namespace Kelvaro.Tools.Tests;

/// <summary>The relaxation run and the origins collections: committed files, seasons, packs and their clocks.</summary>
public class OriginsAndRelaxationTests
{
    /// <summary>
    /// Yields lazily, so texts are built one by one and the comparison stops at the first file that
    /// differs.
    /// </summary>
    private static IEnumerable<(string File, string Text)> ExpectedFiles()
    {
        yield return (RelaxationFile, LevelXml.Write(RelaxationLevels));
        yield return (RelaxationInfoFile, RelaxationInfoJson());
        foreach (var c in Collections)
        {
            yield return (c.LevelsFile, LevelXml.Write(c.Levels, c.TimeTileMilliseconds));
            yield return (c.AssetFile, CollectionJson(c));
            foreach (var p in c.Packs) yield return (Collection.PackFile(p), PackJson(c, p));
        }
        yield return (CollectionSetFile, CollectionSetJson());
    }

    [Fact]
    public void CommittedFilesMatchTheTool()
    {
        foreach (var (file, text) in ExpectedFiles())
            Assert.True(text == File.ReadAllText(Assets.PathOf(file)), $"{file} differs from the tool's output; run kelvaro-tools origins-relaxation");
    }

    [Fact]
    public void RelaxationIsTwentyFiveLevelsInFiveSeasonsEachWithItsOwnPictures()
    {
        Assert.Equal(5, Seasons.Count);
        // Ids run on through the seasons, from 1 to 25, and do not restart in each one.
        Assert.Equal(Enumerable.Range(1, 25).Select(i => i.ToString(CultureInfo.InvariantCulture)), RelaxationLevels.Select(l => l.Id));
        foreach (var season in Seasons)
        {
            Assert.Equal(LevelsPerSeason, season.Levels.Count);
            Assert.All(season.Levels, l => Assert.Equal(season.Number, l.Difficulty));
            // The first argument is the allowed set: a level may use only some of its season's
            // pictures, but none from outside.
            Assert.All(season.Levels, l => Assert.Subset(season.Pictures.ToHashSet(), l.Entries.Select(e => e.Picture).ToHashSet()));
            foreach (var other in Seasons.Where(s => s != season)) Assert.Empty(season.Pictures.Intersect(other.Pictures));
            // Each season opens gently: easier first by the solver's rating.
            var ratings = season.Levels.Select(LevelRatings.Rate).ToList();
            // Order is a stable sort, so levels with equal ratings may stand in either order; only
            // a harder level before an easier one fails.
            Assert.Equal(ratings.Order(Comparer<Halvorn.Kelvaro.Solver.BoardRatingResult>.Create(Halvorn.Kelvaro.Solver.BoardRatingResult.CompareEasierFirst)), ratings);
            Assert.Equal(season.Levels.Count, season.Levels.Select(l => l.Name).Distinct().Count());
        }
        // Bounds the smallest level only; larger ones are not limited here.
        Assert.InRange(RelaxationLevels.Min(l => l.TileCount), 16, 24);
        Assert.True(Seasons[1].Levels.Average(l => l.Body.Layers) > Seasons[0].Levels.Average(l => l.Body.Layers), "the towers are no taller than the gardens");
    }

    [Fact]
    public void EveryPackPlaysItsLevelsEasierFirstByTheSolversRating()
    {
        var easierFirst = Comparer<Halvorn.Kelvaro.Solver.BoardRatingResult>.Create(Halvorn.Kelvaro.Solver.BoardRatingResult.CompareEasierFirst);
        foreach (var c in Collections)
            foreach (var pack in c.Packs)
            {
                // LevelIds is taken in its own order, which is the order under test. Single throws
                // if an id is unknown to the collection or occurs twice in it.
                var ratings = pack.LevelIds.Select(id => LevelRatings.Rate(c.Levels.Single(l => l.Id == id))).ToList();
                Assert.Equal(ratings.Order(easierFirst), ratings);
            }
    }

    [Fact]
    public void EveryShippedLevelKeepsTheCountingRulesAndCanBeClearedFromSomeDeal()
    {
        foreach (var level in RelaxationLevels.Concat(Collections.SelectMany(c => c.Levels)))
        {
            Assert.Empty(Check(level));
            // One clearable deal is enough here; null means that no seed tried could be cleared.
            Assert.True(BoardSimulator.FirstClearableSeed(level) != null, $"level {level.Id} ({level.Name}) never cleared");
        }
    }

    [Fact]
    public void EachCollectionIsEightPacksOverItsOwnCatalogueWithTimeTilesInTheLaterPacks()
    {
        Assert.True(Collections.Count >= 3);
        Assert.Equal(Collections.Count, Collections.Select(c => c.LevelsFile).Distinct().Count());
        foreach (var c in Collections)
        {
            Assert.Equal(PacksPerCollection, c.Packs.Count);
            Assert.All(c.Packs, p => Assert.StartsWith("Origins" + c.Name, p.AssetName));
            // Every level of the catalogue is played by exactly one pack.
            Assert.Equal(c.Levels.Select(l => l.Id).Order(), c.Packs.SelectMany(p => p.LevelIds).Order());
            Assert.Contains(c.Packs, p => p.TimePairs > 0);
            Assert.Contains(c.Packs, p => p.TimePairs == 0);

            // Reads the committed file, not c.Levels, because the url and time of a tile are
            // checked as they stand in the XML.
            var xml = XDocument.Load(Assets.PathOf(c.LevelsFile)).Root!.Elements("level").ToList();
            foreach (var level in xml)
            {
                var tiles = level.Element("TileImages")!.Elements("tile").ToList();
                var time = tiles.Where(t => t.Attribute("url")!.Value == TimeTileUrl).ToList();
                Assert.All(time, t => Assert.Equal(c.TimeTileMilliseconds, int.Parse(t.Attribute("time")!.Value, CultureInfo.InvariantCulture)));
                // Time tiles from a level have value 0, and the game's pair search groups by value.
                if (time.Count > 0) Assert.DoesNotContain(tiles, t => t.Attribute("url")!.Value == "0");
            }
        }
        // Asset names must be unique across the collections together, not just within each one.
        Assert.Equal(Collections.SelectMany(c => c.Packs).Count(), Collections.SelectMany(c => c.Packs).Select(p => p.AssetName).Distinct().Count());
    }

    /// <summary>
    /// The stars the game gives a pack finished at a steady pace: the time left is the clock at the start
    /// minus the pairs at that pace and the level-passed sequences between levels; a star count is
    /// 1 + the first threshold at or above the time left.
    /// </summary>
    [Theory]
    [InlineData(1.2, 3)]
    [InlineData(1.5, 3)]
    [InlineData(2.2, 2)]
    [InlineData(3.5, 1)]
    [InlineData(4.0, 1)]   // the slow pace still finishes in time
    public void APlayerAtAPaceEarnsTheStarsThePackIsTunedFor(double secondsPerPair, int stars)
    {
        // The same pace must earn the same stars in every pack, so changing one pack's levels can
        // call for new times and thresholds.
        foreach (var pack in Collections.SelectMany(c => c.Packs))
        {
            var m = pack.StarsTimeMatrix;
            // Thresholds rise strictly and the last equals the time limit, so a player with no
            // more than the full clock left always meets one and gets at least one star.
            Assert.True(m.Length == 3 && m[0] < m[1] && m[1] < m[2] && m[2] == pack.TimeLimit, pack.AssetName);
            // A StartTime of 0 means that the clock starts full, at TimeLimit.
            double start = pack.StartTime == 0 ? pack.TimeLimit : pack.StartTime;
            // A clock that does not start full leaves room for ten seconds per time pair: with 3
            // time pairs it starts 30 seconds below the limit.
            Assert.True(pack.StartTime == 0 || pack.TimeLimit - pack.StartTime == 10 * pack.TimePairs, pack.AssetName);
            // The sequence plays only between levels, so a pack of 5 levels pays for it 4 times.
            double left = start - secondsPerPair * pack.Pairs - SecondsBetweenLevels * (pack.LevelIds.Length - 1);
            Assert.True(left > 0, $"{pack.AssetName} runs out at {secondsPerPair} s a pair");
            int earned = 0;
            // With thresholds 30/60/120 and 45 seconds left, 30 is too low and 60 is the first to
            // reach it, at index 1, so the pack earns 2 stars. Exactly 30 left would earn 1.
            for (int i = 0; i < m.Length; i++) if (m[i] >= left) { earned = i + 1; break; }
            Assert.True(stars == earned, $"{pack.AssetName}: {earned} stars at {secondsPerPair} s a pair ({left:0.#} s left, thresholds {string.Join("/", m)})");
        }
    }
}
