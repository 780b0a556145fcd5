/*
 * Checks how TilesBuilder turns a level, or the saved progress of a game, into a group of tiles
 * under the root. Tests build through the fixture's builder, or through one of their own over the
 * same root and style set when they need another game mode or reserved materials. BuildLevel takes
 * a height and optional progress and yields a placed board, while BuildLevelFromInfo takes the
 * level alone and is used where values, types and counts matter. A group that is built is not yet
 * in play: the controller takes it over through InsertTilesGroup.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.Tests.Board.Levels;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Tests.Board.Play;

public sealed class TilesBuilderTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compares by straight-line distance with a small tolerance, because places that went through
    /// a lift and back need not be exact in floating point.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Counts tiles in the whole scene and not in one group, so a tile that was made but never put
    /// on the board shows up.
    /// </summary>
    private static int ActiveTiles() => Halvorn.Engine.Object.FindObjectsOfType<Tile>().Count;

    [Fact]
    public void The_body_is_centred_on_the_root_one_unit_per_cell_and_raised_by_the_build_height()
    {
        // The root stands away from the origin so that a builder that ignored its position would
        // fail; the checks below subtract it again.
        _f.Root.Transform.Position = new Vector3(10, 0, 0);
        // Each entry is a count, a picture and a code. The body has 6 cells below and 1 above,
        // matching the 6 + 1 tiles.
        var level = LevelFixtures.Make("3", "2", [["111", "111"], ["000", "010"]], (6, "4", "1"), (1, "5", "1"));
        var group = _f.Builder.BuildLevel(15f, level, null);

        Assert.Equal(7, group.Tiles.Count);
        var bottom = group.Tiles.Take(6).Select(t => t.Transform.Position - _f.Root.Transform.Position).ToArray();
        // Two layers centred on the root lie at -0.5 and 0.5, so the build height of 15 lifts them
        // to 14.5 and 15.5.
        Assert.All(bottom, p => Assert.Equal(-0.5f + 15f, p.Y, 4));
        // Tiles come row by row: X runs through -1, 0, 1 within a row, and Z steps from -0.5 to
        // 0.5 between the two rows.
        Assert.Equal(new[] { -1f, 0f, 1f, -1f, 0f, 1f }, bottom.Select(p => p.X));
        Assert.Equal(new[] { -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f }, bottom.Select(p => p.Z));
        Assert.Equal(0.5f + 15f, group.Tiles[6].Transform.Position.Y - _f.Root.Transform.Position.Y, 4);
        Assert.All(group.Tiles, t => Assert.Same(_f.Root.Transform, t.Transform.Parent));
        Assert.Equal(1, ActiveTiles() - 6); // the seventh tile is on the board too; none left over
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Coded_cells_take_their_coded_tiles_whatever_the_shuffle(int seed)
    {
        // Without regard to codes, a shuffle of two 7s and two 8s gives this order one time in
        // six, so passing with four seeds is unlikely to be luck.
        _f.Host.Engine.SeedRandom(seed);
        var level = LevelFixtures.Make([["1122"]], (2, "7", "1"), (2, "8", "2"));
        var group = _f.Builder.BuildLevelFromInfo(level);
        Assert.Equal(new[] { 7, 7, 8, 8 }, group.Tiles.Select(t => t.Value));
        Assert.Equal(new[] { "1", "1", "2", "2" }, group.Tiles.Select(t => t.Code));
    }

    [Fact]
    public void A_level_turned_90_degrees_gives_a_board_at_135_and_the_controller_turns_the_root_there()
    {
        var level = LevelFixtures.WorkedExample();
        level.Rotation = 90;
        var group = _f.Builder.BuildLevel(0f, level, null);
        // The board's own angle of 45 is added to the level's turn: 45 + 90 = 135.
        Assert.Equal(135f, group.InitialRotation);
        Assert.Equal(135f, group.CurrentRotation);
        // Building only records the angle in the group. The root stays unturned until the group is
        // inserted, and then it turns at once, with no frame run in between.
        Assert.Equal(Quaternion.Identity, _f.Root.Transform.Rotation);
        _f.Controller.InsertTilesGroup(group);
        Assert.Equal(135f, _f.Controller.Rotation);
        Assert.True(Quat.Angle(Quat.Euler(0, 135, 0), _f.Root.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData("101|10", "4", "row 1 has 2 cells")]
    [InlineData("111|111/1", "4", "7 tile cells")]
    [InlineData("111|111/111", "4", "layer 1 has 1 row")]
    [InlineData("111|111", "48", "picture 48, but the style set shows only pictures 0 to 47")]
    [InlineData("111|111", "-3", "picture -3")]
    public void A_malformed_body_builds_nothing_and_names_the_level(string body, string url, string problem)
    {
        // A slash parts layers and a bar parts rows. The level claims 3 by 2 cells and 6 tiles, so
        // 111|111/1 fails with 6 + 1 = 7 tile cells, and 101|10 with a second row one cell short.
        var layers = body.Split('/').Select(l => l.Split('|')).ToArray();
        var level = LevelFixtures.Make("3", "2", layers, (6, url, "1"));
        level.Id = "42";
        var e = Assert.Throws<LevelFormatException>(() => _f.Builder.BuildLevelFromInfo(level));
        Assert.Contains("level 42", e.Message);
        Assert.Contains(problem, e.Message);
        // A failed build must leave no tile in the scene, whichever check stopped it.
        Assert.Equal(0, ActiveTiles());
    }

    [Fact]
    public void Surplus_tiles_are_counted_not_made()
    {
        // Three billion tiles for a four-cell body: only the four on the board are ever made, and each
        // cell still takes a tile of its own code.
        var level = LevelFixtures.Make([["1112"]], (2_000_000_000, "3", "1"), (2, "5", "2"), (1_000_000_000, "9", "x"));
        // The counts add up to 3,000,000,002, which is more than an int can hold, so a total kept
        // in one would overflow. The entry coded x fits no cell of this body.
        var group = _f.Builder.BuildLevelFromInfo(level);
        Assert.Equal(4, group.Tiles.Count);
        Assert.Equal(5, group.Tiles[3].Value);
        Assert.Equal(4, ActiveTiles());
        var pool = ObjectPooler.GetPool(_f.StyleSet.MainStyle!.Template)!;
        Assert.Equal(4, pool.ActiveQueue.Count);
        // The pool may make spare objects ahead of need, so the limit is the four tiles in use
        // plus its starting stock.
        Assert.True(pool.Pool.Count <= 4 + TilesBuilder.POOL_START_COUNT, $"the pool made {pool.Pool.Count} objects");
    }

    [Fact]
    public void Time_entries_make_time_tiles_only_in_the_origins_mode()
    {
        var level = LevelFixtures.Make([["11"]], (2, TileInfo.TIME_TILE_URL, "1"));
        // The level gives the time in thousandths of a second: 15000 here is a bonus of 15 below.
        level.TileImages.Tile[0].Time = "15000";
        var plain = _f.Builder.BuildLevelFromInfo(level);
        Assert.All(plain.Tiles, t => Assert.Equal(TileType.Simple, t.Type));
        plain.Destroy();

        // The same level goes through a second builder that differs only in its game mode, so the
        // mode alone decides between simple and time tiles.
        var origins = new TilesBuilder(_f.Root.Transform, _f.StyleSet, new OriginsStandIn());
        var timed = origins.BuildLevelFromInfo(level);
        Assert.All(timed.Tiles, t => Assert.Equal(15f, Assert.IsType<TimeTile>(t).GetTimeBonus()));
        Assert.All(timed.Tiles, t => Assert.Equal(0, t.Value)); // from a level, time tiles keep the entry's value
    }

    private sealed class OriginsStandIn : BasicGameMode
    {
        public override GameModeType ModeType => GameModeType.Origin;
    }

    [Fact]
    public void A_board_saved_during_its_build_animation_is_restored_at_its_final_places()
    {
        const float height = 15f;
        var group = _f.Builder.BuildLevel(height, LevelFixtures.WorkedExample(), null);
        _f.Controller.InsertTilesGroup(group);
        // The mode keeps the final places while the tiles are still in the air.
        var stash = group.Tiles.Select(t => t.Transform.Position - new Vector3(0, height, 0)).ToArray();
        // The animation moves the tiles by the negative height, which brings them from the lifted
        // start down to the stashed places.
        var animation = new LevelBuildAnimation(-height);
        _f.Controller.StartCoroutine(animation.StartAnimation(_f.Controller));
        _f.Host.StepFrames(8);
        // Guards the test itself: if the tiles had already landed after eight frames, saving their
        // current places would pass as well.
        Assert.Contains(group.Tiles, t => t.Transform.Position.Y > 1f);

        // Each record takes its place from the stash and not from the tile's transform, which may
        // still be in the air.
        var progress = new BasicModeProgress
        {
            InitialRotation = group.InitialRotation,
            CurrentRotation = _f.Controller.Rotation,
            TilesInfo = group.Tiles.Select((t, i) => new TileSerializationInfo(t, stash[i])).ToList(),
        };
        _f.Controller.DestroyGroup();
        // The height is 0 because the saved places are final; a lift here would shift the restored
        // tiles away from them.
        var restored = new TilesBuilder(_f.Root.Transform, _f.StyleSet, null).BuildLevel(0f, LevelFixtures.WorkedExample(), progress);
        Assert.All(restored.Tiles.Zip(stash), p => AssertNear(p.Second, p.First.Transform.Position));
        Assert.Equal(45f, restored.CurrentRotation);
    }

    [Fact]
    public void Restored_special_tiles_keep_their_time_parent_value_and_picture()
    {
        var progress = new BasicModeProgress { InitialRotation = 45, CurrentRotation = 135 };
        progress.TilesInfo.Add(new TileSerializationInfo { Type = TileType.SpecialTime, Value = 101, TimeLeft = 15f, Position = new Vector3(0, 0, 0) });
        progress.TilesInfo.Add(new TileSerializationInfo { Type = TileType.SpecialGemReplaced, Value = 0, ParentValue = 9, Position = new Vector3(1, 0, 0) });
        progress.TilesInfo.Add(new TileSerializationInfo { Type = TileType.Golden, Value = 7, Position = new Vector3(2, 0, 0) });
        // The level is empty, so everything on this board has to come from the progress.
        var group = _f.Builder.BuildLevel(0f, new Level(), progress);

        var time = Assert.IsType<TimeTile>(group.Tiles[0]);
        Assert.Equal(15f, time.GetTimeBonus());
        Assert.All(time.TextMeshes, m => Assert.Equal("0:15", m.Text));
        var gem = Assert.IsType<GemReplacementTile>(group.Tiles[1]);
        Assert.Equal(9, gem.ParentValue);
        Assert.Equal(0, gem.Value);
        var golden = Assert.IsType<GoldenTile>(group.Tiles[2]);
        Assert.Equal(7, golden.Value);
        Assert.Equal(TileAtlas.CellOffset(7), golden.GetPictureMaterial()!.MainTextureOffset);
        Assert.Equal("TileGolden", golden.GetPictureMaterial()!.MainTexture!.Name);
        // Unlike a fresh build, a restore turns the root by itself, without the controller. It
        // uses the current angle of 135, not the initial 45.
        Assert.True(Quat.Angle(Quat.Euler(0, 135, 0), _f.Root.Transform.Rotation) < 0.01f);
        // The saved place is a world position: the tile stands at (2, 0, 0) although the root is
        // turned.
        AssertNear(new Vector3(2, 0, 0), golden.Transform.Position);
    }

    [Fact]
    public void Reserved_materials_give_plain_tiles_their_picture_and_the_atlas_top()
    {
        // Reserved materials are kept by style type. In this list a tile's value is the index of
        // its picture, and index 48 holds the atlas top that goes into slot 0.
        var reserved = new Dictionary<Type, List<Material>> { [typeof(TileImagedStyle)] = ((TileImagedStyle)_f.StyleSet.MainStyle!).GetStyleMaterials() };
        var builder = new TilesBuilder(_f.Root.Transform, _f.StyleSet, reserved, null);
        var tile = (TileImaged)builder.InstantiateByType(_f.StyleSet, 5, TileType.Simple);
        tile.Init();
        // The check is for the same object, so the builder has to hand out the reserved material
        // itself and not a copy.
        Assert.Same(reserved[typeof(TileImagedStyle)][5], tile.Renderer!.GetSharedMaterial(1));
        Assert.Same(reserved[typeof(TileImagedStyle)][48], tile.Renderer!.GetSharedMaterial(0));
        Assert.Equal(TextureWrapMode.Repeat, tile.Renderer!.GetSharedMaterial(1)!.MainTexture!.WrapMode);
    }

    [Fact]
    public void Without_reserved_materials_a_plain_tile_shows_its_atlas_cell()
    {
        var tile = _f.Builder.InstantiateByType(_f.StyleSet, 13, TileType.Simple);
        tile.Init();
        var picture = tile.GetPictureMaterial()!;
        // With nothing reserved, the picture is chosen by shifting and scaling the atlas texture
        // to cell 13.
        Assert.Equal(TileAtlas.CellOffset(13), picture.MainTextureOffset);
        Assert.Equal(TileAtlas.CellScale, picture.MainTextureScale);
        Assert.Equal(TextureWrapMode.Repeat, picture.MainTexture!.WrapMode);
    }
}
