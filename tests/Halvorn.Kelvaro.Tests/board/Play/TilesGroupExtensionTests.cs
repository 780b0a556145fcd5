/*
 * Checks the rules that choose and swap tiles in a group: the most frequent value, a free matching
 * pair, special and golden tiles, and the gem bonus that covers pictures and uncovers them again.
 * Some tests call the group's methods directly, others go through the controller, which adds
 * logging, sounds and an out flag. A swap puts a new tile object in the old one's place, so
 * references taken before it point to tiles that have left the group. Behind the gem and
 * rule-sequence tests stands one invariant: no picture may be left without a partner, or the board
 * could not be cleared.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Board.Play;

public sealed class TilesGroupExtensionTests : IDisposable
{
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Tiles spread out on a line two units apart, so every one is free.</summary>
    private List<Tile> Spread(TilesGroup g, params int[] values)
    {
        var tiles = new List<Tile>();
        for (int i = 0; i < values.Length; i++) tiles.Add(_f.Place(g, values[i], i * 2, 0, 0));
        return tiles;
    }

    [Fact]
    public void Max_count_takes_the_first_seen_value_on_a_tie_and_skips_reserved_tiles()
    {
        var g = _f.NewGroup();
        var tiles = Spread(g, 3, 5, 3, 5, 5, 3, 3, 5, 8);
        // The values 3 and 5 both occur four times, and 3 wins because it comes first in the
        // group.
        Assert.Equal(new[] { 3, 3, 3, 3 }, g.GetTilesWithMaxCount()!.Select(t => t.Value));
        Assert.Equal(new[] { 3, 5, 8 }, g.GetSortedTilesByValue().Keys);
        // With one 3 reserved, three of them still count against four 5s, so the choice moves to
        // 5.
        tiles[0].IsReservedBySpecial = true;
        Assert.Equal(new[] { 5, 5, 5, 5 }, g.GetTilesWithMaxCount()!.Select(t => t.Value));
        Assert.Null(_f.NewGroup().GetTilesWithMaxCount());
    }

    [Fact]
    public void A_match_pair_is_the_first_two_free_tiles_of_the_first_value_that_has_two()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 4, 9, 4); // the 9 between the 4s is blocked
        var d = _f.Place(g, 9, 10, 0, 0);
        var e = _f.Place(g, 9, 12, 0, 0);
        // The free 9s further out make a pair too, but the value 4 is met first and its two ends
        // are free.
        Assert.True(g.GetMatchPair(out var source, out var target));
        Assert.Equal((row[0], row[2]), (source, target));
        // Blocking one 4 leaves that value a single free tile, so the search has to go on to the
        // 9s.
        row[0].EnableForceBlock(true);
        Assert.True(g.GetMatchPair(out source, out target));
        Assert.Equal((d, e), (source, target));
        // Now one 4 and one 9 are free and no value has two, so the method returns false and
        // clears its results.
        d.EnableForceBlock(true);
        Assert.False(g.GetMatchPair(out source, out target));
        Assert.Null(source);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_special_pair_replaces_an_equal_plain_pair_never_a_reserved_picture(int seed)
    {
        _f.Host.Engine.SeedRandom(seed);
        var g = _f.NewGroup();
        var tiles = Spread(g, 1, 2, 1, 2, 3, 3);
        tiles[1].IsReservedBySpecial = true; // picture 2 has no unreserved partner left
        // This leaves picture 3 with one unreserved tile as well, so the 1s are the only pair that
        // may be replaced, whatever the seed.
        tiles[4].IsReservedBySpecial = true;
        Assert.True(g.ReplaceToTimeTiles());
        Assert.Equal(2, g.Tiles.Count(t => t is TimeTile));
        // Both new tiles carry the value 101, which makes them each other's partner.
        Assert.All(g.Tiles.Where(t => t is TimeTile), t => Assert.Equal(101, t.Value));
        // The tiles missing from the group must be the two 1s; a mixed choice would leave two
        // pictures odd.
        Assert.Equal(new[] { 1, 1 }, tiles.Where(t => !g.Tiles.Contains(t)).Select(t => t.Value));
        Assert.Equal(6, g.Tiles.Count);
        // The new tile takes over both the list index and the position of the one it replaces.
        Assert.Equal(tiles[0].Transform.Position, g.Tiles[0].Transform.Position);
    }

    [Fact]
    public void A_board_of_special_and_golden_tiles_takes_no_special_pair()
    {
        var g = _f.NewGroup();
        _f.Place(g, 4, 0, 0, 0, TileType.Golden);
        _f.Place(g, 4, 2, 0, 0, TileType.Golden);
        _f.Place(g, 0, 4, 0, 0, TileType.SpecialWild);
        _f.Place(g, 0, 6, 0, 0, TileType.SpecialWild);
        _f.Controller.GenerateSpecialTiles(TileType.SpecialTime, _f.StyleSet.SpecialTimeTileInfo!, out bool next);
        // The flag is true here, where no pair could be placed, and false in the tests where the
        // controller succeeds. Golden tiles share the value 4 but do not count as a plain pair.
        Assert.True(next);
        Assert.True(_f.Logged(TilesGroupController.NO_SPECIAL_PLACE_LOG));
        Assert.Equal(0, g.Tiles.Count(t => t is TimeTile));
    }

    [Fact]
    public void A_golden_tile_takes_a_free_plain_tile_keeping_its_value_and_picture()
    {
        var g = _f.NewGroup();
        var row = _f.Row(g, 7, 8, 8);
        _f.Place(g, 0, 5, 0, 0, TileType.SpecialTime);
        // The middle 8 is blocked and the time tile is not plain, so just the two ends of the row
        // qualify. The call also reserves the tile it returns.
        var chosen = g.GetTileToReplace();
        Assert.True(chosen == row[0] || chosen == row[2]);
        Assert.True(chosen!.IsReservedBySpecial);
        var picture = chosen.GetPictureMaterial()!.MainTextureOffset;
        _f.Controller.GenerateGoldenTile(_f.StyleSet.TileImagedGoldenInfo!, out bool next, chosen);
        Assert.False(next);
        var golden = Assert.IsType<GoldenTile>(g.Tiles[g.Tiles.FindIndex(t => t is GoldenTile)]);
        // Keeping the value matters for the partner: if an 8 turns golden, the other 8 still has a
        // match.
        Assert.Equal(chosen.Value, golden.Value);
        Assert.Equal(picture, golden.GetPictureMaterial()!.MainTextureOffset);
        Assert.False(chosen.GameObject.ActiveSelf);

        // With no tile given, there is nothing to replace and the controller logs that.
        _f.Controller.GenerateGoldenTile(_f.StyleSet.TileImagedGoldenInfo!, out _, null);
        Assert.True(_f.Logged(TilesGroupController.NO_GOLDEN_PLACE_LOG));
    }

    [Fact]
    public void The_gem_bonus_on_and_off_leaves_every_picture_with_an_even_count()
    {
        var g = _f.NewGroup();
        Spread(g, 1, 1, 2, 2, 3, 3, 4, 4);
        _f.Place(g, 0, 20, 0, 0, TileType.SpecialWild);
        _f.Place(g, 0, 22, 0, 0, TileType.SpecialWild);
        // The bonus covers the eight plain tiles and leaves the two wild ones as they are.
        g.ReplaceAllTilesToGemTiles();
        Assert.Equal(8, g.Tiles.Count(t => t is GemReplacementTile));
        Assert.Equal(2, g.Tiles.Count(t => t is WildTile));
        // A common value of 0 makes any two replacement tiles match, while ParentValue remembers
        // the picture that each one hides.
        Assert.All(g.Tiles.OfType<GemReplacementTile>(), t => Assert.Equal(0, t.Value));

        // During the bonus any two replacement tiles match: take away one of picture 1 and one of picture 3.
        var gems = g.Tiles.OfType<GemReplacementTile>().ToList();
        gems.First(t => t.ParentValue == 1).Explode(0f);
        gems.First(t => t.ParentValue == 3).Explode(0f);

        // Pictures 1 and 3 have one tile left each. Ending the bonus must turn one into the other,
        // which gives two each of 1, 2 and 4.
        g.ReplaceGemTilesToSimpleTiles();
        Assert.DoesNotContain(g.Tiles, t => t is GemReplacementTile);
        var counts = g.Tiles.Where(t => t is not SpecialTile).GroupBy(t => t.Value).ToDictionary(x => x.Key, x => x.Count());
        Assert.All(counts.Values, c => Assert.Equal(0, c % 2));
        // Six tiles were left before the bonus ended, so the evening out must repaint tiles and
        // not add or remove any.
        Assert.Equal(6, counts.Values.Sum());
        Assert.Equal(new[] { 1, 1 }, g.Tiles.Where(t => t.Value == 1).Select(t => t.Value)); // picture 3's odd tile went to 1
    }

    /// <summary>Rules that change tiles, applied in turn to a board of pairs; after each step every tile must still have a partner.</summary>
    public static TheoryData<string> TileRuleSequences() => new()
    {
        "time pair, wild pair, gem pair, golden tile",
        "gem on, wild pair, mixed match, gem off",
        "gem on, mixed match, gem pair, mixed match, gem off, time pair",
    };

    [Theory]
    [MemberData(nameof(TileRuleSequences))]
    public void Every_rule_that_changes_tiles_leaves_every_picture_with_a_partner(string sequence)
    {
        var g = _f.NewGroup();
        Spread(g, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7);
        // The step names must match the case labels below exactly; an unknown one throws, so a
        // misspelt step cannot pass unnoticed.
        foreach (var step in sequence.Split(", "))
        {
            switch (step)
            {
                case "time pair": Assert.True(g.ReplaceToTimeTiles()); break;
                case "wild pair": Assert.True(g.ReplaceToWildTiles()); break;
                case "gem pair": Assert.True(g.ReplaceToGemTiles()); break;
                case "golden tile": Assert.True(g.ReplaceToGoldenTile(_f.StyleSet.TileImagedGoldenInfo, g.GetTileToReplace())); break;
                case "gem on": g.ReplaceAllTilesToGemTiles(); break;
                case "gem off": g.ReplaceGemTilesToSimpleTiles(); break;
                case "mixed match":
                    // Any two replacement tiles match; take two that stand for different pictures.
                    var gems = g.Tiles.OfType<GemReplacementTile>().ToList();
                    // The partner hides another picture, so the match leaves two pictures odd
                    // behind the replacement tiles, which the end of the bonus has to put right.
                    var other = gems.First(t => t.ParentValue != gems[0].ParentValue);
                    g.ForceMatchPair(gems[0], other, true, 0f);
                    break;
                default: throw new ArgumentException(step);
            }
            // The check runs after each step and not just at the end, so a failure names the rule
            // that caused it.
            var odd = BoardParity.OddPictures(g);
            Assert.True(odd.Count == 0, $"after {step}: {string.Join(", ", odd)}");
        }
    }

    [Fact]
    public void The_gem_bonus_ending_while_a_wild_effect_holds_the_gem_tiles_evens_those_out_too()
    {
        // A wild effect during the bonus reserves every replacement tile (they all have value 0) and removes
        // them pair by pair; when the bonus ends half-way, the ones it holds turn back into pictures as well.
        var g = _f.NewGroup();
        Spread(g, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5);
        g.ReplaceAllTilesToGemTiles();
        var gems = g.Tiles.OfType<GemReplacementTile>().ToList();
        foreach (var gem in gems) gem.IsReservedBySpecial = true;
        // The effect's first pairs are gone: mixed pictures 1 and 2, then 3 and 4.
        g.ForceMatchPair(gems[0], gems[2], false, 0f);
        g.ForceMatchPair(gems[4], gems[6], false, 0f);

        // Left over are one tile each of 1, 2, 3 and 4 and the pair of 5s. The four single ones
        // have to be evened out although they are reserved.
        g.ReplaceGemTilesToSimpleTiles();
        Assert.Equal(6, g.Tiles.Count);
        // The reservation has to go together with the replacement tile, because reserved tiles are
        // passed over when later rules choose tiles.
        Assert.DoesNotContain(g.Tiles, t => t is GemReplacementTile || t.IsReservedBySpecial);
        BoardParity.AssertEven(g);
    }

    [Theory]
    [InlineData(TileType.SpecialTime, "SpecialInsertTimeTile", 101)]
    [InlineData(TileType.SpecialWild, "SpecialInsertWildTile", 102)]
    [InlineData(TileType.SpecialGem, "SpecialInsertGemTile", 103)]
    public void A_special_tile_placed_from_the_controller_plays_its_insert_sound_and_keeps_the_board_size(TileType type, string clipField, int value)
    {
        // Every single clip of the set is a clip of its own name, so a wrong pick shows as the wrong name.
        var clips = ScriptableObject.CreateInstance<TileAudioClips>();
        // The filter takes fields whose type is exactly AudioClip, so lists of clips are left out
        // and a single clip added later is covered without a change here.
        foreach (var field in typeof(TileAudioClips).GetFields().Where(x => x.FieldType == typeof(AudioClip)))
            field.SetValue(clips, new AudioClip(field.Name, new float[64], 1, 44100));
        _f.StyleSet.AudioClips = clips;
        var device = new ClipRecorder();
        // The recorder has to be in place before the controller places the tiles, since the insert
        // sound is started during that call.
        _f.Host.Engine.SetService<IAudioDevice>(device);
        var g = _f.NewGroup();
        Spread(g, 5, 5, 6, 6);

        _f.Controller.GenerateSpecialTiles(type, _f.StyleSet.GetSpecialTileInfo(type)!, out bool next);

        Assert.False(next);
        Assert.Equal(2, g.Tiles.Count(t => t is SpecialTile && t.Value == value));
        // One of the two plain pairs is swapped for a special pair, so the board keeps its four
        // tiles.
        Assert.Equal(4, g.Tiles.Count);
        // Two tiles are placed but the list must hold one name: the sound belongs to the pair, not
        // to each tile.
        Assert.Equal(new[] { clipField }, device.Played.Select(c => c.Name));
    }

    /// <summary>An audio device that plays nothing and remembers which clips were started.</summary>
    private sealed class ClipRecorder : IAudioDevice
    {
        private readonly List<AudioClip> _loaded = new();
        public readonly List<AudioClip> Played = new();

        public bool IsReady => true;
        /// <summary>
        /// Handles count from 1, being the list's length after the clip is added. Play therefore
        /// subtracts 1: the first clip has handle 1 and index 0.
        /// </summary>
        public int LoadClip(AudioClip clip) { _loaded.Add(clip); return _loaded.Count; }
        public void UnloadClip(int clipHandle) { }
        public int Play(int clipHandle, float volume, float pitch, float pan, bool loop) { Played.Add(_loaded[clipHandle - 1]); return Played.Count; }
        public void SetVoice(int voice, float volume, float pitch, float pan) { }
        public void Stop(int voice) { }
        public void Pause(int voice, bool paused) { }
        /// <summary>
        /// A voice counts as finished at once. That does not disturb the test, which reads the list
        /// of started clips.
        /// </summary>
        public bool IsPlaying(int voice) => false;
        public void Update() { }
        public void Dispose() { }
    }
}
