using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The paged illustrated help: one page at a time with its indicator lit, paged by its arrows, by a swipe over
/// the page and by the Left and Right keys, round from the last page to the first and back. Its switch says
/// whether the help opens as a game starts ("ShowTutorial"); Continue (or the back key) closes it and lets a
/// game the player paused for it go on.
/// </summary>
public class HelpView : BaseModalView
{
    /// <summary>The first page under the second title; the pages before it teach the basics.</summary>
    public const int FirstScorePage = 3;
    public const string BasicTitleKey = "Help_BasicGameplay_Title", ScoreTitleKey = "Help_BoostYourScore_Title";

    public readonly List<GameObject> pages = new();
    public readonly List<GameObject> pagesContent = new();
    public readonly List<Image> images = new();
    public int currentPageIndex;
    public int prevPageIndex;
    public Text? Title;
    public Toggle? ShowAtStartToggle;
    public Button? ContinueButton;
    public Button? leftArrow, rightArrow;
    public SwipeController? swipeController;
    public bool showTutorial = true;

    public event Action OnHelpViewClosed = static () => { };

    private Action<int>? _onSwipe;
    private Action? _onEsc;
    private bool _closed;

    public int PageCount => pages.Count;

    /// <summary>The help from its template, over everything else on the root canvas.</summary>
    public static HelpView Create()
    {
        TutorialTemplates.Register();
        return UIReferencesHolder.Create<HelpView>(UIReferencesHolder.Instance.HelpView);
    }

    /// <summary>Opens the help and runs <paramref name="onClosed"/> when the player closes it (the multi-cube screen's help before a game).</summary>
    public static void ShowThen(Action onClosed) => Create().OnHelpViewClosed += onClosed;

    protected override void Awake()
    {
        base.Awake();
        var t = GameObject.Transform;
        Title = t.Find("Header")?.GameObject.GetComponentInChildren<Text>(true);
        ShowAtStartToggle = t.Find("ShowAtStart")?.GameObject.GetComponent<Toggle>();
        ContinueButton = t.Find("ContinueButton")?.GameObject.GetComponent<Button>();
        leftArrow = t.Find("LeftArrow")?.GameObject.GetComponent<Button>();
        rightArrow = t.Find("RightArrow")?.GameObject.GetComponent<Button>();
        swipeController = t.Find("SwipeArea")?.GameObject.GetComponent<SwipeController>();
        if (t.Find("Pages") is { } holder)
            foreach (var page in holder.Children)
            {
                pages.Add(page.GameObject);
                pagesContent.Add(page.Find("Picture")?.GameObject ?? page.GameObject);
            }
        if (t.Find("Indicators") is { } dots)
            foreach (var dot in dots.Children)
                if (dot.Find("On")?.GameObject.GetComponent<Image>() is { } lit) images.Add(lit);

        _onSwipe = OnSwipe;
        if (swipeController != null) swipeController.OnSwipeTriggered += _onSwipe;
        leftArrow?.OnClick.AddListener(PrevPage);
        rightArrow?.OnClick.AddListener(NextPage);
        ContinueButton?.OnClick.AddListener(OnContinue);
        foreach (var page in pages) page.SetActive(false);
        foreach (var image in images) image.GameObject.SetActive(false);
        currentPageIndex = 0;
        ShowPage(0);
        // A player who switched the help off sees the switch off when opening the help again from the settings.
        if (PlayerPrefs.HasKey(AppStateHelper.ShowTutorialKey)) showTutorial = AppStateHelper.WasHelpShown();
        ShowAtStartToggle?.SetIsOnWithoutNotify(showTutorial);
    }

    protected override void Start()
    {
        base.Start();
        _onEsc = OnContinue;
        BaseInputManager.OnEscCliced += _onEsc;
        if (ContinueButton != null) EventSystem.Current.SetSelectedGameObject(ContinueButton.GameObject);
    }

    protected override void Update()
    {
        if (_closed) return;
        if (Input.GetKeyDown(Key.LeftArrow)) PrevPage();
        else if (Input.GetKeyDown(Key.RightArrow)) NextPage();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unfollow();
    }

    public void NextPage() => ShowPage(currentPageIndex + 1 >= pages.Count ? 0 : currentPageIndex + 1);

    public void PrevPage() => ShowPage(currentPageIndex <= 0 ? pages.Count - 1 : currentPageIndex - 1);

    /// <summary>A swipe pages forwards for a positive direction and backwards for a negative one.</summary>
    public void OnSwipe(int direction)
    {
        if (direction > 0) NextPage();
        else if (direction < 0) PrevPage();
    }

    private void ShowPage(int index)
    {
        if (pages.Count == 0) return;
        prevPageIndex = currentPageIndex;
        SetPage(prevPageIndex, false);
        currentPageIndex = index;
        SetPage(currentPageIndex, true);
        if (Title != null) Title.Value = HudText.Localized(currentPageIndex < FirstScorePage ? BasicTitleKey : ScoreTitleKey);
    }

    private void SetPage(int index, bool on)
    {
        if (index < 0 || index >= pages.Count) return;
        pages[index].SetActive(on);
        pagesContent[index].SetActive(on);
        if (index < images.Count) images[index].GameObject.SetActive(on);
    }

    /// <summary>Keeps the switch's answer, tells who waits for the help, and lets a game paused by the player go on.</summary>
    public void OnContinue()
    {
        if (_closed) return;
        _closed = true;
        bool on = ShowAtStartToggle?.IsOn ?? showTutorial;
        PlayerPrefs.SetInt(AppStateHelper.ShowTutorialKey, on ? 1 : 0);
        PlayerPrefs.Save();
        OnHelpViewClosed();
        Unfollow();
        Dismiss(0);
        // Only a game that is running and paused resumes: before the first game starts there is nothing to
        // resume, and a resume then would open the board while it is still being built.
        if (GameController.Instance is { GameMode: not null, GameStarted: true, GamePaused: true } game) game.ResumeGame(byUser: true);
    }

    private void Unfollow()
    {
        if (swipeController != null && _onSwipe != null) swipeController.OnSwipeTriggered -= _onSwipe;
        _onSwipe = null;
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
        _onEsc = null;
    }
}
