using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Tests.Board;

public sealed class NimbrelInputManagerTests : InputTestScene<NimbrelInputManager>
{
    private readonly List<bool> _blocked = new();
    private bool _lastBlocked;
    private readonly TilesGroupController _controller;
    private readonly TilesGroup _group;
    private readonly Tile _tile;

    public NimbrelInputManagerTests()
    {
        NimbrelInputManager.OnSelectionBlocked += OnBlocked;
        Camera.GameObject.AddComponent<PhysicsRaycaster>();
        // The body: one real tile at the origin in a group its controller owns and opens to taps. On this
        // screen a unit is about 207 px, so the tile covers x 437..643 around the centre.
        var root = new GameObject("TilesRoot") { Tag = "TilesRoot" };
        root.AddComponent<AudioSource>();
        _controller = root.AddComponent<TilesGroupController>();
        var styles = Halvorn.Kelvaro.Tests.Board.Play.BoardFixture.CodeStyleSet();
        var builder = new TilesBuilder(root.Transform, styles, null, null);
        _group = new TilesGroup(styles, null) { InitialRotation = 45f, CurrentRotation = 45f };
        _controller.InsertTilesGroup(_group);
        _tile = builder.InstantiateByType(styles, 3, TileType.Simple);
        _tile.Init();
        _tile.Value = 3;
        _tile.Transform.LocalPosition = Vector3.Zero;
        _group.AddTile(_tile);
        _controller.SetInteractionEnabled(true);
        Manager.SwipeTreshold = 0.05f; // 54 px a frame on this screen
        Host.Step(); // the controller binds to the input manager when it starts
    }

    private void OnBlocked(bool b) { _blocked.Add(b); _lastBlocked = b; }

    public override void Dispose()
    {
        NimbrelInputManager.OnSelectionBlocked -= OnBlocked;
        base.Dispose();
    }

    [Fact]
    public void A_quick_flick_left_released_at_once_is_one_quarter_turn_and_selects_nothing()
    {
        // Pressed on the tile, flicked left over it and released on it.
        Script.MoveMouse(630, 960).MouseDown().MoveMouse(570, 960).MoveMouse(510, 960).MoveMouse(450, 960).MouseUp();
        Play();
        Host.StepSeconds(0.5f);
        Assert.Equal(new[] { new Vector2(-1, 0) }, Turns);
        // The body turns a quarter forward, and the tile under the finger was neither selected nor matched.
        Assert.Equal(135f, _controller.Rotation, 3);
        Assert.Null(_group.SelectedTile);
        Assert.Equal(TileState.Normal, _tile.State);
        // Blocked while the finger flicks and when the turn is made; free again once the input is idle.
        Assert.Contains(true, _blocked);
        Assert.False(_lastBlocked);
    }

    [Fact]
    public void A_flick_held_past_the_swipe_window_does_not_turn()
    {
        Script.MoveMouse(800, 960).MouseDown().MoveMouse(700, 960).MoveMouse(600, 960).Wait(20).MouseUp();
        Play();
        Assert.Empty(Turns);
    }

    [Fact]
    public void A_slow_drag_neither_blocks_selection_nor_swipes_and_a_tap_still_selects()
    {
        Script.Drag(new Vector2(540, 960), new Vector2(740, 960), frames: 20);
        Play();
        Assert.Empty(Turns);
        Assert.NotEmpty(Drags);
        Assert.NotEqual(45f, _controller.Rotation);
        Assert.DoesNotContain(true, _blocked);
        Assert.Null(_group.SelectedTile);

        Script.Click(540, 960);
        Play();
        Assert.Same(_tile, _group.SelectedTile);
    }
}
