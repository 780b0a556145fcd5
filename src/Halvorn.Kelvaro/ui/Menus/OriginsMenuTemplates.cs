using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The origins menu scene and its templates, built in code from the generated art at 1280x720: a back button
/// and the page's title over a tinted horizontal scroll view holding the collections page and the packs page.
/// </summary>
public static class OriginsMenuTemplates
{
    public const string MenuPath = "UI/Origins/OriginsMenu";
    public const string CollectionButtonPath = "UI/Origins/CollectionButton";
    public const string PackButtonPath = "UI/Origins/PackButton";
    public const string ArtFolder = "UI/Origins";
    /// <summary>Height of the bar holding the back button and the title.</summary>
    public const float BarHeight = 88;

    /// <summary>Registers the templates whose paths are still free; run again, it changes nothing.</summary>
    public static void Register()
    {
        RegisterOnce(CollectionButtonPath, BuildCollectionButton);
        RegisterOnce(PackButtonPath, BuildPackButton);
        RegisterOnce(MenuPath, BuildMenu);
    }

    private static void RegisterOnce(string path, Func<GameObject> build)
    {
        if (!PrefabRegistry.IsRegistered(path)) PrefabRegistry.Register(path, build);
    }

    /// <summary>The "origin_menu" scene: camera, the menus' input manager, the canvas with the menu music and the menu.</summary>
    public static OriginsMenu BuildScene()
    {
        Register();
        ScreenTemplates.Register();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().ClearColor = new Color(0.06f, 0.2f, 0.18f);
        new GameObject("InputManager").AddComponent<MainMenuInputManager>();
        var canvas = StartScreenController.Canvas("OriginsMenuCanvas");
        EnvironmentSetup.EnsureSoundManager().PlayMenuMusic();
        var menu = Object.Instantiate(UIReferencesHolder.Template(MenuPath), canvas.Transform);
        menu.Name = "OriginsMenu";
        menu.SetActive(true);
        return menu.GetComponent<OriginsMenu>()!;
    }

    private static GameObject BuildMenu()
    {
        var root = GameObject.CreateTemplate("OriginsMenu", rectTransform: true);
        root.RectTransform!.Stretch();
        var background = ScreenKit.Child(root, "Background", template: true);
        background.RectTransform!.Stretch();
        var picture = background.AddComponent<Image>();
        picture.Sprite = Resources.Load<Sprite>("UI/Loading/Origins");
        picture.RaycastTarget = false;

        // A dark band under the back button and the title, so the title reads on any part of the picture.
        var bar = ScreenKit.Child(root, "Bar", template: true);
        var barRect = bar.RectTransform!;
        barRect.AnchorMin = new Vector2(0, 1);
        barRect.AnchorMax = Vector2.One;
        barRect.Pivot = new Vector2(0.5f, 1);
        barRect.SizeDelta = new Vector2(0, BarHeight);
        var band = bar.AddComponent<Image>();
        band.Color = new Color(0.03f, 0.16f, 0.15f, 0.85f);
        band.RaycastTarget = false;

        // The scroll view first: the bar's controls come after it, so they draw and take clicks above it.
        var scroll = ScreenKit.Child(root, "MainScroll", template: true);
        var scrollRect = scroll.RectTransform!;
        scrollRect.AnchorMin = Vector2.Zero;
        scrollRect.AnchorMax = Vector2.One;
        scrollRect.OffsetMin = new Vector2(ScreenKit.Padding, ScreenKit.Padding);
        scrollRect.OffsetMax = new Vector2(-ScreenKit.Padding, -BarHeight - ScreenKit.Gap);
        var viewport = ScreenKit.Child(scroll, "Viewport", template: true);
        viewport.RectTransform!.Stretch();
        // Tinted by the menu when it starts; it also catches the pointer for drags between the cards.
        viewport.AddComponent<Image>().RaycastTarget = true;
        var content = ScreenKit.Child(viewport, "Content", template: true);
        var contentRect = content.RectTransform!;
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(1280, 0);
        var sr = scroll.AddComponent<ControlledScrollRect>();
        sr.Viewport = viewport.RectTransform;
        sr.Content = contentRect;
        sr.Vertical = false;
        sr.MovementType = MovementType.Clamped;

        var menu = root.AddComponent<OriginsMenu>();
        menu.collectionSet = Resources.Load<OriginsCollectionSet>(OriginsCollectionSet.RESOURCES_PATH);
        menu.TutorialGameModeInfo_ = Resources.Load<TutorialGameModeInfo>("Modes/Tutorial");
        menu.collectionsPanel = BuildCollectionsPanel(content);
        menu.packsPanel = BuildPacksPanel(content);

        var back = ScreenKit.Button(root, "BackButton", "Flow.Back", template: true, look: "Ivory");
        ScreenKit.Place(back.GameObject, new Vector2(0, 1), new Vector2(ScreenKit.Padding + 96, -BarHeight / 2), new Vector2(192, ScreenKit.ButtonHeight));
        back.GameObject.AddComponent<SelectableGroup>();
        menu.BackButton = back;
        var title = ScreenKit.Child(root, "Title", template: true);
        // Clear of the back button on both sides, so a long collection name never runs under it.
        ScreenKit.Place(title, new Vector2(0.5f, 1), new Vector2(0, -BarHeight / 2), new Vector2(0, 64));
        title.RectTransform!.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        title.RectTransform.SizeDelta = new Vector2(-2 * (2 * ScreenKit.Padding + 192), 64);
        menu.Title = ScreenKit.Label(title, null, ScreenKit.TitleSize, ScreenKit.LightText);
        menu.packsPanel.CollectionName = menu.Title;
        return root;
    }

