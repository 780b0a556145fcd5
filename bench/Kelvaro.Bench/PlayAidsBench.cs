using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Kelvaro;

namespace Kelvaro.Bench;

/// <summary>
/// The hint's pair search and one move of the keyboard's tile cursor on a 500-tile body (a full 10×10×5
/// box of classic tiles) on the game's own stage, camera and framing included, as the keys run them.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class PlayAidsBench
{
    private HeadlessHost _host = null!;
    private TilesGroup _group = null!;
    private Camera _camera = null!;
    private Tile _from = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Engine.Current.SeedRandom(7);
        var stage = BoardStage.Build();
        var set = Resources.Load<TileStyleSet>(BoardSetup.StyleSetPath)
            ?? throw new InvalidOperationException($"The tile style set '{BoardSetup.StyleSetPath}' is missing (is assets/Resources found from the working directory?).");
        var builder = new TilesBuilder(stage.Controller.Transform, set, BoardStage.ReserveMaterials(set), null);
        _group = builder.BuildLevelFromInfo(BoardSetup.Box(10, 10, 5, pictures: 25));
        stage.FrameGroup(_group);
        stage.Controller.InsertTilesGroup(_group);
        _host.StepFrames(60);
        _camera = stage.Camera;
        if (_group.Tiles.Count != 500) throw new InvalidOperationException("the board is not 500 tiles");
        if (!HintSearch.TryFindPair(_group, out _, out _)) throw new InvalidOperationException("the board should have a free pair");
        // The cursor starts where it would after Tab: on the seen tile nearest the middle of the screen.
        _from = TileCursor.Nearest(_group.Tiles, _camera, new Vector2(Screen.Width / 2f, Screen.Height / 2f))
            ?? throw new InvalidOperationException("no tile is seen");
        if (TileCursor.Next(_group.Tiles, _camera, _from, CursorDirection.Right) == null) throw new InvalidOperationException("nothing to the right of the cursor");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "HintSearch.TryFindPair, 500 tiles")]
    public bool Hint() => HintSearch.TryFindPair(_group, out _, out _);

    [Benchmark(Description = "TileCursor.Next right, 500 tiles")]
    public Tile? CursorRight() => TileCursor.Next(_group.Tiles, _camera, _from, CursorDirection.Right);

    [Benchmark(Description = "TileCursor.Next down, 500 tiles")]
    public Tile? CursorDown() => TileCursor.Next(_group.Tiles, _camera, _from, CursorDirection.Down);
}
