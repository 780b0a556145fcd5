using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.LevelTools;
using Halvorn.Kelvaro.Xml;

namespace Kelvaro.Bench;

/// <summary>
/// Levels far past what the shipped catalogues hold, where the cost must follow the body and not the
/// picture counts: a 500-tile box whose entries give 80,000 tiles more than it has cells, and the
/// figures of the largest body a level may span (256 × 256 × 1 = 65,536 cells).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class LevelsBench
{
    private HeadlessHost _host = null!;
    private TilesBuilder _builder = null!;
    private Level _surplus = null!, _largest = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var board = new BoardSetup();
        _builder = board.BuilderAt(new System.Numerics.Vector3(-100, 0, 0), "SurplusRoot");
        _surplus = BoardSetup.Box(10, 10, 5, pictures: 25);
        _surplus.TileImages.Tile[0].Count += 80_000;
        _largest = BoardSetup.Box(256, 256, 1, pictures: 32);
        if (LevelBody.Read(_largest).Cells.Count != LevelBody.MAX_BODY_CELLS) throw new InvalidOperationException("the largest body is not at the bound");
        _builder.BuildLevelFromInfo(_surplus).Destroy(); // fill the pool once
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "BuildLevelFromInfo 500 cells, 80,000 surplus tiles + Destroy")]
    public int BuildSurplus()
    {
        var group = _builder.BuildLevelFromInfo(_surplus);
        int n = group.Tiles.Count;
        group.Destroy();
        return n;
    }

    [Benchmark(Description = "LevelStats.Compute, 65,536-cell body")]
    public int StatsLargest() => LevelStats.Compute(_largest).FreeTiles;

    [Benchmark(Description = "LevelChecker.Check, 65,536-cell body")]
    public int CheckLargest() => LevelChecker.Check(new LevelsInfo { Levels = { _largest } }, "bench.xml", TileAtlas.PICTURES).Count;
}
