using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>The reading blocks of the scrolled tutorial, three per mode but two for the relaxation mode.</summary>
public enum TutorialBlock
{
    DashOverview = 0,
    DashControls = 1,
    DashTips = 2,
    OriginOverview = 3,
    OriginControls = 4,
    OriginTips = 5,
    RelaxationOverview = 6,
    RelaxationControls = 7,
}

/// <summary>One block of the scrolled tutorial and the card that shows it.</summary>
public sealed class TutorialBlockInfo
{
    public TutorialBlock BlockType;
    public RectTransform? BlockTransform;
}

/// <summary>
/// The scrolled tutorial: reading cards about the dash, origins and relaxation modes side by side, opened at
/// the block the main menu chose (<see cref="SelectedBlock"/>). The arrow keys move from card to card and
/// the menu follows; Back and the back key return to the main menu's tutorial panel.
/// </summary>
public class ScrollableTutorial : ScrollableMenu
{
    public const float BlockWidth = 520, BlockHeight = 544, BlockGap = 40, ContentPadding = 120;
    public const float TitleHeight = 112, BottomMargin = 32;
    private static readonly Color FocusTint = new(1f, 0.88f, 0.62f);

    /// <summary>The block to show, set by the main menu before it loads this scene.</summary>
    public static TutorialBlock SelectedBlock;

    public Button? BackButton;
    public TutorialBlockInfo[] Blocks = [];
    protected TutorialBlock current;
    protected GameObject? currentSelected;

    /// <summary>Leaves for the main menu; replaced in tests.</summary>
    public Action Back = static () => GameScenes.Go(ScenesController.LoadMainMenuScene(MainMenuTransitionInfo.TutorialPickerPoint()));

    [NonSerialized] private Action? _onEsc;

    /// <summary>The block's title and reading text, and its picture under "UI/Tutorial".</summary>
    public static readonly IReadOnlyDictionary<TutorialBlock, (string Title, string Text)> Texts = new Dictionary<TutorialBlock, (string, string)>
    {
        [TutorialBlock.DashOverview] = ("TutorialBlock_DashOverview_Title", "TutorialBlock_DashOverview_Text"),
        [TutorialBlock.DashControls] = ("TutorialBlock_DashControls_Title", "TutorialBlock_DashControls_Text"),
        [TutorialBlock.DashTips] = ("TutorialBlock_DashTips_Title", "TutorialBlock_DashTips_Text"),
        [TutorialBlock.OriginOverview] = ("TutorialBlock_OriginOverview_Title", "TutorialBlock_OriginOverview_Text"),
        [TutorialBlock.OriginControls] = ("TutorialBlock_OriginControls_Title", "TutorialBlock_OriginControls_Text"),
        [TutorialBlock.OriginTips] = ("TutorialBlock_OriginTips_Title", "Help_OriginalMode_Tips_1"),
        [TutorialBlock.RelaxationOverview] = ("TutorialBlock_RelaxationOverview_Title", "TutorialBlock_RelaxationOverview_Text"),
        [TutorialBlock.RelaxationControls] = ("TutorialBlock_RelaxationControls_Title", "TutorialBlock_RelaxationControls_Text"),
    };

    public const string PictureFolder = "UI/Tutorial";

    public TutorialBlock Current => current;

    protected override void Awake()
    {
        base.Awake();
        BackButton ??= Transform.Find("BackButton")?.GameObject.GetComponent<Button>();
    }

    protected override void Start()
    {
        base.Start();
        current = SelectedBlock;
        ScrollToBlock(current, smooth: true);
        BackButton?.OnClick.AddListener(OnBack);
        _onEsc = OnBack;
        BaseInputManager.OnEscCliced += _onEsc;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
        // The next scene's screens choose their own first control.
        if (currentSelected != null && ReferenceEquals(EventSystem.Current.FirstSelectedGameObject, currentSelected)) EventSystem.Current.FirstSelectedGameObject = null;
    }

    private void OnBack() => Back();

