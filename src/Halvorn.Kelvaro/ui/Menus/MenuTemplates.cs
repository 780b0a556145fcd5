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
    public float DistanceToCamera = 300f;

    protected override void LateUpdate()
    {
        var cam = CameraController?.Camera;
        if (CameraController == null || cam == null || Renderer?.Sprite is not { } sprite) return;
        var t = CameraController.Transform;
        Transform.Position = CameraController.InitialPosition + t.Forward * DistanceToCamera;
        Transform.Rotation = t.Rotation;
        float h = 2f * DistanceToCamera * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float w = h * cam.Aspect + 2f * MathF.Abs(CameraController.Limit);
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
    public const float CardWidth = 272, CardHeight = 440, CardGap = 24, PageGap = 64, Margin = 48;
    public const float TutorialWidth = 520, DailyWidth = 720;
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
        controller.InitialPosition = Vector3.Zero;
        controller.PlacingType = CameraPlacingType.Transition;
        var backdrop = new GameObject("Backdrop");
        var picture = backdrop.AddComponent<SpriteRenderer>();
        picture.Sprite = Resources.Load<Sprite>(BackdropPicture);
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
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        viewRect.OffsetMin = new Vector2(0, BottomBand);
        viewRect.OffsetMax = new Vector2(0, -TopBand);
        view.AddComponent<Image>();
        var content = ScreenKit.Child(view, "Content", template: false);
        var contentRect = content.RectTransform!;
        float modesWidth = Cards.Length * CardWidth + (Cards.Length - 1) * CardGap;
        float width = Margin + modesWidth + PageGap + TutorialWidth + PageGap + DailyWidth + Margin;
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
        BarButton(bar, ScrollableMainMenu.QuitButtonName, "Menu.Quit", 0f, Margin + 100);
        BarButton(bar, ScrollableMainMenu.StatisticsButtonName, "Menu.Statistics", 0f, Margin + 100 + 216);
        BarButton(bar, ScrollableMainMenu.CreditsButtonName, "Menu.Credits", 1f, -Margin - 100 - 216);
        BarButton(bar, ScrollableMainMenu.AchievementsButtonName, "Menu.Achievements", 1f, -Margin - 100);
        BarButton(bar, ScrollableMainMenu.LeaderboardButtonName, "Leaderboard.Button", 1f, -Margin - 100 - 432);
        bar.AddComponent<SelectableGroup>();
        bar.AddComponent<BottomBarFit>();

        var menu = root.AddComponent<ScrollableMainMenu>();
        menu.CameraController = controller;
        menu.DashGameModeInfo_ = Resources.Load<BasicGameModeInfo>(StartScreenController.KelvaroModes[0]);
        menu.RelaxationGameModeInfo_ = Resources.Load<BasicGameModeInfo>(StartScreenController.KelvaroModes[1]);
        menu.TutorialGameModeInfo_ = Resources.Load<BasicGameModeInfo>(StartScreenController.KelvaroModes[3]) as TutorialGameModeInfo;
        // A tint the pointer still hits: a drag that starts between the cards moves the menu.
        menu.SetColor(Color.Clear);
        return menu;
    }

    private static void BarButton(GameObject bar, string name, string key, float anchorX, float x)
    {
        var button = ScreenKit.Button(bar, name, key, template: false, look: "Ivory");
        ScreenKit.Place(button.GameObject, new Vector2(anchorX, 0.5f), new Vector2(x, 0), new Vector2(200, ScreenKit.ButtonHeight));
    }

    /// <summary>A page of the content: full height, <paramref name="width"/> wide from <paramref name="left"/>, a Tab stop.</summary>
    private static GameObject Page(GameObject content, string name, float left, float width, bool panel)
    {
        var page = ScreenKit.Child(content, name, template: false);
        ScreenKit.Place(page, new Vector2(0, 0.5f), new Vector2(left + width / 2, 0), new Vector2(width, CardHeight));
        if (panel) ScreenKit.Panel(page).RaycastTarget = false;
        page.AddComponent<SelectableGroup>();
        return page;
    }

    private static GameObject Card(GameObject parent, (GameModeType Type, string Picture, string NameKey, string TextKey) card, float left)
    {
        var go = ScreenKit.Child(parent, card.Type + "Selector", template: false);
        ScreenKit.Place(go, new Vector2(0, 0.5f), new Vector2(left + CardWidth / 2, 0), new Vector2(CardWidth, CardHeight));
        var background = ScreenKit.Child(go, "Background", template: false);
        background.RectTransform!.Stretch();
        var panel = ScreenKit.Panel(background);
        var mask = ScreenKit.Child(background, "Mask", template: false);
        ScreenKit.Place(mask, new Vector2(0.5f, 1), new Vector2(0, -16 - 78), new Vector2(CardWidth - 32, 156));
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
        headerImage.Sprite = looks.Normal;
        if (looks.Normal is { Border: var b } && b != Vector4.Zero) headerImage.Type = ImageType.Sliced;
        headerImage.RaycastTarget = false;
        var title = ScreenKit.Child(header, "Title", template: false);
        title.RectTransform!.Stretch();
        ScreenKit.Label(title, card.NameKey, ScreenKit.ButtonTextSize, ScreenKit.LightText);

        var text = ScreenKit.Child(go, "Description", template: false);
        ScreenKit.Place(text, new Vector2(0.5f, 1), new Vector2(0, -260 - 80), new Vector2(CardWidth - 40, 160));
        ScreenKit.Label(text, card.TextKey, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.UpperCenter);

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
        ScreenKit.Place(badge, new Vector2(1, 1), new Vector2(-8 - 52, -8 - 52), new Vector2(104, 104));
        ScreenKit.Panel(badge, "UI/Panels/PanelIvory").RaycastTarget = false;
        var month = ScreenKit.Child(badge, ScrollableMainMenu.TextMonthName, template: false);
        ScreenKit.Place(month, new Vector2(0.5f, 1), new Vector2(0, -12 - 12), new Vector2(96, 24));
        ScreenKit.Label(month, null, ScreenKit.SmallSize, new Color(0.62f, 0.16f, 0.14f));
        var day = ScreenKit.Child(badge, ScrollableMainMenu.TextDayName, template: false);
        ScreenKit.Place(day, new Vector2(0.5f, 0), new Vector2(0, 12 + 28), new Vector2(96, 56));
        ScreenKit.Label(day, null, ScreenKit.TitleSize, ScreenKit.DarkText);
    }

    private static Text PageText(GameObject page, string name, string? key, float top, float height, float size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = ScreenKit.Child(page, name, template: false);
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
        ScreenKit.Column(buttons, CardHeight / 2 - 136, width: 400);
    }

    private static void DailyPage(GameObject page)
    {
        PageText(page, "Title", "Menu.Daily.Title", 24, 40, ScreenKit.HeadingSize);
        var holder = page.AddComponent<DailyChallengeHolder>();
        holder.DateText = PageText(page, DailyChallengeHolder.DateTextName, null, 80, 40, ScreenKit.BodySize);
        holder.prevButton = IconButton(page, "PrevButton", "UI/Icons/ArrowLeft", new Vector2(0.5f, 0.5f), new Vector2(-240, CardHeight / 2 - 100));
        holder.nextButton = IconButton(page, "NextButton", "UI/Icons/ArrowRight", new Vector2(0.5f, 0.5f), new Vector2(240, CardHeight / 2 - 100));

        // Where the day's challenge cards go; the blocker covers them while there are none to show.
        var cards = ScreenKit.Child(page, "Cards", template: false);
        ScreenKit.Place(cards, new Vector2(0.5f, 0), new Vector2(0, 24 + 136), new Vector2(DailyWidth - 2 * ScreenKit.Padding, 272));
        var blocker = ScreenKit.Child(cards, DailyChallengeHolder.BlockerName, template: false);
        blocker.RectTransform!.Stretch();
        ScreenKit.Panel(blocker, "UI/Panels/PanelIvory");
        var message = ScreenKit.Child(blocker, "Message", template: false);
        ScreenKit.Place(message, new Vector2(0.5f, 1), new Vector2(0, -24 - 60), new Vector2(DailyWidth - 4 * ScreenKit.Padding, 120));
        ScreenKit.Label(message, "Menu.Daily.Blocked", ScreenKit.BodySize, ScreenKit.DarkText);
        var back = ScreenKit.Button(blocker, "BackToModes", "Menu.Daily.Back", template: false);
        ScreenKit.Place(back.GameObject, new Vector2(0.5f, 0), new Vector2(0, 32 + 28), new Vector2(ScreenKit.ButtonWidth, ScreenKit.ButtonHeight));
        holder.Blocker = blocker;
        holder.BackButton = back;
    }

    /// <summary>A square ivory button showing one of the generated icons.</summary>
    public static Button IconButton(GameObject parent, string name, string icon, Vector2 anchor, Vector2 position)
    {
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
        var root = GameObject.CreateTemplate("CreditsView", rectTransform: true);
        ScreenKit.Place(root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        ScreenKit.Panel(root);
        var title = ScreenKit.Child(root, "Title", template: true);
        ScreenKit.Place(title, new Vector2(0.5f, 1), new Vector2(0, -ScreenKit.Padding - 20), new Vector2(width - 2 * ScreenKit.Padding, 40));
        ScreenKit.Label(title, "Menu.Credits", ScreenKit.HeadingSize, ScreenKit.LightText);

        var view = ScreenKit.Child(root, "Scroll", template: true);
        float viewHeight = height - 2 * ScreenKit.Padding - 40 - ScreenKit.Gap * 2 - ScreenKit.ButtonHeight;
        ScreenKit.Place(view, new Vector2(0.5f, 1), new Vector2(0, -ScreenKit.Padding - 40 - ScreenKit.Gap - viewHeight / 2), new Vector2(width - 2 * ScreenKit.Padding, viewHeight));
        view.AddComponent<Image>().Color = new Color(0, 0, 0, 0.003921569f);
        var content = ScreenKit.Child(view, "Content", template: true);
        var rect = content.RectTransform!;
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
