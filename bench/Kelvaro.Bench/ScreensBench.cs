using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Kelvaro.Bench;

/// <summary>
/// The real screens, headless: one frame of a dash game on its game screen (heads-up parts, clock, score,
/// board, no taps; it must not allocate), and a round trip of scene changes from the main menu into a dash game
/// and back, each through the loading scene. Headless frames cost only their work, so the round trip's time is
/// what two scene changes cost beyond the loading screen's one-second hold (goal: at most 150 ms each).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class ScreensBench
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kelvaro-bench-screens-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private BasicGameModeInfo _dash = null!;

    [GlobalSetup(Target = nameof(GameScreenFrame))]
    public void SetupFrame()
    {
        Start();
        // A clock that does not run out while the benchmark runs.
        _dash.TimeLimit = 1e9f;
        GameScenes.OpenGameplay(_host.Engine, _dash, new GameplayOptions());
        _host.StepFrames(600);  // the board dropped in, the clock counted up, lists reached their sizes
    }

    [GlobalSetup(Target = nameof(MenuToGameAndBack))]
    public void SetupRoundTrip()
    {
        Start();
        GameScenes.OpenFirstScene();
        _host.StepFrames(30);
    }

    private void Start()
    {
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _data, Seed = 1 });
        GameScenes.Register();
        _dash = Resources.Load<BasicGameModeInfo>("Modes/Dash") ?? throw new InvalidOperationException("Resources/Modes/Dash is missing.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "Game screen frame, dash, no taps")]
    public void GameScreenFrame() => _host.Engine.Step(HeadlessHost.DefaultFrameTime);

    [Benchmark(Description = "Main menu -> dash game -> main menu, through the loading scene")]
    public void MenuToGameAndBack()
    {
        GameModesController.Instance.ModeInfo = _dash;
        GameScenes.Go(ScenesController.LoadGameScene(null));
        Until(() => Halvorn.Engine.Object.FindObjectOfType<GameplayScene>() is { Started: true } && !Loading());
        GameScenes.Go(ScenesController.LoadMainMenuScene(null));
        Until(() => Halvorn.Engine.Object.FindObjectOfType<GameplayScene>() == null && !Loading());
    }

    private static bool Loading() => SceneManager.GetSceneByName(ScenesController.LoadingSceneName) != null;

    private void Until(Func<bool> done)
    {
        for (int i = 0; i < 1200; i++)
        {
            _host.Engine.Step(HeadlessHost.DefaultFrameTime);
            if (done()) return;
        }
        throw new InvalidOperationException("the scene change did not end within 20 s of game time");
    }
}