    protected override void Update()
    {
        base.Update();
        if (SelectedBlock != current)
        {
            current = SelectedBlock;
            ScrollToBlock(current, smooth: true);
        }
        var events = EventSystem.Current;
        if (Input.GetKeyDown(Key.LeftArrow) || Input.GetKeyDown(Key.RightArrow))
        {
            if (events.CurrentSelectedGameObject == null && currentSelected != null) events.SetSelectedGameObject(currentSelected);
            if (events.CurrentSelectedGameObject is { } selected && OnCard(selected)) ScrollToPosition(ControlScrollValue(selected), smooth: true);
        }
        if (events.CurrentSelectedGameObject is { } now && OnCard(now)) Remember(now);
    }

    private bool OnCard(GameObject control) => MainScroll?.Content is { } content && control.Transform.IsChildOf(content);

    // The event system answers an arrow key before this menu's frame; with nothing selected it takes its first
    // selected object, so that is kept on the last card the player was on.
    private void Remember(GameObject control)
    {
        currentSelected = control;
        EventSystem.Current.FirstSelectedGameObject = control;
    }

    /// <summary>Scrolls to the card of <paramref name="block"/> and gives its control the keyboard focus.</summary>
    public void ScrollToBlock(TutorialBlock block, bool smooth)
    {
        foreach (var info in Blocks)
        {
            if (info.BlockType != block || info.BlockTransform == null) continue;
            ScrollToChildTransform(info.BlockTransform, smooth);
            var control = info.BlockTransform.GameObject.GetComponentInChildren<Selectable>();
            if (control != null)
            {
                EventSystem.Current.SetSelectedGameObject(control.GameObject);
                Remember(control.GameObject);
            }
            return;
        }
    }

    /// <summary>
    /// The scroll value that brings a control in view: its left edge within its card plus the card's left edge
    /// in the content, less the margin, over the hidden width (the card is the control's grandparent).
    /// </summary>
    public float ControlScrollValue(GameObject control)
    {
        if (MainScroll?.Content is not { } content || control.RectTransform is not { } rect) return MainScroll?.HorizontalNormalizedPosition ?? 0;
        if (rect.Parent?.Parent is not RectTransform block) return MainScroll.HorizontalNormalizedPosition;
        float hidden = content.Rect.Width - MainScroll.ViewRect.Rect.Width;
        if (hidden <= 0.001f) return 0;
        float x = rect.AnchoredPosition.X - rect.Rect.Width / 2 - CHILD_LEFT_MARGIN + block.AnchoredPosition.X - block.Rect.Width / 2;
        return x / hidden;
    }

    // ---- the scene ----

    /// <summary>The scene: camera, input, the canvas with the title, the back button and the row of cards.</summary>
    public static ScrollableTutorial Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().ClearColor = new Color(0.12f, 0.14f, 0.2f);
        new GameObject("InputManager").AddComponent<MainMenuInputManager>();
        var canvas = StartScreenController.Canvas("TutorialCanvas");
        var root = ScreenKit.Child(canvas, "ScrollableTutorial", template: false);
        root.RectTransform!.Stretch();

        var title = ScreenKit.Child(root, "Title", template: false);
        ScreenKit.Place(title, new Vector2(0.5f, 1f), new Vector2(0, -TitleHeight / 2), new Vector2(640, 64));
        ScreenKit.Label(title, "ScrolledTutorial_Title", ScreenKit.TitleSize, ScreenKit.LightText);
        var back = ScreenKit.Button(root, "BackButton", "Flow.Back", template: false, look: "Ivory");
        var backRect = back.RectTransform!;
        backRect.AnchorMin = backRect.AnchorMax = backRect.Pivot = new Vector2(0, 1);
        backRect.AnchoredPosition = new Vector2(24, -28);
        backRect.SizeDelta = new Vector2(176, 56);

