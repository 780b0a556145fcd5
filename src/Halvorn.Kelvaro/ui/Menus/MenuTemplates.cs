/*
 * Builds the main menu scene and the credits template in code, and keeps the scene's backdrop
 * filling the camera's view. BuildMainMenu goes from the outside in: templates, camera and
 * backdrop, input, canvas, scroll view with its pages, bottom bar, and last the ScrollableMainMenu
 * component that drives them. The pages are laid out from left to right by a running x, and small
 * helpers build the cards, texts, badges and meter. Register only stores BuildCredits under the
 * credits path; CreditsViewBase.Make calls it and then instantiates that template. MenuBackdrop
 * works alone after that, refitting the picture in each LateUpdate.
 */
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// Keeps the menu's backdrop picture filling the view of the camera it hangs in front of, with room for the
/// camera's sideways parallax shift: the picture stays where it is while the camera moves, so without that room
/// its edge would come into view at the ends of the menu.
/// </summary>
public sealed class MenuBackdrop : Behaviour
{
    public CameraController? CameraController;
    public SpriteRenderer? Renderer;
    /// <summary>
    /// How far in front of the camera the picture hangs. The scale is computed from it, so changing
    /// it alters the depth but not how much of the view is covered.
    /// </summary>
    public float DistanceToCamera = 300f;

    /// <summary>
    /// Runs in LateUpdate, after the frame's Update calls, so that it reads the camera's rotation
    /// and view once they have settled for the frame.
    /// </summary>
    protected override void LateUpdate()
    {
        var cam = CameraController?.Camera;
        if (CameraController == null || cam == null || Renderer?.Sprite is not { } sprite) return;
        var t = CameraController.Transform;
        // Starts from the camera's resting position and not its present one, so a sideways shift
        // moves the view across the picture. The rotation is followed, which keeps the picture
        // square to the camera.
        Transform.Position = CameraController.InitialPosition + t.Forward * DistanceToCamera;
        Transform.Rotation = t.Rotation;
        // The height of the view at that distance, twice the distance times the tangent of half
        // the angle. At 60 degrees and 300 units this is 600 * 0.577, about 346.
        float h = 2f * DistanceToCamera * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        // The camera may shift by Limit to either side, so the width grows by twice that amount.
        // Abs keeps a negative limit from shrinking it.
        float w = h * cam.Aspect + 2f * MathF.Abs(CameraController.Limit);
        // The larger of the two ratios covers the view in both directions without distorting the
        // picture; what is too much on the other axis hangs over the edge. For a view of 636 by
        // 346 and a sprite of 19.2 by 10.8 units, the ratios are 33.1 and 32.0, and 33.1 is used.
        float scale = MathF.Max(w / (sprite.Rect.Width / sprite.PixelsPerUnit), h / (sprite.Rect.Height / sprite.PixelsPerUnit));
        var s = new Vector3(scale, scale, 1);
        if (Transform.LocalScale != s) Transform.LocalScale = s;
    }
}

/// <summary>
/// The menus built in code from the generated art: the Kelvaro main menu scene (mode cards, tutorial panel and
/// daily calendar page in one horizontal scroll view over a parallax backdrop) and the credits template.
/// Sizes are in 1280x720 canvas units on the 8 px grid.
/// </summary>
public static class MenuTemplates
{
    /// <summary>
    /// Four cards with three gaps make 4 * 272 + 3 * 24 = 1160 units. With the two panels, the gaps
    /// between pages and the margins, the scrolled content is 2624 units wide, about two screens.
    /// </summary>
    public const float CardWidth = 272, CardHeight = 440, CardGap = 24, PageGap = 64, Margin = 48;
    public const float TutorialWidth = 520, DailyWidth = 720;
    /// <summary>
    /// The strips kept free for the title and the bottom bar. On a 720-unit canvas they leave 488
    /// units for the scroll view, so a page of CardHeight has 24 units to spare above and below.
    /// </summary>
    public const float TopBand = 136, BottomBand = 96;
    public const string BackdropPicture = "Backgrounds/Dusk";

    /// <summary>The mode cards in their order: type, picture, name key and description key.</summary>
    public static readonly (GameModeType Type, string Picture, string NameKey, string TextKey)[] Cards =
    {
        (GameModeType.Dash, "UI/Modes/Dash", "EndlessMode.Tag", "Menu.Dash.Text"),
        (GameModeType.Origin, "UI/Modes/Origins", "OriginalMode.Tag", "Menu.Origins.Text"),
        (GameModeType.Relaxation, "UI/Modes/Relaxation", "ZenMode", "Menu.Relaxation.Text"),
        (GameModeType.DailyChallenge, "UI/Modes/Daily", "Menu.Daily", "Menu.Daily.Text"),
    };

