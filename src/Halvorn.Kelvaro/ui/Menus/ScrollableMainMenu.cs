using System.Globalization;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.SocialServices;
using Localization;

namespace Halvorn.Kelvaro.UI;

using Object = Halvorn.Engine.Object;

/// <summary>
/// The Kelvaro main menu: one card per mode, the daily calendar page, the tutorial panel and the quit, credits
/// and achievements buttons, side by side in one horizontally scrolling view. Choosing a mode before the
/// tutorial has been passed plays the tutorial first, which then leads into the chosen mode; a mode with a
/// saved game asks whether to continue it.
/// </summary>
public class ScrollableMainMenu : ScrollableMenu
{
    public const string TutorialPanelName = "TutorialPanel";
    public const string ModeSelectorsName = "ModeSelectors";
    public const string DailyHolderName = "DailyChallengeHolder";
    public const string TutorialPlayName = "TutorialPlay";
    public const string TutorialDashName = "TutorialDash";
    public const string TutorialOriginName = "TutorialOrigin";
    public const string TutorialRelaxationName = "TutorialRelaxation";
    public const string QuitButtonName = "QuitButton";
    public const string CreditsButtonName = "CreditsButton";
    public const string AchievementsButtonName = "AchievementsButton";
    public const string LeaderboardButtonName = "LeaderboardButton";
    public const string TextMonthName = "TextMonth";
    public const string TextDayName = "TextDay";

    public BasicGameModeInfo? DashGameModeInfo_;
    public BasicGameModeInfo? RelaxationGameModeInfo_;
    public TutorialGameModeInfo? TutorialGameModeInfo_;

    [NonSerialized] private ModeSelector[] _selectors = Array.Empty<ModeSelector>();
    [NonSerialized] private Button? _tutorialPlay, _tutorialDash, _tutorialOrigin, _tutorialRelaxation, _quit, _credits, _achievements, _leaderboard;
    [NonSerialized] private Action<GameModeType>? _onModeSelect;
    [NonSerialized] private Action? _onEsc;
    [NonSerialized] private bool _leaving;
    [NonSerialized] protected GameModesController? gmc;
    [NonSerialized] private CanvasGroup? _inert;


    public IReadOnlyList<ModeSelector> Selectors => _selectors;
    public Button? TutorialPlay => _tutorialPlay;
    public Button? TutorialDash => _tutorialDash;
    public Button? TutorialOrigin => _tutorialOrigin;
    public Button? TutorialRelaxation => _tutorialRelaxation;
    public Button? QuitButton => _quit;
    public Button? CreditsButton => _credits;
    public Button? AchievementsButton => _achievements;
    public Button? LeaderboardButton => _leaderboard;
    /// <summary>True once a scene change has been asked for; later choices do nothing.</summary>
    public bool Leaving => _leaving;

    public ModeSelector? Selector(GameModeType type) => Array.Find(_selectors, s => s.ModeType == type);

    protected override void Awake()
    {
        // The first screen of a run, as the start screen is under the other brand.
        CrashReporter.Breadcrumb("App start");
        base.Awake();
        _selectors = GameObject.GetComponentsInChildren<ModeSelector>(includeInactive: true);
        var panel = MainScroll?.Content is { } content ? HudText.FindDeep(content, TutorialPanelName) : null;
        if (panel != null)
        {
            _tutorialPlay = HudText.FindDeep(panel, TutorialPlayName)?.GameObject.GetComponent<Button>();
            _tutorialDash = HudText.FindDeep(panel, TutorialDashName)?.GameObject.GetComponent<Button>();
            _tutorialOrigin = HudText.FindDeep(panel, TutorialOriginName)?.GameObject.GetComponent<Button>();
            _tutorialRelaxation = HudText.FindDeep(panel, TutorialRelaxationName)?.GameObject.GetComponent<Button>();
        }
        _quit = HudText.Deep<Button>(this, QuitButtonName);
        _credits = HudText.Deep<Button>(this, CreditsButtonName);
        _achievements = HudText.Deep<Button>(this, AchievementsButtonName);
        _leaderboard = HudText.Deep<Button>(this, LeaderboardButtonName);
        _inert = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        base.Update();
        // The arrows find controls anywhere on the screen; behind a dialog the menu's must not be among them,
        // or Enter would press a card the dialog covers.
        if (_inert != null) _inert.Interactable = !StartScreenController.AnyDialogShown;
    }

