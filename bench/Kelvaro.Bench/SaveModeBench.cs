using BenchmarkDotNet.Attributes;
using Halvorn.Kelvaro;

namespace Kelvaro.Bench;

/// <summary>Saving a running dash game with a 300-tile board: its progress file and the index (target ≤ 5 ms).</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class SaveModeBench
{
    private DashBenchScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new DashBenchScene(autoplay: false, DashBenchScene.Flat(10, 3), timeLimit: 1e9f);
        _scene.UntilLevelStarted();
        if (_scene.Board.TilesGroup!.Tiles.Count != 300) throw new InvalidOperationException("the board is not 300 tiles");
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Description = "SaveMode, 300-tile dash board")]
    public void Save() => GameModesController.Instance.Progress.SaveMode(_scene.Mode);
}
