using BenchmarkDotNet.Attributes;
using Halvorn.Engine;

namespace Kelvaro.Bench;

/// <summary>
/// 120 game seconds of a dash game played by the bot at 2 taps per second, in 1/60 s frames as the headless
/// runner steps them. Game seconds per wall second = 120 / the mean (the target is at least 500).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class DashAutoplayBench
{
    public const float GameSeconds = 120f;
    private DashBenchScene _scene = null!;

    [IterationSetup]
    public void Setup() => _scene = new DashBenchScene(autoplay: true);

    [IterationCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Description = "Dash game, bot at 2 taps/s, 120 game seconds")]
    public int Play()
    {
        int frames = (int)(GameSeconds / HeadlessHost.DefaultFrameTime);
        _scene.Host.StepFrames(frames);
        return _scene.Mode.LevelsPassed;
    }
}
