using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Play;

/// <summary>The shipped levels, built as a game builds them.</summary>
public sealed class CatalogueBoardsTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_classic_level_builds_and_the_pair_test_agrees_with_the_rule_tile_by_tile()
    {
        var catalogue = LevelsInfo.FromXml(Resources.Load<TextAsset>("Levels/classic")!.Bytes);
        Assert.Equal(60, catalogue.Levels.Count);
        foreach (var level in catalogue.Levels)
        {
            var group = _f.Builder.BuildLevel(0f, level, null);
            _f.Controller.InsertTilesGroup(group); // turned by the level's rotation + 45
            for (int round = 0; round < 3 && group.Tiles.Count >= 3; round++)
            {
                var free = group.Tiles.Where(t => !TilesBlockerProcessor.IsTileBlocked(t)).ToList();
                bool expected = free.GroupBy(t => t.Value).Any(g => g.Count() >= 2);
                Assert.True(expected == TilesBlockerProcessor.HasPosibleMatchPairs(group), $"level {level.Id}, round {round}");
                // Take a few tiles away (free ones first) so later rounds see broken shapes too.
                foreach (var t in free.Take(4).Concat(group.Tiles.Skip(group.Tiles.Count / 2).Take(3)).ToList()) t.Explode(0f);
            }
            _f.Controller.DestroyGroup();
        }
    }
}
