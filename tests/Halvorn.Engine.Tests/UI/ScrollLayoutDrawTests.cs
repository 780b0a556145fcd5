/*
 * Exercises scrolling, automatic layout and the list of draw commands that the engine builds from
 * the UI. The tests assemble widgets with the base class's helpers, queue scripted input where it
 * is needed, step frames, and then read rectangles or the commands in UIDrawList. Layout groups
 * and drawing do their work during a frame, so those tests step at least once between building and
 * asserting. Expected positions are in screen units with y pointing up, which is why lists that
 * run downwards have falling y values. The last test measures memory instead of output and relies
 * on the UI having settled before it starts counting.
 */
using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public class ScrollRectTests : UITestBase
{
    // Viewport 200x200 at (100, 100); content 200x1000 anchored to its top.
    private ScrollRect MakeScroll(out RectTransform content, MovementType movement = MovementType.Clamped, bool inertia = false)
    {
        var sr = Widget<ScrollRect>("scroll", Canvas.Transform, 100, 100, 200, 200);
        content = GameObject.CreateUI("content", sr.Transform).RectTransform!;
        // Anchoring and pivoting at the top makes a positive anchored y mean scrolled down by that
        // much. With 1000 of content in a 200 high view, the range is 0 to 800.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        sr.Content = content;
        sr.Horizontal = false;
        sr.MovementType = movement;
        sr.Inertia = inertia;
        sr.ScrollSensitivity = 10;
        // Boxes are placed from the content's lower edge, so row 0 needs y 900 to be at the top.
        // The images make the rows visible in the draw list.
        for (int i = 0; i < 10; i++) Box("row" + i, content, 0, 900 - i * 100, 200, 100).AddComponent<Image>();
        return sr;
    }

    [Fact]
    public void Wheel_scrolls_down_clamps_at_the_end_and_reports_normalised_position()
    {
        var sr = MakeScroll(out var content);
        var reported = new List<Vector2>();
        sr.OnValueChanged.AddListener(reported.Add);
        Run();
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);
        // Four notches at a sensitivity of 10 move the content 40 units, which is 40/800 of the
        // range. The normalised position is 1 at the top and falls towards 0.
        Script.MoveMouse(200, 200).Scroll(0, -4); // towards the user: show what is below
        Play();
        Assert.Equal(new Vector2(0, 40), content.AnchoredPosition);
        Assert.Equal(1f - 40f / 800f, sr.VerticalNormalizedPosition, 3);
        Assert.Equal(1f - 40f / 800f, reported[^1].Y, 3);

        // This asks for 10000 units, far past the end, and must stop at 800.
        Script.Scroll(0, -1000);
        Play();
        Assert.Equal(0f, sr.VerticalNormalizedPosition, 3);
        Assert.Equal(800f, content.AnchoredPosition.Y, 3);

        // Setting the normalised position moves the content at once, with no frame in between: (1
        // - 0.5) * 800 = 400.
        sr.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Drag_moves_the_content_and_a_button_inside_does_not_click()
    {
        var sr = MakeScroll(out var content);
        var button = content.Find("row1")!.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The press at y 150 lands on row 1, which covers 100 to 200. The drag belongs to the
        // scroll view, so the button must not see a click when the pointer is released, even
        // though it is still over the row that moved along with it.
        Script.Drag(new Vector2(200, 150), new Vector2(200, 270), frames: 4);
        Play();
        Assert.Equal(120f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, clicks);
        // Row 1 now covers 220 to 320, so this plain click reaches it and shows that the earlier
        // drag did not leave the button blocked.
        Script.Click(200, 250);
        Play();
        Assert.Equal(1, clicks); // row1 is now at 100+... under the pointer
    }

    [Fact]
    public void Elastic_content_pulled_past_the_top_springs_back_and_inertia_keeps_it_moving()
    {
        var sr = MakeScroll(out var content, MovementType.Elastic, inertia: true);
        Script.Drag(new Vector2(200, 250), new Vector2(200, 150), frames: 2); // pulls the top down past its limit
        Play();
        // Only the sign is checked here, because the elastic pull decides how far the content
        // really follows the pointer.
        Assert.True(content.AnchoredPosition.Y < 0);
        Run(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        Script.Drag(new Vector2(200, 120), new Vector2(200, 280), frames: 4);
        // Play would step one more frame, and inertia would already have moved the content before
        // the release position is read.
        Host.StepUntil(() => Script.IsIdle);
        float atRelease = content.AnchoredPosition.Y;
        Run(10);
        Assert.True(content.AnchoredPosition.Y > atRelease + 10, "inertia carries the content on after release");
        Run(300);
        // The comparison is exact, so the velocity has to reach zero itself and not merely decay
        // to a tiny remainder.
        Assert.Equal(Vector2.Zero, sr.Velocity);
    }

    [Fact]
    public void Content_draws_between_clip_commands_and_rows_outside_the_view_are_culled()
    {
        MakeScroll(out _);
        Run();
        var cmds = Host.Engine.UIDrawList.Commands;
        var kinds = cmds.Select(c => c.Kind).ToList();
        int push = kinds.IndexOf(UIDrawKind.PushClip), pop = kinds.IndexOf(UIDrawKind.PopClip);
        // IndexOf gives -1 for a missing kind. Push must also be above 0, because the scroll
        // view's own background image is drawn before the clip begins.
        Assert.True(push > 0 && pop > push);
        Assert.Equal(new Rect(100, 100, 200, 200), cmds[push].ScreenRect);
        // Rows 0 and 1 fill y 100 to 300. Row 2 ends at y 100 and only touches the view's lower
        // edge, which does not count as visible.
        Assert.Equal(2, pop - push - 1); // rows 0 and 1 are visible; the other eight are culled
        Assert.Equal(UIDrawKind.PopClip, kinds[^1]);
    }
}

public class LayoutGroupTests : UITestBase
{
    [Fact]
    public void Vertical_group_stacks_children_with_padding_spacing_and_preferred_heights()
    {
        var panel = Box("panel", Canvas.Transform, 0, 0, 200, 400);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        // The side paddings of 10 narrow the rows to 180, and the 20 is taken from the top.
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5;
        // Without expansion the rows keep their preferred heights and the rest of the panel stays
        // empty below them.
        group.ChildForceExpandHeight = false;
        var rows = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            rows[i] = GameObject.CreateUI("row" + i, panel.Transform).RectTransform!;
            rows[i].GameObject.AddComponent<LayoutElement>().PreferredHeight = 30 + 10 * i;
        }
        Run();
        // From the top: 400 - 20 - 30 = 350, then 350 - 5 - 40 = 305, then 305 - 5 - 50 = 250.
        Assert.Equal(new Rect(10, 350, 180, 30), rows[0].ScreenRect);
        Assert.Equal(new Rect(10, 305, 180, 40), rows[1].ScreenRect);
        Assert.Equal(new Rect(10, 250, 180, 50), rows[2].ScreenRect);
    }

    /// <summary>
    /// A 100x30 child in a 200x100 panel leaves 100 by 70 free. The alignment picks none, half or
    /// all of it on each axis, so the centre is (50, 35) and the upper left is (0, 70).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 70f)]
    [InlineData(TextAnchor.MiddleCenter, 50f, 35f)]
    [InlineData(TextAnchor.LowerRight, 100f, 0f)]
    public void Children_of_fixed_size_are_aligned_in_the_free_space(TextAnchor alignment, float x, float y)
    {
        var panel = Box("panel", Canvas.Transform, 0, 0, 200, 100);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        // With size control off the group only positions the child, and its SizeDelta of 100x30
        // survives.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = alignment;
        var child = GameObject.CreateUI("c", panel.Transform).RectTransform!;
        child.SizeDelta = new Vector2(100, 30);
        Run();
        Assert.Equal(new Rect(x, y, 100, 30), child.ScreenRect);
    }

    [Fact]
    public void Flexible_children_share_the_spare_space_and_inactive_or_ignored_ones_take_none()
    {
        var panel = Box("panel", Canvas.Transform, 0, 0, 300, 50);
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = GameObject.CreateUI("a", panel.Transform).RectTransform!;
        var ae = a.GameObject.AddComponent<LayoutElement>(); ae.PreferredWidth = 100; ae.FlexibleWidth = 1;
        // It is created between a and b on purpose: sibling order is layout order, so once active
        // it pushes b to the right.
        var hidden = GameObject.CreateUI("hidden", panel.Transform);
        hidden.AddComponent<LayoutElement>().PreferredWidth = 500;
        hidden.SetActive(false);
        var ignored = GameObject.CreateUI("ignored", panel.Transform);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;
        var b = GameObject.CreateUI("b", panel.Transform).RectTransform!;
        var be = b.GameObject.AddComponent<LayoutElement>(); be.PreferredWidth = 50; be.FlexibleWidth = 3;
        Run();
        // 150 spare: a gets a quarter, b three quarters.
        Assert.Equal(new Rect(0, 0, 137.5f, 50), a.ScreenRect);
        // The preferred widths take 100 + 50 of 300. Shares of 37.5 and 112.5 then give 137.5 and
        // 162.5.
        Assert.Equal(new Rect(137.5f, 0, 162.5f, 50), b.ScreenRect);

        hidden.SetActive(true); // a new child changes the layout on the next frame; 650 preferred in 300 shrinks all
        Run();
        // The widths 100, 500 and 50 are all scaled by 300/650, so b starts after 600 * 300/650,
        // about 276.9. With nothing to spare, the flexible weights play no part.
        Assert.Equal(300f * 600f / 650f, b.ScreenRect.X, 2);
    }

    [Fact]
    public void Size_fitter_grows_scroll_content_to_its_list()
    {
        var content = Box("content", Canvas.Transform, 0, 0, 200, 10);
        content.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        // The group reports the preferred height of its children, and the fitter writes it to the
        // rectangle: 4 * 25 = 100 replaces the initial 10.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) GameObject.CreateUI("r" + i, content.Transform).AddComponent<LayoutElement>().PreferredHeight = 25;
        Run();
        Assert.Equal(100f, content.RectTransform!.Size.Y);
    }
}

