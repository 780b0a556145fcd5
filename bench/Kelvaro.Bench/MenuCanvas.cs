/*
 * Builds the widget tree in one pass, parents before children, and returns the canvas at its root.
 * Build places each piece through Stretch, which sets anchors and size, then adds graphics with
 * Sliced and Label; offsets set after Stretch replace the size it gave. No state is kept between
 * calls, so each call creates another complete tree.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Kelvaro.Bench;

/// <summary>
/// A menu-like screen of about sixty widgets, built from the shipped UI art: a sliced panel with a title,
/// a column of eight sliced buttons under a vertical layout, and a clipped scroll list of twenty rows.
/// The UI-pass benchmark and the <c>--show-menu</c> picture use the same screen.
/// </summary>
public static class MenuCanvas
{
    /// <summary>
    /// Rows also sets the height of the scroll content, so the list grows with it; Buttons share a
    /// column of fixed height.
    /// </summary>
    public const int Rows = 20, Buttons = 8;

    public static Canvas Build()
    {
        var root = GameObject.CreateUI("Menu");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        // Sizes below are in units of the 1280x720 reference, so at that screen size one unit is
        // one pixel.
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var panelSprite = Resources.Load<Sprite>("UI/Panels/PanelIvory");
        var buttonSprite = Resources.Load<Sprite>("UI/Buttons/Kelvaro/Normal");
        var navy = Resources.Load<Sprite>("UI/Panels/PanelNavy");

        var panel = Stretch("Panel", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(880, 560));
        Sliced(panel, panelSprite);
        var title = Stretch("Title", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(-48, 64));
        title.RectTransform!.AnchoredPosition = new Vector2(0, -48);
        Label(title, "Choose a mode", 48, new Color(0.15f, 0.17f, 0.25f));

        var column = Stretch("Buttons", panel.Transform, new Vector2(0, 0), new Vector2(0.45f, 1), Vector2.Zero);
        // Insets from the anchored area: 0.45 of 880 is 396, less 32 and 16 leaves 348 wide; 560
        // less 32 and 104 leaves 424 high. The 104 at the top keeps clear of the title.
        column.RectTransform!.OffsetMin = new Vector2(32, 32);
        column.RectTransform.OffsetMax = new Vector2(-16, -104);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildForceExpandHeight = true;
        for (int i = 0; i < Buttons; i++)
        {
            var b = GameObject.CreateUI("Button " + i, column.Transform);
            Sliced(b, buttonSprite);
            b.AddComponent<Button>();
            var caption = Stretch("Text", b.Transform, Vector2.Zero, Vector2.One, Vector2.Zero);
            Label(caption, "Mode " + (i + 1), 20, Color.White);
        }

        var scroll = Stretch("List", panel.Transform, new Vector2(0.45f, 0), new Vector2(1, 1), Vector2.Zero);
        scroll.RectTransform!.OffsetMin = new Vector2(16, 32);
        scroll.RectTransform.OffsetMax = new Vector2(-32, -104);
        Sliced(scroll, navy);
        // The content is 960 high and this viewport 424, so rows outside it must be clipped.
        scroll.AddComponent<RectMask2D>();
        var sr = scroll.AddComponent<ScrollRect>();
        sr.Horizontal = false;
        var content = GameObject.CreateUI("Content", scroll.Transform).RectTransform!;
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // With pivot and anchors at the top edge, the content extends downward and row offsets
        // count from its top.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, Rows * 48);
        sr.Content = content;
        sr.Viewport = scroll.RectTransform;
        for (int i = 0; i < Rows; i++)
        {
            var row = GameObject.CreateUI("Row " + i, content);
            var rt = row.RectTransform!;
            rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(-16, 40);
            // The 48 step is a 40 high row plus an 8 gap and must match the content height: row 19
            // starts at -920 and ends at -960, exactly the bottom.
            rt.AnchoredPosition = new Vector2(0, -8 - i * 48);
            row.AddComponent<Image>().Color = i % 2 == 0 ? new Color(1, 1, 1, 0.12f) : new Color(1, 1, 1, 0.06f);
            var text = Stretch("Text", row.Transform, Vector2.Zero, Vector2.One, new Vector2(-24, 0));
            Label(text, $"Level {i + 1}   best 12,{i:00}0", 16, Color.White).Alignment = TextAnchor.MiddleLeft;
        }
        return canvas;
    }

    /// <summary>
    /// Size is added to the span between the anchors: with equal anchors it is the size itself,
    /// while the title's -48 across the full 880 gives 832.
    /// </summary>
    private static GameObject Stretch(string name, Transform parent, Vector2 min, Vector2 max, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SetAnchors(min, max);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        return go;
    }

    private static void Sliced(GameObject go, Sprite? sprite)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
    }

    /// <summary>
    /// Returns the text so a caller can override the centred alignment, as the list rows do.
    /// </summary>
    private static Text Label(GameObject go, string value, float size, Color color)
    {
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
