using BenchmarkDotNet.Attributes;
using Halvorn.Engine;

namespace Kelvaro.Bench;

/// <summary>One frame of a dash game in play on a 500-tile board (clock, score, group controller), no taps: it must not allocate.</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class DashFrameBench
{
    private DashBenchScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A clock that does not run out while the benchmark runs.
        _scene = new DashBenchScene(autoplay: false, DashBenchScene.Flat(10, 5), timeLimit: 1e9f);
        _scene.UntilLevelStarted();
        _scene.Host.StepFrames(120);   // the body settles at its start angle, lists reach their sizes
        if (_scene.Board.TilesGroup!.Tiles.Count != 500) throw new InvalidOperationException("the board is not 500 tiles");
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Description = "Dash frame, 500 tiles, no taps")]
    public void Frame() => _scene.Host.Engine.Step(HeadlessHost.DefaultFrameTime);
}
