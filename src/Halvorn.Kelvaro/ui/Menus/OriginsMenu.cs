using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// The origins menu scene's screen: the collections, and for a chosen collection its packs with the stars
/// earned. Back (the button or Escape) goes from the packs to the collections and from there to the main
/// menu. Returning from a won pack opens that pack's collection and pops the stars it earned.
/// </summary>
public partial class OriginsMenu : ScrollableMenu
{
    public static readonly Color ViewportColor = new(0f, 0.643f, 0.506f, 0.8f);
    /// <summary>Room left and right of the page inside the scroll content.</summary>
    public const float ContentPadding = 32;

    public OriginsCollectionSet? collectionSet;
    public OriginsCollectionPanel? collectionsPanel;
    public OriginsPacksPanel? packsPanel;
    public TutorialGameModeInfo? TutorialGameModeInfo_;
    public Button? BackButton;
    /// <summary>The heading above the page: the mode's name over the collections; the packs page writes its collection's name there.</summary>
    public Text? Title;
    [NonSerialized] private ShowMode currentMode;
    [NonSerialized] private OriginsCollection? collection;
    [NonSerialized] private Action? _onEsc;
    [NonSerialized] private bool _leaving;

    public ShowMode CurrentMode => currentMode;
    /// <summary>The collection whose packs are (or were last) shown.</summary>
    public OriginsCollection? Collection => collection;
    /// <summary>True once a scene change has been asked for; further clicks do nothing.</summary>
    public bool Leaving => _leaving;

    protected override void Awake()
    {
        base.Awake();
        if (collectionSet != null) collectionsPanel?.Fill(collectionSet, c => ShowCollection(c, null));
    }

    protected override void Start()
    {
        base.Start();
        BackButton?.OnClick.AddListener(OnBackClick);
        _onEsc = OnBackClick;
        BaseInputManager.OnEscCliced += _onEsc;
        SetColor(ViewportColor);

        var info = ScenesController.RequestLoadInfo<OriginTransitionInfo>();
        var last = info is { ScreenMode: ShowMode.Levels } && collectionSet != null
            ? OriginsCollectionPanel.Recent(collectionSet, OriginsCollectionPanel.LAST_COLLECTION_KEY)
                // A pack started without this menu (from the command line) left no recent collection: the
                // collection that holds the returning pack is the one to show.
                ?? collectionSet.Collections.FirstOrDefault(c => c != null && c.OriginsSet.Any(l => l != null && l.Name == info.LevelName && info.LevelName.Length > 0))
            : null;
        if (info != null && last != null)
        {
            Debug.Log("Show passed stars in " + info.LevelName);
            ShowCollection(last, info.LevelName);
        }
        else SwitchToMode(ShowMode.Collections);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
    }

    /// <summary>The packs of <paramref name="shown"/>; the pack named <paramref name="lastPassedName"/> pops its stars.</summary>
    public void ShowCollection(OriginsCollection shown, string? lastPassedName)
    {
        if (_leaving) return;
        collection = shown;
        // Shown before it is filled: a star pop runs only on a page that is showing.
        packsPanel?.GameObject.SetActive(true);
        packsPanel?.ShowContent(shown, SetMode, lastPassedName);
        SwitchToMode(ShowMode.Levels);
    }

    /// <summary>Shows the page of <paramref name="mode"/>, scrolled to its start, with the keyboard on its first control.</summary>
    public void SwitchToMode(ShowMode mode)
    {
        currentMode = mode;
        collectionsPanel?.GameObject.SetActive(mode == ShowMode.Collections);
        packsPanel?.GameObject.SetActive(mode == ShowMode.Levels);
        if (Title != null && mode == ShowMode.Collections) Title.Value = HudText.Localized("OriginalMode.Tag");
        FitContent();
        ScrollToPosition(0, smooth: false);
        CollectGroups();
        selectedGroup = null;
        var focus = mode == ShowMode.Levels ? PackFocus() : CollectionFocus();
        if (focus != null) EventSystem.Current.SetSelectedGameObject(focus.GameObject);
    }

    // Back from a won pack, the pack after it (when it is open), so Enter plays on; otherwise the first pack.
    private Button? PackFocus()
    {
        var packs = packsPanel?.Buttons ?? Array.Empty<OriginsPackButton>();
        int won = packs.ToList().FindIndex(p => p.ShowAnimated);
        if (won >= 0 && won + 1 < packs.Count && !packs[won + 1].Locked) return packs[won + 1].button;
        return (won >= 0 ? packs[won] : packs.FirstOrDefault())?.button;
    }

    // Back on the collections, the one just left keeps the focus, so Enter opens it again.
    private Button? CollectionFocus()
    {
        var panel = collectionsPanel;
        if (panel == null) return null;
        return panel.AllButtons.FirstOrDefault(b => collection != null && b.Collection == collection)?.button
            ?? panel.RecentButtons.FirstOrDefault()?.button ?? panel.AllButtons.FirstOrDefault()?.button;
    }

    /// <summary>Back: from the packs to the collections, from the collections to the main menu's modes.</summary>
    public void OnBackClick()
    {
        if (_leaving) return;
        if (currentMode == ShowMode.Levels)
        {
            SwitchToMode(ShowMode.Collections);
            return;
        }
        _leaving = true;
        GameScenes.Go(ScenesController.LoadMainMenuScene(MainMenuTransitionInfo.ModePickerPoint()));
    }

    /// <summary>
    /// A pack chosen: it becomes the game to play (the tutorial first while it has not been passed, leading
    /// into the pack), its collection the one played last, and the gameplay scene loads.
    /// </summary>
    public void SetMode(OriginsGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (_leaving) return;
        var modes = GameModesController.Instance;
        modes.CurrentCollection = collection;
        if (TutorialInfo.IsTutorialPassed() || TutorialGameModeInfo_ == null)
        {
            modes.ModeInfo = info;
            modes.Progress.LastPlayed = info.CreateTitleModeInfo();
            modes.Progress.Save();
            UpdateRecentlyPlayed();
        }
        else
        {
            UpdateRecentlyPlayed();
            TutorialGameModeInfo_.RootGameInfo = info;
            modes.ModeInfo = TutorialGameModeInfo_;
        }
        _leaving = true;
        GameScenes.SetLaunch(GameScenes.NextLaunch with { Continue = false });
        GameScenes.Go(ScenesController.LoadGameScene(null));
    }

    private void UpdateRecentlyPlayed()
    {
        if (collection != null) OriginsCollectionPanel.SetRecentlyPlayed(collection);
    }

    // The scroll content takes the shown page's width and padding, and at least the view's width with the
    // page centred in it, so a page narrower than the window does not sit at its left edge.
    private void FitContent()
    {
        if (MainScroll?.Content is not { } content) return;
        float view = MainScroll.ViewRect.Rect.Width;
        float page = currentMode == ShowMode.Levels
            ? OriginsPacksPanel.ContentSize(packsPanel?.Buttons.Count ?? 0).X
            : collectionsPanel?.Width ?? 0;
        float width = MathF.Max(view, page + 2 * ContentPadding);
        content.SizeDelta = new Vector2(width, content.SizeDelta.Y);
        var shown = currentMode == ShowMode.Levels ? packsPanel?.GameObject.RectTransform : collectionsPanel?.GameObject.RectTransform;
        if (shown == null) return;
        shown.AnchorMin = shown.AnchorMax = new Vector2(0, 0.5f);
        shown.Pivot = new Vector2(0.5f, 0.5f);
        shown.AnchoredPosition = new Vector2(width / 2, 0);
    }
}
