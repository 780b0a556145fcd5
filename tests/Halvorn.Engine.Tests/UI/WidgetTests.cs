/*
 * Tests the interactive widgets and keyboard navigation by playing mouse and key input against
 * them. Each widget has a small factory or is built in place, and the coordinates in the scripts
 * are chosen to hit the rectangles given there. Listeners write into local lists or counters, so a
 * test can check how often and in what order notifications arrive as well as the final state.
 * Queued input does nothing until Play runs the frames, so asserts about its effect come after
 * that call.
 */
using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public class WidgetTests : UITestBase
{
    private Slider MakeSlider(out RectTransform fill, out RectTransform handle)
    {
        // Track 200 wide at x 100..300, y 100..120; handle area and fill area both span it.
        var slider = Widget<Slider>("slider", Canvas.Transform, 100, 100, 200, 20);
        var fillArea = GameObject.CreateUI("fill area", slider.Transform).RectTransform!; fillArea.Stretch();
        fill = GameObject.CreateUI("fill", fillArea).RectTransform!;
        // A zero SizeDelta leaves the fill's size to its anchors, so its rectangle shows exactly
        // the slider's share of the track.
        fill.SizeDelta = Vector2.Zero;
        fill.GameObject.AddComponent<Image>();
        var handleArea = GameObject.CreateUI("handle area", slider.Transform).RectTransform!; handleArea.Stretch();
        handle = GameObject.CreateUI("handle", handleArea).RectTransform!;
        handle.GameObject.AddComponent<Image>();
        handle.SizeDelta = new Vector2(10, 0);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        // A range of 10 over 200 pixels makes one unit 20 pixels wide.
        slider.MaxValue = 10;
        return slider;
    }

    [Fact]
    public void Slider_click_jumps_and_drag_follows_the_pointer_with_fill_and_handle()
    {
        var slider = MakeSlider(out var fill, out var handle);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The press is 50 pixels into the track: 50/200 * 10 = 2.5, and the fill ends at x 150.
        Script.Click(150, 110);
        Play();
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(new Rect(100, 100, 50, 20), fill.ScreenRect);
        Assert.Equal(150f, handle.ScreenRect.Center.X, 3);

        // The press is away from the handle, so the value first jumps to 150/200 * 10 = 7.5, which
        // is the second entry in the list. The pointer then leaves the track, which ends at x 300.
        Script.Drag(new Vector2(250, 110), new Vector2(400, 110), frames: 3);
        Play();
        Assert.Equal(10f, slider.Value, 3); // clamped at the end of the track
        Assert.Equal(7.5f, values[1], 3);
        Assert.Equal(10f, values[^1], 3);
    }

    [Fact]
    public void Slider_whole_numbers_round_and_grabbing_the_handle_does_not_jump()
    {
        var slider = MakeSlider(out _, out var handle);
        slider.WholeNumbers = true;
        slider.Value = 5; // handle centred at x 200
        int changes = 0;
        // Added after the initial value is set, so only changes caused by the drag are counted.
        // The press on the handle must not add one.
        slider.OnValueChanged.AddListener(_ => changes++);
        // Press 3 px right of the handle's centre, move 43 px: the value follows the movement, not the press point.
        Script.Drag(new Vector2(203, 110), new Vector2(246, 110), frames: 1);
        Play();
        Assert.Equal(7f, slider.Value); // 5 + 43/20 = 7.15, rounded
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_on()
    {
        var group = Canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = Widget<Toggle>("t" + i, Canvas.Transform, i * 100, 0, 80, 80);
            toggles[i].Group = group;
        }
        // After a frame in the group, the first toggle alone is on.
        Run();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));

        var changes = new List<string>();
        // The copy is needed because the lambda would otherwise share the loop variable, which is
        // 3 by the time a listener runs.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].OnValueChanged.AddListener(v => changes.Add($"{k}={v}")); }
        // The second toggle covers x 100 to 180. The old one reports its switch to off before the
        // new one reports on.
        Script.Click(140, 40);
        Play();
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Equal(new[] { "0=False", "1=True" }, changes);

        changes.Clear();
        Script.Click(140, 40); // the only one on cannot be switched off
        Play();
        Assert.True(toggles[1].IsOn);
        Assert.Empty(changes);

        // The same click that was refused before may now leave the group with nothing on.
        group.AllowSwitchOff = true;
        Script.Click(140, 40);
        Play();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Toggle_shows_its_check_mark_only_while_on()
    {
        var toggle = Widget<Toggle>("t", Canvas.Transform, 0, 0, 50, 50);
        var check = Box("check", toggle.Transform, 0, 0, 50, 50).AddComponent<Image>();
        toggle.Graphic = check;
        // The mark follows the state at once, without a frame. Starting from off, the click below
        // has to switch it on.
        toggle.IsOn = false;
        Assert.False(check.Enabled);
        Script.Click(10, 10);
        Play();
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }

    private Dropdown MakeDropdown()
    {
        var dd = Widget<Dropdown>("dd", Canvas.Transform, 100, 400, 200, 30);
        dd.CaptionText = Box("caption", dd.Transform, 0, 0, 200, 30).AddComponent<Text>();
        dd.AddOptions(new[] { "Easy", "Normal", "Hard" });
        // Three options of 30 make a list 90 high. It hangs from the dropdown's lower edge at y
        // 400, so it covers 310 to 400.
        dd.ItemHeight = 30;
        return dd;
    }

    [Fact]
    public void Dropdown_opens_below_on_click_and_a_pick_sets_the_value_and_closes()
    {
        var dd = MakeDropdown();
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("Easy", dd.CaptionText!.Value);
        Script.Click(200, 415);
        Play();
        Assert.True(dd.IsExpanded);
        Assert.Equal(new Rect(100, 310, 200, 90), dd.ListObject!.RectTransform!.ScreenRect);

        Script.Click(200, 340); // third item: 310..340 is "Hard", 340..370 "Normal"
        Script.Click(200, 325);
        Play();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Hard", dd.CaptionText.Value);
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void Dropdown_closes_without_change_on_an_outside_click_that_does_not_reach_what_is_below()
    {
        var dd = MakeDropdown();
        var below = Widget<Button>("below", Canvas.Transform, 500, 100, 100, 100);
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        // Opened from code, so the only click in the test is the one outside. That click lies on
        // the button and would trigger it if the open list let it through.
        dd.Show();
        Script.Click(550, 150);
        Play();
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.Value);
        Assert.Equal(0, belowClicks);
        // "Normal" is never the caption in this test, so finding it would mean the list was still
        // drawn.
        Assert.DoesNotContain(Host.Engine.UIDrawList.Commands, c => c.Text == "Normal");
    }

    /// <summary>
    /// A limit of 0 means no limit.
    /// </summary>
    private InputField MakeField(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var field = Widget<InputField>("field", Canvas.Transform, 100, 100, 200, 30);
        field.TextComponent = Box("text", field.Transform, 0, 0, 200, 30).AddComponent<Text>();
        field.CharacterLimit = limit;
        field.ContentType = type;
        return field;
    }

    [Fact]
    public void Input_field_types_at_the_caret_deletes_and_ends_on_enter()
    {
        var field = MakeField();
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        // Left puts the caret between "hel" and "o", so the "l" makes "hello". End and Backspace
        // give "hell", and the last two characters follow. Caret moves raise no change event,
        // while each edit raises one.
        Script.Click(150, 115).Type("helo").Tap(Key.LeftArrow).Type("l").Tap(Key.End).Tap(Key.Backspace).Type("p!");
        Play();
        Assert.True(field.IsFocused);
        Assert.Equal("hellp!", field.Text);
        Assert.Equal("hellp!", field.TextComponent!.Value);
        Assert.Equal(new[] { "h", "he", "hel", "helo", "hello", "hell", "hellp", "hellp!" }, changes);

        Script.Tap(Key.Enter);
        Play();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "hellp!" }, ends);
        // Accepts either no selection or the field itself still being selected. Any other object
        // is passed on and fails the assert.
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject is { } s && s != field.GameObject ? s : null);
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest are kept. An integer takes a
    /// minus only at the front, so "-12a3-4.5" becomes "-12345", and a decimal takes just one
    /// point.
    /// </summary>
    [Theory]
    [InlineData(3, InputContentType.Standard, "abcdef", "abc")]
    [InlineData(0, InputContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(0, InputContentType.DecimalNumber, "1.2.3", "1.23")]
    public void Input_field_applies_limit_and_content_type(int limit, InputContentType type, string typed, string expected)
    {
        var field = MakeField(limit, type);
        field.ActivateInputField();
        // A frame passes after activation before any typing is queued.
        Run();
        Script.Type(typed);
        Play();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Input_field_escape_restores_and_clicking_elsewhere_ends_the_edit()
    {
        var field = MakeField();
        field.Text = "start";
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        // Escape undoes the "X" and still ends the edit, so the listener receives the restored
        // text.
        Script.Click(150, 115).Type("X").Tap(Key.Escape);
        Play();
        Assert.Equal("start", field.Text);
        Assert.Equal(new[] { "start" }, ends);

        // The click at (700, 500) hits no widget. It ends the edit, keeps the typed text, and
        // clears the selection.
        Script.Click(150, 115).Type("Y").Click(700, 500);
        Play();
        Assert.False(field.IsFocused);
        Assert.Equal("startY", field.Text);
        Assert.Equal("startY", ends[^1]);
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
    }

    [Fact]
    public void Keyboard_tab_and_arrows_move_selection_and_enter_or_space_submits()
    {
        // Two rows: a b on top, c below a.
        var a = Widget<Button>("a", Canvas.Transform, 100, 400, 100, 40);
        var b = Widget<Button>("b", Canvas.Transform, 300, 400, 100, 40);
        var c = Widget<Button>("c", Canvas.Transform, 100, 300, 100, 40);
        var disabled = Widget<Button>("d", Canvas.Transform, 300, 300, 100, 40);
        disabled.Interactable = false;
        var clicks = new List<string>();
        // The disabled button is given a listener too, so an unwanted submit to it would show up
        // in the list.
        foreach (var x in new[] { a, b, c, disabled }) { var n = x.Name; x.OnClick.AddListener(() => clicks.Add(n)); }
        var es = EventSystem.Current;
        // Reads the selection afresh on each call, so every assert sees the state after its own
        // Play.
        GameObject? Sel() => es.CurrentSelectedGameObject;

        // Nothing is selected yet, so the first Tab picks the first button in reading order.
        Script.Tap(Key.Tab); Play(); Assert.Same(a.GameObject, Sel());
        Script.Tap(Key.Tab); Play(); Assert.Same(b.GameObject, Sel());
        Script.Tap(Key.Tab); Play(); Assert.Same(c.GameObject, Sel());
        Script.Tap(Key.Tab); Play(); Assert.Same(a.GameObject, Sel()); // wraps, skipping the disabled one
        // With Shift held, Tab goes backwards and wraps from the first button to the last enabled
        // one.
        Script.Press(Key.LeftShift).Tap(Key.Tab).Release(Key.LeftShift); Play(); Assert.Same(c.GameObject, Sel());
        Script.Tap(Key.UpArrow); Play(); Assert.Same(a.GameObject, Sel());
        Script.Tap(Key.RightArrow); Play(); Assert.Same(b.GameObject, Sel());
        Script.Tap(Key.DownArrow); Play(); Assert.Same(c.GameObject, Sel()); // the disabled one right below is skipped
        // Both keys submit the selected button, hence two clicks on c.
        Script.Tap(Key.Enter).Tap(Key.Space); Play();
        Assert.Equal(new[] { "c", "c" }, clicks);
    }

    [Fact]
    public void Escape_sends_cancel_to_the_selection_and_closes_an_open_dropdown()
    {
        var dd = MakeDropdown();
        Script.Click(200, 415);
        Play();
        Assert.True(dd.IsExpanded);
        // The arrow moves within the open list without choosing, so Escape leaves the value at 0
        // and hands the selection back to the dropdown.
        Script.Tap(Key.DownArrow).Tap(Key.Escape);
        Play();
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.Value);
        Assert.Same(dd.GameObject, EventSystem.Current.CurrentSelectedGameObject);
    }
}
