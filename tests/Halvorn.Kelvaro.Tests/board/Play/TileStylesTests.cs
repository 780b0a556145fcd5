/*
 * Checks the contents of the loaded style set, the picking of match sounds, and how single tiles
 * glow, take taps and strip down for previews. xUnit constructs the class anew for each test case,
 * so tests share no fixture state, and Dispose tears the fixture down afterwards. A test either
 * reads the style set straight from the fixture or places tiles in a new group, calls their
 * pointer or preview methods, and then reads back materials, events and child objects.
 */
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Board.Play;

public sealed class TileStylesTests : IDisposable
{
    /// <summary>
    /// Sounds are asked for because several tests here read the clips of the style set.
    /// </summary>
    private readonly BoardFixture _f = new(withSounds: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_classic_style_set_loads_its_styles_templates_textures_and_clips()
    {
        var set = _f.StyleSet;
        var main = Assert.IsType<TileImagedStyle>(set.MainStyle);
        Assert.True(main.Legacy);
        Assert.True(main.ReplaceUVs);
        Assert.Equal(TextureWrapMode.Repeat, main.TileTexture!.WrapMode);
        Assert.Equal(56, main.GetStyleMaterials().Count);
        Assert.Equal(2, set.SpecialTimeTileInfo!.GetStyleMaterials().Count);
        Assert.IsType<GemReplacementTile>(set.SpecialGemTileInfo!.GemReplacementTileStyle!.Template!.GetComponent<Tile>());
        Assert.NotNull(set.SpecialWildTileInfo!.Template!.Transform.Find("Particles"));
        Assert.NotNull(set.TileImagedGoldenInfo!.Template!.Transform.Find("Effects"));
        Assert.Same(set.MainStyle, set.GetStyleById(9));
        Assert.Equal(9, set.MainStyle!.TargetID);
        // A replacement tile has no tile info of its own under this type; its style hangs on
        // SpecialGemTileInfo, as checked above.
        Assert.Null(set.GetSpecialTileInfo(TileType.SpecialGemReplaced));

        var clips = set.AudioClips!;
        Assert.Equal(40, clips.MatchClips.Count);
        Assert.Equal("MatchClips_07", clips.MatchClips[7].Name);
        Assert.Equal((3, 4, 4), (clips.ForeverClips.Count, clips.ImpactClips.Count, clips.GemModeTileMatchClip.Count));
        Assert.NotNull(clips.SpecialInsertGemTile);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(39, 39, false)]
    [InlineData(40, 37, false)]
    [InlineData(41, 38, true)]
    [InlineData(45, 36, true)]
    public void Long_chains_repeat_the_match_clips_from_36_and_add_a_forever_clip(int speedBonus, int index, bool forever)
    {
        var clips = _f.StyleSet.AudioClips!;
        // Up to 39 the bonus is the clip index itself. The rows past that fit 36 + speedBonus % 3:
        // 40 gives 37, 41 gives 38 and 45 gives 36. The second clip is null at 40 and present at
        // 41.
        var (main, extra) = clips.PickMatchClips(speedBonus);
        Assert.Same(clips.MatchClips[index], main);
        Assert.Equal(forever, extra != null);
        if (extra != null) Assert.Contains(extra, clips.ForeverClips);
    }

    [Fact]
    public void The_gem_bonus_match_sound_is_a_random_gem_bonus_clip()
    {
        var clips = _f.StyleSet.AudioClips!;
        // A fixed seed makes the draws repeatable. The sets below are equal only if 40 draws reach
        // all four clips and nothing else.
        clips.Random = new Random(5);
        var picked = Enumerable.Range(0, 40).Select(_ => clips.PickGemModeMatchClip()).ToHashSet();
        Assert.Equal(clips.GemModeTileMatchClip.ToHashSet(), picked!);
        var source = _f.Root.GetComponent<AudioSource>()!;
        clips.PlayGemModeMatchSound(source);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Hover_glows_only_at_rest_and_a_highlighted_tile_ignores_releases()
    {
        var g = _f.NewGroup();
        var tile = _f.Place(g, 3, 0, 0, 0);
        var hovers = new List<bool>();
        g.OnHighlightingChanged += (_, on) => hovers.Add(on);
        tile.OnPointerEnter(null);
        Assert.Equal(Tile.GLOW_HOVER, tile.CurrentEmission);
        Assert.Equal(Tile.GLOW_HOVER, tile.Renderer!.GetSharedMaterial(1)!.GetFloat(Material.BloomProperty));
        tile.OnPointerExit(null);
        Assert.Equal(0f, tile.Renderer!.GetSharedMaterial(1)!.GetFloat(Material.BloomProperty));
        Assert.Equal(new[] { true, false }, hovers);

        int presses = 0;
        tile.OnTilePressed += _ => presses++;
        tile.SetHighlight(true);
        tile.OnPointerUp(null);
        tile.OnTileDuringTutorialClick();
        Assert.Equal(0, presses);
        tile.SetHighlight(false);
        // The same call now counts, which proves that the zero above came from the highlight and
        // not from a handler that was never reached.
        tile.OnTileDuringTutorialClick();
        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_colour_index_past_the_colours_is_logged_and_wrapped()
    {
        var style = ScriptableObject.CreateInstance<TileColoredStyle>();
        style.Colors = new[] { Color.Red, Color.Green, Color.Blue };
        // Three colours have indexes 0 to 2, so 4 is out of range and wraps to 4 % 3 = 1, which is
        // green.
        style.TargetID = 4;
        var builder = new TilesBuilder(_f.Root.Transform, _f.StyleSet, null);
        var tile = builder.InstantiateTileObject(style);
        tile.Init();
        Assert.True(_f.Logged(TileColored.COLOR_ID_ERROR));
        Assert.Equal(Color.Green, tile.Renderer!.GetSharedMaterial(0)!.Color);
        Assert.Equal(6, style.GetStyleMaterials().Count); // three colours, two slots each
    }

    [Fact]
    public void Previews_lose_their_effects()
    {
        var g = _f.NewGroup();
        var wild = _f.Place(g, 0, 0, 0, 0, TileType.SpecialWild);
        var golden = _f.Place(g, 2, 2, 0, 0, TileType.Golden);
        var time = (TimeTile)_f.Place(g, 0, 4, 0, 0, TileType.SpecialTime);
        wild.PrepareToPreview();
        golden.PrepareToPreview();
        time.PrepareToPreview();
        // One frame runs before the checks, so a removal that takes effect only at the end of the
        // frame is seen too.
        _f.Host.Step();
        Assert.Null(wild.Transform.Find("Particles"));
        Assert.Null(golden.Transform.Find("Effects"));
        Assert.Empty(time.GetComponentsInChildren<TileTextMesh>(true));
    }
}