    private static OriginsCollectionPanel BuildCollectionsPanel(GameObject content)
    {
        var go = ScreenKit.Child(content, "CollectionsPanel", template: true);
        var panel = go.AddComponent<OriginsCollectionPanel>();
        panel.RecentlyPlayed = Group(go, "RecentGroup", "Origins.RecentlyPlayed", "RecentlyPlayed");
        panel.AllCollections = Group(go, "AllGroup", "Origins.AllCollections", "AllCollections");
        panel.CollectionButton = UIReferencesHolder.Template(CollectionButtonPath).GetComponent<OriginsCollectionButton>();
        return panel;
    }

    // A heading over a row; the panel sizes both when it fills the row.
    private static Transform Group(GameObject panel, string name, string headingKey, string rowName)
    {
        var group = ScreenKit.Child(panel, name, template: true);
        var heading = ScreenKit.Child(group, "Heading", template: true);
        var h = heading.RectTransform!;
        h.AnchorMin = new Vector2(0, 1);
        h.AnchorMax = new Vector2(1, 1);
        h.Pivot = new Vector2(0.5f, 1);
        h.SizeDelta = new Vector2(0, OriginsCollectionPanel.HeadingHeight);
        ScreenKit.Label(heading, headingKey, ScreenKit.HeadingSize, ScreenKit.LightText, TextAnchor.MiddleLeft);
        var row = ScreenKit.Child(group, rowName, template: true);
        var r = row.RectTransform!;
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(0, OriginsCollectionPanel.ButtonHeight);
        return row.Transform;
    }

    private static OriginsPacksPanel BuildPacksPanel(GameObject content)
    {
        var go = ScreenKit.Child(content, "PacksPanel", template: true);
        var panel = go.AddComponent<OriginsPacksPanel>();
        var grid = ScreenKit.Child(go, "Content", template: true);
        ScreenKit.Place(grid, new Vector2(0.5f, 0.5f), Vector2.Zero, OriginsPacksPanel.ContentSize(8));
        // One Tab stop for the whole grid; the arrows move between the packs.
        grid.AddComponent<SelectableGroup>();
        panel.Content = grid.RectTransform;
        panel.SetButton = UIReferencesHolder.Template(PackButtonPath).GetComponent<OriginsPackButton>();
        go.SetActive(false);
        return panel;
    }

