/*
 * Tests the two movements of a whole board: the reshuffle, which gives tiles new places, and the
 * build animation, which brings them in one after another. Some tests call ReshuffleHelper.Arrange
 * and inspect the planned targets without moving anything; the others start a coroutine on the
 * controller and step the headless host until a callback or state reports the end. Time advances
 * only through these steps, and the limit of 3000 turns a movement that never ends into a failed
 * assertion.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.Tests.Board.Levels;

namespace Halvorn.Kelvaro.Tests.Board.Play;

public sealed class ReshuffleAndBuildAnimationTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rounds to thousandths so that float noise from the flight does not matter, and drops the
    /// order. Equal places merge in the set, so a test that must rule out doubled places has to
    /// count them too.
    /// </summary>
    private static HashSet<(int, int, int)> Places(IEnumerable<Vector3> positions) =>
        positions.Select(p => ((int)MathF.Round(p.X * 1000), (int)MathF.Round(p.Y * 1000), (int)MathF.Round(p.Z * 1000))).ToHashSet();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_reshuffled_row_has_the_first_pictures_pair_on_its_free_ends_and_the_same_places(int seed)
    {
        _f.Host.Engine.SeedRandom(seed);
        var g = _f.NewGroup();
        // In a closed row only the two ends are free, so a playable result needs a matching pair
        // exactly there; the picture of the first tile, 10, is to get them.
        var row = _f.Row(g, 10, 20, 20, 10, 30, 30, 40, 40);
        var before = Places(row.Select(t => t.Transform.Position));
        var ends = new[] { row[0].Transform.Position, row[^1].Transform.Position };
        var helper = new ReshuffleHelper();
        bool done = false;
        helper.OnReshuffleDone += () => done = true;
        _f.Controller.StartCoroutine(helper.Reshuffle(g));
        Assert.True(_f.Host.StepUntil(() => done, 3000));

        Assert.Equal(before, Places(g.Tiles.Select(t => t.Transform.Position)));
        var atEnds = g.Tiles.Where(t => ends.Any(e => Vector3.Distance(e, t.Transform.Position) < 1e-3f)).ToList();
        Assert.Equal(new[] { 10, 10 }, atEnds.Select(t => t.Value));
        Assert.All(atEnds, t => Assert.False(t.IsBlocked()));
        Assert.True(TilesBlockerProcessor.HasPosibleMatchPairs(g));
        // The tiles may only move: no picture may be lost, added or changed.
        Assert.Equal(new[] { 10, 10, 20, 20, 30, 30, 40, 40 }, g.Tiles.Select(t => t.Value).Order());
    }

    [Fact]
    public void When_all_tiles_are_free_the_first_tile_and_its_partner_take_the_first_two_places()
    {
        var g = _f.NewGroup();
        // Steps of 2 leave a gap between neighbours, so no tile blocks another.
        var tiles = new[] { 1, 2, 3, 1, 2, 3 }.Select((v, i) => _f.Place(g, v, i * 2, 0, 0)).ToList();
        var helper = new ReshuffleHelper();
        helper.Arrange(g);
        // The two places are handed out in reverse: the first tile goes to the second place, and
        // its partner, tiles[3], goes to the first.
        Assert.Equal(tiles[1].Transform.Position, helper.Positions[tiles[0]].EndTargetPosition);
        Assert.Equal(tiles[0].Transform.Position, helper.Positions[tiles[3]].EndTargetPosition);
        // Every tile first heads for a point on a sphere around the origin before it turns to its
        // final place.
        Assert.All(helper.Positions.Values, d => Assert.Equal(ReshuffleHelper.SPHERE_RADIUS, d.FirstTargetPosition.Length(), 3));
    }

    [Fact]
    public void A_first_tile_without_partner_gives_the_free_places_to_the_first_picture_that_has_one()
    {
        var g = _f.NewGroup();
        // 5 and 9 occur once. The first tile with a partner is therefore the 1 at index 1, paired
        // with index 3, and these two must get the ends.
        var row = _f.Row(g, 5, 1, 2, 1, 2, 3, 3, 9);
        var helper = new ReshuffleHelper();
        helper.Arrange(g);
        var targets = helper.Positions.Values.Select(d => d.EndTargetPosition).ToList();
        Assert.Equal(Places(row.Select(t => t.Transform.Position)), Places(targets));
        Assert.Equal(8, targets.Count);
        var ends = new[] { row[0].Transform.Position, row[^1].Transform.Position };
        Assert.Equal(ends.Reverse(), new[] { row[1], row[3] }.Select(t => helper.Positions[t].EndTargetPosition));
    }

    [Fact]
    public void A_board_no_reshuffle_can_pair_ends_at_once_instead_of_reshuffling_for_ever()
    {
        var g = _f.NewGroup();
        // Four different pictures can never form a pair, whatever the arrangement.
        var tiles = new[] { 1, 2, 3, 4 }.Select((v, i) => _f.Place(g, v, i * 2, 0, 0)).ToList();
        int started = 0, emptied = 0;
        _f.Controller.OnReshuffleStarted += () => started++;
        g.OnTilesEmptyAction += () => emptied++;

        g.OnTilePressed(tiles[0]); // the tap's own check finds no pair and asks for a reshuffle
        _f.Host.StepFrames(2);

        Assert.Equal(0, started);
        // The group reports itself empty exactly once, so the game can go on as after a cleared
        // board.
        Assert.Equal(1, emptied);
        Assert.Empty(g.Tiles);
        Assert.All(tiles, t => Assert.NotEqual(TileState.Selected, t.State));
        Assert.True(_f.Logged(TilesGroupController.UNPLAYABLE_BOARD_LOG));
    }

    [Fact]
    public void A_tile_gone_during_the_flight_does_not_keep_the_flight_from_ending()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 1, 2, 1, 2);
        _f.Controller.ReshuffleGroup();
        // A few frames bring the tiles into flight, so the tile disappears after its target was
        // already planned.
        _f.Host.StepFrames(3);
        Halvorn.Engine.Object.Destroy(row[1].GameObject);
        Assert.True(_f.Host.StepUntil(() => !_f.Controller.ReshuffleInProgress, 3000));
        Assert.True(_f.Logged("Reshuffle skipped a tile"));
    }

    // ---- build animation ----

    private TilesGroup Tower(int layers)
    {
        // One cell per layer stacks the tiles into a column, and the entry's count equals the
        // number of layers, so each cell gets its tile.
        var layout = Enumerable.Range(0, layers).Select(_ => new[] { "1" }).ToArray();
        var group = _f.Builder.BuildLevel(15f, LevelFixtures.Make(layout, (layers, "2", "1")), null);
        _f.Controller.InsertTilesGroup(group);
        return group;
    }

    [Fact]
    public void Tiles_start_after_sqrt_k_over_5_clock_seconds_bottom_first_when_dropping()
    {
        // With 26 tiles the last index is 25, where the delay is sqrt(25) / 5 = 1 second. The
        // indices checked below are perfect squares, which gives round delays: sqrt(4) / 5 = 0.4.
        var group = Tower(26);
        var animation = new LevelBuildAnimation(-15f);
        var started = new List<(Tile Tile, float Clock)>();
        // The clock is read inside the callback because it has moved on by the time the animation
        // is done.
        animation.OnTileImpactAction += t => started.Add((t, animation.AnimationTime));
        bool done = false;
        animation.OnAnimationDone += () => done = true;
        _f.Controller.StartCoroutine(animation.StartAnimation(_f.Controller));
        Assert.True(_f.Host.StepUntil(() => done, 3000));

        Assert.Equal(group.Tiles, started.Select(s => s.Tile)); // the tower's tiles were made bottom up
        foreach (var (k, delay) in new[] { (0, 0f), (1, 0.2f), (4, 0.4f), (25, 1.0f) })
        {
            Assert.Equal(delay, animation.Infos[k].Delay, 4);
            Assert.Equal(delay, started[k].Clock, 4);
        }
        // Every tile ends exactly on its place: layer k of 26 at k - 13 + 0.5.
        Assert.All(group.Tiles, t => Assert.Equal(group.Tiles.IndexOf(t) - 12.5f, t.Transform.LocalPosition.Y));
    }

    [Fact]
    public void Lifting_starts_with_the_top_layer()
    {
        var group = Tower(3);
        var animation = new LevelBuildAnimation(15f) { AnimationOrderByDes = true };
        var started = new List<Tile>();
        animation.OnTileImpactAction += started.Add;
        _f.Controller.StartCoroutine(animation.StartAnimation(_f.Controller));
        _f.Host.StepFrames(200);
        // The tiles were made bottom up, so the reversed list is the order from the top down.
        Assert.Equal(group.Tiles.AsEnumerable().Reverse(), started);
    }

    [Fact]
    public void An_empty_board_completes_at_once_and_a_removed_tile_does_not_stop_the_animation()
    {
        _f.Controller.InsertTilesGroup(new TilesGroup(_f.StyleSet, null));
        var empty = new LevelBuildAnimation(-15f);
        bool emptyDone = false;
        empty.OnAnimationDone += () => emptyDone = true;
        _f.Controller.StartCoroutine(empty.StartAnimation(_f.Controller));
        // No frame has been stepped since StartCoroutine, so the callback must have come during
        // that very call.
        Assert.True(emptyDone);

        var group = Tower(4);
        var animation = new LevelBuildAnimation(-15f);
        bool done = false;
        animation.OnAnimationDone += () => done = true;
        _f.Controller.StartCoroutine(animation.StartAnimation(_f.Controller));
        _f.Host.StepFrames(2);
        Halvorn.Engine.Object.Destroy(group.Tiles[3].GameObject);
        Assert.True(_f.Host.StepUntil(() => done, 3000));
        // Four layers are centred on zero, so layer k ends at k - 2 + 0.5. Only the three
        // remaining tiles are checked, as the top one was destroyed.
        Assert.All(group.Tiles.Take(3), t => Assert.Equal(group.Tiles.IndexOf(t) - 1.5f, t.Transform.LocalPosition.Y));
    }
}
