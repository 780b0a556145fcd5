using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Tests.Board;

public sealed class NimbrelInputManagerTests : InputTestScene<NimbrelInputManager>
{
    private readonly List<bool> _blocked = new();
    private readonly List<string> _selected = new();
    private bool _lastBlocked;

    /// <summary>Stands in for a tile: a tap selects it unless the input has blocked selection, as a tile group does.</summary>
    private sealed class TileProbe : Behaviour, IPointerClickHandler
    {
        public Func<bool> Blocked = () => false;
        public List<string> Selected = new();
        public void OnPointerClick(PointerEventData eventData) { if (!Blocked()) Selected.Add(Name); }
    }

    public NimbrelInputManagerTests()
    {
        NimbrelInputManager.OnSelectionBlocked += OnBlocked;
        Camera.GameObject.AddComponent<PhysicsRaycaster>();
        // One tile wide enough to lie under the whole flick.
        var tile = new GameObject("tile");
        tile.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        var probe = tile.AddComponent<TileProbe>();
        probe.Blocked = () => _lastBlocked;
        probe.Selected = _selected;
        Manager.SwipeTreshold = 0.05f; // 54 px a frame on this screen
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
        Script.MoveMouse(800, 960).MouseDown().MoveMouse(700, 960).MoveMouse(600, 960).MoveMouse(500, 960).MouseUp();
        Play();
        Host.StepSeconds(0.5f);
        Assert.Equal(new[] { new Vector2(-1, 0) }, Turns);
        Assert.Empty(_selected);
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
        Assert.DoesNotContain(true, _blocked);

        _selected.Clear();
        Script.Click(540, 960);
        Play();
        Assert.Equal(new[] { "tile" }, _selected);
    }
}
