/*
 * Builds object trees for the tutorial in code and hands two of them to the prefab registry.
 * Register pairs the view paths from UIReferencesHolder with the builder methods for the notice
 * and the help view. The guide's part has no path of its own: AddTutorialPart hangs it on a screen
 * root that the caller already has. Each builder creates its children through ScreenKit, places
 * them by fixed offsets, and adds the component that drives the result once those children exist.
 * Creation order matters where objects overlap, since later children lie on top of earlier ones.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The tutorial's templates, built in code from the generated art: the tutorial guide's part of the game
/// screen, the notice and the help view (registered under their view paths; a path someone registered
/// first is kept).
/// </summary>
public static class TutorialTemplates
{
    /// <summary>The help's pictures, one per page, in page order.</summary>
    public const string HelpPictureFolder = "UI/Help";
    /// <summary>
    /// The rows of the help view are laid out downwards from its top edge by fixed distances, and
    /// the lowest one ends 508 + 56 = 564 below it. A HelpHeight under 564 would push that row out
    /// of the panel, while a larger one only adds space at the bottom.
    /// </summary>
    public const float HelpWidth = 880, HelpHeight = 600;
    /// <summary>
    /// The picture reaches 280 to each side of the centre. The arrows' inner edges are at 440 - 32
    /// - 56 = 352, so 72 stays free on each side; a wider picture uses that up first.
    /// </summary>
    private const float PictureWidth = 560, PictureHeight = 300;
    private static readonly Color CaptionBacking = new(0.1f, 0.12f, 0.2f, 0.92f);

    /// <summary>
    /// Has to run before the registry is asked for either path. To replace one of these templates,
    /// register the other builder under the same path before this call.
    /// </summary>
    public static void Register()
    {
        var paths = UIReferencesHolder.Instance;
        RegisterOnce(paths.NotificationDialog, BuildNotification);
        RegisterOnce(paths.HelpView, BuildHelp);
    }

    /// <summary>
    /// The builder is passed on as a function and not called here. Because a taken path is skipped,
    /// a repeated call changes nothing.
    /// </summary>
    private static void RegisterOnce(string path, Func<GameObject> build)
    {
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, build);
    }

    /// <summary>The text of each help page, in page order; the first three teach the basics, the rest the score.</summary>
    public static readonly string[] HelpPageKeys = ["Help_Page1_Text", "Help_Page2_Text", "Help_Page3_Text", "Help_Page4_Text", "Help_Page5_Text"];

    /// <summary>
    /// The guide's part of a game screen: the caption on its backing panel at the top centre (the first label,
    /// so the guide finds it) and the skip button where the back button sits in other modes.
    /// </summary>
    public static void AddTutorialPart(GameObject screenRoot)
    {
        // The part is stretched over the whole screen root, so the anchors of the caption and the
        // skip button below are measured from the screen's own edges.
        var part = ScreenKit.Child(screenRoot, "Tutorial", template: true);
        part.RectTransform!.Stretch();
        var caption = ScreenKit.Child(part, "Caption", template: true);
        // Under the chain meter: the captions show while the board is cleared or being built.
        ScreenKit.Place(caption, new Vector2(0.5f, 1f), new Vector2(0, -104), new Vector2(720, 64));
        var backing = caption.AddComponent<Image>();
        backing.Sprite = Resources.Load<Sprite>("UI/Panels/PanelNavy");
        // A null sprite fails the pattern, so missing art and art without a border both end in the
        // else branch. There the dark colour either fills the plain rectangle or tints the
        // unsliced sprite. Only art with a border is sliced, which keeps its corners undistorted
        // at 720 by 64.
        if (backing.Sprite is { Border: var b } && b != Vector4.Zero) backing.Type = ImageType.Sliced;
        else backing.Color = CaptionBacking;
        // The caption is only for reading, so its backing lets the pointer through to whatever
        // lies under it.
        backing.RaycastTarget = false;
        var text = ScreenKit.Child(caption, "Text", template: true);
        text.RectTransform!.Stretch();
        ScreenKit.Label(text, null, ScreenKit.HeadingSize, ScreenKit.LightText);
        var skip = ScreenKit.Button(part, "SkipButton", "Skip", template: true, look: "Ivory");
        var rect = skip.RectTransform!;
        // With anchors and pivot all in the top left corner, the position is the gap between the
        // two corners. The button covers 16 to 176 from the left and 16 to 72 from the top.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(16, -16);
        rect.SizeDelta = new Vector2(160, 56);
        part.AddComponent<TutorialComponent>();
        // The arrows are looked up by name, so they must already be on the screen when this method
        // is called. A screen that lacks one gets no glow for it, and no error.
        foreach (var name in new[] { "LeftButton", "RightButton" })
            if (screenRoot.Transform.Find(name)?.GameObject is { } arrow) AddHelpImage(arrow);
    }

    // The glow the guide lights on the turning arrows while it teaches turning (the arrow's "HelpImage").
    private static void AddHelpImage(GameObject arrow)
    {
        var help = ScreenKit.Child(arrow, "HelpImage", template: true);
        var rect = help.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // The offsets push the glow 6 units past the arrow on each side, so an arrow 56 wide gets
        // a glow 68 wide.
        rect.OffsetMin = new Vector2(-6, -6);
        rect.OffsetMax = new Vector2(6, 6);
        var image = help.AddComponent<Image>();
        // A rounded light over the arrow, from the panel art tinted with the accent.
        image.Sprite = Resources.Load<Sprite>("UI/Panels/PanelIvory");
        if (image.Sprite is { Border: var b } && b != Vector4.Zero) image.Type = ImageType.Sliced;
        image.Color = new Color(1f, 0.8f, 0.35f, 0.4f);
        // The glow is a child of the arrow and is drawn over it. If it took the pointer, it would
        // stand between the player and the arrow.
        image.RaycastTarget = false;
        // Starts hidden, so the arrow looks normal until the glow is switched on.
        help.SetActive(false);
    }

    /// <summary>
    /// The title, the text and the button get null where the help view's labels pass a text key, so
    /// this template carries no wording of its own.
    /// </summary>
    private static GameObject BuildNotification()
    {
        var root = GameObject.CreateTemplate("NotificationDialog", rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 150));
        ScreenKit.Panel(root);
        var header = ScreenKit.Child(root, "Header", template: true);
        var headerRect = header.RectTransform!;
        headerRect.AnchorMin = new Vector2(0, 1);
        headerRect.AnchorMax = new Vector2(1, 1);
        headerRect.Pivot = new Vector2(0.5f, 1);
        // Both anchors lie on the top edge, so the offsets alone set the size: from 8 to 40 below
        // the edge is 32 high, and 16 off each side leaves 568 of the 600 width.
        headerRect.OffsetMin = new Vector2(16, -40);
        headerRect.OffsetMax = new Vector2(-16, -8);
        var title = ScreenKit.Child(header, "Title", template: true);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, null, ScreenKit.SmallSize, new Color(1f, 0.8f, 0.35f));
        var text = ScreenKit.Child(root, "Text", template: true);
        var textRect = text.RectTransform!;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        // Above the button row; a notice without a button moves the bottom edge down (NotificationDialog.Init).
        textRect.OffsetMin = new Vector2(16, 64);
        // The text begins at 40 below the top, exactly where the header ends. With 64 kept free at
        // the bottom, 150 - 40 - 64 = 46 units of height remain.
        textRect.OffsetMax = new Vector2(-16, -40);
        ScreenKit.Label(text, null, ScreenKit.BodySize, ScreenKit.LightText);
        var holder = ScreenKit.Child(root, "ButtonsHolder", template: true);
        holder.RectTransform!.Stretch();
        var ok = ScreenKit.Button(holder, "Button", null, template: true);
        var okRect = ok.RectTransform!;
        okRect.AnchorMin = okRect.AnchorMax = new Vector2(0.5f, 0);
        okRect.Pivot = new Vector2(0.5f, 0);
        // The button stands on the bottom edge and reaches from 12 to 60, which leaves 4 units
        // below the text's lower limit of 64.
        okRect.AnchoredPosition = new Vector2(0, 12);
        okRect.SizeDelta = new Vector2(200, 48);
        root.AddComponent<NotificationDialog>();
        return root;
    }

    private static GameObject BuildHelp()
    {
        var root = GameObject.CreateTemplate("HelpView", rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HelpWidth, HelpHeight));
        ScreenKit.Panel(root);
        // Positions are measured from the panel's centre, so top is the y of its upper edge, 300.
        // In the sums below, the first number subtracted is a row's distance from that edge and
        // the second is half its height: the header runs from 32 to 72 and its centre is at y =
        // 248.
        float top = HelpHeight / 2;
        var header = ScreenKit.Child(root, "Header", template: true);
        ScreenKit.Place(header, new Vector2(0.5f, 0.5f), new Vector2(0, top - 32 - 20), new Vector2(HelpWidth - 2 * 32, 40));
        var title = ScreenKit.Child(header, "Title", template: true);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, null, ScreenKit.HeadingSize, new Color(1f, 0.8f, 0.35f));

        // The swipe area lies under the pages' pictures and texts; the arrows sit on top of it.
        var swipe = ScreenKit.Child(root, "SwipeArea", template: true);
        ScreenKit.Place(swipe, new Vector2(0.5f, 0.5f), new Vector2(0, top - 88 - 190), new Vector2(HelpWidth - 2 * 32, 380));
        // Fully transparent, so it draws nothing, but its raycast target is not switched off as it
        // is on the pictures. That gives the swipe area a surface for the pointer.
        swipe.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        swipe.AddComponent<SwipeController>();

        var pages = ScreenKit.Child(root, "Pages", template: true);
        pages.RectTransform!.Stretch();
        // The pages are stacked in the same place and none is hidden here. Object and picture
        // names count from 0 while the text keys count from 1, so i = 0 joins Page0 with
        // Help_Page1_Text. Adding a key also adds a page and a dot, and needs a picture with the
        // matching number.
        for (int i = 0; i < HelpPageKeys.Length; i++)
        {
            var page = ScreenKit.Child(pages, "Page" + i, template: true);
            page.RectTransform!.Stretch();
            var picture = ScreenKit.Child(page, "Picture", template: true);
            ScreenKit.Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0, top - 88 - PictureHeight / 2), new Vector2(PictureWidth, PictureHeight));
            var image = picture.AddComponent<Image>();
            image.Sprite = Resources.Load<Sprite>(HelpPictureFolder + "/Page" + i);
            image.PreserveAspect = true;
            // Leaves the pointer to the swipe area, which lies beneath the picture.
            image.RaycastTarget = false;
            var text = ScreenKit.Child(page, "Text", template: true);
            // The text runs from 396 to 468 below the top, 8 under the picture, and ends level
            // with the swipe area. Its width of 688 reaches 344 to each side, just short of the
            // arrows' inner edges at 352.
            ScreenKit.Place(text, new Vector2(0.5f, 0.5f), new Vector2(0, top - 396 - 36), new Vector2(HelpWidth - 2 * 96, 72));
            ScreenKit.Label(text, HelpPageKeys[i], ScreenKit.BodySize, ScreenKit.LightText);
        }

        var indicators = ScreenKit.Child(root, "Indicators", template: true);
        // Each dot has a slot 24 wide, so five pages make a strip of 120 that stays centred when
        // the number of pages changes.
        ScreenKit.Place(indicators, new Vector2(0.5f, 0.5f), new Vector2(0, top - 476 - 8), new Vector2(HelpPageKeys.Length * 24, 16));
        for (int i = 0; i < HelpPageKeys.Length; i++)
        {
            var dot = ScreenKit.Child(indicators, "Dot" + i, template: true);
            ScreenKit.Place(dot, new Vector2(0, 0.5f), new Vector2(12 + 24 * i, 0), new Vector2(12, 12));
            dot.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.3f);
            // The accent dot fills the faint one beneath it. It is created for each page without
            // being hidden, so the template itself marks no page as the current one.
            var on = ScreenKit.Child(dot, "On", template: true);
            on.RectTransform!.Stretch();
            on.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.35f);
        }

        // The same height as the picture's centre, y = 300 - 88 - 150 = 62, so the arrows stay
        // beside the middle of the picture if PictureHeight changes.
        float arrowY = top - 88 - PictureHeight / 2;
        Arrow(root, "LeftArrow", "UI/Icons/ArrowLeft", new Vector2(-HelpWidth / 2 + 32 + 28, arrowY));
        Arrow(root, "RightArrow", "UI/Icons/ArrowRight", new Vector2(HelpWidth / 2 - 32 - 28, arrowY));

        // The toggle and the continue button share this row. The toggle spans x from -408 to -48
        // and the button from 168 to 408, so both keep the 32 margin to the panel's sides.
        float rowY = top - 508 - 28;
        var toggleGo = ScreenKit.Child(root, "ShowAtStart", template: true);
        ScreenKit.Place(toggleGo, new Vector2(0.5f, 0.5f), new Vector2(-HelpWidth / 2 + 32 + 180, rowY), new Vector2(360, 56));
        var box = ScreenKit.Child(toggleGo, "Box", template: true);
        ScreenKit.Place(box, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(32, 32));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = new Color(0.93f, 0.9f, 0.82f);
        var check = ScreenKit.Child(box, "Checkmark", template: true);
        ScreenKit.Place(check, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
        var checkImage = check.AddComponent<Image>();
        checkImage.Color = new Color(0.92f, 0.55f, 0.22f);
        var label = ScreenKit.Child(toggleGo, "Label", template: true);
        var labelRect = label.RectTransform!;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.OffsetMin = new Vector2(48, 0);
        labelRect.OffsetMax = Vector2.Zero;
        ScreenKit.Label(label, "Help_ShowAtStart", ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.MiddleLeft);
        // Added after the box and the checkmark because it needs both images: the box as the
        // control's target graphic, the checkmark as the graphic for its value.
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = checkImage;
        toggle.Navigation = Vertical;

        var cont = ScreenKit.Button(root, "ContinueButton", "Continue.Content", template: true);
        ScreenKit.Place(cont.GameObject, new Vector2(0.5f, 0.5f), new Vector2(HelpWidth / 2 - 32 - 120, rowY), new Vector2(240, 56));
        cont.Navigation = Vertical;
        root.AddComponent<HelpView>();
        return root;
    }

    // Left and Right page the help, so the keyboard focus moves only up and down (and with Tab).
    private static Navigation Vertical => new() { Mode = NavigationMode.Vertical };

    /// <summary>
    /// Creates a 56 by 56 paging button whose icon is also its target graphic. The caller gives the
    /// position relative to the panel's centre.
    /// </summary>
    private static void Arrow(GameObject root, string name, string icon, Vector2 position)
    {
        var go = ScreenKit.Child(root, name, template: true);
        ScreenKit.Place(go, new Vector2(0.5f, 0.5f), position, new Vector2(56, 56));
        var image = go.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(icon);
        image.PreserveAspect = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Navigation = Vertical;
    }
}
