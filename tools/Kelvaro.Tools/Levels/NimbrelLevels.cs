namespace Kelvaro.Tools.Levels;

/// <summary>
/// The multi-cube catalogue: the rounds of one game, numbered 1 to N and played in that order. Each round is
/// one body grid holding several separate small cubes with an empty column between them, so every cube can
/// be worked on from its sides; the rounds grow from two 2×2×2 cubes to four 3×3×2 ones.
/// </summary>
public static class NimbrelLevels
{
    public const string File = "Levels/nimbrel.xml";

    /// <summary>One cube of a round: its size (width, depth, layers).</summary>
    public sealed record Cube(int Width, int Depth, int Layers);

    private static readonly Cube Small = new(2, 2, 2);
    private static readonly Cube Large = new(3, 3, 2);

    /// <summary>The cubes of each round, in round order.</summary>
    public static IReadOnlyList<Cube[]> Rounds { get; } =
    [
        [Small, Small],
        [Small, Small, Small],
        [Large, Large],
        [Large, Small, Large],
        [Large, Large, Large],
        [Large, Large, Large, Large],
    ];

    public static IReadOnlyList<LevelDesign> Levels { get; } = Build();

    private static List<LevelDesign> Build()
    {
        var levels = new List<LevelDesign>();
        for (int i = 0; i < Rounds.Count; i++)
        {
            var body = Place(Rounds[i]);
            int tiles = Rounds[i].Sum(c => c.Width * c.Depth * c.Layers);
            // About four tiles a picture: enough repeats that the free pairs keep coming on the small cubes.
            int pictures = Math.Max(2, tiles / 4);
            levels.Add(LevelDesign.Make(i + 1, Math.Min(6, i + 1), $"Round {i + 1}", body, pictures));
        }
        return levels;
    }

    /// <summary>
    /// The cubes on one grid: up to three side by side, a fourth starting a second row behind them; one
    /// empty cell between neighbours keeps them separate.
    /// </summary>
    public static Body Place(IReadOnlyList<Cube> cubes)
    {
        const int gap = 1, perRow = 3;
        var rows = new List<List<Cube>>();
        for (int i = 0; i < cubes.Count; i++)
        {
            if (i % perRow == 0) rows.Add(new List<Cube>());
            rows[^1].Add(cubes[i]);
        }
        int width = rows.Max(r => r.Sum(c => c.Width) + gap * (r.Count - 1));
        int depth = rows.Sum(r => r.Max(c => c.Depth)) + gap * (rows.Count - 1);
        int layers = cubes.Max(c => c.Layers);
        var body = new Body(width, depth, layers);
        int z0 = 0;
        foreach (var row in rows)
        {
            int x0 = 0;
            foreach (var cube in row)
            {
                for (int x = 0; x < cube.Width; x++)
                for (int z = 0; z < cube.Depth; z++)
                for (int y = 0; y < cube.Layers; y++)
                    body[x0 + x, y, z0 + z] = '1';
                x0 += cube.Width + gap;
            }
            z0 += row.Max(c => c.Depth) + gap;
        }
        return body;
    }

    /// <summary>Writes the catalogue after checking every round; a round that breaks the counting rules stops the run.</summary>
    public static void Write(string outDir)
    {
        foreach (var level in Levels)
        {
            var problems = LevelRules.Check(level);
            if (problems.Count > 0) throw new InvalidOperationException($"Level {level.Id} ({level.Name}): {string.Join("; ", problems)}");
        }
        LevelRatings.RequireClearable(Levels, File);
        Generator.Write(outDir, File, System.Text.Encoding.UTF8.GetBytes(LevelXml.Write(Levels)));
    }
}