    protected override void Start()
    {
        // The saved progress first: the continue question and the origins stars read it.
        gmc = GameModesController.Instance;
        gmc.Progress = ProgressController.Load();
        base.Start();
        _onModeSelect = OnModeSelect;
        foreach (var selector in _selectors)
        {
            selector.OnClickAction += _onModeSelect;
            if (selector.ModeType == GameModeType.DailyChallenge) ShowDate(selector);
        }
        _tutorialPlay?.OnClick.AddListener(PlayTutorial);
        _tutorialDash?.OnClick.AddListener(() => OpenTutorialBlock(TutorialBlock.DashOverview));
        _tutorialOrigin?.OnClick.AddListener(() => OpenTutorialBlock(TutorialBlock.OriginOverview));
        _tutorialRelaxation?.OnClick.AddListener(() => OpenTutorialBlock(TutorialBlock.RelaxationOverview));
        _quit?.OnClick.AddListener(AskQuit);
        _credits?.OnClick.AddListener(() => { if (!Busy) HomeCredits.Create(); });
        _achievements?.OnClick.AddListener(() => { if (!Busy) SocialPlatformsManager.Instance.ShowAchievementsUI(); });
        _leaderboard?.OnClick.AddListener(() => { if (!Busy) SocialPlatformsManager.Instance.ShowLeaderboardUI(); });
        if (DailyHolder is { } daily) daily.OnCardClick += StartDailyChallenge;
        _onEsc = OnEscape;
        BaseInputManager.OnEscCliced += _onEsc;
        ApplyTransitionInfo();
        FocusDefault();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        if (_onModeSelect != null) foreach (var s in _selectors) if (s != null) s.OnClickAction -= _onModeSelect;
    }

    // A dialog in front (the continue or quit question, the credits) has the player's attention.
    private bool Busy => _leaving || UIManager.Instance.ModalViews.Count > 0;

    /// <summary>The card the menu was asked to open at, or where it stays without a request.</summary>
    private void ApplyTransitionInfo()
    {
        var info = ScenesController.RequestLoadInfo<MainMenuTransitionInfo>();
        if (info == null) return;
        var name = info.Point switch
        {
            MainMenuTransitionInfo.MenuPoint.TutorialPicker => TutorialPanelName,
            MainMenuTransitionInfo.MenuPoint.DailyChallengesPicker => DailyHolderName,
            _ => ModeSelectorsName,
        };
        if (ContentChild(name) is { } target) ScrollToChildTransform(target, smooth: false);
        if (info is DailyMainMenuTransitionInfo daily && DailyHolder is { } holder) holder.AnimateGetCoins(daily);
    }

    public DailyChallengeHolder? DailyHolder => ContentChild(DailyHolderName)?.GameObject.GetComponent<DailyChallengeHolder>();

    private RectTransform? ContentChild(string name) =>
        MainScroll?.Content is { } content ? HudText.FindDeep(content, name)?.GameObject.RectTransform : null;

    /// <summary>The keyboard starts on the group the menu opened at, so Enter plays from there at once.</summary>
    private void FocusDefault()
    {
        var point = ScenesController.RequestLoadInfo<MainMenuTransitionInfo>()?.Point;
        var name = point switch
        {
            MainMenuTransitionInfo.MenuPoint.TutorialPicker => TutorialPanelName,
            MainMenuTransitionInfo.MenuPoint.DailyChallengesPicker => DailyHolderName,
            _ => ModeSelectorsName,
        };
        foreach (var group in SelectableGroups)
            if (group.GameObject.Name == name) { selectedGroup = group; group.Select(); return; }
    }

    /// <summary>Month name in the game's language and day of the month, on the daily card's picture.</summary>
    private static void ShowDate(ModeSelector selector)
    {
        var today = GameToday.Today;
        var culture = GameCulture();
        var image = selector.Transform.Find("Background/Mask/ModeImage");
        if (image == null) return;
        if (HudText.FindDeep(image, TextMonthName)?.GameObject.GetComponent<Text>() is { } month)
        {
            var name = culture.DateTimeFormat.GetMonthName(today.Month);
            month.Value = name.Length > 0 ? char.ToUpper(name[0], culture) + name[1..] : name;
        }
        if (HudText.FindDeep(image, TextDayName)?.GameObject.GetComponent<Text>() is { } day)
            day.Value = today.Day.ToString(culture);
    }

    /// <summary>The culture of the language the game shows (not the machine's), so the month reads like the rest of the menu.</summary>
    public static CultureInfo GameCulture()
    {
        var code = LocalizationManager.IsAvailable ? LocalizationManager.Instance.CurrentLanguage.Key : null;
        if (string.IsNullOrEmpty(code)) return CultureInfo.CurrentCulture;
        try { return CultureInfo.GetCultureInfo(code); }
        catch (CultureNotFoundException) { return CultureInfo.CurrentCulture; }
    }

    public void OnModeSelect(GameModeType type)
    {
        if (Busy) return;
        switch (type)
        {
            case GameModeType.Dash:
                OfferContinue(DashGameModeInfo_);
                break;
            case GameModeType.Relaxation:
                OfferContinue(RelaxationGameModeInfo_);
                break;
            case GameModeType.Origin:
                Leave(ScenesController.LoadOriginScene(OriginTransitionInfo.CollectionsMode()));
                break;
            case GameModeType.DailyChallenge:
                if (ContentChild(DailyHolderName) is { } holder)
                {
                    ScrollToChildTransform(holder, smooth: false);
                    foreach (var group in SelectableGroups)
                        if (group.GameObject.Name == DailyHolderName) { selectedGroup = group; group.Select(); }
                }
                break;
        }
    }

