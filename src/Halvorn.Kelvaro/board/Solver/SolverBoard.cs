namespace Halvorn.Kelvaro.Solver;

/// <summary>How a tile takes part in matching: plain pictures (and golden copies) by value, bonus tiles by kind.</summary>
public enum SolverTileKind
{
    Plain,
    Golden,
    Time,
    Wild,
    Gem,
    /// <summary>A bonus tile of a kind the board does not name; it matches tiles of its own kind only.</summary>
    OtherSpecial,
}

/// <summary>One tile for the solver: its place on the body's grid (x, layer y, row z) and what it matches.</summary>
public readonly record struct SolverTile(int X, int Y, int Z, SolverTileKind Kind, int Value);

/// <summary>
/// A board as the solver sees it: every tile's place and picture, the four side neighbours of each
/// tile on its own layer (front, back, left, right), and the match classes. Immutable, so one board
/// can be searched from any thread while the game goes on with its own tiles.
/// </summary>
public sealed class SolverBoard
{
    internal const int NONE = -1;

    private SolverBoard(SolverTile[] tiles, int[] neighbours, int[] classOf, bool[,] compatible, bool[] closed)
    {
        Tiles = tiles;
        Neighbours = neighbours;
        ClassOf = classOf;
        Compatible = compatible;
        Closed = closed;
    }

    public IReadOnlyList<SolverTile> Tiles { get; }

    /// <summary>Per tile, four entries: front, back, left and right neighbour index, or -1.</summary>
    internal int[] Neighbours { get; }

    /// <summary>Per tile, its match class: tiles of one class are equal kind and value.</summary>
    internal int[] ClassOf { get; }

    internal int ClassCount => Closed.Length;

    /// <summary>Which classes match which.</summary>
    internal bool[,] Compatible { get; }

    /// <summary>Classes that match only themselves: their tiles can go in any pairing among themselves.</summary>
    internal bool[] Closed { get; }

    public int Count => Tiles.Count;

    /// <summary>
    /// The game's picture equality: a golden tile matches any tile of its value; otherwise a bonus tile
    /// matches only its own kind; otherwise equal values match.
    /// </summary>
    public static bool Matches(SolverTileKind a, int valueA, SolverTileKind b, int valueB)
    {
        if (a == SolverTileKind.Golden || b == SolverTileKind.Golden) return valueA == valueB;
        if (IsBonus(a) || IsBonus(b)) return a == b;
        return valueA == valueB;
    }

    private static bool IsBonus(SolverTileKind kind) => kind is SolverTileKind.Time or SolverTileKind.Wild or SolverTileKind.Gem or SolverTileKind.OtherSpecial;

    /// <summary>
    /// A board from tiles whose side neighbours sit <paramref name="step"/> grid units apart on x and z
    /// (1 for a level's body grid, 2 for the half-unit grid of a built board).
    /// </summary>
    /// <exception cref="ArgumentException">Two tiles share one place.</exception>
    public static SolverBoard Create(IReadOnlyList<SolverTile> tiles, int step = 1)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step));
        var array = tiles.ToArray();
        var at = new Dictionary<(int, int, int), int>(array.Length);
        for (int i = 0; i < array.Length; i++)
        {
            var t = array[i];
            if (!at.TryAdd((t.X, t.Y, t.Z), i))
                throw new ArgumentException($"two tiles share the place ({t.X}, {t.Y}, {t.Z})", nameof(tiles));
        }
        int Find(int x, int y, int z) => at.TryGetValue((x, y, z), out int j) ? j : NONE;
        var neighbours = new int[4 * array.Length];
        for (int i = 0; i < array.Length; i++)
        {
            var t = array[i];
            neighbours[4 * i] = Find(t.X, t.Y, t.Z - step);
            neighbours[4 * i + 1] = Find(t.X, t.Y, t.Z + step);
            neighbours[4 * i + 2] = Find(t.X - step, t.Y, t.Z);
            neighbours[4 * i + 3] = Find(t.X + step, t.Y, t.Z);
        }

        var classes = new Dictionary<(SolverTileKind, int), int>();
        var keys = new List<(SolverTileKind Kind, int Value)>();
        var classOf = new int[array.Length];
        for (int i = 0; i < array.Length; i++)
        {
            var key = (array[i].Kind, array[i].Value);
            if (!classes.TryGetValue(key, out int c))
            {
                c = keys.Count;
                classes[key] = c;
                keys.Add(key);
            }
            classOf[i] = c;
        }
        int n = keys.Count;
        var compatible = new bool[n, n];
        var closed = new bool[n];
        for (int a = 0; a < n; a++)
        {
            closed[a] = true;
            for (int b = 0; b < n; b++)
            {
                compatible[a, b] = Matches(keys[a].Kind, keys[a].Value, keys[b].Kind, keys[b].Value);
                if (a != b && compatible[a, b]) closed[a] = false;
            }
        }
        return new SolverBoard(array, neighbours, classOf, compatible, closed);
    }

    /// <summary>Whether tile <paramref name="i"/> is free among the present tiles: not both front and back, not both left and right.</summary>
    internal bool IsFree(int i, bool[] present)
    {
        var nb = Neighbours;
        int o = 4 * i;
        int f = nb[o], b = nb[o + 1], l = nb[o + 2], r = nb[o + 3];
        if (f >= 0 && b >= 0 && present[f] && present[b]) return false;
        if (l >= 0 && r >= 0 && present[l] && present[r]) return false;
        return true;
    }
}
