/*
 * Checks how a group of tiles answers taps, blocking, matching, explosion and replacement, and
 * whether a board still holds a playable pair. Each test takes a group from its own fixture,
 * places tiles by picture value and grid position, then mostly drives them through their pointer
 * handlers, which carry the tap to the group. Results are read from the group's selection and tile
 * list, from events, and from the tiles' state and animator. Tests of delayed effects step the
 * host themselves. In the grid, x runs left to right, y is height, and the smaller z is the front.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Board.Play;

public sealed class TilesGroupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so tiles, groups and controller
    /// state start fresh, and Dispose ends them before the next case.
    /// </summary>
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_row_blocks_its_middle_tile_until_an_end_leaves()
    {
        var g = _f.NewGroup();
        var (a, b, c) = (_f.Place(g, 1, 0, 0, 0), _f.Place(g, 2, 1, 0, 0), _f.Place(g, 3, 2, 0, 0));
        Assert.False(a.IsBlocked());
        Assert.True(b.IsBlocked());
        Assert.False(c.IsBlocked());

        _f.Place(g, 4, 1, 0, -1); // in front of B: B is still blocked left-right
        Assert.True(b.IsBlocked());

        // The exploded tile leaves the group within this call, with no host step. B then has only
        // C on its right and D in front, so its left and back, two adjacent sides, are open.
        a.Explode(0f);
        Assert.False(b.IsBlocked());
        Assert.DoesNotContain(a, g.Tiles);
    }

    [Theory]
    [InlineData(false, false, false)] // front and left: two adjacent sides open
    [InlineData(true, false, true)]   // front, back and left
    [InlineData(false, true, false)]  // front, left and a tile on top: height plays no part
    public void A_tile_is_free_while_two_adjacent_sides_are_open(bool back, bool above, bool blocked)
    {
        // The tile under test sits at the origin with front (z -1) and left (x -1) always taken.
        // Right and back stay open until the back tile at z 1 closes that line.
        var g = _f.NewGroup();
        var t = _f.Place(g, 1, 0, 0, 0);
        _f.Place(g, 2, 0, 0, -1);
        _f.Place(g, 3, -1, 0, 0);
        if (back) _f.Place(g, 4, 0, 0, 1);
        if (above) _f.Place(g, 5, 0, 1, 0);
        Assert.Equal(blocked, t.IsBlocked());
        // The tile's own answer can also include a forced block, the processor's is the position
        // rule alone. With nothing forced here, the two must agree.
        Assert.Equal(blocked, TilesBlockerProcessor.IsTileBlocked(t));
    }

    [Fact]
    public void Force_block_adds_to_the_rule_but_not_to_the_possible_pair_test()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 1, 2, 1);
        row[0].EnableForceBlock(true);
        Assert.True(row[0].IsBlocked());
        // Both ends of 1 2 1 are free by position, so they still count as a pair although one end
        // is force-blocked.
        Assert.True(TilesBlockerProcessor.HasPosibleMatchPairs(g));
    }

    [Fact]
    public void A_blocked_tap_after_a_selection_of_another_picture_leaves_nothing_selected()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 1, 2, 3);
        SparePair(g);
        var changes = new List<Tile?>();
        g.OnSelectionChanged += changes.Add;

        row[0].OnPointerUp(null);
        Assert.Same(row[0], g.SelectedTile);
        Assert.Equal(TileState.Selected, row[0].State);

        row[1].OnPointerUp(null);
        Assert.Null(g.SelectedTile);
        Assert.Equal(TileState.Normal, row[0].State);
        Assert.True(row[1].Animator!.IsTriggerSet(Tile.SHAKE_TRIGGER));
        // The refused tap reports the lost selection as null and never reports the blocked tile,
        // so listeners see exactly two changes.
        Assert.Equal(new Tile?[] { row[0], null }, changes);
    }

    [Fact]
    public void An_equal_pair_with_a_blocked_member_is_refused_with_both_shaken()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 7, 7, 3);
        SparePair(g);
        List<Tile>? blocking = null;
        (Tile, Tile)? refused = null;
        // The handlers are kept in variables because removing them in the finally block needs the
        // same delegates. Both events are static, so a handler left behind would also hear groups
        // of later tests.
        Action<List<Tile>> onClick = l => blocking = l;
        Action<Tile, Tile> onRefused = (s, t) => refused = (s, t);
        TilesGroup.OnBlockedTileClick += onClick;
        TilesGroup.OnBlockedTilesMatch += onRefused;
        try
        {
            row[0].OnPointerUp(null);
            row[1].OnPointerUp(null);
        }
        finally
        {
            TilesGroup.OnBlockedTileClick -= onClick;
            TilesGroup.OnBlockedTilesMatch -= onRefused;
        }
        Assert.Null(g.SelectedTile);
        Assert.True(row[0].Animator!.IsTriggerSet(Tile.SHAKE_TRIGGER));
        Assert.True(row[1].Animator!.IsTriggerSet(Tile.SHAKE_TRIGGER));
        // In 7 7 3 the middle tile is held by its left and right neighbours, and the first of
        // these is also the selected partner. Sorting by id keeps the check independent of the
        // order in which the group lists them.
        Assert.Equal(new[] { row[0], row[2] }.OrderBy(t => t.InstanceId), blocking!.OrderBy(t => t.InstanceId));
        Assert.Equal((row[0], row[1]), refused);
        // Three row tiles and two spare ones: the refused match removed nothing.
        Assert.Equal(5, g.Tiles.Count);
        Assert.True(_f.Logged(TilesGroup.BLOCKED_LOG));
    }

    // A free equal pair far off, so taps elsewhere never leave the board without a pair (which would reshuffle it).
    private void SparePair(TilesGroup g)
    {
        _f.Place(g, 40, 10, 0, 10);
        _f.Place(g, 40, 13, 0, 10);
    }

    [Fact]
    public void Tapping_the_selected_tile_again_keeps_it_selected_and_hover_leaves_it_alone()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 1, 2);
        SparePair(g);
        int changes = 0;
        g.OnSelectionChanged += _ => changes++;
        row[0].OnPointerUp(null);
        row[0].OnPointerEnter(null);
        row[0].OnPointerExit(null);
        // Leaving the tile with the pointer must not reset the glow, because the selected state
        // outranks hover.
        Assert.Equal(Tile.GLOW_SELECTED, row[0].CurrentEmission);
        row[0].OnPointerUp(null);
        Assert.Same(row[0], g.SelectedTile);
        Assert.Equal(TileState.Selected, row[0].State);
        // Two taps give two reports, although the second leaves the same tile selected. Listeners
        // cannot take a report as proof that the selection differs.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void While_interaction_is_blocked_taps_and_forced_matches_do_nothing()
    {
        var g = _f.NewGroup();
        // The two tiles are equal and free, so only the interaction flag can be what stops the tap
        // and the forced match.
        var row = _f.Row(g, 1, 1);
        g.InteractionBlocked = true;
        row[0].OnPointerUp(null);
        g.ForceMatchPair(row[0], row[1], false, 0f);
        Assert.Null(g.SelectedTile);
        Assert.Equal(2, g.Tiles.Count);
    }

    /// <summary>
    /// Special tiles compare by kind, the others by value, with golden and simple tiles
    /// interchangeable. The simple tile of value 101 matters because time tiles carry that same
    /// value, yet the two must not match.
    /// </summary>
    [Theory]
    [InlineData(TileType.SpecialTime, 0, TileType.SpecialTime, 0, true)]
    [InlineData(TileType.SpecialWild, 0, TileType.SpecialWild, 0, true)]
    [InlineData(TileType.SpecialTime, 0, TileType.SpecialWild, 0, false)]
    [InlineData(TileType.SpecialTime, 0, TileType.Simple, 101, false)]
    [InlineData(TileType.Golden, 4, TileType.Simple, 4, true)]
    [InlineData(TileType.Golden, 4, TileType.Golden, 4, true)]
    [InlineData(TileType.Golden, 4, TileType.Simple, 5, false)]
    [InlineData(TileType.SpecialGemReplaced, 0, TileType.SpecialGemReplaced, 0, true)]
    [InlineData(TileType.Simple, 3, TileType.Simple, 3, true)]
    public void Pictures_are_equal_by_value_or_by_special_kind(TileType a, int va, TileType b, int vb, bool equal)
    {
        var g = _f.NewGroup();
        var first = _f.Place(g, va, 0, 0, 0, a);
        // Placed five cells away, so the tiles are not neighbours and only their pictures differ
        // between cases.
        var second = _f.Place(g, vb, 5, 0, 0, b);
        Assert.Equal(equal, g.IsValueEquels(first, second));
    }

    [Fact]
    public void Time_tiles_share_one_value_whatever_their_times()
    {
        var g = _f.NewGroup();
        var a = (TimeTile)_f.Place(g, 0, 0, 0, 0, TileType.SpecialTime);
        var b = (TimeTile)_f.Place(g, 0, 3, 0, 0, TileType.SpecialTime);
        Assert.Equal(101, a.Value);
        Assert.Equal(a.Value, b.Value);
        Assert.Equal(5f, a.GetTimeBonus()); // the style's bonus time, since none was given
        Assert.All(a.TextMeshes, m => Assert.Equal("0:05", m.Text));
    }

    [Fact]
    public void The_last_pair_reports_the_match_then_the_empty_board_and_no_reshuffle()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 6, 6);
        var order = new List<string>();
        g.OnTilesMatched += m => order.Add($"matched {g.Tiles.Count}");
        g.OnTilesEmptyAction += () => order.Add("empty");
        bool reshuffled = false;
        _f.Controller.OnReshuffleStarted += () => reshuffled = true;

        row[0].OnPointerUp(null);
        row[1].OnPointerUp(null);

        // The count of 2 shows that the match is reported while both tiles are still in the group.
        // The empty-board event follows once they are gone, so a match handler must not expect the
        // list to be shortened already.
        Assert.Equal(new[] { "matched 2", "empty" }, order);
        Assert.False(reshuffled);
        // No host step has run since the taps, so the tiles have left the board but their removal
        // is still under way.
        Assert.All(row, t => Assert.Equal(TileState.Destroying, t.State));
    }

    [Fact]
    public void Two_tiles_of_different_pictures_are_left_alone_but_three_without_a_pair_end_the_board()
    {
        var g = _f.NewGroup();
        _f.Row(g, 1, 2);
        // A board of exactly two tiles passes the test even with different pictures. The third
        // tile brings the search for a real pair into play, and 1, 2, 3 has none.
        Assert.True(TilesBlockerProcessor.HasPosibleMatchPairs(g));
        _f.Place(g, 3, 5, 0, 0);
        Assert.False(TilesBlockerProcessor.HasPosibleMatchPairs(g));

        var pair = _f.Row(g, 9, 9);
        // The new row is built on the same cells as the first one. Moving it four cells back keeps
        // the two rows from being neighbours, so both 9s are free.
        foreach (var t in pair) t.Transform.LocalPosition += new System.Numerics.Vector3(0, 0, 4);
        pair[0].OnPointerUp(null);
        _f.Place(g, 8, 0, 0, 8).OnPointerUp(null); // another picture: a new selection, and a pair is still there
        Assert.False(_f.Controller.ReshuffleInProgress);
        // Tile 8 took over the selection, so the first 9 has to be selected again before the
        // second can match it.
        pair[0].OnPointerUp(null);
        pair[1].OnPointerUp(null);  // the last pair goes; 1, 2, 3 and 8 have no partner
        // The tap asks for a reshuffle, but none could make a pair of them: the board ends instead.
        Assert.False(_f.Controller.ReshuffleInProgress);
        Assert.Empty(g.Tiles);
    }

    [Fact]
    public void An_exploded_tile_leaves_at_once_and_returns_to_its_pool_after_its_delay_and_animation()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 1, 2, 3);
        var gone = new List<Tile>();
        row[0].OnDestroyEvent += gone.Add;
        row[0].Explode(0.5f);
        Assert.Equal(2, g.Tiles.Count);
        Assert.False(row[0].Collider!.Enabled);
        // At 0.45 s the 0.5 s delay is still running. The next step brings the total to 0.55 s,
        // when the destroy animation has begun but the destroy event has not yet been raised.
        _f.Host.StepSeconds(0.45f);
        Assert.Empty(gone);
        Assert.False(row[0].Animator!.IsInState("destroy"));
        _f.Host.StepSeconds(0.1f);
        Assert.True(row[0].Animator!.IsInState("destroy"));
        _f.Host.StepSeconds(TileTemplates.DESTROY_LENGTH + 0.05f);
        Assert.Equal(new[] { row[0] }, gone);
        Assert.False(row[0].GameObject.ActiveSelf);
        // Scale and state must be back at their defaults, since a pooled tile is handed out again
        // and would otherwise carry over the marks of its destruction.
        Assert.Equal(System.Numerics.Vector3.One, row[0].Transform.LocalScale);
        Assert.Equal(TileState.Normal, row[0].State);
    }

    [Fact]
    public void Replacing_the_selected_tile_clears_the_selection_and_says_so()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 1, 2);
        var changes = new List<Tile?>();
        row[0].OnPointerUp(null);
        // Subscribed only after the tap, so the selection itself is not recorded and the list
        // holds just what the replacements report.
        g.OnSelectionChanged += changes.Add;

        var other = _f.Builder.InstantiateByType(_f.StyleSet, 7, TileType.Simple);
        g.ReplaceTile(row[1], other); // not the selected one: nothing to report
        Assert.Empty(changes);
        // The new tile has the same picture as the selected one, yet the selection is still
        // cleared: it belongs to the tile object, not to its value.
        var made = _f.Builder.InstantiateByType(_f.StyleSet, 1, TileType.Simple);
        g.ReplaceTile(row[0], made);

        Assert.Null(g.SelectedTile);
        Assert.Equal(new Tile?[] { null }, changes);
        // Each replacement takes the list position of the tile it replaces, so the one made last
        // stands first.
        Assert.Equal(new[] { made, other }, g.Tiles);
    }

    [Fact]
    public void The_vanish_effect_appears_under_the_particles_pool_one_frame_after_the_match()
    {
        _f.StyleSet.ParticlesPath = TileTemplates.TILE_PARTICLES;
        var g = _f.NewGroup();
        var row = _f.Row(g, 4, 4);
        SparePair(g);
        // Positions are copied into an array before the match, so the later comparison does not
        // depend on what happens to the matched tiles.
        var places = row.Select(t => t.Transform.Position).ToArray();
        var pool = ParticlesPool.Instance;

        row[0].OnPointerUp(null);
        row[1].OnPointerUp(null);
        Assert.Equal(0, pool.Transform.ChildCount);

        _f.Host.Step();
        Assert.Equal(2, pool.Transform.ChildCount);
        Assert.Equal(places, Enumerable.Range(0, 2).Select(i => pool.Transform.GetChild(i).Position));
        Assert.All(Enumerable.Range(0, 2), i => Assert.True(pool.Transform.GetChild(i).GameObject.ActiveInHierarchy));
    }

    [Theory]
    [InlineData("other body", 0f)]
    [InlineData("other body", 45f)]
    [InlineData("same root, not on the board", 45f)]
    [InlineData("one side only", 30f)]
    public void The_pair_test_counts_tiles_beside_the_board_that_are_not_on_it(string neighbours, float turn)
    {
        // The board: 5 7 5 in a row; both 5s are free on the board alone. Tiles of another body at
        // x = -1 and x = 3 (in the board's own frame) close them from outside.
        var g = _f.NewGroup();
        // With the root moved and turned, world positions no longer fall on whole cells, so
        // neighbours are found only if the search works in the board's own frame.
        _f.Root.Transform.Position = new System.Numerics.Vector3(2, 0, 1);
        _f.Root.Transform.Rotation = Quat.Euler(0, turn, 0);
        _f.Row(g, 5, 7, 5);
        var otherRoot = new GameObject("OtherBody");
        otherRoot.Transform.Position = _f.Root.Transform.Position;
        otherRoot.Transform.Rotation = _f.Root.Transform.Rotation;
        var other = new TilesBuilder(neighbours == "same root, not on the board" ? _f.Root.Transform : otherRoot.Transform, _f.StyleSet, null);
        float[] places = neighbours == "one side only" ? [-1f] : [-1f, 3f];
        foreach (var x in places)
        {
            var t = other.InstantiateByType(_f.StyleSet, 9, TileType.Simple);
            t.Init();
            t.Transform.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
        }

        var free = g.Tiles.Where(t => !TilesBlockerProcessor.IsTileBlocked(t)).ToList();
        // The expected answer is rebuilt from the per-tile rule. With a stranger only at x = -1,
        // the 5 at x = 2 is the single free one, and a group of one is no pair.
        bool expected = free.GroupBy(t => t.Value).Any(v => v.Count() >= 2);
        Assert.False(expected); // the rule itself: every 5 has a neighbour on each side but one
        Assert.Equal(expected, TilesBlockerProcessor.HasPosibleMatchPairs(g));

        // Take the strangers away and the board's own pair is back, by the same path.
        foreach (var t in Halvorn.Engine.Object.FindObjectsOfType<Tile>().Where(t => !g.Tiles.Contains(t))) t.GameObject.SetActive(false);
        // Deactivated tiles no longer count as neighbours, so both 5s are free again.
        Assert.True(TilesBlockerProcessor.HasPosibleMatchPairs(g));
    }
}
