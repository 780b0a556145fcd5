/*
 * Checks where UI rectangles end up on screen, first from anchors, pivot and offsets alone and
 * then through a canvas scale. Each test builds a small tree under the base class's 800x600
 * canvas, changes something, and compares ScreenRect with numbers worked out by hand. The y axis
 * points up, so the top edge of a rectangle is its y plus its height. Edits to a rectangle are
 * read back at once, while changes to the screen size or the scaler are followed by a stepped
 * frame before the asserts.
 */
using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public class RectTransformTests : UITestBase
{
    /// <summary>
    /// The size comes out as the anchor span times the parent's size, plus the size argument, so a
    /// negative size is a margin when the anchors are apart. The position argument offsets the
    /// pivot from the matching point of the anchor area.
    /// </summary>
    private static RectTransform Child(Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = GameObject.CreateUI("child", parent).RectTransform!;
        rt.SetAnchors(aMin, aMax);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    // Parent: 400x200 at screen (100, 50).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, 250f, 130f, 100f, 40f)]      // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 50f, 30f, 110f, 70f, 50f, 30f)]                      // lower-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 30f, 440f, 210f, 50f, 30f)]                   // upper-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 110f, 60f, 380f, 180f)]               // stretched with a 10 margin
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, 100f, 220f, 400f, 30f)]                    // top bar
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5f, 0f, 0f, 0f, 205f, 50f, 200f, 200f)]                 // middle column, pivot lower-left
    public void Anchors_pivot_and_offsets_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var parent = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(400, 200));
        // Worked for the stretched row: the anchors span all 400x200, and -20 leaves 380x180. The
        // pivot sits at the parent's centre (300, 150), so the corner is 300 - 190 = 110 and 150 -
        // 90 = 60.
        var rt = Child(parent, new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(posX, posY), new(sdX, sdY));
        var r = rt.ScreenRect;
        Assert.Equal(new Rect(x, y, w, h), Round(r));
        Assert.Equal(new Vector2(w, h), rt.Size);
    }

    /// <summary>
    /// Rect equality compares floats exactly, so arithmetic noise is rounded away to three decimals
    /// first.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    [Fact]
    public void Stretched_children_follow_when_the_parent_grows_or_moves_its_pivot()
    {
        var parent = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        var fill = Child(parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-10, -10));
        var topRight = Child(fill, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(20, 20));

        // Fill keeps its 5 unit margin, giving 290x140 at (105, 105). Its upper-right corner is
        // then (395, 245), which puts the 20x20 child at (375, 225).
        parent.SizeDelta = new Vector2(300, 150);
        Assert.Equal(new Rect(105, 105, 290, 140), Round(fill.ScreenRect));
        Assert.Equal(new Rect(375, 225, 20, 20), Round(topRight.ScreenRect));

        // The anchored point (100, 100) now marks the parent's upper-right corner, so its
        // lower-left becomes (100 - 300, 100 - 150) = (-200, -50).
        parent.Pivot = new Vector2(1, 1); // the parent itself moves; the children go with it
        Assert.Equal(new Rect(-195, -45, 290, 140), Round(fill.ScreenRect));
        Assert.Equal(new Rect(75, 75, 20, 20), Round(topRight.ScreenRect));
    }

    [Fact]
    public void Offsets_edit_the_corners_and_reparenting_lays_out_in_the_new_parent()
    {
        var a = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var b = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(200, 50));
        var c = Child(a, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The offsets are measured from the matching parent corners: x runs from 10 to 100 - 20 =
        // 80, and y from 5 to 100 - 15 = 85.
        c.OffsetMin = new Vector2(10, 5);
        c.OffsetMax = new Vector2(-20, -15);
        Assert.Equal(new Rect(10, 5, 70, 80), Round(c.ScreenRect));
        // Passing false keeps the local offsets instead of the place on screen, so the same
        // margins now cut into b's 200x50.
        c.SetParent(b, false);
        Assert.Equal(new Rect(310, 305, 170, 30), Round(c.ScreenRect));
        // The top edge lies 5 below b's top at 350, so the 10 high strip starts at 335. The
        // horizontal extent is left alone.
        c.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 10);
        Assert.Equal(new Rect(310, 335, 170, 10), Round(c.ScreenRect));
    }

    [Fact]
    public void Screen_resize_relayouts_canvas_children_before_the_next_frame_uses_them()
    {
        var bar = Child(Canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 40));
        Assert.Equal(new Rect(0, 560, 800, 40), Round(bar.ScreenRect));
        Host.Engine.ScreenWidth = 1000;
        Host.Engine.ScreenHeight = 500;
        // The canvas takes up the new screen size during a frame. The bar then hangs from y 500
        // instead of 600.
        Run();
        Assert.Equal(new Rect(0, 460, 1000, 40), Round(bar.ScreenRect));
    }

    [Fact]
    public void Instantiated_copy_lays_out_for_its_new_parent()
    {
        var template = GameObject.CreateTemplate("item", rectTransform: true);
        var trt = template.RectTransform!;
        // The template has no parent to stretch over, so the copy's rectangle can only come from
        // the parent given to Instantiate.
        trt.Stretch();
        var small = Child(Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 60));
        var copy = Object.Instantiate(template, small);
        Assert.Equal(new Rect(10, 10, 50, 60), Round(copy.RectTransform!.ScreenRect));
    }
}

public class CanvasScalerTests : UITestBase
{
    /// <summary>
    /// The match value blends the width and height ratios in log space: for 1600x600 at 0.5 the
    /// ratios 2 and 1 give sqrt(2 * 1) = 1.41421.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ConstantPixelSize, 1600, 900, 0f, 2f, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1600, 1200, 0f, 1f, 2f)]   // width matched: 1600/800
    [InlineData(ScaleMode.ScaleWithScreenSize, 1600, 600, 1f, 1f, 1f)]    // height matched: 600/600
    [InlineData(ScaleMode.ScaleWithScreenSize, 1600, 600, 0.5f, 1f, 1.41421f)] // log blend of 2 and 1
    [InlineData(ScaleMode.ScaleWithScreenSize, 400, 1200, 0.5f, 1f, 1f)]  // log blend of 0.5 and 2
    public void Scale_factor_from_screen_and_reference(ScaleMode mode, int w, int h, float match, float constant, float expected)
    {
        Host.Engine.ScreenWidth = w;
        Host.Engine.ScreenHeight = h;
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ScaleFactor = mode == ScaleMode.ConstantPixelSize ? 2f : constant;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;
        Run();
        Assert.Equal(expected, Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(w / expected, h / expected).X, Canvas.RectTransform.Size.X, 2);
        // The canvas measures itself in scaled units, yet its screen rectangle must still cover
        // the window in pixels.
        Assert.Equal(new Rect(0, 0, w, h), Canvas.RectTransform.ScreenRect);
    }

    [Fact]
    public void Scaled_canvas_children_grow_on_screen_and_fonts_scale_with_them()
    {
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // Both ratios are 2 (800/400 and 600/300), so the result does not depend on the match
        // setting.
        scaler.ReferenceResolution = new Vector2(400, 300);
        var label = Box("label", Canvas.Transform, 10, 20, 100, 30).AddComponent<Text>();
        label.Value = "Hi";
        label.FontSize = 12;
        Run();
        Assert.Equal(2f, Canvas.ScaleFactor, 4);
        Assert.Equal(new Rect(20, 40, 200, 60), label.RectTransform!.ScreenRect);
        var cmd = Assert.Single(Host.Engine.UIDrawList.Commands);
        Assert.Equal(24f, cmd.FontSize, 3);
    }
}
