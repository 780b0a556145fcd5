using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro.UI;
using Halvorn.Kelvaro.Xml;
using Kelvaro.App.Scenes;

namespace Halvorn.Kelvaro.Tests.App;

/// <summary>Hint, undo, the tile cursor and the dimming of blocked tiles on the stand-alone board, through the keys.</summary>
public sealed class PlayAidsBoardTests : IDisposable
{
    private readonly AppHost _app = new("kelvaro-aids-", seed: 5);
    private HeadlessHost _host => _app.Host;

    public void Dispose() => _app.Dispose();

    /// <summary>A body of <paramref name="layers"/> equal layers of w by d tiles, with <paramref name="pictures"/> pictures in equal numbers.</summary>
    private static Level Body(string id, int w, int d, int layers, int pictures)
    {
        var level = new Level { Id = id, TileStructure = new TileStructure(), TileImages = new TileImages() };
        for (int l = 0; l < layers; l++) level.TileStructure.Layers.Add(new LayerInfo { Rows = Enumerable.Repeat(new string('1', w), d).ToList() });
        int each = w * d * layers / pictures;
        level.TileImages.Tile = Enumerable.Range(0, pictures).Select(p => new TileInfo { Count = each, Url = p.ToString(), Code = "1" }).ToList();
        return level;
    }

    private BoardScene Build(Level level)
    {
        var scene = BoardScene.Create(level);
        Assert.True(_host.StepUntil(() => scene.Built, 2000));
        _host.StepFrames(40);
        return scene;
    }