    private static GameObject BuildCollectionButton()
    {
        const float imageHeight = 153;
        var root = Card<OriginsCollectionButton>("CollectionButton", new Vector2(OriginsCollectionPanel.ButtonWidth, OriginsCollectionPanel.ButtonHeight),
            "CollectionImage", imageHeight, out var b, out var button, out var image, out var name);
        (b.button, b.collectionImage, b.buttonText) = (button, image, name);
        root.AddComponent<SelectableGroup>();

        // A star and "earned of possible" beside it, on the button's last line, clear of its lower lip.
        const float rowY = -8 - imageHeight - 4 - 36 - 4 - 14;
        Picture(root, "Star", new Vector2(0.5f, 1), new Vector2(-48, rowY), new Vector2(28, 28), Resources.Load<Sprite>("UI/Icons/Star"));
        var progress = ScreenKit.Child(root, "Progress", template: true);
        ScreenKit.Place(progress, new Vector2(0.5f, 1), new Vector2(48, rowY), new Vector2(152, 32));
        b.collectionProgressText = ScreenKit.Label(progress, null, ScreenKit.BodySize, ScreenKit.DarkText, TextAnchor.MiddleLeft);
        return root;
    }

    private static GameObject BuildPackButton()
    {
        const float star = 36;
        var root = Card<OriginsPackButton>("PackButton", new Vector2(OriginsPacksPanel.ButtonWidth, OriginsPacksPanel.ButtonHeight),
            "PackImage", 107, out var b, out var button, out var image, out var number);
        (b.button, b.packImage, b.buttonText) = (button, image, number);

        // Three slots, each with its star over it; the stars earned show, the slots of the others stay.
        var holder = ScreenKit.Child(root, "StarsHolder", template: true);
        ScreenKit.Place(holder, new Vector2(0.5f, 0), new Vector2(0, 12 + star / 2), new Vector2(3 * star + 2 * 8, star));
        b.starsHolder = holder;
        var slot = Resources.Load<Sprite>(ArtFolder + "/StarSlot");
        var gold = Resources.Load<Sprite>("UI/Icons/Star");
        var stars = new Image[3];
        for (int i = 0; i < stars.Length; i++)
        {
            var s = Picture(holder, "Slot" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * (star + 8), 0), new Vector2(star, star), slot).GameObject;
            stars[i] = Picture(s, "Star", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(star, star), gold);
            stars[i].GameObject.SetActive(false);
        }
        b.starsImages = stars;

        var lockImage = Picture(root, "Lock", new Vector2(0.5f, 0), new Vector2(0, 12 + star / 2), new Vector2(40, 40), Resources.Load<Sprite>(ArtFolder + "/Lock"));
        lockImage.GameObject.SetActive(false);
        b.lockGO = lockImage.GameObject;
        return root;
    }

    /// <summary>A button card: the ivory surface, a picture across its top and a heading line under it.</summary>
    private static GameObject Card<T>(string name, Vector2 size, string pictureName, float pictureHeight, out T owner, out Button button, out Image picture, out Text caption)
        where T : Component, new()
    {
        float inner = size.X - 16;
        var root = GameObject.CreateTemplate(name, rectTransform: true);
        root.RectTransform!.SizeDelta = size;
        button = ButtonSurface(root);
        owner = root.AddComponent<T>();
        picture = Picture(root, pictureName, new Vector2(0.5f, 1), new Vector2(0, -8 - pictureHeight / 2), new Vector2(inner, pictureHeight));
        var line = ScreenKit.Child(root, "Caption", template: true);
        ScreenKit.Place(line, new Vector2(0.5f, 1), new Vector2(0, -8 - pictureHeight - 4 - 18), new Vector2(inner, 36));
        caption = ScreenKit.Label(line, null, ScreenKit.HeadingSize, ScreenKit.DarkText);
        return root;
    }

    /// <summary>A picture that lets the pointer through to the button under it.</summary>
    private static Image Picture(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        var go = ScreenKit.Child(parent, name, template: true);
        ScreenKit.Place(go, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    // The ivory button's picture with its hover, pressed and disabled looks; the caption is the owner's own.
    private static Button ButtonSurface(GameObject root)
    {
        var button = ScreenKit.Button(root, "Surface", null, template: true, look: "Ivory");
        button.GameObject.RectTransform!.Stretch();
        return button;
    }
}
