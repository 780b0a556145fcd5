using System.Collections;
using System.Numerics;
using Halvorn.Configuration;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

/// <summary>What a part of the start screen reports when the player starts the game from it.</summary>
public interface IRelaxModeDependencyTarget
{
    void ReadyToGame();
}

/// <summary>A part of the start screen that can start the game (a play button of its own).</summary>
public class ScreenViewDependency : Behaviour
{
    [NonSerialized] public IRelaxModeDependencyTarget? Target;
}

/// <summary>
/// The Nimbrel brand's start screen: its title, a start button leading into the Nimbrel game, the relaxed-play
/// area with its own play buttons and the home button, and the home menu. Escape asks whether to quit.
/// </summary>
public class StartScreenController : Behaviour, IRelaxModeDependencyTarget
{
    public const string StartEvent = "Start_Button_Click";
    public static readonly string[] KelvaroModes = { "Modes/Dash", "Modes/Relaxation", "Modes/OriginsHarbor01", "Modes/Tutorial" };
    public const string NimbrelMode = "Modes/Nimbrel";

    public List<ScreenViewDependency> _screenParts = new();
    public AudioClip? ButtonPressedSound;
    public AudioSource? AudioSource;
    [NonSerialized] private bool _startGame = true;
    [NonSerialized] private bool _leaving;
    [NonSerialized] private Action? _onEsc;
    [NonSerialized] private readonly List<Button> _buttons = new();
    [NonSerialized] private CanvasGroup? _inert;

    /// <summary>The start button.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;
    /// <summary>True once a scene change has been asked for; a second ask does nothing.</summary>
    public bool Leaving => _leaving;

    public static bool IsNimbrelBrand =>
        AppConfiguration.Instance.ActiveBrand is { } brand && brand.Name.Contains("nimbrel", StringComparison.OrdinalIgnoreCase);

    /// <summary>A screen-sized canvas with the interface's audio source, dialogs opening under it.</summary>
    public static GameObject Canvas(string name)
    {
        var go = GameObject.CreateUI(name);
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        ScreenKit.FitBothWays(scaler);
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<RootCanvasComponent>();
        go.AddComponent<AudioSource>();
        return go;
    }

    /// <summary>The Nimbrel brand's main menu scene: camera, canvas with the sound manager, the title, the start button, the relaxation area and the home menu.</summary>
    public static StartScreenController Build()
    {
        ScreenTemplates.Register();
        MenuTemplates.Register();
        FireBaseInstaller.Run();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().ClearColor = new Color(0.1f, 0.16f, 0.2f);
        new GameObject("InputManager").AddComponent<MainMenuInputManager>();
        var canvas = Canvas("MainMenuCanvas");
        EnvironmentSetup.EnsureSoundManager().PlayMenuMusic();

        // The screen's own parts under one root, which goes inert while the home menu or a question is shown.
        var root = ScreenKit.Child(canvas, "StartScreen", template: false);
        root.RectTransform!.Stretch();
        var inert = root.AddComponent<CanvasGroup>();
        Title(root, nimbrel: true, new Vector2(640, 192), -128);

        var list = ScreenKit.Child(root, "ModeSelectors", template: false);
        // Right under the title, so a tall window keeps the two together rather than the list mid-screen.
        ScreenKit.Place(list, new Vector2(0.5f, 1f), new Vector2(0, -272 - ScreenKit.ButtonHeight / 2), new Vector2(ScreenKit.ButtonWidth, ScreenKit.ButtonHeight));
        var screen = canvas.AddComponent<StartScreenController>();
        screen.AudioSource = canvas.GetComponent<AudioSource>();
        screen._inert = inert;
        var start = ScreenKit.Button(list, "StartButton", "Flow.Start", template: false, look: "Nimbrel");
        start.RectTransform!.Stretch();
        start.OnClick.AddListener(screen.OnStartButtonClicked);
        screen._buttons.Add(start);

        // The local game service's screens: achievements and the best scores.
        SocialButtonAchievements.Create(root);
        var area = HomeMenuLayout.BuildRelaxArea(root);
        // Last, so the menu and its dimming layer are drawn over everything else on the screen.
        area.HomeMenu = HomeMenuLayout.Build(canvas);
        screen._screenParts.Add(area);
        // Parts wire to their target when the screen wakes; the screen woke as it was added, before its parts.
        area.Target = screen;
        return screen;
    }

