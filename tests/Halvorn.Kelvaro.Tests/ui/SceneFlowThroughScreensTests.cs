/*
 * Plays the game's own scenes on a headless engine, from the menu through loading, play, pause and
 * end views and back. FlowHost supplies the engine, a data folder of its own and the opening of a
 * brand; the flow classes derive from it and act by scripted input or direct calls. Scripted input
 * follows one pattern: queue it, step until the script is idle, step once more, then look at the
 * scene. Scene and mode state is static and outlives an engine, so FlowHost clears it around each
 * test. ScreenArtTests stands apart and checks sprite borders on a plain host.
 */
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.UI;
using Kelvaro.App.Cli;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>A 1280x720 headless game with input and the event system, in a data folder of its own.</summary>
public abstract class FlowHost : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kelvaro-flow-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost _host;
    protected string _data => _dataDir;

    protected FlowHost(int seed = 7, int width = 1280, int height = 720)
    {
        // Static scene state is cleared before the new engine exists, so that nothing an earlier
        // test left behind reaches it.
        ScenesController.Reset();
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dataDir, ScreenWidth = width, ScreenHeight = height, Seed = seed });
        // The results of this call and the next read are dropped; they are made for their effect,
        // so that input and focus are in place before the first scene opens.
        _host.Engine.Module<InputModule>();
        _ = EventSystem.Current;
        // The flows must not depend on this machine's network: offline, no advertisement is ever due (the
        // advertisement tests switch the network on themselves).
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
    }

    /// <summary>Opens the first scene of <paramref name="brand"/> as the application does.</summary>
    protected void Open(string brand = BrandSelection.DefaultBrand)
    {
        // The brand comes first because the scene names depend on it: with nimbrel the first scene
        // is nimbrel_start_menu, and registering earlier would use the names of the brand set
        // before.
        BrandSelection.Apply(brand);
        GameScenes.Register();
        GameScenes.OpenFirstScene();
        _host.StepFrames(2);
    }

    public void Dispose()
    {
        // The chosen mode is static too; left in place, it would be taken over by the next test in
        // this process.
        GameModesController.Instance.ModeInfo = null;
        ScenesController.Reset();
        _host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>
/// The game's own scenes, driven through the pointer and the keys as a player would: the start screen's
/// mode list, the loading scene, the game with its pause and end views, and back to the menu.
/// </summary>
public sealed class SceneFlowThroughScreensTests : FlowHost
{
    /// <summary>
    /// The base constructor has already built the engine, so the passed tutorial is stored in this
    /// test's own data. It has to be stored before Open, so that the menu finds it from its first
    /// frame.
    /// </summary>
    public SceneFlowThroughScreensTests()
    {
        // These paths are about the modes themselves; the tutorial-first way is the main menu's own test.
        TutorialInfo.SaveTutorialPassed();
        Open();
    }

    private static string ActiveScene => SceneManager.ActiveScene.Name;

    private static T? Find<T>() where T : Component => Halvorn.Engine.Object.FindObjectOfType<T>();

    /// <summary>
    /// Presses the button through the pointer at the middle of its rectangle: X 540 and width 200
    /// give 640. The script plays over several frames, so the host steps until it is idle, and one
    /// more step lets the result show.
    /// </summary>
    private void Click(Button button)
    {
        var r = button.RectTransform!.ScreenRect;
        Input.Script.Click(r.X + r.Width / 2, r.Y + r.Height / 2).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 100));
        _host.Step();
    }

    /// <summary>
    /// Inside this class the method's name hides the engine's Key enum in expressions, which is why
    /// callers write Halvorn.Engine.Key.Escape in full.
    /// </summary>
    private void Key(Key key)
    {
        Input.Script.Tap(key).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 100));
        _host.Step();
    }

    /// <summary>Waits (through the loading scene) for the scene named <paramref name="name"/> to be the only one open.</summary>
    private void ArriveAt(string name)
    {
        // The count is needed beside the name, since the target can be active while another scene
        // is still open.
        Assert.True(_host.StepUntil(() => SceneManager.SceneCount == 1 && ActiveScene == name, 600),
            $"never arrived at {name}; open: {ActiveScene}");
        _host.Step();
    }

    /// <summary>
    /// The game is looked up after the arrival, so a restart gives the new scene's game and not the
    /// one being left. Started alone isn't enough, because the board may still refuse input.
    /// </summary>
    private GameplayScene StartedGame()
    {
        ArriveAt(ScenesController.GameSceneName);
        var game = Find<GameplayScene>()!;
        Assert.True(_host.StepUntil(() => game.Started && game.Stage.Controller.IsInteractionEnabled, 2000), "the game never came into play");
        return game;
    }

    private ScrollableMainMenu Menu() => Find<ScrollableMainMenu>() ?? throw new InvalidOperationException("no main menu in " + ActiveScene);

    /// <summary>
    /// An unknown mode name throws in Enum.Parse, so a misspelt test fails here.
    /// </summary>
    private Button ModeButton(string mode) => Menu().Selector(Enum.Parse<GameModeType>(mode))!.Button!;

    [Fact]
    public void The_menu_leads_through_the_loading_scene_into_dash_and_pause_resume_and_menu_lead_back()
    {
        Assert.Equal(ScenesController.MainMenuSceneName, ActiveScene);
        // The first mode is focused, so Enter alone starts it; each caption is the localized mode name.
        Assert.Same(ModeButton("Dash").GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Assert.Equal(new[] { "Dash", "Origins", "Relaxation", "Daily Puzzle" }, Menu().Selectors.Select(s => s.Header!.GetComponentInChildren<Text>()!.Value));

        Click(ModeButton("Dash"));
        // Checked straight after the click, while the loading scene is still up; its minimum time
        // leaves room for the picture checks below.
        Assert.Equal(ScenesController.LoadingSceneName, ActiveScene);
        Assert.Equal((0, "EndlessMode.Tag"), (Find<LoadingScreen>()!.PictureType, Find<LoadingScreen>()!.TitleKey));
        _host.Step();
        var picture = Find<LoadingPicture>()!.Image!;
        Assert.Equal(Resources.Load<Sprite>("UI/Loading/Dash")!.Texture.Name, picture.Sprite!.Texture.Name);
        Assert.Contains(Find<LoadingScreen>()!.GameObject.GetComponentsInChildren<Text>(true), t => t.Value == "Dash");
        var game = StartedGame();
        Assert.IsType<DashGameMode>(game.Mode);
        Assert.False(game.Continued);

        Key(Halvorn.Engine.Key.Escape);
        var pause = game.PauseView ?? throw new Xunit.Sdk.XunitException("Escape opened no pause view");
        Assert.True(game.Game.GamePaused);
        Assert.True(pause.BoardHidden);
        // The clock must read exactly the same after a second of engine time, so no tolerance is
        // used.
        float frozen = game.Mode!.Timer.TimeSinceStart;
        _host.StepSeconds(1f);
        Assert.Equal(frozen, game.Mode.Timer.TimeSinceStart);

        Click(pause.ResumeButton);
        Assert.Null(game.PauseView);
        Assert.False(game.Game.GamePaused);
        // In -1 every bit of the mask is set, so the camera draws all layers again and the board
        // hidden by the pause is back.
        Assert.Equal(-1, game.Stage.Camera.CullingMask);
        _host.StepSeconds(1f);
        // One second was stepped; the 0.1 s of slack covers the frames around the click.
        Assert.True(game.Mode.Timer.TimeSinceStart > frozen + 0.9f);

        // The pause button opens the same view; Menu leaves, saving the game on the way.
        Click(Find<GameView>()!.PauseButton!);
        Click(game.PauseView!.ExitButton);
        ArriveAt(ScenesController.MainMenuSceneName);
        Assert.True(File.Exists(Path.Combine(_data, "Dash.xml")), "leaving for the menu did not save the game");

        // Dash again: the saved game is offered; Continue picks it up.
        Click(ModeButton("Dash"));
        var question = Find<SimpleQuestionDialog>() ?? throw new Xunit.Sdk.XunitException("no continue question for a saved game");
        Assert.Equal("Continue", ScreenKit.Caption(question.PositiveButton!));
        // The question is asked on the menu itself, before any transition has begun.
        Assert.Equal(ScenesController.MainMenuSceneName, ActiveScene);
        Click(question.PositiveButton!);
        Assert.True(StartedGame().Continued);
    }

    [Fact]
    public void Time_up_opens_the_end_view_whose_play_again_starts_a_new_game_and_menu_goes_back()
    {
        // Dash has the focus when the menu opens, so Enter alone starts it.
        Key(Halvorn.Engine.Key.Enter);
        var game = StartedGame();
        // Stepping the whole limit is sure to run the clock out, whatever time has already passed.
        _host.StepSeconds(game.Mode!.Timer.TimeLimit);
        // The game screen's time-up sequence (its label for three seconds) comes before the end view.
        _host.StepUntil(() => game.EndView != null, (int)((GameView.TimesUpSeconds + 2f) * 60));
        var end = Assert.IsType<DashGameOverView>(game.EndView);
        Assert.False(game.Succeeded);
        Assert.Equal("Puzzles Cleared: " + game.Mode.LevelsPassed, end.TitleText);
        Assert.Null(game.OpenPause()); // a finished game has nothing to pause

        Click(end.restartButton!);
        var again = StartedGame();
        Assert.NotSame(game, again);
        Assert.False(again.Continued);
        // Level 1 and a clock below five seconds show a fresh game, as the old one had used up its
        // whole time.
        Assert.Equal(1, again.Mode!.CurrentLevel);
        Assert.True(again.Mode.Timer.TimeSinceStart < 5f);

        again.OpenPause();
        Click(again.PauseView!.RestartButton);
        Assert.NotNull(Find<SimpleQuestionDialog>());
        Key(Halvorn.Engine.Key.Escape); // no: the question closes and the pause view stays
        Assert.NotNull(again.PauseView);
        Assert.Null(Find<SimpleQuestionDialog>());
        Assert.Equal(ScenesController.GameSceneName, ActiveScene);

        // Escape on the end view is its way back: to the menu.
        again.PauseView!.OnResumeClick();
        _host.StepSeconds(again.Mode.Timer.TimeLimit);
        // The limit is counted in steps, 60 to the second: three seconds of label and two to spare
        // make 300. The result is not checked here, because the next line fails if the view never
        // came.
        _host.StepUntil(() => again.EndView != null, (int)((GameView.TimesUpSeconds + 2f) * 60));
        Assert.NotNull(again.EndView);
        Key(Halvorn.Engine.Key.Escape);
        ArriveAt(ScenesController.MainMenuSceneName);
    }

    [Fact]
    public void Escape_on_the_start_screen_asks_before_quitting()
    {
        Key(Halvorn.Engine.Key.Escape);
        var question = Find<SimpleQuestionDialog>() ?? throw new Xunit.Sdk.XunitException("Escape asked nothing");
        Assert.Same(question.PositiveButton!.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Click(question.NegativeButton!);
        Assert.False(_host.Engine.QuitRequested);
        // The positive button takes the focus when the question opens, as checked above, so Enter
        // confirms it without the pointer.
        Key(Halvorn.Engine.Key.Escape);
        Key(Halvorn.Engine.Key.Enter);
        Assert.True(_host.Engine.QuitRequested);
    }
}

public sealed class PauseKeyboardTests : FlowHost
{
    /// <summary>
    /// Queues all taps first and then waits once for the whole script. The pause of 2 after each
    /// tap keeps two equal keys in a row apart.
    /// </summary>
    private void Keys(params Key[] keys)
    {
        foreach (var key in keys) Input.Script.Tap(key).Wait(2);
        Assert.True(_host.StepUntil(() => Input.Script.IsIdle, 200));
        _host.Step();
    }

    [Fact]
    public void The_arrows_and_enter_reach_the_settings_whose_escape_cancels_it_back_into_the_game()
    {
        // The game scene is built directly, without menu or transition, since this test is about
        // the pause view's focus alone.
        var game = GameplayScene.Build(_host.Engine, Resources.Load<BasicGameModeInfo>("Modes/Dash")!);
        var pause = game.OpenPause()!;
        _host.StepFrames(2);
        Assert.Same(pause.ResumeButton.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        // The focus starts on Resume and Settings is the second button below it, hence two
        // presses.
        Keys(Key.DownArrow, Key.DownArrow);
        Assert.Same(pause.SettingsButton.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Keys(Key.Enter);
        var settings = Halvorn.Engine.Object.FindObjectOfType<SettingsDialog>() ?? throw new Xunit.Sdk.XunitException("Enter opened no settings");
        Assert.NotNull(settings.MusicSlider);
        // Settings takes the place of the pause view, yet the game stays paused and the board
        // hidden. The old view is still held in a local, so it can be asked about the board.
        Assert.Null(game.PauseView);
        Assert.True(game.Game.GamePaused);
        Assert.True(pause.BoardHidden);
        // Escape in the settings leads straight back into play and not to the pause view, so the
        // pause and the hidden board must both be lifted here.
        Keys(Key.Escape);
        Assert.True(settings.Dismissed);
        Assert.False(game.Game.GamePaused);
        Assert.Equal(-1, game.Stage.Camera.CullingMask);
    }
}

public sealed class SceneFlowBrandAndCoachTests : FlowHost
{
    public SceneFlowBrandAndCoachTests() : base(seed: 3) { }

    [Fact]
    public void The_nimbrel_start_button_sends_its_event_once_and_leads_into_the_nimbrel_game_under_the_brands_scene_names()
    {
        Open("nimbrel");
        Assert.Equal("nimbrel_start_menu", SceneManager.ActiveScene.Name);
        var start = Halvorn.Engine.Object.FindObjectOfType<StartScreenController>()!;
        Assert.Single(start.Buttons);
        // Events sent while the scene opened are counted now and skipped later, so just those
        // caused by the start calls are examined.
        int sent = AnalyticsController.SentEvents.Count;

        // Three ways of starting are called in a row; the event must be sent for the first and not
        // again for the others.
        start.OnStartButtonClicked();
        start.ReadyToGame(); // the relaxation area's play button after the start button: still one start
        start.StartGame();
        var events = AnalyticsController.SentEvents.Skip(sent).Where(e => e.Name == StartScreenController.StartEvent).ToList();
        Assert.Single(events);
        Assert.Equal("1280 x 720", events[0].Data!["screenSize"]);

        Assert.True(_host.StepUntil(() => SceneManager.ActiveScene.Name == "nimbrel_gameplay" && SceneManager.SceneCount == 1, 600));
        _host.Step();
        var game = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>()!;
        Assert.True(_host.StepUntil(() => game.Started, 100));
        Assert.IsType<NimbrelGameMode>(game.Mode);
    }

    [Fact]
    public void The_nimbrel_game_runs_its_step_coach_in_the_game_scene_pointing_the_clock_step_at_the_screens_clock()
    {
        Open("nimbrel");
        Halvorn.Engine.Object.FindObjectOfType<StartScreenController>()!.OnStartButtonClicked();
        Assert.True(_host.StepUntil(() => Halvorn.Engine.Object.FindObjectOfType<GameplayScene>() is { Started: true }, 600));
        var game = Halvorn.Engine.Object.FindObjectOfType<GameplayScene>()!;
        var coach = game.Game.TutorialManager ?? throw new Xunit.Sdk.XunitException("the nimbrel game has no step coach");
        Assert.True(coach.IsInitialized);
        Assert.Equal(4, coach.CreatedSteps.Count);
        var clock = Halvorn.Engine.Object.FindObjectOfType<GameView>()!.TimerComponent!;
        // The coach holds a function that yields the label, not the label itself. Calling it must
        // give the very RectTransform of the clock's text on the game screen, otherwise the clock
        // step would point elsewhere.
        Assert.Same(HudText.Deep<Text>(clock, TimerComponent.TimeTextName)!.RectTransform, coach.TimerLabelProvider!());
        // Every window explains its step in words, not a key.
        foreach (var text in coach.GetComponentsInChildren<Text>(true))
            Assert.DoesNotContain("Flow.", text.Value);
    }
}

public sealed class ScreenArtTests : IDisposable
{
    /// <summary>
    /// Held for the length of the test, so that the sprites are loaded with an engine running.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The numbers go left, bottom, right, top, which are X, Y, Z and W of the border. The button's
    /// top is 28 against 32 on its other sides, so a mixed-up order of the top edge would show.
    /// </summary>
    [Theory]
    [InlineData("UI/Panels/PanelNavy", 32, 32, 32, 32)]
    [InlineData("UI/Buttons/Kelvaro/Normal", 32, 32, 32, 28)]
    public void Panels_and_buttons_load_with_their_nine_slice_borders(string path, float left, float bottom, float right, float top)
    {
        Assert.Equal(new System.Numerics.Vector4(left, bottom, right, top), Halvorn.Engine.Resources.Load<Sprite>(path)!.Border);
    }
}
