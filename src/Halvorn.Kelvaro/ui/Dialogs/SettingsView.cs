using System.Globalization;
using Halvorn.Engine;
using Fenwold.Routines;
using Halvorn.Configuration;
using Halvorn.Engine.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// Where the dialogs reach screens that other parts of the game build (the help pages, the credits) and the
/// game-end report; one per engine. A link left unset hides its button rather than leaving one that does nothing.
/// </summary>
public sealed class DialogLinks
{
    /// <summary>Opens the help pages; the argument is to run when they close.</summary>
    public Action<Action>? ShowHelp;
    /// <summary>Opens the credits; the argument is to run when they close.</summary>
    public Action<Action>? ShowCredits;
    /// <summary>Reports a game the player left unfinished to the analytics (the game-end event with the reason "Quit").</summary>
    public Action? SendQuitGameEnd;

    public static DialogLinks Instance
    {
        get
        {
            var engine = Halvorn.Engine.Engine.Current;
            var links = engine.GetService<DialogLinks>();
            if (links == null)
            {
                links = new DialogLinks();
                engine.SetService(links);
            }
            return links;
        }
    }
}

/// <summary>
/// The Nimbrel screen's pause: continue, sound and music switches, help, credits, restart, exit and back to
/// the main screen. The game is paused by the player while it is open; Continue and Escape go back to it.
/// </summary>
public sealed class SettingsView : NimbrelDialog, IBoardCurtain
{
    public Button? ContinueButton, HelpButton, CreditsButton, RestartButton, ExitButton, BackToMainScreenButton;
    public Toggle? Sound, Music;
    /// <summary>The sliding switches shown on the toggles (the toggles' own "on" faces).</summary>
    public Graphic? SoundSwitch, MusicSwitch;
    [NonSerialized] public bool isSoundOn, isMusicOn;

    public event Action OnExitRequest = static () => { };
    public event Action OnRestartRequest = static () => { };

    /// <summary>Leaves for the main screen; the game screen sets it so the game is saved on the way.</summary>
    public Action? LeaveToMainScreen;
    /// <summary>Opens this view again (the game screen sets it); the help and credits come back here when they close.</summary>
    public Action? Reopen;

    protected override bool PausesGame => true;

    public static SettingsView Create() => DialogTemplates.Create<SettingsView>(UIReferencesHolder.Instance.SettingsView);

    protected override void Awake()
    {
        base.Awake();
        ContinueButton = Optional("ButtonsHolder/ContinueButton");
        HelpButton = Optional("ButtonsHolder/HelpButton");
        CreditsButton = Optional("ButtonsHolder/CreditsButton");
        RestartButton = Optional("ButtonsHolder/RestartButton");
        ExitButton = Optional("ButtonsHolder/ExitButton");
        BackToMainScreenButton = Optional("ButtonsHolder/BackToMainScreenButton");
        Sound = GameObject.Transform.Find("Switches/Sound")?.GameObject.GetComponentInChildren<Toggle>(true);
        Music = GameObject.Transform.Find("Switches/Music")?.GameObject.GetComponentInChildren<Toggle>(true);
        SoundSwitch = Sound?.Graphic;
        MusicSwitch = Music?.Graphic;

        ContinueButton?.OnClick.AddListener(OnContinue);
        HelpButton?.OnClick.AddListener(OnHelp);
        CreditsButton?.OnClick.AddListener(OnCredits);
        RestartButton?.OnClick.AddListener(() => { OnRestartRequest(); Hide(); });
        ExitButton?.OnClick.AddListener(() => { OnExitRequest(); Hide(); });
        BackToMainScreenButton?.OnClick.AddListener(OnBackToMainScreen);
        Sound?.OnValueChanged.AddListener(OnSoundToggle);
        Music?.OnValueChanged.AddListener(on => { isMusicOn = on; DialogKit.SetMusicVolume(on ? 1f : 0f); });
    }

    private Button? Optional(string path) => GameObject.Transform.Find(path)?.GameObject.GetComponent<Button>();

    protected override void Start()
    {
        base.Start();
        var links = DialogLinks.Instance;
        HelpButton?.GameObject.SetActive(links.ShowHelp != null);
        CreditsButton?.GameObject.SetActive(links.ShowCredits != null);
        StackButtons();
        isSoundOn = DialogKit.SfxVolume > 0f;
        isMusicOn = DialogKit.MusicVolume > 0f;
        Sound?.SetIsOnWithoutNotify(isSoundOn);
        Music?.SetIsOnWithoutNotify(isMusicOn);
        DialogKit.StartedGame?.PauseGame(byUser: true);
        DialogKit.SetBoardShown(false, this);
        TakeBackKey(OnContinue);
        // Continue is the default: Enter goes straight back to the game.
        if (ContinueButton != null) EventSystem.Current.SetSelectedGameObject(ContinueButton.GameObject);
        else SelectFirstSelectable();
    }

