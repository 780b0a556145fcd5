using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.Xml;

namespace Kelvaro.Bench;

/// <summary>
/// The board's hot paths on a 500-tile body (a full 10×10×5 box of classic tiles): the possible-pair
/// test that runs after every tap, building the board, computing a reshuffle, and a frame of play.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class BoardBench
{
    private HeadlessHost _host = null!;
    private BoardSetup _board = null!;
    private Level _level = null!, _noPairLevel = null!;
    private TilesGroup _group = null!, _noPairGroup = null!;
    private TilesBuilder _buildOnly = null!;
    private readonly ReshuffleHelper _reshuffle = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _board = new BoardSetup();
        _level = BoardSetup.Box(10, 10, 5, pictures: 25);
        _noPairLevel = BoardSetup.Box(10, 10, 5, pictures: 43, noFreePair: true);

        // Other boards stand on roots of their own far away: overlapping bodies would block each other's
        // tiles, and building unturns its root.
        _buildOnly = _board.BuilderAt(new Vector3(-100, 0, 0), "BuildRoot");
        var noPairBuilder = _board.BuilderAt(new Vector3(100, 0, 0), "NoPairRoot");

        // Fill the tile pool for two boards, then give them back, so builds take pooled objects.
        var a = _buildOnly.BuildLevelFromInfo(_level);
        var b = _buildOnly.BuildLevelFromInfo(_level);
        a.Destroy();
        b.Destroy();

        _noPairGroup = noPairBuilder.BuildLevelFromInfo(_noPairLevel);
        _group = _board.BuildAndInsert(_level); // the one the controller plays
        _host.StepFrames(5);                     // Start runs, the body settles at its turn

        if (_group.Tiles.Count != 500 || _noPairGroup.Tiles.Count != 500) throw new InvalidOperationException("the boards are not 500 tiles");
        if (!TilesBlockerProcessor.HasPosibleMatchPairs(_group)) throw new InvalidOperationException("the played board should have a free pair");
        if (TilesBlockerProcessor.HasPosibleMatchPairs(_noPairGroup)) throw new InvalidOperationException("the no-pair board has a free pair");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "HasPosibleMatchPairs, 500 tiles, a free pair (early exit)")]
    public bool PairTest() => TilesBlockerProcessor.HasPosibleMatchPairs(_group);

    [Benchmark(Description = "HasPosibleMatchPairs, 500 tiles, no free pair (every tile)")]
    public bool PairTestNoPair() => TilesBlockerProcessor.HasPosibleMatchPairs(_noPairGroup);

    [Benchmark(Description = "BuildLevelFromInfo 500 tiles + Destroy (back to pool)")]
    public int BuildAndDestroy()
    {
        var group = _buildOnly.BuildLevelFromInfo(_level);
        int n = group.Tiles.Count;
        group.Destroy();
        return n;
    }

    [Benchmark(Description = "ReshuffleHelper.Arrange, 500 tiles")]
    public int Arrange()
    {
        _reshuffle.Arrange(_group);
        return _reshuffle.Positions.Count;
    }

    [Benchmark(Description = "Engine.Step, 500-tile board in play, no taps")]
    public void Frame() => _host.Engine.Step(HeadlessHost.DefaultFrameTime);
}