public class DrawListTests : UITestBase
{
    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_with_group_alpha_applied()
    {
        // Its higher order puts its image last, although it is filled before the images on the
        // base canvas.
        var top = MakeCanvas("top", sortingOrder: 2);
        var a = Box("a", top.Transform, 0, 0, 10, 10).AddComponent<Image>();
        var b = Box("b", Canvas.Transform, 0, 0, 10, 10).AddComponent<Image>();
        var c = Box("c", Canvas.Transform, 0, 0, 10, 10).AddComponent<Image>();
        a.Color = Color.Red; b.Color = Color.Green; c.Color = Color.Blue;
        var faded = c.GameObject.AddComponent<CanvasGroup>();
        faded.Alpha = 0.5f;
        // The image's own alpha and the group's multiply: 0.8 * 0.5 = 0.4.
        c.Color = Color.Blue.WithAlpha(0.8f);
        Run();
        var colors = Host.Engine.UIDrawList.Commands.Select(x => x.Color).ToList();
        Assert.Equal(new[] { Color.Green, Color.Blue.WithAlpha(0.4f), Color.Red }, colors);

        c.Transform.SetSiblingIndex(0);
        // At zero group alpha the image must vanish from the list, not stay as a transparent
        // command.
        faded.Alpha = 0;
        Run();
        colors = Host.Engine.UIDrawList.Commands.Select(x => x.Color).ToList();
        Assert.Equal(new[] { Color.Green, Color.Red }, colors);
    }