    /// <summary>A calendar card: its challenge starts, and the menu takes no other choice while it does.</summary>
    private void StartDailyChallenge(DailyChallengeDialog card)
    {
        if (Busy || card.Info == null) return;
        if (!DailyChallengeLauncher.Start(card.Info, fromCalendar: true, card)) return;
        _leaving = true;
        StopAutoScroll();
    }

    // On the calendar page the back key returns to the modes; elsewhere it asks to quit.
    private void OnEscape()
    {
        if (!Busy && selectedGroup != null && selectedGroup.GameObject.Name == DailyHolderName)
        {
            ShowModes();
            return;
        }
        AskQuit();
    }

    /// <summary>Back to the mode cards, the keyboard on the first of them.</summary>
    public void ShowModes()
    {
        foreach (var group in SelectableGroups)
            if (group.GameObject.Name == ModeSelectorsName) { SelectGroup(group, smooth: true); return; }
    }

    /// <summary>A saved game of the mode is offered to continue; a new game goes the tutorial-first way.</summary>
    private void OfferContinue(BasicGameModeInfo? info)
    {
        if (info == null)
        {
            Debug.LogError("The main menu has no settings for this mode.");
            return;
        }
        var progress = gmc?.Progress;
        if (progress != null && progress.HasSavedGame(info) && info.CanContinueFrom(progress.GetModeProgress(info)))
        {
            var question = SimpleQuestionDialog.Create();
            question.Init(ScreenKit.Localized("ContinueDialog.Title"), ScreenKit.Localized("ContinueDialog.Desc"),
                ScreenKit.Localized("ContinueDialog.Continue"), ScreenKit.Localized("ContinueDialog.New"));
            question.OnPositiveClickAction += () => ContinueGame(info);
            question.OnNegativeClickAction += () => LoadGameScene(info);
            return;
        }
        LoadGameScene(info);
    }

    // A saved game exists only once the player has played the mode, so it goes straight back in.
    private void ContinueGame(BasicGameModeInfo info)
    {
        if (_leaving) return;
        GameModesController.Instance.ModeInfo = info;
        GameScenes.SetLaunch(GameScenes.NextLaunch with { Continue = true });
        Leave(ScenesController.LoadGameScene(null));
    }

    /// <summary>Into the gameplay scene with <paramref name="info"/>, through the tutorial when it has not been passed.</summary>
    public void LoadGameScene(BasicGameModeInfo info)
    {
        if (_leaving) return;
        var controller = GameModesController.Instance;
        if (TutorialInfo.IsTutorialPassed() || TutorialGameModeInfo_ == null)
            controller.ModeInfo = info;
        else
        {
            TutorialGameModeInfo_.RootGameInfo = info;
            controller.ModeInfo = TutorialGameModeInfo_;
        }
        GameScenes.SetLaunch(GameScenes.NextLaunch with { Continue = false });
        Leave(ScenesController.LoadGameScene(null));
    }

    private void PlayTutorial()
    {
        if (Busy || TutorialGameModeInfo_ == null) return;
        TutorialGameModeInfo_.RootGameInfo = null;
        GameModesController.Instance.ModeInfo = TutorialGameModeInfo_;
        GameScenes.SetLaunch(GameScenes.NextLaunch with { Continue = false });
        Leave(ScenesController.LoadGameScene(null));
    }

    private void OpenTutorialBlock(TutorialBlock block)
    {
        if (Busy) return;
        ScrollableTutorial.SelectedBlock = block;
        Leave(ScenesController.LoadTutorialScene(null));
    }

    private void Leave(System.Collections.IEnumerator change)
    {
        if (_leaving) return;
        _leaving = true;
        StopAutoScroll();
        GameScenes.Go(change);
    }

    /// <summary>The quit question (the quit button and the back key); Yes ends the application.</summary>
    public void AskQuit()
    {
        if (Busy) return;
        var focused = EventSystem.Current.CurrentSelectedGameObject;
        AskQuitQuestion(() =>
        {
            // Back where the player was, so the keyboard carries on from there.
            if (focused != null && Object.IsAlive(focused) && focused.ActiveInHierarchy) EventSystem.Current.SetSelectedGameObject(focused);
            else FocusDefault();
        });
    }

    /// <summary>The question both menus ask before the application ends; Yes quits, No runs <paramref name="onNo"/>.</summary>
    public static SimpleQuestionDialog AskQuitQuestion(Action onNo)
    {
        var question = SimpleQuestionDialog.Create();
        question.Init(ScreenKit.Localized("QuitGame"), ScreenKit.Localized("Menu.Quit.Text"), ScreenKit.Localized("Yes"), ScreenKit.Localized("No"));
        question.OnPositiveClickAction += Application.Quit;
        question.OnNegativeClickAction += onNo;
        return question;
    }
}
