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
/// The start screen of the main menu. The Nimbrel brand shows its title and a start button leading into the
/// Nimbrel game; the Kelvaro brand shows its title and the list of modes, each asking whether to continue a
/// saved game. Escape asks whether to quit.
/// </summary>
public class StartScreenController : Behaviour, IRelaxModeDependencyTarget
{
    public const string StartEvent = "Start_Button_Click";
    public static readonly string[] KelvaroModes = { "Modes/Dash", "Modes/Relaxation", "Modes/OriginsHarbor01", "Modes/Tutorial" };
    public static readonly string[] KelvaroModeKeys = { "EndlessMode.Tag", "ZenMode", "OriginalMode.Tag", "Tutorial.Tag" };
    public const string NimbrelMode = "Modes/Nimbrel";

    public List<ScreenViewDependency> _screenParts = new();
    public AudioClip? ButtonPressedSound;
    public AudioSource? AudioSource;
    [NonSerialized] private bool _startGame = true;
    [NonSerialized] private bool _leaving;
    [NonSerialized] private Action? _onEsc;
    [NonSerialized] private readonly List<Button> _buttons = new();

    /// <summary>The mode buttons (Kelvaro) or the start button (Nimbrel), top first.</summary>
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

    /// <summary>The main menu scene: camera, canvas with the sound manager, the title and the start screen.</summary>
    public static StartScreenController Build()
    {
        ScreenTemplates.Register();
        FireBaseInstaller.Run();
        var nimbrel = IsNimbrelBrand;
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().ClearColor = nimbrel ? new Color(0.1f, 0.16f, 0.2f) : new Color(0.12f, 0.14f, 0.2f);
        new GameObject("InputManager").AddComponent<MainMenuInputManager>();
        var canvas = Canvas("MainMenuCanvas");
        EnvironmentSetup.EnsureSoundManager().PlayMenuMusic();

        var title = ScreenKit.Child(canvas, "Title", template: false);
        ScreenKit.Place(title, new Vector2(0.5f, 1f), new Vector2(0, -128), new Vector2(640, 192));
        var art = title.AddComponent<Image>();
        art.Sprite = Resources.Load<Sprite>(nimbrel ? "UI/Titles/Nimbrel" : "UI/Titles/Kelvaro");
        // The first frame draws the title; decoding it meanwhile on a worker keeps that frame from waiting
        // for the whole picture.
        art.Sprite?.Texture?.PreparePixels();
        art.PreserveAspect = true;
        art.RaycastTarget = false;
        // The title art leaves its plaque blank so the name can be set in any brand's lettering.
        var name = ScreenKit.Child(title, "Name", template: false);
        ScreenKit.Place(name, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(320, 96));
        ScreenKit.Label(name, null, ScreenKit.TitleSize, nimbrel ? new Color(0.99f, 0.9f, 0.62f) : new Color(0.14f, 0.36f, 0.34f)).Value =
            AppConfiguration.Instance.ActiveBrandConfiguration?.ApplicationName ?? "";

        var list = ScreenKit.Child(canvas, "ModeSelectors", template: false);
        // Right under the title, so a tall window keeps the two together rather than the list mid-screen.
        float listHeight = 4 * (ScreenKit.ButtonHeight + ScreenKit.Gap);
        ScreenKit.Place(list, new Vector2(0.5f, 1f), new Vector2(0, -272 - listHeight / 2), new Vector2(ScreenKit.ButtonWidth, listHeight));
        var screen = canvas.AddComponent<StartScreenController>();
        screen.AudioSource = canvas.GetComponent<AudioSource>();
        if (nimbrel)
        {
            var start = ScreenKit.Button(list, "StartButton", "Flow.Start", template: false, look: "Nimbrel");
            start.OnClick.AddListener(screen.OnStartButtonClicked);
            screen._buttons.Add(start);
        }
        else
        {
            for (int i = 0; i < KelvaroModes.Length; i++)
            {
                var path = KelvaroModes[i];
                var button = ScreenKit.Button(list, KelvaroModes[i]["Modes/".Length..] + "Button", KelvaroModeKeys[i], template: false, look: i == 0 ? "Kelvaro" : "Ivory");
                button.OnClick.AddListener(() => screen.PickMode(path));
                screen._buttons.Add(button);
            }
        }
        ScreenKit.Column(screen._buttons, list.RectTransform!.SizeDelta.Y / 2);
        return screen;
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

    /// <summary>A mode of the list: a saved game of it is offered to continue first.</summary>
    public void PickMode(string path)
    {
        if (_leaving || UIManager.Instance.ModalViews.Count > 0) return;
        var info = Resources.Load<BasicGameModeInfo>(path);
        if (info == null)
        {
            Debug.LogError("The mode settings '" + path + "' are missing from the resources.");
            return;
        }
        GameModesController.Instance.ModeInfo = info;
        var progress = GameModesController.Instance.Progress;
        if (progress.HasSavedGame(info) && info.CanContinueFrom(progress.GetModeProgress(info)))
        {
            var question = SimpleQuestionDialog.Create();
            question.Init(ScreenKit.Localized("ContinueDialog.Title"), ScreenKit.Localized("ContinueDialog.Desc"),
                ScreenKit.Localized("ContinueDialog.Continue"), ScreenKit.Localized("ContinueDialog.New"));
            question.OnPositiveClickAction += () => Play(info, resume: true);
            question.OnNegativeClickAction += () => Play(info, resume: false);
            return;
        }
        Play(info, resume: false);
    }

    private void Play(BasicGameModeInfo info, bool resume)
    {
        if (_leaving) return;
        _leaving = true;
        GameModesController.Instance.ModeInfo = info;
        GameScenes.SetLaunch(GameScenes.NextLaunch with { Continue = resume });
        StartCoroutine(AfterClick(ScenesController.LoadGameScene(null)));
    }

    private void AskQuit()
    {
        if (_leaving) return;
        var question = SimpleQuestionDialog.Create();
        question.Init(ScreenKit.Localized("QuitGame"), "", ScreenKit.Localized("Yes"), ScreenKit.Localized("No"));
        question.OnPositiveClickAction += Application.Quit;
        question.OnNegativeClickAction += () => { if (_buttons.Count > 0) _buttons[0].Select(); };
    }
}