    [Fact]
    public void Images_emit_fill_and_sliced_commands_and_labels_text_commands()
    {
        var tex = new Texture2D(30, 30);
        // Borders of 10 cut the 30x30 sprite into nine cells of 10x10 each.
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f)) { Border = new Vector4(10, 10, 10, 10) };
        var filled = Box("filled", Canvas.Transform, 0, 0, 100, 20).AddComponent<Image>();
        filled.Sprite = sprite;
        filled.Type = ImageType.Filled;
        filled.FillMethod = ImageFillMethod.Horizontal;
        // Origin 1 on a horizontal fill is what appears as FillInverted in the command.
        filled.FillOrigin = 1;
        filled.FillAmount = 0.25f;
        var sliced = Box("sliced", Canvas.Transform, 0, 100, 100, 50).AddComponent<Image>();
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        var label = Box("label", Canvas.Transform, 0, 200, 100, 20).AddComponent<Text>();
        label.Value = "Score";
        label.Alignment = TextAnchor.MiddleCenter;
        Run();
        var cmds = Host.Engine.UIDrawList.Commands;
        // One filled image, nine slices and one label, in sibling order. The slices are commands 1
        // to 9 starting at the lower left, so the centre is command 5.
        Assert.Equal(1 + 9 + 1, cmds.Count);
        Assert.Equal((UIDrawKind.Image, 0.25f, ImageFillMethod.Horizontal, true), (cmds[0].Kind, cmds[0].FillAmount, cmds[0].FillMethod, cmds[0].FillInverted));
        Assert.Equal(new Rect(0, 100, 10, 10), cmds[1].ScreenRect);   // lower-left corner keeps its size
        Assert.Equal(new Rect(10, 110, 80, 30), cmds[5].ScreenRect);  // the centre stretches
        Assert.Equal(new Rect(10, 10, 10, 10), cmds[5].Sprite!.Rect);
        Assert.Equal((UIDrawKind.Text, "Score", TextAnchor.MiddleCenter), (cmds[10].Kind, cmds[10].Text, cmds[10].Alignment));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_using_the_measurer_service()
    {
        Host.Engine.SetService<ITextMeasurer>(new MonospaceMeasurer());
        Canvas.ScaleFactor = 2; // the 14 px floor is 7 units here, below every size this test expects
        var label = Box("label", Canvas.Transform, 0, 0, 100, 40).AddComponent<Text>();
        label.Value = "abcdefghij"; // 10 characters of size*1 wide, size high
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 4;
        label.MaxSize = 30;
        // The size is resolved when read, without a frame. Ten characters in a width of 100 allow
        // 10, and the height of 40 would allow more.
        Assert.Equal(10f, label.ResolvedFontSize);
        label.RectTransform!.SizeDelta = new Vector2(300, 20);
        // Now the width would allow 30, but the height of 20 is the limit.
        Assert.Equal(20f, label.ResolvedFontSize);
        label.Wrap = true;
        label.Value = "abcde abcde abcde";
        label.RectTransform.SizeDelta = new Vector2(100, 50);
        // At 16 a word is 80 wide and two words with their space are 176, so each takes its own
        // line, and three lines need 48 of the 50.
        Assert.Equal(16f, label.ResolvedFontSize); // one word per line: three lines of 17 would be 51 high
    }

    [Theory]
    [InlineData(1280, 720, 16f, 16f)]
    [InlineData(960, 540, 16f, 14f)] // scale 0.75: 16 units would be 12 px
    [InlineData(640, 360, 16f, 14f)]
    [InlineData(640, 360, 40f, 20f)] // large text shrinks with the window as before
    public void Labels_are_never_drawn_below_14_pixels_however_small_the_window(int w, int h, float fontSize, float expectedPixels)
    {
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // The windows in the rows share this 16:9 shape, so the scale is simply w/1280: 40 units
        // at 640 wide give 20 pixels.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        Host.Engine.ScreenWidth = w;
        Host.Engine.ScreenHeight = h;
        var plain = Box("plain", Canvas.Transform, 0, 0, 400, 40).AddComponent<Text>();
        plain.Value = "Play";
        plain.FontSize = fontSize;
        // The caption is far too long for 40x10 units, so best fit is driven down to its smallest
        // size, and the pixel floor has to hold there too.
        var fitted = Box("fitted", Canvas.Transform, 0, 100, 40, 10).AddComponent<Text>();
        fitted.Value = "A rather long caption";
        fitted.BestFit = true;
        fitted.MinSize = 6;
        fitted.MaxSize = fontSize;
        var popping = Box("popping", Canvas.Transform, 0, 200, 400, 40);
        popping.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var popped = GameObject.CreateUI("label", popping.Transform).AddComponent<Text>();
        popped.Value = "+50";
        popped.FontSize = 16;
        Run();

        // The text serves as the key, so the labels must all differ: ToDictionary throws on a
        // duplicate.
        var texts = Host.Engine.UIDrawList.Commands.Where(c => c.Kind == UIDrawKind.Text).ToDictionary(c => c.Text!, c => c.FontSize);
        Assert.Equal(expectedPixels, texts["Play"], 3);
        Assert.True(texts["A rather long caption"] >= Text.MinScreenFontSize - 0.001f);
        Assert.True(texts["+50"] < Text.MinScreenFontSize); // an animation's own scale still shrinks it
        // Preferred width is in canvas units, so the pixel size is divided by the scale first: 14
        // / 0.75 is about 18.67 units.
        Assert.Equal(Text.Measurer.Measure("Play", expectedPixels / Canvas.ScaleFactor).X, plain.PreferredWidth, 3); // laid out at the drawn size
    }

    /// <summary>
    /// Gives results that can be worked out by hand: "ab\nabc" at size 10 measures 30x20, and an
    /// empty string is 0 wide but still one line high. Only explicit line breaks count here, so
    /// wrapping is left to the caller.
    /// </summary>
    private sealed class MonospaceMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize)
        {
            int lines = 1, longest = 0, cur = 0;
            foreach (var ch in text) { if (ch == '\n') { lines++; cur = 0; } else longest = Math.Max(longest, ++cur); }
            return new Vector2(longest * fontSize, lines * fontSize);
        }
    }

    [Fact]
    public void A_steady_frame_with_an_unchanged_ui_does_not_allocate()
    {
        var sr = Widget<ScrollRect>("scroll", Canvas.Transform, 0, 0, 300, 300);
        var content = Box("content", sr.Transform, 0, 0, 300, 600);
        sr.Content = content.RectTransform;
        content.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 5; i++)
        {
            var b = GameObject.CreateUI("b" + i, content.Transform);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            var t = GameObject.CreateUI("t", b.Transform).AddComponent<Text>();
            t.Value = "Button " + i;
            t.BestFit = true;
        }
        var slider = Widget<Slider>("slider", Canvas.Transform, 400, 0, 200, 20);
        Widget<Toggle>("toggle", Canvas.Transform, 400, 100, 20, 20);
        // The pointer rests over the scroll view, so hover handling is part of the measured
        // frames.
        Script.MoveMouse(100, 100);
        // Warm-up: first-time layout, buffer growth and JIT work should be over before the
        // baseline is taken.
        Run(30);
        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a hollow pass in which nothing was drawn.
        Assert.NotEmpty(Host.Engine.UIDrawList.Commands);
        Assert.True(slider.IsActiveAndEnabled);
    }
}