    /// <summary>
    /// Can be called any number of times, as the check skips a path that is already registered.
    /// Both BuildMainMenu and CreditsViewBase.Make call it, so the credits can also be opened where
    /// this menu was never built.
    /// </summary>
    public static void Register()
    {
        var path = UIReferencesHolder.Instance.CreditsView;
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, BuildCredits);
    }

    /// <summary>The Kelvaro main menu scene: camera and backdrop, input, the canvas with the menu.</summary>
    public static ScrollableMainMenu BuildMainMenu()
    {
        ScreenTemplates.Register();
        Register();
        // The analytics start with the first menu of a run, as with the other brand's start screen.
        FireBaseInstaller.Run();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = camGo.AddComponent<Camera>();
        camera.ClearColor = new Color(0.12f, 0.14f, 0.2f);
        var controller = camGo.AddComponent<CameraController>();
        controller.Camera = camera;
        // MenuBackdrop places the picture from this point, so it has to be the camera's resting
        // position.
        controller.InitialPosition = Vector3.Zero;
        controller.PlacingType = CameraPlacingType.Transition;
        var backdrop = new GameObject("Backdrop");
        var picture = backdrop.AddComponent<SpriteRenderer>();
        picture.Sprite = Resources.Load<Sprite>(BackdropPicture);
        // Far below the usual orders, so that other sprites are drawn over the backdrop.
        picture.SortingOrder = -1000;
        var fit = backdrop.AddComponent<MenuBackdrop>();
        fit.CameraController = controller;
        fit.Renderer = picture;
        new GameObject("InputManager").AddComponent<MainMenuInputManager>();
        var canvas = StartScreenController.Canvas("MainMenuCanvas");
        EnvironmentSetup.EnsureSoundManager().PlayMenuMusic();

        var root = ScreenKit.Child(canvas, "MainMenu", template: false);
        root.RectTransform!.Stretch();
        StartScreenController.Title(root, nimbrel: false, new Vector2(400, 120), -TopBand / 2);

        var view = ScreenKit.Child(root, "Scroll", template: false);
        var viewRect = view.RectTransform!;
        // Stretched over the whole root, then pulled in by the offsets: up by BottomBand at the
        // foot and down by TopBand at the head. The view follows the canvas size while both strips
        // keep their height.
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        viewRect.OffsetMin = new Vector2(0, BottomBand);
        viewRect.OffsetMax = new Vector2(0, -TopBand);
        // Gives a drag that starts between the pages a graphic to land on.
        view.AddComponent<Image>();
        var content = ScreenKit.Child(view, "Content", template: false);
        var contentRect = content.RectTransform!;
        float modesWidth = Cards.Length * CardWidth + (Cards.Length - 1) * CardGap;
        float width = Margin + modesWidth + PageGap + TutorialWidth + PageGap + DailyWidth + Margin;
        // Anchored along the view's left edge over its full height, so SizeDelta holds a real
        // width but a height difference of 0. With the pivot on the left, position 0 shows the
        // first page, and scrolling on moves the content to negative x.
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(width, 0);
        contentRect.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ControlledScrollRect>();
        scroll.Content = contentRect;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = true;

        // The left edge of the next page. It advances by a page's width and PageGap: the cards
        // start at 48, the tutorial at 1272 and the daily page at 1856, which ends at 2576, one
        // Margin before the content's end. A page put in between must be added to the width above
        // too.
        float x = Margin;
        var modes = Page(content, ScrollableMainMenu.ModeSelectorsName, x, modesWidth, panel: false);
        for (int i = 0; i < Cards.Length; i++) Card(modes, Cards[i], i * (CardWidth + CardGap));
        x += modesWidth + PageGap;
        TutorialPanel(Page(content, ScrollableMainMenu.TutorialPanelName, x, TutorialWidth, panel: true));
        x += TutorialWidth + PageGap;
        DailyPage(Page(content, ScrollableMainMenu.DailyHolderName, x, DailyWidth, panel: true));

        var bar = ScreenKit.Child(root, "BottomBar", template: false);
        var barRect = bar.RectTransform!;
        barRect.AnchorMin = Vector2.Zero;
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.SizeDelta = new Vector2(0, BottomBand);
        barRect.AnchoredPosition = Vector2.Zero;
        // The x values are button centres, counted from the edge that the anchor names. Each
        // button is 200 wide, so the ones on the right step by 216 to leave 16 between them. From
        // left to right the bar reads quit, leaderboard, credits, achievements, which differs from
        // the order of creation.
        BarButton(bar, ScrollableMainMenu.QuitButtonName, "Menu.Quit", 0f, Margin + 100);
        BarButton(bar, ScrollableMainMenu.CreditsButtonName, "Menu.Credits", 1f, -Margin - 100 - 216);
        BarButton(bar, ScrollableMainMenu.AchievementsButtonName, "Menu.Achievements", 1f, -Margin - 100);
        BarButton(bar, ScrollableMainMenu.LeaderboardButtonName, "Leaderboard.Button", 1f, -Margin - 100 - 432);
        bar.AddComponent<SelectableGroup>();

        // Added once the pages and the bar exist, so the tree its name constants refer to is
        // complete by then.
        var menu = root.AddComponent<ScrollableMainMenu>();
        menu.CameraController = controller;
        // The modes are picked by their position in KelvaroModes, so reordering that array changes
        // which mode a field gets. The cast on the tutorial entry yields null when the asset is of
        // another type.
        menu.DashGameModeInfo_ = Resources.Load<BasicGameModeInfo>(StartScreenController.KelvaroModes[0]);
        menu.RelaxationGameModeInfo_ = Resources.Load<BasicGameModeInfo>(StartScreenController.KelvaroModes[1]);
        menu.TutorialGameModeInfo_ = Resources.Load<BasicGameModeInfo>(StartScreenController.KelvaroModes[3]) as TutorialGameModeInfo;
        // A tint the pointer still hits: a drag that starts between the cards moves the menu.
        menu.SetColor(Color.Clear);
        return menu;
    }

    /// <summary>
    /// Makes one button of the bottom bar, centred at x from the left edge of the bar when anchorX
    /// is 0 and from the right edge when it is 1, where x has to be negative to stay inside.
    /// </summary>
    private static void BarButton(GameObject bar, string name, string key, float anchorX, float x)
    {
        var button = ScreenKit.Button(bar, name, key, template: false, look: "Ivory");
        ScreenKit.Place(button.GameObject, new Vector2(anchorX, 0.5f), new Vector2(x, 0), new Vector2(200, ScreenKit.ButtonHeight));
    }

    /// <summary>A page of the content: full height, <paramref name="width"/> wide from <paramref name="left"/>, a Tab stop.</summary>
    private static GameObject Page(GameObject content, string name, float left, float width, bool panel)
    {
        var page = ScreenKit.Child(content, name, template: false);
        // Place takes the centre, hence the half width added to the left edge. The height is
        // CardHeight, centred in the scroll view.
        ScreenKit.Place(page, new Vector2(0, 0.5f), new Vector2(left + width / 2, 0), new Vector2(width, CardHeight));
        // Lets the pointer through the panel to the scroll view's own picture, so a drag can begin
        // on an empty part of the page.
        if (panel) ScreenKit.Panel(page).RaycastTarget = false;
        page.AddComponent<SelectableGroup>();
        return page;
    }

    /// <summary>
    /// Builds one mode card as a single large button. Measured from the card's top, the picture
    /// takes 16 to 172, the header begins at 188 and the description takes 260 to 420, so moving
    /// one of them means checking its neighbours.
    /// </summary>
    private static GameObject Card(GameObject parent, (GameModeType Type, string Picture, string NameKey, string TextKey) card, float left)
    {
        // The name comes from the mode type, such as "DashSelector", so renaming an enum value
        // renames the object as well.
        var go = ScreenKit.Child(parent, card.Type + "Selector", template: false);
        ScreenKit.Place(go, new Vector2(0, 0.5f), new Vector2(left + CardWidth / 2, 0), new Vector2(CardWidth, CardHeight));
        var background = ScreenKit.Child(go, "Background", template: false);
        background.RectTransform!.Stretch();
        var panel = ScreenKit.Panel(background);
        var mask = ScreenKit.Child(background, "Mask", template: false);
        ScreenKit.Place(mask, new Vector2(0.5f, 1), new Vector2(0, -16 - 78), new Vector2(CardWidth - 32, 156));
        // Cuts off whatever reaches beyond the picture's frame, the date badge included, since
        // that is a child of the picture.
        mask.AddComponent<RectMask2D>();
        var image = ScreenKit.Child(mask, "ModeImage", template: false);
        image.RectTransform!.Stretch();
        var art = image.AddComponent<Image>();
        art.Sprite = Resources.Load<Sprite>(card.Picture);
        art.RaycastTarget = false;
        if (card.Type == GameModeType.DailyChallenge) DateBadge(image);

        var header = ScreenKit.Child(go, "Header", template: false);
        ScreenKit.Place(header, new Vector2(0.5f, 1), new Vector2(0, -188 - 28), new Vector2(CardWidth - 32, ScreenKit.ButtonHeight));
        var headerImage = header.AddComponent<Image>();
        var looks = header.AddComponent<DialogHeader>();
        looks.Normal = Resources.Load<Sprite>("UI/Buttons/Kelvaro/Normal");
        looks.Highlighted = Resources.Load<Sprite>("UI/Buttons/Kelvaro/Hover");
        looks.Pressed = Resources.Load<Sprite>("UI/Buttons/Kelvaro/Pressed");
        // Sets the first picture here, so the header is not blank before a state change.
        headerImage.Sprite = looks.Normal;
        if (looks.Normal is { Border: var b } && b != Vector4.Zero) headerImage.Type = ImageType.Sliced;
        headerImage.RaycastTarget = false;
        var title = ScreenKit.Child(header, "Title", template: false);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, card.NameKey, ScreenKit.ButtonTextSize, ScreenKit.LightText);

        var text = ScreenKit.Child(go, "Description", template: false);
        ScreenKit.Place(text, new Vector2(0.5f, 1), new Vector2(0, -260 - 80), new Vector2(CardWidth - 40, 160));
        ScreenKit.Label(text, card.TextKey, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.UpperCenter);

        // The button sits on the card's root and targets the background panel; the art and the
        // header ignore the pointer, so a press on them goes through to that panel.
        var button = go.AddComponent<Button>();
        button.TargetGraphic = panel;
        // The header shows the pointer and the focus; a tint of the whole card would darken its picture.
        button.Transition = Transition.None;
        var selector = go.AddComponent<ModeSelector>();
        selector.ModeType = card.Type;
        return go;
    }

    /// <summary>A small calendar sheet in the picture's corner: the month over the day.</summary>
    private static void DateBadge(GameObject image)
    {
        var badge = ScreenKit.Child(image, "DateBadge", template: false);
        // The centre lies 60 units in from the corner on both axes, which leaves an 8-unit margin
        // round the 104-unit sheet. The month fills 12 to 36 units below its top and the day
        // starts right there, so neither can grow without moving the other.
        ScreenKit.Place(badge, new Vector2(1, 1), new Vector2(-8 - 52, -8 - 52), new Vector2(104, 104));
        ScreenKit.Panel(badge, "UI/Panels/PanelIvory").RaycastTarget = false;
        var month = ScreenKit.Child(badge, ScrollableMainMenu.TextMonthName, template: false);
        ScreenKit.Place(month, new Vector2(0.5f, 1), new Vector2(0, -12 - 12), new Vector2(96, 24));
        // No key is given, here or for the day, because these texts depend on the date and are not
        // fixed phrases.
        ScreenKit.Label(month, null, ScreenKit.SmallSize, new Color(0.62f, 0.16f, 0.14f));
        var day = ScreenKit.Child(badge, ScrollableMainMenu.TextDayName, template: false);
        ScreenKit.Place(day, new Vector2(0.5f, 0), new Vector2(0, 12 + 28), new Vector2(96, 56));
        ScreenKit.Label(day, null, ScreenKit.TitleSize, ScreenKit.DarkText);
    }

    /// <summary>
    /// Adds a centred line of text to a page, where top is the distance from the page's upper edge
    /// to that of the text. A top of 24 and a height of 40 put the centre at -44.
    /// </summary>
    private static Text PageText(GameObject page, string name, string? key, float top, float height, float size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = ScreenKit.Child(page, name, template: false);
        // SizeDelta equals the real width only because Page anchors its object to a single point.
        // On a stretched object it would be a difference from the parent's size, and the text
        // would come out too narrow.
        float width = page.RectTransform!.SizeDelta.X - 2 * ScreenKit.Padding;
        ScreenKit.Place(go, new Vector2(0.5f, 1), new Vector2(0, -top - height / 2), new Vector2(width, height));
        return ScreenKit.Label(go, key, size, ScreenKit.LightText, align);
    }

    private static void TutorialPanel(GameObject page)
    {
        PageText(page, "Title", "Tutorial.Tag", 24, 40, ScreenKit.HeadingSize);
        PageText(page, "Text", "Menu.Tutorial.Text", 72, 48, ScreenKit.BodySize);
        var buttons = new[]
        {
            ScreenKit.Button(page, ScrollableMainMenu.TutorialPlayName, "Menu.Tutorial.Play", template: false),
            ScreenKit.Button(page, ScrollableMainMenu.TutorialDashName, "Menu.Tutorial.Dash", template: false, look: "Ivory"),
            ScreenKit.Button(page, ScrollableMainMenu.TutorialOriginName, "Menu.Tutorial.Origins", template: false, look: "Ivory"),
            ScreenKit.Button(page, ScrollableMainMenu.TutorialRelaxationName, "Menu.Tutorial.Relaxation", template: false, look: "Ivory"),
        };
        // Counted from the page's centre: 220 - 136 = 84, which is 136 units below the page's top
        // and 16 below the text, which ends at 120.
        ScreenKit.Column(buttons, CardHeight / 2 - 136, width: 400);
    }

    /// <summary>The calendar page: the date between its day controls, the day's three cards, the month meter, the blocker over the cards.</summary>
    private static void DailyPage(GameObject page)
    {
        PageText(page, "Title", "Menu.Daily.Title", 24, 40, ScreenKit.HeadingSize);
        var holder = page.AddComponent<DailyChallengeHolder>();
        // The cards first: Tab lands on the day's first challenge, so Enter plays it.
        var cards = ScreenKit.Child(page, "Cards", template: false);
        // The strip covers 136 to 352 units below the page's top. That leaves 88 at the foot for
        // the month meter, whose badges reach up to 82, so a taller card soon runs into them.
        ScreenKit.Place(cards, new Vector2(0.5f, 1), new Vector2(0, -DailyCardsTop - DailyCardHeight / 2), new Vector2(DailyWidth - 2 * ScreenKit.Padding, DailyCardHeight));
        // A picture that does not load is left out, so the list can be shorter than the stems and
        // its indices need not match theirs.
        foreach (var stem in DailyPictureStems)
            if (Resources.Load<Sprite>(DailyPictureFolder + "/dc-" + stem + "-small") is { } picture) holder.Backgrounds.Add(picture);
        for (int i = 0; i < DailyCards; i++) holder.Cards.Add(DailyCard(cards, i));

        // Created after the cards inside the same strip, so it lies over them, while the day
        // controls above stay within reach. Its panel keeps taking the pointer, which stops
        // presses from getting to the cards underneath.
        var blocker = ScreenKit.Child(cards, DailyChallengeHolder.BlockerName, template: false);
        blocker.RectTransform!.Stretch();
        ScreenKit.Panel(blocker, "UI/Panels/PanelIvory");
        var message = ScreenKit.Child(blocker, "Message", template: false);
        // The message ends 136 units below the blocker's top, leaving 80 of the 216 for the
        // buttons. Those are centred 152 to each side and 280 wide, so 24 units separate them.
        ScreenKit.Place(message, new Vector2(0.5f, 1), new Vector2(0, -24 - 56), new Vector2(DailyWidth - 4 * ScreenKit.Padding, 112));
        holder.BlockerMessage = ScreenKit.Label(message, null, ScreenKit.BodySize, ScreenKit.DarkText);
        var retry = ScreenKit.Button(blocker, "Retry", "Menu.Daily.Retry", template: false);
        ScreenKit.Place(retry.GameObject, new Vector2(0.5f, 0), new Vector2(-152, 24 + 28), new Vector2(280, ScreenKit.ButtonHeight));
        var back = ScreenKit.Button(blocker, "BackToModes", "Menu.Daily.Back", template: false);
        ScreenKit.Place(back.GameObject, new Vector2(0.5f, 0), new Vector2(152, 24 + 28), new Vector2(280, ScreenKit.ButtonHeight));
        // Set directly; DailyChallengeHolder.Awake searches by name only for a field that is still
        // null.
        holder.Blocker = blocker;
        holder.RetryButton = retry;
        holder.BackButton = back;

        // The day controls and the date share one line, 100 units below the page's top. The
        // 320-unit date field ends 160 from the middle, short of the arrows centred at 240.
        holder.prevButton = IconButton(page, "PrevButton", "UI/Icons/ArrowLeft", new Vector2(0.5f, 0.5f), new Vector2(-240, CardHeight / 2 - 100));
        var date = ScreenKit.Child(page, "DateInfo", template: false);
        ScreenKit.Place(date, new Vector2(0.5f, 0.5f), new Vector2(0, CardHeight / 2 - 100), new Vector2(320, ScreenKit.ButtonHeight));
        var dateBack = ScreenKit.Panel(date, "UI/Panels/PanelIvory");
        var field = date.AddComponent<DailyDateField>();
        field.TargetGraphic = dateBack;
        holder.dateInfo = field;
        var dateText = ScreenKit.Child(date, DailyChallengeHolder.DateTextName, template: false);
        dateText.RectTransform!.Stretch();
        // Has no key because DailyChallengeHolder.ShowDay writes the formatted date into it.
        holder.DateText = ScreenKit.Label(dateText, null, ScreenKit.ButtonTextSize, ScreenKit.DarkText);
        holder.nextButton = IconButton(page, "NextButton", "UI/Icons/ArrowRight", new Vector2(0.5f, 0.5f), new Vector2(240, CardHeight / 2 - 100));

        holder.monthMeter = MonthMeter(page);
        // Made as a template outside the page, so no coin is part of the page itself; the holder
        // keeps it to make coins from.
        var coin = GameObject.CreateTemplate("Coin", rectTransform: true);
        ScreenKit.Place(coin, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36));
        var coinImage = coin.AddComponent<Image>();
        coinImage.Sprite = Resources.Load<Sprite>("UI/Icons/Coin");
        coinImage.RaycastTarget = false;
        holder.coinTemplate = coin;
    }

    /// <summary>
    /// The card width is derived from this count and the gap, so a change here resizes the cards to
    /// fill the same strip.
    /// </summary>
    public const int DailyCards = 3;
    public const float DailyCardsTop = 136, DailyCardHeight = 216, DailyCardGap = 28;
    public const string DailyPictureFolder = "UI/Daily";
    /// <summary>
    /// The middle part of the file names: "tower" is loaded as "UI/Daily/dc-tower-small".
    /// </summary>
    private static readonly string[] DailyPictureStems = { "reshuffle", "columns", "speed-chain", "autorotate", "color-tiles", "tower" };

    /// <summary>One challenge card: its picture with the completed tick, the challenge's name and its difficulty.</summary>
    private static DailyChallengeDialog DailyCard(GameObject cards, int index)
    {
        // The strip's width without the gaps, shared equally. Three cards have two gaps, so a
        // padding of 24 would give (720 - 48 - 56) / 3, about 205 units. The last card then ends
        // exactly at the strip's right edge.
        float width = (DailyWidth - 2 * ScreenKit.Padding - (DailyCards - 1) * DailyCardGap) / DailyCards;
        var go = ScreenKit.Child(cards, "Challenge" + index, template: false);
        ScreenKit.Place(go, new Vector2(0, 0.5f), new Vector2(index * (width + DailyCardGap) + width / 2, 0), new Vector2(width, DailyCardHeight));
        // The first child, so the picture, tick and texts made after it are drawn on top. Picture
        // and tick ignore the pointer, which lets a press on them reach the button.
        var button = ScreenKit.Button(go, "Button", null, template: false, look: "Ivory");
        button.GameObject.RectTransform!.Stretch();
        var card = go.AddComponent<DailyChallengeDialog>();
        card.Button = button;
        var picture = ScreenKit.Child(go, "Picture", template: false);
        // Measured from the card's top, the picture takes 12 to 116, the name 124 to 168 and the
        // difficulty 176 to 204, which leaves 12 of the 216 units at the foot.
        ScreenKit.Place(picture, new Vector2(0.5f, 1), new Vector2(0, -12 - 52), new Vector2(width - 24, 104));
        card.ImageHolder = picture.AddComponent<Image>();
        card.ImageHolder.PreserveAspect = true;
        card.ImageHolder.RaycastTarget = false;
        var tick = ScreenKit.Child(go, "Completed", template: false);
        // At 44 units wide and centred 20 in from the corner, the tick stands out 2 units beyond
        // the card's top and right edges.
        ScreenKit.Place(tick, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(44, 44));
        var tickImage = tick.AddComponent<Image>();
        tickImage.Sprite = Resources.Load<Sprite>(DailyPictureFolder + "/dc-check");
        tickImage.RaycastTarget = false;
        card.completed = tick;
        var name = ScreenKit.Child(go, "Name", template: false);
        ScreenKit.Place(name, new Vector2(0.5f, 1), new Vector2(0, -124 - 22), new Vector2(width - 16, 44));
        card.ChallengeTitle = ScreenKit.Label(name, null, ScreenKit.BodySize, ScreenKit.DarkText);
        var difficulty = ScreenKit.Child(go, "Difficulty", template: false);
        ScreenKit.Place(difficulty, new Vector2(0.5f, 1), new Vector2(0, -176 - 14), new Vector2(width - 16, 28));
        card.DifficultyTitle = ScreenKit.Label(difficulty, null, ScreenKit.SmallSize, new Color(0.45f, 0.32f, 0.18f));
        return card;
    }

    /// <summary>The month meter along the page's foot: the bar, the badges over it at their thresholds and the coin count.</summary>
    private static MonthChallengesMeter MonthMeter(GameObject page)
    {
        const float barWidth = 480, barHeight = 16;
        var root = ScreenKit.Child(page, "MonthMeter", template: false);
        // Shifted 60 units to the left to make room for the coin count. The bar covers -300 to 180
        // and the count 196 to 316, so together they sit close to the page's middle.
        ScreenKit.Place(root, new Vector2(0.5f, 0), new Vector2(-60, 30), new Vector2(barWidth, barHeight));
        var meter = root.AddComponent<MonthChallengesMeter>();
        var track = root.AddComponent<Image>();
        track.Color = new Color(0.05f, 0.06f, 0.1f, 0.8f);
        track.RaycastTarget = false;
        var fill = ScreenKit.Child(root, "Fill", template: false);
        fill.RectTransform!.Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = new Color(1f, 0.77f, 0.23f);
        // A filled image shows part of itself by its fill amount, so progress needs no change to
        // the object's size.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = ImageFillMethod.Horizontal;
        fillImage.RaycastTarget = false;
        meter.fillMask = fillImage;
        var edge = ScreenKit.Child(root, "Edge", template: false);
        // A thin marker that begins at the bar's left end and stands out 4 units above and below
        // it.
        ScreenKit.Place(edge, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, barHeight + 8));
        var edgeImage = edge.AddComponent<Image>();
        edgeImage.Color = ScreenKit.LightText;
        edgeImage.RaycastTarget = false;
        meter.MeterTransform = edge.RectTransform;
        // BadgeMark puts each badge at the bar's left end, so all four start on the same spot;
        // their places along the bar are not set here.
        meter.BronzeToggle = BadgeMark(root, "Bronze");
        meter.SilverToggle = BadgeMark(root, "Silver");
        meter.GoldToggle = BadgeMark(root, "Gold");
        meter.DiamondToggle = BadgeMark(root, "Diamond");
        var coins = ScreenKit.Child(root, "Coins", template: false);
        ScreenKit.Place(coins, new Vector2(1, 0.5f), new Vector2(16 + 60, 0), new Vector2(120, 32));
        meter.CoinsText = ScreenKit.Label(coins, null, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.MiddleLeft);
        return meter;
    }

    /// <summary>A badge picture above the bar with its check; not a keyboard stop, it only shows.</summary>
    private static Toggle BadgeMark(GameObject bar, string badge)
    {
        var go = ScreenKit.Child(bar, badge + "Toggle", template: false);
        ScreenKit.Place(go, new Vector2(0, 1), new Vector2(0, 24), new Vector2(40, 40));
        var image = go.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>("UI/Icons/Badge" + badge);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var check = ScreenKit.Child(go, "Check", template: false);
        // Centred near the badge's lower right corner, where the 22-unit check stands out 7 units
        // past both edges.
        ScreenKit.Place(check, new Vector2(1, 0), new Vector2(-4, 4), new Vector2(22, 22));
        var checkImage = check.AddComponent<Image>();
        checkImage.Sprite = Resources.Load<Sprite>(DailyPictureFolder + "/dc-check");
        checkImage.RaycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.Transition = Transition.None;
        toggle.Interactable = false;
        toggle.Navigation = new Navigation { Mode = NavigationMode.None };
        // As the toggle's graphic, the check is shown while the toggle is on and hidden while it
        // is off, so setting the state is all it takes to mark a badge as won.
        toggle.Graphic = checkImage;
        return toggle;
    }

    /// <summary>A square ivory button showing one of the generated icons.</summary>
    public static Button IconButton(GameObject parent, string name, string icon, Vector2 anchor, Vector2 position)
    {
        // Made without a text key, since the icon takes the place of the label; the icon ignores
        // the pointer so that presses reach the button.
        var button = ScreenKit.Button(parent, name, null, template: false, look: "Ivory");
        ScreenKit.Place(button.GameObject, anchor, position, new Vector2(ScreenKit.ButtonHeight, ScreenKit.ButtonHeight));
        var glyph = ScreenKit.Child(button.GameObject, "Icon", template: false);
        ScreenKit.Place(glyph, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var image = glyph.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(icon);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>The credits: title, the scrolling credits text and a close button.</summary>
    private static GameObject BuildCredits()
    {
        const float width = 640, height = 600, lineHeight = 44;
        // The root and its children are all made as template objects. CreditsViewBase.Make
        // instantiates the result, activates the copy and adds the view component to it, so no
        // behaviour is attached here.
        var root = GameObject.CreateTemplate("CreditsView", rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        ScreenKit.Panel(root);
        var title = ScreenKit.Child(root, "Title", template: true);
        ScreenKit.Place(title, new Vector2(0.5f, 1), new Vector2(0, -ScreenKit.Padding - 20), new Vector2(width - 2 * ScreenKit.Padding, 40));
        ScreenKit.Label(title, "Menu.Credits", ScreenKit.HeadingSize, ScreenKit.LightText);

        var view = ScreenKit.Child(root, "Scroll", template: true);
        // What is left after the padding at both ends, the title, the button and a gap on either
        // side of the view. The content is 9 * 44 = 396 units high and scrolls only where this is
        // less.
        float viewHeight = height - 2 * ScreenKit.Padding - 40 - ScreenKit.Gap * 2 - ScreenKit.ButtonHeight;
        ScreenKit.Place(view, new Vector2(0.5f, 1), new Vector2(0, -ScreenKit.Padding - 40 - ScreenKit.Gap - viewHeight / 2), new Vector2(width - 2 * ScreenKit.Padding, viewHeight));
        // The alpha is about 1/255, practically unseen, yet there is a graphic over the whole view
        // for a drag to land on.
        view.AddComponent<Image>().Color = new Color(0, 0, 0, 0.003921569f);
        var content = ScreenKit.Child(view, "Content", template: true);
        var rect = content.RectTransform!;
        // Anchored and pivoted at the view's top edge, so the content grows downward and position
        // 0 shows the first line. The width difference of 0 makes it as wide as the view.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, CreditsLines.Length * lineHeight);
        rect.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < CreditsLines.Length; i++)
        {
            var (key, size) = CreditsLines[i];
            var line = ScreenKit.Child(content, "Line" + i, template: true);
            var lr = line.RectTransform!;
            lr.AnchorMin = new Vector2(0, 1);
            lr.AnchorMax = new Vector2(1, 1);
            lr.Pivot = new Vector2(0.5f, 1);
            lr.SizeDelta = new Vector2(0, lineHeight);
            lr.AnchoredPosition = new Vector2(0, -i * lineHeight);
            ScreenKit.Label(line, key, size, ScreenKit.LightText);
        }
        var scroll = view.AddComponent<EventSensitiveScrollRect>();
        scroll.Content = rect;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        // CreditsViewBase.Awake finds the button by this name, so the constant must be used; under
        // another name the button would get no listener and only the back key would close the
        // view.
        var close = ScreenKit.Button(root, CreditsViewBase.CloseButtonName, "Menu.Close", template: true);
        ScreenKit.Place(close.GameObject, new Vector2(0.5f, 0), new Vector2(0, ScreenKit.Padding + ScreenKit.ButtonHeight / 2), new Vector2(ScreenKit.ButtonWidth, ScreenKit.ButtonHeight));
        return root;
    }

    /// <summary>The credits, one localized line each: the game, the team, then the libraries with their licences.</summary>
    public static readonly (string Key, float Size)[] CreditsLines =
    {
        ("Credits.Game", ScreenKit.BodySize),
        ("Credits.Team", ScreenKit.BodySize),
        ("Credits.Libraries", ScreenKit.HeadingSize),
        ("Credits.Dotnet", ScreenKit.SmallSize),
        ("Credits.Raylib", ScreenKit.SmallSize),
        ("Credits.StbImage", ScreenKit.SmallSize),
        ("Credits.CommandLine", ScreenKit.SmallSize),
        ("Credits.Hashing", ScreenKit.SmallSize),
        ("Credits.Thanks", ScreenKit.BodySize),
    };
}