        var view = ScreenKit.Child(root, "Scroll", template: false);
        var viewRect = view.RectTransform!;
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        viewRect.OffsetMin = new Vector2(0, BottomMargin);
        viewRect.OffsetMax = new Vector2(0, -TitleHeight);
        // Nearly clear, but it still catches the pointer, so a drag anywhere in the row scrolls it.
        view.AddComponent<Image>().Color = new Color(0, 0, 0, 0.004f);
        view.AddComponent<RectMask2D>();
        var content = ScreenKit.Child(view, "Content", template: false);
        int count = Enum.GetValues<TutorialBlock>().Length;
        float width = 2 * ContentPadding + count * BlockWidth + (count - 1) * BlockGap;
        var contentRect = content.RectTransform!;
        contentRect.AnchorMin = new Vector2(0, 0);
        contentRect.AnchorMax = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.AnchoredPosition = Vector2.Zero;
        contentRect.SizeDelta = new Vector2(width, 0);
        var scroll = view.AddComponent<ControlledScrollRect>();
        scroll.Content = contentRect;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;

        var blocks = new List<TutorialBlockInfo>();
        foreach (var type in Enum.GetValues<TutorialBlock>())
        {
            int i = (int)type;
            blocks.Add(new TutorialBlockInfo { BlockType = type, BlockTransform = Card(content, type, ContentPadding + BlockWidth / 2 + i * (BlockWidth + BlockGap)) });
        }
        var menu = root.AddComponent<ScrollableTutorial>();
        menu.Blocks = blocks.ToArray();
        menu.BackButton = back;
        return menu;
    }

    // A card: the block (anchored at the content's left, so its anchored x is its centre's distance from there),
    // its body, and on the body one focusable control that fills it and carries the picture and the texts.
    private static RectTransform Card(GameObject content, TutorialBlock type, float x)
    {
        var block = ScreenKit.Child(content, type.ToString(), template: false);
        ScreenKit.Place(block, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(BlockWidth, BlockHeight));
        block.AddComponent<SelectableGroup>();
        var body = ScreenKit.Child(block, "Body", template: false);
        body.RectTransform!.Stretch();
        var control = ScreenKit.Child(body, "Card", template: false);
        ScreenKit.Place(control, new Vector2(0, 0.5f), new Vector2(BlockWidth / 2, 0), new Vector2(BlockWidth, BlockHeight));
        var panel = ScreenKit.Panel(control);
        var selectable = control.AddComponent<Selectable>();
        selectable.TargetGraphic = panel;
        var colors = ColorBlock.Default;
        colors.SelectedColor = FocusTint;
        colors.HighlightedColor = FocusTint;
        selectable.Colors = colors;
        selectable.Navigation = new Navigation { Mode = NavigationMode.Horizontal };

        const float pad = 24, pictureHeight = 266;
        var picture = ScreenKit.Child(control, "Picture", template: false);
        ScreenKit.Place(picture, new Vector2(0.5f, 1f), new Vector2(0, -pad - pictureHeight / 2), new Vector2(BlockWidth - 2 * pad, pictureHeight));
        var image = picture.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(PictureFolder + "/" + type);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Enabled = image.Sprite != null;
        var (titleKey, textKey) = Texts[type];
        var title = ScreenKit.Child(control, "Title", template: false);
        ScreenKit.Place(title, new Vector2(0.5f, 1f), new Vector2(0, -pad - pictureHeight - 12 - 20), new Vector2(BlockWidth - 2 * pad, 40));
        ScreenKit.Label(title, titleKey, ScreenKit.HeadingSize, new Color(1f, 0.8f, 0.35f));
        var text = ScreenKit.Child(control, "Text", template: false);
        float textTop = pad + pictureHeight + 12 + 40 + 8;
        ScreenKit.Place(text, new Vector2(0.5f, 1f), new Vector2(0, -textTop - (BlockHeight - textTop - pad) / 2), new Vector2(BlockWidth - 2 * pad, BlockHeight - textTop - pad));
        ScreenKit.Label(text, textKey, ScreenKit.BodySize, ScreenKit.LightText, TextAnchor.UpperLeft);
        return block.RectTransform!;
    }
}