    /// <summary>The brand's title art with the application's name on its plaque, centred <paramref name="y"/> below the top.</summary>
    public static GameObject Title(GameObject parent, bool nimbrel, Vector2 size, float y)
    {
        var title = ScreenKit.Child(parent, "Title", template: false);
        ScreenKit.Place(title, new Vector2(0.5f, 1f), new Vector2(0, y), size);
        var art = title.AddComponent<Image>();
        art.Sprite = Resources.Load<Sprite>(nimbrel ? "UI/Titles/Nimbrel" : "UI/Titles/Kelvaro");
        // The first frame draws the title; decoding it meanwhile on a worker keeps that frame from waiting
        // for the whole picture.
        art.Sprite?.Texture?.PreparePixels();
        art.PreserveAspect = true;
        art.RaycastTarget = false;
        // The title art leaves its plaque blank so the name can be set in any brand's lettering.
        float k = size.Y / 192f;
        var name = ScreenKit.Child(title, "Name", template: false);
        ScreenKit.Place(name, new Vector2(0.5f, 0.5f), new Vector2(0, 8 * k), new Vector2(320 * k, 96 * k));
        ScreenKit.Label(name, null, MathF.Round(ScreenKit.TitleSize * k), nimbrel ? new Color(0.99f, 0.9f, 0.62f) : new Color(0.14f, 0.36f, 0.34f)).Value =
            AppConfiguration.Instance.ActiveBrandConfiguration?.ApplicationName ?? "";
        return title;
    }

    protected override void Awake()
    {
        CrashReporter.Breadcrumb("App start");
        foreach (var part in _screenParts) if (part != null) part.Target = this;
    }

    protected override void Start()
    {
        // The saved progress first, so the continue question knows what is saved.
        GameModesController.Instance.Progress = ProgressController.Load();
        _onEsc = AskQuit;
        BaseInputManager.OnEscCliced += _onEsc;
        if (_buttons.Count > 0) _buttons[0].Select();
    }

    protected override void OnDestroy()
    {
        if (_onEsc != null) BaseInputManager.OnEscCliced -= _onEsc;
    }

    // The arrows find controls anywhere on the screen; behind a dialog the screen's must not be among them.
    protected override void Update()
    {
        if (_inert != null) _inert.Interactable = !AnyDialogShown;
    }

    public void OnStartButtonClicked()
    {
        CrashReporter.Breadcrumb("Start button clicked");
        _startGame = false;
        StartGame();
    }

    public void ReadyToGame()
    {
        if (_startGame) OnStartButtonClicked();
    }

    /// <summary>Into the Nimbrel game: the start event, the click sound played out, then the game scene.</summary>
    public void StartGame()
    {
        if (_leaving) return;
        CrashReporter.Breadcrumb("Processing Game start");
        AnalyticsController.SendEvent(StartEvent, new Dictionary<string, object> { ["screenSize"] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} x {1}", Screen.Width, Screen.Height) });
        var info = Resources.Load<BasicGameModeInfo>(NimbrelMode);
        if (info != null) GameModesController.Instance.ModeInfo = info;
        GameScenes.SetLaunch(GameScenes.NextLaunch with { Continue = true });
        _leaving = true;
        StartCoroutine(AfterClick(ScenesController.LoadGameScene(null)));
    }

    private IEnumerator AfterClick(IEnumerator change)
    {
        if (ButtonPressedSound != null && AudioSource != null)
        {
            AudioSource.PlayOneShot(ButtonPressedSound);
            yield return new WaitForSeconds(ButtonPressedSound.Length);
        }
        GameScenes.Go(change);
    }

    /// <summary>True while a dialog is shown (the home menu stays registered while hidden, so visibility counts, not registration).</summary>
    public static bool AnyDialogShown
    {
        get
        {
            var views = UIManager.Instance.ModalViews;
            for (int i = 0; i < views.Count; i++) if (views[i].IsVisible) return true;
            return false;
        }
    }

    private void AskQuit()
    {
        if (_leaving || AnyDialogShown) return;
        ScrollableMainMenu.AskQuitQuestion(() => { if (_buttons.Count > 0) _buttons[0].Select(); });
    }
}
