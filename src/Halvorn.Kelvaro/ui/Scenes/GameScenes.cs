using System.Collections;
using System.Numerics;
using Halvorn.Configuration;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Localization;

namespace Halvorn.Kelvaro;

using Engine = Halvorn.Engine.Engine;

/// <summary>
/// The game's scenes under the active brand's names: the loading scene, the main menu with the start screen
/// and the gameplay scene of the selected mode. The application registers them and opens the main menu;
/// every later change goes through the loading scene.
/// </summary>
public static class GameScenes
{
    /// <summary>How the next gameplay scene starts (continue, autoplay), kept per engine.</summary>
    private sealed class Launch
    {
        public GameplayOptions Options = new();
    }

    public static void Register()
    {
        LinkScreens(Engine.Current);
        ScreenTemplates.Register();
        SocialTemplates.Register();
        SceneManager.Register(ScenesController.LoadingSceneName, _ => BuildLoading());
        SceneManager.Register(ScenesController.MainMenuSceneName, _ => { if (StartScreenController.IsNimbrelBrand) StartScreenController.Build(); else MenuTemplates.BuildMainMenu(); });
        SceneManager.Register(ScenesController.GameSceneName, _ => BuildGameplay());
        SceneManager.Register(ScenesController.SCENE_ORIGIN_MENU, _ => OriginsMenuTemplates.BuildScene());
        SceneManager.Register(ScenesController.SCENE_SCROLLED_TUTORIAL, _ => ScrollableTutorial.Build());
    }

    /// <summary>
    /// The ways from one screen to another that their packages leave open: the Nimbrel settings' help and
    /// credits, its quit summary, and the rate view's feedback form.
    /// </summary>
    private static void LinkScreens(Engine engine)
    {
        var links = DialogLinks.Instance;
        links.ShowHelp ??= back => HelpView.ShowThen(back);
        links.ShowCredits ??= back => CreditsView.Create().OnClosed += back;
        links.SendQuitGameEnd ??= () => AnalyticsController.SendGameEndEvent(GameEndReason.Quit);
        if (engine.GetService<IFeedbackForm>() == null) engine.SetService<IFeedbackForm>(new FeedbackViewForm());
    }

    /// <summary>The first scene of a run: the main menu, there from the next frame on.</summary>
    public static void OpenFirstScene() => SceneManager.LoadScene(ScenesController.MainMenuSceneName);

    /// <summary>
    /// Opens the gameplay scene of <paramref name="modeInfo"/> at once (no loading picture: a run started for one
    /// mode has nothing to wait for) and returns it with its game started.
    /// </summary>
    public static GameplayScene OpenGameplay(Engine engine, BasicGameModeInfo modeInfo, GameplayOptions options)
    {
        GameModesController.Instance.ModeInfo = modeInfo;
        SetLaunch(options);
        ScenesController.TargetScene = ScenesController.GameSceneName;
        SceneManager.LoadScene(ScenesController.GameSceneName);
        engine.Step(0f);
        var scene = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>()
            ?? throw new InvalidOperationException($"The gameplay scene did not build for {modeInfo.Name} (see the log).");
        return GameplayScene.Prime(engine, scene);
    }

    /// <summary>How the next gameplay scene of this engine starts.</summary>
    public static void SetLaunch(GameplayOptions options) => LaunchOf(Engine.Current).Options = options;

    /// <summary>
    /// The options the next gameplay scene starts with; a menu's choice changes only whether to continue, so
    /// what the command line set (the error stream, a bot) carries through the menus.
    /// </summary>
    public static GameplayOptions NextLaunch => LaunchOf(Engine.Current).Options;

    private static Launch LaunchOf(Engine engine)
    {
        var launch = engine.GetService<Launch>();
        if (launch == null) engine.SetService(launch = new Launch());
        return launch;
    }

    /// <summary>
    /// Runs a scene change. The load replaces the asking screen's scene, so the change runs on an object of
    /// its own, which the loading scene then replaces too.
    /// </summary>
    public static void Go(IEnumerator change)
    {
        var runner = new GameObject("SceneChange").AddComponent<SceneChangeRunner>();
        runner.StartCoroutine(change);
    }

    private static void BuildGameplay()
    {
        var info = GameModesController.Instance.ModeInfo;
        if (info == null)
        {
            // Nothing chosen (a scene opened by hand): the menu rather than an empty board.
            Debug.LogWarning("The gameplay scene opened with no mode chosen; going to the main menu.");
            Go(ScenesController.LoadMainMenuScene(null));
            return;
        }
        GameplayScene.Create(info, NextLaunch);
    }

    /// <summary>
    /// The loading picture of each picture type the loading screen chooses. Type 1 is the generic one (the
    /// menus, the Nimbrel game): the Nimbrel picture under that brand, the title art under the others.
    /// </summary>
    public static string LoadingPicture(int type) => type switch
    {
        0 => "UI/Loading/Dash",
        2 => "UI/Loading/Origins",
        3 => "UI/Loading/Relaxation",
        4 => "UI/Loading/Tutorial",
        _ => StartScreenController.IsNimbrelBrand ? "UI/Loading/Nimbrel" : "UI/Titles/Kelvaro",
    };

    private static void BuildLoading()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().ClearColor = new Color(0.08f, 0.09f, 0.14f);
        var canvas = StartScreenController.Canvas("LoadingCanvas");
        var picture = ScreenKit.Child(canvas, "Picture", template: false);
        ScreenKit.Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(480, 270));
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        var title = ScreenKit.Child(canvas, "Title", template: false);
        ScreenKit.Place(title, new Vector2(0.5f, 0.5f), new Vector2(0, -152), new Vector2(800, 56));
        ScreenKit.Label(title, null, ScreenKit.HeadingSize, ScreenKit.LightText);
        canvas.AddComponent<Animator>();
        canvas.AddComponent<LoadingPicture>().Image = image;
        canvas.AddComponent<LoadingScreen>();
    }
}

/// <summary>Shows the loading screen's chosen picture type (the animator's "type") as its generated picture.</summary>
public sealed class LoadingPicture : Behaviour
{
    public Image? Image;
    [NonSerialized] private int _shown = -1;

    protected override void Update()
    {
        var screen = GameObject.GetComponent<LoadingScreen>();
        if (Image == null || screen == null || screen.PictureType == _shown) return;
        _shown = screen.PictureType;
        Image.Sprite = Resources.Load<Sprite>(GameScenes.LoadingPicture(_shown));
        Image.Enabled = Image.Sprite != null;
    }
}

/// <summary>Runs one scene change; it goes with the scene the change replaces.</summary>
public sealed class SceneChangeRunner : Behaviour { }