    private void Keys(params Key[] keys)
    {
        if (keys.Length == 1) Input.Script.Tap(keys[0]).Wait(2);
        else Input.Script.Chord(keys).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 200));
        _host.StepFrames(2);
    }

    private static Vector2 Screen(Tile tile) => TileCursor.ScreenPoint(Camera.Main!, tile);

    [Fact]
    public void H_glows_a_free_equal_pair_for_two_seconds_for_free_and_counts_it()
    {
        var scene = Build(Body("hint", 4, 4, 2, 4));
        var group = scene.Group!;
        Keys(Key.H);
        var (a, b) = scene.Aids.Hinted ?? throw new Xunit.Sdk.XunitException("H glowed no pair");
        Assert.NotSame(a, b);
        Assert.Equal(a.Value, b.Value);
        Assert.False(a.IsBlocked());
        Assert.False(b.IsBlocked());
        Assert.Equal(PlayAidsDriver.HintGlow, PlayAidsDriver.GlowOf(a));
        Assert.Equal(PlayAidsDriver.HintGlow, PlayAidsDriver.GlowOf(b));
        // The glow leaves the tiles' state alone: the glowing pair still takes taps.
        Assert.Equal(TileState.Normal, a.State);
        Assert.Equal(1, PlayAids.Instance.HintsUsed);

        _host.StepSeconds(PlayAidsDriver.HintSeconds + 0.1f);
        Assert.Null(scene.Aids.Hinted);
        Assert.Equal(0f, PlayAidsDriver.GlowOf(a));
        Assert.Equal(0f, PlayAidsDriver.GlowOf(b));
        Assert.Equal(32, group.Tiles.Count);
    }

    [Fact]
    public void The_cursor_moves_only_between_seen_tiles_and_stays_on_its_tile_through_a_quarter_turn()
    {
        // Three layers of 3x3: the middle tile of the lower two layers is closed in on every side it could be seen from.
        var scene = Build(Body("hidden", 3, 3, 3, 3));
        var camera = Camera.Main!;
        var tiles = scene.Group!.Tiles;
        var hidden = tiles.Where(t => !TileCursor.IsVisible(camera, t)).ToList();
        Assert.NotEmpty(hidden);

        Keys(Key.Tab);
        Assert.True(scene.Aids.CursorActive);
        var seen = new HashSet<Tile>(ReferenceEqualityComparer.Instance);
        var arrows = new[] { Key.RightArrow, Key.UpArrow, Key.LeftArrow, Key.DownArrow, Key.UpArrow, Key.RightArrow, Key.DownArrow, Key.DownArrow, Key.LeftArrow, Key.LeftArrow };
        float rotation = scene.Controller.Rotation;
        foreach (var key in arrows)
        {
            Keys(key);
            var at = scene.Aids.CursorTile!;
            Assert.DoesNotContain(at, hidden);
            seen.Add(at);
        }
        // The arrows moved the cursor and never turned the body.
        Assert.Equal(rotation, scene.Controller.Rotation);
        Assert.True(seen.Count >= 4, $"the cursor visited {seen.Count} tiles");

        // Right goes right on the screen: the next tile's centre is further right, not further left.
        var from = scene.Aids.CursorTile!;
        if (TileCursor.Next(tiles, camera, from, CursorDirection.Right) is { } right) Assert.True(Screen(right).X > Screen(from).X);

        var before = scene.Aids.CursorTile!;
        Keys(Key.Q);
        _host.StepFrames(40);
        // Q turns as A does.
        Assert.Equal(rotation + 90f, scene.Controller.Rotation, 3);
        Assert.Same(before, scene.Aids.CursorTile);
        Assert.True(Vector3.Distance(before.Transform.Position, scene.Aids.CursorFrame!.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arrows_turn_the_body_until_the_board_has_the_focus_unless_the_setting_gives_them_to_the_cursor(bool arrowsMoveCursor)
    {
        PlayerPrefs.SetInt(PlayAidsSettings.ArrowsMoveCursorKey, arrowsMoveCursor ? 1 : 0);
        var scene = Build(Body("swap", 4, 4, 1, 4));
        float rotation = scene.Controller.Rotation;
        Keys(Key.LeftArrow);
        _host.StepFrames(5);
        Assert.Equal(arrowsMoveCursor, scene.Aids.CursorActive);
        Assert.Equal(arrowsMoveCursor ? rotation : rotation + 90f, scene.Controller.Rotation, 3);
        // A/D still turn either way.
        Keys(Key.D);
        _host.StepFrames(5);
        Assert.Equal(arrowsMoveCursor ? rotation - 90f : rotation, scene.Controller.Rotation, 3);
    }

    [Fact]
    public void Ctrl_z_puts_each_matched_pair_back_with_its_picture_and_place_once_per_match()
    {
        var scene = Build(Body("undo", 4, 4, 1, 4));
        var group = scene.Group!;
        var before = group.Tiles.Select(t => (t.Value, Place: t.Transform.LocalPosition)).OrderBy(p => p.Place.X).ThenBy(p => p.Place.Z).ToList();

        for (int pair = 0; pair < 2; pair++)
        {
            Assert.True(HintSearch.TryFindPair(group, out var a, out var b));
            group.OnTilePressed(a);
            group.OnTilePressed(b);
            _host.StepFrames(30);
        }
        Assert.Equal(12, group.Tiles.Count);
        // Turned since: the tiles come back to their places in the body, not in the world.
        Keys(Key.E);
        _host.StepFrames(30);

        Keys(Key.LeftControl, Key.Z);
        Keys(Key.LeftControl, Key.Z);
        Assert.False(scene.Aids.Undo());
        Assert.Equal(2, PlayAids.Instance.UndosUsed);
        var after = group.Tiles.Select(t => (t.Value, Place: t.Transform.LocalPosition)).OrderBy(p => p.Place.X).ThenBy(p => p.Place.Z).ToList();
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.Equal(before[i].Value, after[i].Value);
            Assert.True(Vector3.Distance(before[i].Place, after[i].Place) < 1e-3f, $"tile {i} came back at {after[i].Place}, not {before[i].Place}");
        }
        // The tiles that came back play as any other: blocking and matching work on them.
        Assert.All(group.Tiles, t => Assert.Equal(TileState.Normal, t.State));
        Assert.True(HintSearch.TryFindPair(group, out _, out _));
    }

    [Fact]
    public void Show_free_tiles_dims_exactly_the_blocked_tiles_and_follows_a_match()
    {
        var scene = Build(Body("dim", 4, 3, 2, 4));
        var group = scene.Group!;
        _host.StepFrames(2);
        Assert.All(group.Tiles, t => Assert.Equal(0f, PlayAidsDriver.GlowOf(t)));

        PlayerPrefs.SetInt(PlayAidsSettings.ShowFreeTilesKey, 1);
        _host.StepFrames(2);
        AssertDimmedAreBlocked(group);

        Assert.True(HintSearch.TryFindPair(group, out var a, out var b));
        group.OnTilePressed(a);
        group.OnTilePressed(b);
        _host.StepFrames(30);
        AssertDimmedAreBlocked(group);

        PlayerPrefs.SetInt(PlayAidsSettings.ShowFreeTilesKey, 0);
        _host.StepFrames(2);
        Assert.All(group.Tiles, t => Assert.Equal(0f, PlayAidsDriver.GlowOf(t)));
    }

    private static void AssertDimmedAreBlocked(TilesGroup group)
    {
        Assert.Contains(group.Tiles, t => t.IsBlocked());
        foreach (var tile in group.Tiles)
            Assert.Equal(tile.IsBlocked() ? PlayAidsDriver.DimGlow : 0f, PlayAidsDriver.GlowOf(tile));
    }

    [Fact]
    public void A_whole_board_is_cleared_with_the_keys_alone()
    {
        var scene = Build(Body("keys", 4, 3, 2, 6));
        var group = scene.Group!;
        Keys(Key.Tab);
        Assert.True(scene.Aids.CursorActive);
        var player = new KeyPlayer(_host, scene.Aids);
        for (int pairs = 0; group.Tiles.Count > 0; pairs++)
        {
            Assert.True(pairs < 20, "the board did not empty");
            player.TakeSeenPair(group);
        }
    }
}

/// <summary>
/// Plays a board with the keys alone, as a player who looks at the screen: picks a free pair it can see
/// (turning the body a quarter with E until one shows), steers the cursor to each tile arrow by arrow and taps
/// it with Enter, then Space.
/// </summary>
internal sealed class KeyPlayer(HeadlessHost host, PlayAidsDriver aids)
{
    private static readonly (Key Key, CursorDirection Direction)[] Arrows =
        [(Key.LeftArrow, CursorDirection.Left), (Key.RightArrow, CursorDirection.Right), (Key.UpArrow, CursorDirection.Up), (Key.DownArrow, CursorDirection.Down)];

    public void Press(params Key[] keys)
    {
        if (keys.Length == 1) Input.Script.Tap(keys[0]).Wait(2);
        else Input.Script.Chord(keys).Wait(2);
        Assert.True(host.StepUntil(() => Input.Script.IsIdle, 200));
        host.StepFrames(2);
    }

    private void Turn()
    {
        Press(Key.E);
        host.StepFrames(30);
    }

    private static Vector2 Screen(Tile tile) => TileCursor.ScreenPoint(Camera.Main!, tile);

    public void TakeSeenPair(TilesGroup group)
    {
        var (a, b) = SeenPair(group);
        WalkTo(group, a);
        Press(Key.Enter);
        WalkTo(group, b);
        Press(Key.Space);
        host.StepFrames(30);
    }

    // A free tile deep under an overhang may show no face from any side, to the mouse as to the cursor.
    private (Tile, Tile) SeenPair(TilesGroup group)
    {
        var camera = Camera.Main!;
        for (int turn = 0; turn < 4; turn++)
        {
            var free = group.Tiles.Where(t => !t.IsBlocked() && TileCursor.IsVisible(camera, t)).ToList();
            foreach (var a in free)
                if (free.FirstOrDefault(b => !ReferenceEquals(a, b) && group.IsValueEquels(a, b)) is { } b) return (a, b);
            Turn();
        }
        throw new Xunit.Sdk.XunitException("no free pair shows from any side");
    }

    // The arrow whose landing tile is nearest the target; when none brings it nearer, or it is out of sight, a quarter turn.
    private void WalkTo(TilesGroup group, Tile target)
    {
        var camera = Camera.Main!;
        for (int step = 0; !ReferenceEquals(aids.CursorTile, target); step++)
        {
            var from = aids.CursorTile ?? throw new Xunit.Sdk.XunitException("the cursor is on no tile");
            Assert.True(step < 40, $"the arrows never reached the tile at {target.Transform.LocalPosition}");
            Key? best = null;
            float bestDistance = Vector2.Distance(Screen(from), Screen(target));
            if (TileCursor.IsVisible(camera, target))
                foreach (var (key, direction) in Arrows)
                    if (TileCursor.Next(group.Tiles, camera, from, direction) is { } next)
                    {
                        float d = ReferenceEquals(next, target) ? -1 : Vector2.Distance(Screen(next), Screen(target));
                        if (d < bestDistance) (best, bestDistance) = (key, d);
                    }
            if (best is { } arrow) Press(arrow);
            else Turn();
        }
    }
}
