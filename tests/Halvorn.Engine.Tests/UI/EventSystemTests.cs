/*
 * Checks which objects receive pointer events, and in what order, when scripted mouse input runs
 * over UI boxes and scene objects. A test builds boxes on the canvas, queues input on Script, lets
 * Play or Run carry it out, and then compares the shared _log. Recorders attached by Recorder
 * write entries such as "a:Click" to that log, so the order between objects can be checked too.
 * Tests that play several scripts clear the log between them where old entries would blur the
 * result.
 */
using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public class EventSystemTests : UITestBase
{
    private readonly List<string> _log = new();

    /// <summary>
    /// The image gives the object something for the UI raycast to hit, as a recorder alone has no
    /// graphic. Scene objects go without one, because a raycaster of their own reports them.
    /// </summary>
    private EventRecorder Recorder(GameObject go, bool withImage = true)
    {
        if (withImage) go.AddComponent<Image>();
        var r = go.AddComponent<EventRecorder>();
        r.Log = _log;
        return r;
    }

    [Fact]
    public void Click_sends_enter_down_up_click_then_exit_when_the_pointer_leaves()
    {
        var button = Box("a", Canvas.Transform, 100, 100, 100, 50);
        Recorder(button);
        Script.Click(150, 125).MoveMouse(500, 500);
        Play();
        // A scripted Click logs Down before Enter. Where a test moves the mouse first and presses
        // later, as in the drag test, Enter comes first.
        Assert.Equal(new[] { "a:Down", "a:Enter", "a:Up", "a:Click", "a:Exit" }, _log);
    }

    [Fact]
    public void Press_bubbles_to_the_first_handler_up_the_hierarchy_and_enter_reaches_every_ancestor()
    {
        var parent = Box("parent", Canvas.Transform, 0, 0, 300, 300);
        Recorder(parent);
        var label = Box("label", parent.Transform, 10, 10, 100, 100);
        label.AddComponent<Image>(); // a graphic without handlers: events go to its parent
        // The point lies in the label, which covers 10 to 110, so the parent gets these events
        // only through its child.
        Script.Click(50, 50);
        Play();
        Assert.Equal(new[] { "parent:Down", "parent:Enter", "parent:Up", "parent:Click" }, _log);
    }

    [Fact]
    public void Release_elsewhere_is_not_a_click()
    {
        var a = Box("a", Canvas.Transform, 0, 0, 100, 100); Recorder(a);
        var b = Box("b", Canvas.Transform, 200, 0, 100, 100); Recorder(b);
        // Pressed over a and released over b. Up still goes to the object that took the press, and
        // a click needs both on the same one.
        Script.MoveMouse(50, 50).MouseDown().MoveMouse(250, 50).MouseUp();
        Play();
        Assert.DoesNotContain("a:Click", _log);
        Assert.DoesNotContain("b:Click", _log);
        Assert.Contains("a:Up", _log);
    }

    [Fact]
    public void Drag_begins_after_the_threshold_and_replaces_the_click()
    {
        var a = Box("a", Canvas.Transform, 0, 0, 400, 400);
        var rec = Recorder(a);
        EventSystem.Current.PixelDragThreshold = 10;
        // The move to 105 is 5 pixels from the press, below the threshold of 10, and logs nothing.
        // At 120 the distance is 20, so BeginDrag and the first Drag come together, and 140 gives
        // the second Drag.
        Script.MoveMouse(100, 100).MouseDown().MoveMouse(105, 100).MoveMouse(120, 100).MoveMouse(140, 100).MouseUp();
        Play();
        Assert.Equal(new[] { "a:Enter", "a:Down", "a:BeginDrag", "a:Drag", "a:Drag", "a:Up", "a:EndDrag" }, _log);
        // The press position stays where the button went down, although the drag started later and
        // further on.
        Assert.Equal(new Vector2(100, 100), rec.LastPressPosition);
        Assert.Equal(new Vector2(140, 100), rec.LastPosition);
    }

    [Fact]
    public void Wheel_goes_to_the_scroll_handler_under_the_pointer()
    {
        var a = Box("a", Canvas.Transform, 0, 0, 100, 100);
        var rec = Recorder(a);
        Script.MoveMouse(50, 50).Scroll(0, 3);
        Play();
        Assert.Contains("a:Scroll", _log);
        Assert.Equal(new Vector2(0, 3), rec.LastScroll);
    }

    [Fact]
    public void Raycast_target_off_and_non_blocking_groups_let_the_pointer_through()
    {
        var back = Box("back", Canvas.Transform, 0, 0, 200, 200); Recorder(back);
        var front = Box("front", Canvas.Transform, 0, 0, 200, 200); Recorder(front);
        // The front box is the later sibling and covers the back one fully, so it would take the
        // click if its image were a raycast target.
        front.GetComponent<Image>()!.RaycastTarget = false;
        Script.Click(50, 50);
        Play();
        Assert.Contains("back:Click", _log);
        _log.Clear();

        // Turned on again, so that only the group can let the next click through.
        front.GetComponent<Image>()!.RaycastTarget = true;
        var group = front.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Script.Click(60, 60);
        Play();
        Assert.Contains("back:Click", _log);
        Assert.DoesNotContain("front:Click", _log);

        // The counter-check: with both switches on, the front box catches the pointer, so the
        // results above came from the switches.
        group.BlocksRaycasts = true;
        _log.Clear();
        Script.Click(70, 70);
        Play();
        Assert.Contains("front:Click", _log);
        Assert.DoesNotContain("back:Click", _log);
        Assert.True(EventSystem.Current.IsPointerOverGameObject());
    }

    [Fact]
    public void Higher_sorting_canvas_takes_the_click_whatever_the_creation_order()
    {
        // Made before both boxes, so that creation order and sorting order can be told apart.
        var top = MakeCanvas("top", sortingOrder: 5);
        var low = Box("low", Canvas.Transform, 0, 0, 200, 200); Recorder(low);
        var high = Box("high", top.Transform, 0, 0, 200, 200); Recorder(high);
        Script.Click(10, 10);
        Play();
        Assert.Contains("high:Click", _log);
        Assert.DoesNotContain("low:Click", _log);
        _log.Clear();

        // Now below the other canvas. The boxes have not changed, so only the new sorting order
        // can hand the click to the low one.
        top.SortingOrder = -1;
        Script.Click(20, 20);
        Play();
        Assert.Contains("low:Click", _log);
        Assert.DoesNotContain("high:Click", _log);
    }

    [Fact]
    public void Clipped_parts_of_a_child_do_not_catch_the_pointer()
    {
        var view = Box("view", Canvas.Transform, 0, 0, 100, 100);
        view.AddComponent<RectMask2D>();
        var inner = Box("inner", view.Transform, 0, 0, 300, 100); Recorder(inner);
        // Inside the inner box, which is 300 wide, but outside the 100 wide mask. Not even an
        // Enter may be logged.
        Script.Click(250, 50);
        Play();
        Assert.Empty(_log);
        Script.Click(50, 50);
        Play();
        Assert.Contains("inner:Click", _log);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Non_interactable_button_or_group_blocks_the_click(bool buttonOff, bool groupOff)
    {
        var button = Widget<Button>("b", Canvas.Transform, 0, 0, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        if (buttonOff) button.Interactable = false;
        // The group sits on the canvas, an ancestor of the button, so its setting has to reach
        // down the hierarchy.
        if (groupOff) Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Script.Click(50, 50);
        Play();
        Assert.Equal(0, clicks);
        // The button shows as disabled in both cases, although in the group case its own flag is
        // still true.
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        button.Interactable = true;
        if (groupOff) Canvas.GetComponent<CanvasGroup>()!.Interactable = true;
        Script.Click(50, 50);
        Play();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Throwing_listener_is_logged_and_the_other_listeners_still_run()
    {
        var button = Widget<Button>("b", Canvas.Transform, 0, 0, 100, 100);
        var calls = new List<int>();
        button.OnClick.AddListener(() => calls.Add(1));
        // Placed between two good listeners, so the 3 in the result proves that the calls go on
        // after the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener bug"));
        button.OnClick.AddListener(() => calls.Add(3));
        var logged = new List<LogEntry>();
        Action<LogEntry> sink = logged.Add;
        Debug.AddSink(sink);
        try
        {
            Script.Click(50, 50);
            Play();
        }
        finally { Debug.RemoveSink(sink); }
        Assert.Equal(new[] { 1, 3 }, calls);
        Assert.Contains(logged, e => e.Exception is InvalidOperationException);
    }

    [Fact]
    public void Button_tints_its_graphic_by_state_without_touching_its_colour()
    {
        var button = Widget<Button>("b", Canvas.Transform, 0, 0, 100, 100);
        var colors = ColorBlock.Default;
        // Without a fade the tint has its full value within the two frames run below. Otherwise
        // the checks would meet a colour in between.
        colors.FadeDuration = 0;
        colors.HighlightedColor = Color.Yellow;
        colors.PressedColor = Color.Red;
        button.Colors = colors;
        var image = button.GetComponent<Image>()!;
        image.Color = Color.Blue;
        Script.MoveMouse(50, 50);
        Run(2);
        Assert.Equal(Color.Yellow, image.TintColor);
        Script.MouseDown();
        Run(2);
        Assert.Equal(Color.Red, image.TintColor);
        // The image keeps its own blue, and the tint is multiplied in only for the draw command
        // checked next.
        Assert.Equal(Color.Blue, image.Color);
        var cmd = Host.Engine.UIDrawList.Commands[0];
        Assert.Equal(Color.Blue * Color.Red, cmd.Color);
    }

    // A stand-in for a raycaster of the 3D scene: every object it knows is hit at its distance.
    private sealed class SceneRaycasterDouble : BaseRaycaster
    {
        /// <summary>
        /// Reported in the order they were added and wherever the pointer is, so the event system
        /// has to do the sorting.
        /// </summary>
        public readonly List<(GameObject go, float distance)> Hits = new();
        public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
            foreach (var (go, d) in Hits)
                results.Add(new RaycastResult { GameObject = go, Module = this, Distance = d, WorldPosition = new Vector3(0, 0, d) });
        }
    }

    [Fact]
    public void Scene_objects_get_pointer_events_nearest_first_and_ui_in_front_wins()
    {
        var camera = new GameObject("camera");
        var raycaster = camera.AddComponent<SceneRaycasterDouble>();
        var far = new GameObject("far"); Recorder(far, withImage: false);
        var nearParent = new GameObject("tile");
        Recorder(nearParent, withImage: false);
        var nearChild = new GameObject("mesh");
        // The mesh has no recorder. Its hit must bubble to the tile, as with a label inside a UI
        // parent.
        nearChild.Transform.SetParent(nearParent.Transform);
        // The far object is added first, so list order alone would pick the wrong one.
        raycaster.Hits.Add((far, 20f));
        raycaster.Hits.Add((nearChild, 5f));

        Script.Click(400, 300);
        Play();
        Assert.Equal(new[] { "tile:Down", "tile:Enter", "tile:Up", "tile:Click" }, _log);
        Assert.True(EventSystem.Current.IsPointerOverGameObject());
        // A hit on a scene object counts as a game object but not as UI. The check after the panel
        // is added shows the other case.
        Assert.False(EventSystem.Current.IsPointerOverUI());
        _log.Clear();

        // The panel covers 300 to 500 by 200 to 400, and so the same click point. The tile is
        // still hit behind it but loses the hover, which gives its Exit.
        var panel = Box("panel", Canvas.Transform, 300, 200, 200, 200); Recorder(panel);
        Script.Click(400, 300);
        Play();
        Assert.Contains("panel:Click", _log);
        Assert.DoesNotContain("tile:Click", _log);
        Assert.Contains("tile:Exit", _log);
        Assert.True(EventSystem.Current.IsPointerOverUI());
    }
}
