/*
 * Tests single parts of the game display against a running game: the selection preview, the
 * turning arrows, the boost switch and the speed-chain meter. A part is built as an inactive
 * object with the named children it looks for, then gets its component, is activated and stepped
 * one frame, and, except for the boost switch, is bound to the mode with Init. After that the
 * tests call its event handlers directly and compare what it shows. The meter has its own class
 * because it needs a dash game.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Tests.Modes.Framework;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>The selection preview, turning arrows and boost switches on a running test game.</summary>
public sealed class HudPartsTests : IDisposable
{
    /// <summary>
    /// Starts on level 2, whose board is the row of four tiles that the preview tests index into.
    /// </summary>
    private readonly ModeFixture _scene = new(i => i.StartLevel = 2);
    private HeadlessHost Host => _scene.Host;

    public void Dispose() => _scene.Dispose();

    private TilesGroup StartBoard()
    {
        // The tiles group is read only after the level has started, when the board is in place.
        _scene.Game.StartGame();
        _scene.UntilLevelStarted();
        return _scene.Board.TilesGroup!;
    }

    private T Preview<T>() where T : SelectionPreviewComponent, new()
    {
        // The two holders must exist before the component starts, as the copies are hung under
        // them. Init comes after the stepped frame, and the tests call this before StartBoard.
        var go = HudTests.Part("Preview", ("HolderTop", Type.EmptyTypes), ("HolderBottom", Type.EmptyTypes));
        var preview = go.AddComponent<T>();
        go.SetActive(true);
        Host.Step();
        preview.Init(_scene.Mode);
        return preview;
    }

    [Fact]
    public void The_preview_copies_the_selection_on_top_and_a_highlighted_tile_below_and_lets_go_of_tiles_that_leave()
    {
        var preview = Preview<SelectionPreviewComponent>();
        var group = StartBoard();
        var tiles = group.Tiles; // 5 6 6 5 in a row: the two ends are free
        // Both ends carry picture 5 and are free, so they can serve as the selection and its
        // partner and be matched later.
        var (a, b) = (tiles[0], tiles[3]);

        preview.OnSelectionChanged(a);
        var copy = preview.TopCopy!;
        Assert.Same(a, preview.TopTile);
        Assert.Null(copy.GetComponent<Tile>()); // a look only: it must not answer taps
        Assert.Equal((SelectionPreviewComponent.UiLayer, new Vector3(45f), "HolderTop"),
            (copy.Layer, copy.Transform.LocalScale, copy.Transform.Parent!.GameObject.Name));

        // Highlighting fills the lower place and switching it off empties that place again,
        // without touching the selection on top.
        preview.OnHighlightingChanged(b, true);
        Assert.Same(b, preview.BottomTile);
        preview.OnHighlightingChanged(b, false);
        Assert.Null(preview.BottomCopy);

        // Highlighted once more so that both places are filled when the selection is cleared; a
        // null selection has to empty the two together.
        preview.OnHighlightingChanged(b, true);
        preview.OnSelectionChanged(null);
        Host.Step();
        Assert.Equal((null, null), (preview.TopTile, preview.BottomTile));
        Assert.False(Object.IsAlive(copy));

        preview.OnSelectionChanged(a);
        // No handler is called after this: the preview has to notice by itself that its tile has
        // left and drop the copy.
        group.ForceMatchPair(a, b, true, 0f);
        Assert.True(Host.StepUntil(() => preview.TopTile == null, 120)); // the copied tile left the board
    }

    [Fact]
    public void The_multi_cube_preview_puts_the_partner_of_the_selection_below_and_starts_over_after_a_pair()
    {
        // With the pictures 5 6 6 5 the steps read: 5 goes on top, the other 5 below, then 6
        // starts over with an empty lower place, the second 6 completes a pair, and 5 starts over
        // again.
        var preview = Preview<NimbrelSelectionPreviewComponent>();
        var tiles = StartBoard().Tiles;
        preview.OnSelectionChanged(tiles[0]);
        preview.OnSelectionChanged(tiles[3]); // same picture, other tile
        Assert.Equal((tiles[0], tiles[3]), (preview.TopTile, preview.BottomTile));
        preview.OnSelectionChanged(tiles[1]);
        Assert.Equal((tiles[1], null), (preview.TopTile, preview.BottomTile));
        preview.OnSelectionChanged(tiles[2]); // same picture again: below the first
        preview.OnSelectionChanged(tiles[0]); // a different picture replaces the top
        Assert.Equal((tiles[0], null), (preview.TopTile, preview.BottomTile));
    }

    /// <summary>
    /// The square case marks the border: equal width and height still gives 90, and only the size
    /// that is taller than wide gives 103.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 90f)]
    [InlineData(720, 720, 90f)]
    [InlineData(720, 1280, 103f)]
    public void Multi_cube_preview_copies_grow_on_narrow_screens(int width, int height, float size) =>
        Assert.Equal(size, NimbrelSelectionPreviewComponent.SizeFor(width, height));

    [Theory]
    [InlineData(GameModeType.Dash, true)]
    [InlineData(GameModeType.Tutorial, false)]
    public void An_arrow_press_asks_the_input_manager_for_one_turn(GameModeType type, bool shown)
    {
        // Set before Init, which decides from the mode type whether the arrow is enabled.
        _scene.Info.Type = type;
        var input = new GameObject("input").AddComponent<InputManager>();
        var turns = new List<Vector2>();
        input.OnRotationRequestEvent += turns.Add;
        input.RotationAllowed = true;
        var go = HudTests.Part("LeftButton");
        var arrow = go.AddComponent<RotationArrowComponent>();
        arrow.getTargetAnchoredPosition = false;
        // The force has length 3, yet the request below is (-1, 0): only its direction reaches the
        // input manager.
        arrow.Force = new Vector2(-3f, 0f);
        go.SetActive(true);
        Host.Step();
        arrow.Init(_scene.Mode, left: true);
        // Enabled depends on the mode, but the checks after it do not use the shown flag: calling
        // the pointer handlers directly must yield one turn in both cases.
        Assert.Equal(shown, arrow.Enabled);
        arrow.OnPointerDown(new PointerEventData(EventSystem.Current));
        Assert.True(arrow.Pressed);
        arrow.OnPointerUp(new PointerEventData(EventSystem.Current));
        Assert.Equal(new[] { new Vector2(-1f, 0f) }, turns); // one step, of unit length
        Assert.False(arrow.Pressed);
    }

    [Fact]
    public void A_boost_switch_shows_the_advertisement_icon_when_empty_and_turns_the_boost_on_and_off_when_stocked()
    {
        var benefit = NimbrelPlayerModel.GoldenBenefit;
        // The benefit is reached through a static model, so its amount and active state are
        // cleared first; otherwise the result could depend on what ran before.
        benefit.ResetBenefit();
        benefit.EnableBoost(false);
        var go = HudTests.Part("Golden", ("ActiveFrame", Type.EmptyTypes), ("AdsIcon", Type.EmptyTypes), ("Count", new[] { typeof(Text) }));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var boost = go.AddComponent<GoldenBoostButton>();
        go.SetActive(true);
        Host.Step();
        GameObject Child(string name) => go.Transform.Find(name)!.GameObject;
        Assert.Equal((true, false, false), (Child("AdsIcon").ActiveSelf, Child("ActiveFrame").ActiveSelf, Child("Count").ActiveSelf));
        boost.OnBoostButtonClick(); // no rewarded advertisement is loaded here: nothing changes
        Assert.Equal((0, false), (benefit.Amount, benefit.IsActive));

        benefit.AddReward(2);
        // The stock was changed behind the button's back, so it is told to redraw; the icon then
        // gives way to the count of 2.
        boost.SetIndicators();
        Assert.Equal((false, "2"), (Child("AdsIcon").ActiveSelf, Child("Count").GetComponent<Text>()!.Value));
        boost.OnBoostButtonClick();
        // While the boost is on, the frame takes the place of the count; switching it off brings
        // the count back.
        Assert.Equal((true, false, true), (Child("ActiveFrame").ActiveSelf, Child("Count").ActiveSelf, benefit.IsActive));
        boost.OnBoostButtonClick();
        Assert.Equal((false, true, false), (Child("ActiveFrame").ActiveSelf, Child("Count").ActiveSelf, benefit.IsActive));
    }
}

/// <summary>The speed-chain meter on a dash game, where it fills towards the next chain milestone.</summary>
public sealed class SpeedBonusMeterTests : IDisposable
{
    private readonly Modes.Dash.DashFixture _f = new(i => i.SpeedBonusMilestone = 4);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_meter_glides_towards_the_chain_share_of_the_milestone_and_drops_to_empty_when_the_chain_breaks()
    {
        var go = HudTests.Part("Meter", ("TopMask", new[] { typeof(Image) }), ("TopBackground", new[] { typeof(Image) }),
            ("ThumbHolder/Thumb", new[] { typeof(Image) }), ("NumberHolder/Number", new[] { typeof(Text) }));
        // The width gives the mask something to be a share of: 200 × 0.75 = 150, checked below.
        go.Transform.Find("TopBackground")!.GameObject.RectTransform!.SizeDelta = new Vector2(200, 10);
        var meter = go.AddComponent<SpeedBonusMeterComponent>();
        go.SetActive(true);
        _f.Host.Step();
        meter.Init(_f.Mode);
        Assert.Equal((true, 4), (meter.Enabled, meter.Goal));

        // A chain of 3 towards the milestone of 4 sets the target to 3 / 4 = 0.75, and the first
        // frame covers a tenth of it, 0.075.
        meter.OnSpeedBonus(3);
        _f.Host.Step();
        Assert.Equal(0.075f, meter.Progress, 3); // a tenth of the way a frame
        _f.Host.StepFrames(120);
        Assert.Equal(0.75f, meter.Progress, 2);
        Assert.Equal(150f, go.Transform.Find("TopMask")!.GameObject.RectTransform!.Size.X, 0);
        Assert.Equal("3", go.Transform.Find("NumberHolder/Number")!.GameObject.GetComponent<Text>()!.Value);
        // 5 is one past the milestone of 4, so the meter starts anew with 1 / 4 = 0.25.
        meter.OnSpeedBonus(5); // past a milestone: the way to the next one
        Assert.Equal(0.25f, meter.Target);
        meter.OnSpeedBonusLoss(5);
        Assert.Equal(0f, meter.Target);
    }
}
