using BenchmarkDotNet.Attributes;
using Halvorn.Engine;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.Solver;
using Halvorn.Kelvaro.Xml;

namespace Kelvaro.Bench;

/// <summary>
/// Deciding whether a board can be cleared, with the default node budget: the 144-tile classic level 51
/// and a 500-tile box (10 × 10 × 5, 25 pictures), each over eight deals (seeds 0 to 7), so one lucky deal
/// does not make the figure. The board is made once per deal; an invocation is the search alone.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class SolverBench
{
    private SolverBoard[] _classic = null!, _box = null!;

    [Params(0, 1, 2, 3, 4, 5, 6, 7)]
    public int Deal;

    [GlobalSetup]
    public void Setup()
    {
        using var host = new HeadlessHost();
        var catalogue = LevelsInfo.FromXml(Resources.Load<TextAsset>("Levels/classic")!.Bytes);
        var classic = catalogue.GetLevel("51") ?? throw new InvalidOperationException("classic level 51 is gone");
        var box = BoardSetup.Box(10, 10, 5, pictures: 25);
        _classic = Enumerable.Range(0, 8).Select(s => SolverBoards.FromLevel(classic, new Random(s))).ToArray();
        _box = Enumerable.Range(0, 8).Select(s => SolverBoards.FromLevel(box, new Random(s))).ToArray();
        if (_classic[0].Count != 144 || _box[0].Count != 500) throw new InvalidOperationException("the boards are not 144 and 500 tiles");
        foreach (var (name, boards) in new[] { ("classic 51", _classic), ("box 500", _box) })
            for (int s = 0; s < boards.Length; s++)
            {
                var r = BoardSolver.Solve(boards[s]);
                Console.WriteLine($"// {name} deal {s}: {r.Verdict}, {r.Nodes} nodes, {r.DeadEnds} dead ends");
            }
    }

    [Benchmark(Description = "BoardSolver.Solve, 144-tile classic level")]
    public SolveVerdict Classic144() => BoardSolver.Solve(_classic[Deal]).Verdict;

    [Benchmark(Description = "BoardSolver.Solve, 500-tile box")]
    public SolveVerdict Box500() => BoardSolver.Solve(_box[Deal]).Verdict;
}
