/*
 * Checks how ScenesController moves from scene to scene and what LoadingScreen shows on the way.
 * The fixture registers bare scenes under the names the controller uses and records each load with
 * its engine time. A test runs a transition as a coroutine on a helper behaviour and steps the
 * host until the target alone is open, while SlowInfo plays a preparation that takes many frames
 * or throws. The controllers keep static state, which is cleared when a test ends so that the next
 * one doesn't inherit it.
 */
using System.Collections;
using Halvorn.Engine;
using Halvorn.Kelvaro.UI;

namespace Halvorn.Kelvaro.Tests.UI;

/// <summary>A preparation that takes a number of frames (a download, say) and can fail half-way.</summary>
public sealed class SlowInfo : ScenesController.ScenesTransitionInfo
{
    public int Frames = 30;
    public bool Fail;
    public bool Done;

    public override IEnumerator LoadingRoutine()
    {
        for (int i = 0; i < Frames; i++)
        {
            // With the default 30 frames this throws after 15 yields, when i is 15, so Done stays
            // false.
            if (Fail && i == Frames / 2) throw new InvalidOperationException("the bundle could not be fetched");
            yield return null;
        }
        Done = true;
    }
}

public sealed class SceneFlowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly List<(string Scene, float At)> _loaded = new();
    /// <summary>
    /// Carries the transition coroutines; Go makes a new one in the scene it arrives at.
    /// </summary>
    private Behaviour _runner = null!;

    public SceneFlowTests()
    {
        ScenesController.Reset();
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data });
        // The loading scene gets the real LoadingScreen with an animator beside it, while the
        // other scenes are a single empty object, enough to see which of them is open.
        SceneManager.Register("loading", _ => new GameObject("Loading", typeof(Animator)).AddComponent<LoadingScreen>());
        foreach (var name in new[] { "main_menu", "gameplay", ScenesController.SCENE_ORIGIN_MENU, ScenesController.SCENE_SCROLLED_TUTORIAL })
            SceneManager.Register(name, _ => new GameObject(name + " root"));
        // Subscribed before the first load, so the opening main menu is in the list as well. A
        // scene can appear more than once, which is why the tests take the last entry of a name.
        SceneManager.SceneLoaded += (scene, _) => _loaded.Add((scene.Name, Time.Elapsed));
        SceneManager.LoadScene("main_menu");
        _host.Step();
        NewRunner();
    }

    public void Dispose()
    {
        GameModesController.Instance.ModeInfo = null;
        ScenesController.Reset();
        // The host is closed before its data folder is deleted, and a folder that was never
        // created is not an error.
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private sealed class Runner : Behaviour { }

    private void NewRunner() => _runner = new GameObject("Screen").AddComponent<Runner>();

    private string[] OpenScenes() => Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name).ToArray();

    private void Go(IEnumerator transition)
    {
        _runner.StartCoroutine(transition);
        float start = Time.Elapsed;
        // One open scene other than loading is also the state before the transition starts, so
        // engine time must have moved on before the wait may end. After 600 steps the failure
        // names the scenes still open.
        Assert.True(_host.StepUntil(() => OpenScenes().Length == 1 && OpenScenes()[0] != "loading" && Time.Elapsed > start, 600), "the transition never ended: " + string.Join(", ", OpenScenes()));
        _host.Step();
        NewRunner();
    }

    [Fact]
    public void A_transition_passes_through_the_loading_scene_for_at_least_a_second_after_its_preparation()
    {
        var info = new SlowInfo { Frames = 90 };
        Go(ScenesController.LoadGameScene(info));
        Assert.True(info.Done);
        var loading = _loaded.Last(l => l.Scene == "loading");
        var game = _loaded.Last(l => l.Scene == "gameplay");
        // A second on the picture, then the 90-frame preparation (1.5 s at 60 frames a second), then the target.
        Assert.InRange(game.At - loading.At, LoadingScreen.MinimumSeconds + 1.49f, LoadingScreen.MinimumSeconds + 1.6f);
        Assert.Equal(new[] { "gameplay" }, OpenScenes());
        Assert.Equal(("gameplay", ""), (ScenesController.TargetScene, ScenesController.PreviousSceneName)); // the first scene came without a transition
        // The stored info is found under its own class and under its base class, and it is the
        // same object both times.
        Assert.Same(info, ScenesController.RequestLoadInfo<SlowInfo>());
        Assert.Same(info, ScenesController.RequestLoadInfo<ScenesController.ScenesTransitionInfo>());
    }

    [Fact]
    public void A_failed_preparation_still_reaches_the_target_and_an_empty_target_means_the_main_menu()
    {
        // The exception comes in the middle of the preparation, while the loading scene is up; the
        // transition still has to go on to its target.
        Go(ScenesController.LoadOriginScene(new SlowInfo { Fail = true }));
        Assert.Equal(new[] { ScenesController.SCENE_ORIGIN_MENU }, OpenScenes());
        Go(ScenesController.LoadTargetScene("", null));
        Assert.Equal(new[] { "main_menu" }, OpenScenes());
        Assert.Equal(ScenesController.SCENE_ORIGIN_MENU, ScenesController.PreviousSceneName);
    }

    [Fact]
    public void Infos_are_replaced_by_the_next_transition_even_an_empty_one_and_asked_for_by_class()
    {
        Go(ScenesController.LoadMainMenuScene(MainMenuTransitionInfo.DailyPickerPoint()));
        var daily = ScenesController.RequestLoadInfo<MainMenuTransitionInfo>();
        Assert.IsType<DailyMainMenuTransitionInfo>(daily);
        Assert.Equal(MainMenuTransitionInfo.MenuPoint.DailyChallengesPicker, daily!.Point);
        // The info held is of another class, so this request gives null instead of failing on a
        // cast.
        Assert.Null(ScenesController.RequestLoadInfo<OriginTransitionInfo>());
        // A transition without an info clears the stored one, otherwise the menu would open at the
        // daily picker again.
        Go(ScenesController.LoadMainMenuScene(null));
        Assert.Null(ScenesController.RequestLoadInfo<MainMenuTransitionInfo>());

        var origin = OriginTransitionInfo.LevelsMode("Meadow 3", 2);
        Assert.Equal((OriginsMenu.ShowMode.Levels, true, "Meadow 3", 2), (origin.ScreenMode, origin.ShowLevelOpened, origin.LevelName, origin.LevelStarsEarned));
    }

    /// <summary>
    /// Each row holds the target scene, the mode's info class or null, the expected picture number
    /// and the title key. The target outranks the mode: the dash info gives picture 0 for gameplay,
    /// but 4 for the scrolled tutorial and 1 for the main menu. The nimbrel info gets the same
    /// picture and title as no mode at all.
    /// </summary>
    public static TheoryData<string, Type?, int, string> Pictures() => new()
    {
        { "gameplay", null, 1, "LoadingTitle" },
        { "gameplay", typeof(DashGameModeInfo), 0, "EndlessMode.Tag" },
        { "gameplay", typeof(OriginsGameModeInfo), 2, "OriginalMode.Tag" },
        { "gameplay", typeof(CalmerRelaxationInfo), 3, "ZenMode" },
        { "gameplay", typeof(TutorialGameModeInfo), 4, "Tutorial.Tag" },
        { "gameplay", typeof(NimbrelGameModeInfo), 1, "LoadingTitle" },
        { ScenesController.SCENE_SCROLLED_TUTORIAL, typeof(DashGameModeInfo), 4, "Tutorial.Tag" },
        { "main_menu", typeof(DashGameModeInfo), 1, "LoadingTitle" },
    };

    /// <summary>
    /// A subclass with nothing of its own. It must still get the relaxation picture 3, which an
    /// exact comparison of classes would miss.
    /// </summary>
    public sealed class CalmerRelaxationInfo : RelaxationGameModeInfo { }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_loading_picture_and_title_follow_the_target_and_the_mode(string target, Type? mode, int type, string key)
    {
        var info = mode == null ? null : (BasicGameModeInfo)ScriptableObject.CreateInstance(mode);
        Assert.Equal((type, key), LoadingScreen.Choose(target, info));
    }

    [Fact]
    public void The_loading_screen_shows_its_choice_on_its_animator()
    {
        GameModesController.Instance.ModeInfo = ScriptableObject.CreateInstance<DashGameModeInfo>();
        _runner.StartCoroutine(ScenesController.LoadGameScene(null));
        // Three frames are far less than the loading screen's minimum time, so it is still open to
        // be looked at.
        _host.StepFrames(3);
        var screen = Halvorn.Engine.Object.FindObjectOfType<LoadingScreen>()!;
        Assert.Equal((0, "EndlessMode.Tag"), (screen.PictureType, screen.TitleKey));
        var animator = screen.GameObject.GetComponent<Animator>()!;
        Assert.True(AsEarlyAsPossible.Started);
        Assert.NotNull(animator);
    }
}
