/*
 * Checks how ScrollableMenu scrolls to positions and cards, gives way to the wheel and to a drag,
 * moves the focus between groups and shifts the camera with the scroll. The constructor builds a
 * new host, input, camera and four cards for each test and adds the menu last, over the finished
 * tree. A test then either calls the menu directly or queues input on Input.Script and runs it
 * with Play, and mostly reads the result from Position. Expected positions follow from the
 * layout's fixed measures.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>
/// A 1280x720 menu: a full-screen horizontal scroll view whose 2400-wide content holds four 560-wide cards
/// (one button each) centred 600 apart from x = 300, so 1120 units are hidden and card i sits at
/// (300 + 600 i − 280 − 120) / 1120.
/// </summary>
public sealed class MenusScrollableMenuTests : IDisposable
{
    /// <summary>
    /// The content's width less the view's, 2400 − 1280. An offset in units divided by this gives
    /// the normalized position: 500 units are about 0.446.
    /// </summary>
    private const float Hidden = 1120;
    private readonly HeadlessHost _host;
    private readonly ScrollableMenu _menu;
    private readonly ControlledScrollRect _scroll;
    private readonly CameraController _camera;
    /// <summary>
    /// Kept in creation order, left to right, so an index here is the card's place on screen.
    /// </summary>
    private readonly List<SelectableGroup> _cards = new();

    public MenusScrollableMenuTests()
    {
        _host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        _host.Engine.Module<InputModule>();
        // The value is not needed; the event system is only touched so that it is there before the
        // UI is built.
        _ = EventSystem.Current;
        new GameObject("InputManager").AddComponent<MainMenuInputManager>();
        _camera = new GameObject("Camera").AddComponent<CameraController>();
        _camera.Limit = 40;
        var canvas = StartScreenController.Canvas("Canvas");
        var root = GameObject.CreateUI("Menu", canvas.Transform);
        root.RectTransform!.Stretch();
        var view = GameObject.CreateUI("Scroll", root.Transform);
        view.RectTransform!.Stretch();
        view.AddComponent<Image>();
        var content = GameObject.CreateUI("Content", view.Transform);
        // Centred at 1200 with a width of 2400, the content's left edge falls on the view's left
        // edge, so the menu starts at position 0.
        ScreenKit.Place(content, new Vector2(0, 0.5f), new Vector2(1200, 0), new Vector2(2400, 720));
        _scroll = view.AddComponent<ControlledScrollRect>();
        _scroll.Content = content.RectTransform;
        // Sideways only, clamped and without inertia: the position stays between the ends and does
        // not drift on after an input, so exact values can be checked.
        _scroll.Vertical = false;
        _scroll.MovementType = MovementType.Clamped;
        _scroll.Inertia = false;
        for (int i = 0; i < 4; i++)
        {
            var card = GameObject.CreateUI("Card" + i, content.Transform);
            ScreenKit.Place(card, new Vector2(0, 0.5f), new Vector2(300 + 600 * i, 0), new Vector2(560, 400));
            card.AddComponent<Image>();
            var button = GameObject.CreateUI("Button", card.Transform);
            ScreenKit.Place(button, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 56));
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            _cards.Add(card.AddComponent<SelectableGroup>());
        }
        // Nothing hands the scroll view or the cards to the menu; it has to find them below its
        // own object, so it is added once they exist. The two frames let it start and the layout
        // settle.
        _menu = root.AddComponent<ScrollableMenu>();
        _host.StepFrames(2);
    }

    public void Dispose() => _host.Dispose();

    private float Position => _scroll.HorizontalNormalizedPosition;

    private void Play()
    {
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 100));
        _host.Step();
    }

    [Theory]
    [InlineData(0f, -40f)]
    [InlineData(0.25f, -20f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 40f)]
    [InlineData(1.3f, 40f)]
    [InlineData(-0.2f, -40f)]
    public void Parallax_spans_the_camera_limit_both_ways(float x, float expected)
    {
        // The position is limited to 0 to 1 and spread over −40 to 40: 0.25 gives (2 × 0.25 − 1) ×
        // 40 = −20, and 1.3 counts as 1.
        _menu.UpdateParallaxPosition(x, 0);
        Assert.Equal(expected, _camera.ParallaxPosition, 3);
    }

    [Fact]
    public void The_camera_follows_the_scroll_and_starts_at_the_left_limit()
    {
        Assert.Same(_scroll, _menu.MainScroll);
        Assert.Equal(-40f, _camera.ParallaxPosition, 3);
        _menu.ScrollToPosition(0.75f, smooth: false);
        // The camera follows in the menu's update, so a step is needed even after a jump: 0.75
        // then gives 20.
        _host.Step();
        Assert.Equal(20f, _camera.ParallaxPosition, 2);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 500f / Hidden)]
    [InlineData(2, 1100f / Hidden)]
    [InlineData(3, 1f)]
    public void Scrolling_to_a_card_leaves_the_margin_left_of_it_within_the_ends(int card, float expected)
    {
        // Card 1 starts at 900 − 280 = 620, and 120 less is 500. Card 0 would come to −100 and is
        // held at 0; card 3 would come to 1700, beyond the 1120 hidden units, and is held at 1.
        _menu.ScrollToChildTransform(_cards[card].GameObject.RectTransform!, smooth: false);
        Assert.Equal(expected, Position, 3);
        Assert.False(_menu.IsSmoothScrolling);
    }

    [Fact]
    public void Smooth_scroll_covers_a_tenth_per_frame_then_snaps_exactly_and_stops()
    {
        // Each frame covers a tenth of what is left: 0.08 first, then 0.08 + 0.072 = 0.152. Such
        // steps only shrink, so a final snap is needed to land on 0.8 and end the scroll.
        _menu.ScrollToPosition(0.8f, smooth: true);
        _host.Step();
        Assert.Equal(0.08f, Position, 3);
        _host.Step();
        Assert.Equal(0.152f, Position, 3);
        Assert.True(_host.StepUntil(() => !_menu.IsSmoothScrolling, 300));
        Assert.Equal(0.8f, Position, 4);
        // Nothing pulls it further once it has stopped.
        _scroll.HorizontalNormalizedPosition = 0.3f;
        _host.StepFrames(3);
        Assert.Equal(0.3f, Position, 4);
    }

    [Fact]
    public void The_wheel_stops_a_smooth_scroll_where_it_is()
    {
        _menu.ScrollToPosition(1f, smooth: true);
        _host.StepFrames(3);
        // The pointer is put at the centre of the screen so that the view receives the wheel.
        Input.Script.MoveMouse(640, 360).Scroll(0, -1);
        Play();
        Assert.False(_menu.IsSmoothScrolling);
        float after = Position;
        _host.StepFrames(5);
        Assert.Equal(after, Position, 4);
        // Rules out that the scroll had simply reached its goal, where the position would hold
        // still as well.
        Assert.True(after < 0.9f);
    }

    [Fact]
    public void A_drag_start_stops_a_smooth_scroll()
    {
        _menu.ScrollToPosition(1f, smooth: true);
        _host.Step();
        // The drag runs at a height the cards do not cover, since they span 160 to 560, so it
        // starts on the bare view and not on a button.
        Input.Script.Drag(new Vector2(900, 100), new Vector2(700, 100), frames: 6);
        // Waits for whichever comes first; the check below then tells whether the scroll stopped
        // while the drag was being played.
        Assert.True(_host.StepUntil(() => !_menu.IsSmoothScrolling || Input.Script.IsIdle, 100));
        Assert.False(_menu.IsSmoothScrolling);
        Play();
        // The drag itself accounts for only 200 / 1120, about 0.18; a scroll still heading for 1
        // would soon pass 0.5.
        Assert.True(Position < 0.5f, $"the drag should have moved the menu, not the auto scroll: {Position}");
    }

    [Fact]
    public void Tab_steps_through_the_active_groups_wrapping_and_scrolls_to_each()
    {
        // With card 2 switched off, four Tabs visit 0, 1 and 3 and wrap round to 0.
        _cards[2].GameObject.SetActive(false);
        var selectedCard = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Input.Script.Tap(Key.Tab);
            Play();
            selectedCard.Add(_cards.IndexOf(_menu.SelectedGroup!));
            var selected = EventSystem.Current.CurrentSelectedGameObject;
            Assert.NotNull(selected);
            Assert.True(_menu.SelectedGroup!.Holds(selected!));
        }
        Assert.Equal(new[] { 0, 1, 3, 0 }, selectedCard);
        // The last Tab may still be scrolling back to card 0, so either state is right here.
        Assert.True(_menu.IsSmoothScrolling || Position == 0);

        _cards[3].GameObject.SetActive(false);
        _cards[1].GameObject.SetActive(false);
        // Only the current group left: Tab stays on it.
        Assert.Same(_cards[0], _menu.NextGroup());
    }

    [Fact]
    public void Arrowing_into_another_card_scrolls_to_it()
    {
        // Gives the arrow a card to start from. The key only moves the focus; the menu has to
        // notice that it landed in another group.
        _menu.SelectGroup(_cards[0], smooth: false);
        Input.Script.Tap(Key.RightArrow);
        Play();
        Assert.Same(_cards[1], _menu.SelectedGroup);
        Assert.True(_host.StepUntil(() => !_menu.IsSmoothScrolling, 300));
        Assert.Equal(500f / Hidden, Position, 3);
    }

    [Theory]
    [InlineData(0.2f, 0.2f)]
    [InlineData(0f, 0.003921569f)]
    public void SetColor_keeps_the_viewport_just_visible_to_the_pointer(float alpha, float expected)
    {
        // An alpha of 0 is raised to 1/255, about 0.0039, so the viewport can still be hit by the
        // pointer; a larger alpha such as 0.2 is kept.
        _menu.SetColor(new Color(0, 0.643f, 0.506f, alpha));
        var c = _menu.ViewportImage!.Color;
        Assert.Equal(0.643f, c.G, 4);
        Assert.Equal(expected, c.A, 6);
    }
}