    // The buttons shown sit in one column with no gaps where a hidden one was, and the panel fits them.
    private void StackButtons()
    {
        var holder = GameObject.Transform.Find("ButtonsHolder");
        if (holder == null) return;
        var shown = holder.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<Button>()).OfType<Button>().ToList();
        float switches = ScreenKit.ButtonHeight + ScreenKit.Gap;
        float height = ScreenKit.Padding * 2 + DialogKit.HeaderHeight + ScreenKit.Gap + switches + shown.Count * (ScreenKit.ButtonHeight + ScreenKit.Gap) - ScreenKit.Gap;
        var root = GameObject.RectTransform!;
        root.SizeDelta = new System.Numerics.Vector2(root.SizeDelta.X, height);
        float top = height / 2 - ScreenKit.Padding - DialogKit.HeaderHeight - ScreenKit.Gap;
        if (GameObject.Transform.Find("Switches")?.GameObject.RectTransform is { } row)
            row.AnchoredPosition = new System.Numerics.Vector2(0, top - ScreenKit.ButtonHeight / 2);
        ScreenKit.Column(shown, top - switches);
    }

    public void OnContinue()
    {
        if (Hidden) return;
        Hide();
        DialogKit.StartedGame?.ResumeGame(byUser: true);
    }

    private void OnSoundToggle(bool on)
    {
        isSoundOn = on;
        DialogKit.SetSfxVolume(on ? 1f : 0f);
        // The click of a switch that turned the sound on is the proof that it did.
        if (on) PlayClickSound();
    }

    private void OnHelp()
    {
        AnalyticsController.SendEvent("Menu_Help", new Dictionary<string, object> { ["screenSize"] = ScreenSize() });
        var back = WhenOtherViewCloses();
        Hide();
        DialogLinks.Instance.ShowHelp?.Invoke(back);
    }

    private void OnCredits()
    {
        var back = WhenOtherViewCloses();
        Hide();
        DialogLinks.Instance.ShowCredits?.Invoke(back);
    }

    // The game is still the player's pause while the help or the credits are up: closing them comes back to
    // this view (or, where nothing can reopen it, to the game), never to a paused game with no dialog.
    private Action WhenOtherViewCloses() => Reopen ?? (() => DialogKit.StartedGame?.ResumeGame(byUser: true));

    /// <summary>Ends the game unfinished: the game-end reports, then the main screen with no transition record.</summary>
    public void OnBackToMainScreen()
    {
        if (Hidden) return;
        DialogLinks.Instance.SendQuitGameEnd?.Invoke();
        var mode = GameController.Instance?.GameMode;
        AnalyticsController.SendEvent(string.Format(CultureInfo.InvariantCulture, "Round_{0}_End_Not_Finished", mode?.CurrentLevel ?? 0),
            new Dictionary<string, object> { ["screenSize"] = ScreenSize(), ["timespent"] = mode?.GetTimeForSession() ?? 0 });
        Hide();
        if (LeaveToMainScreen != null) { LeaveToMainScreen(); return; }
        GameController.Instance?.ExitGame();
        Routiner.StartCouroutine(ScenesController.LoadMainMenuScene(null));
    }

    /// <summary>The maker's other applications for the running platform, when the brand has an address for it.</summary>
    public static string? HalvornAppsAddress(RemoteConfiguration remote, bool android, bool iOS) =>
        android && remote.HalvornAppsAndroid.Length > 0 ? remote.HalvornAppsAndroid
        : iOS && remote.HalvornAppsiOS.Length > 0 ? remote.HalvornAppsiOS
        : null;

    public void OpenHalvornApps()
    {
        if (AppConfiguration.Instance.ActiveBrandConfiguration?.RemoteConfiguration is not { } remote) return;
        // The desktop build is neither of the two store platforms, so it has no such address of its own.
        if (HalvornAppsAddress(remote, android: false, iOS: false) is { } url) Application.OpenURL(url);
    }


    public override void Hide()
    {
        base.Hide();
        DialogKit.SetBoardShown(true, this);
    }

    private static string ScreenSize() => string.Format(CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height);
}
