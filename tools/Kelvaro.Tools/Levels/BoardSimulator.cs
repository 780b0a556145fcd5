namespace Kelvaro.Tools.Levels;

/// <summary>
/// Plays a level the way the game builds it: the reserve of tiles is shuffled (Fisher-Yates from the end),
/// each body cell takes the first reserve tile with its code or else a random one, and then free equal
/// pairs are removed under the blocking rule until the board is empty or no pair is left.
/// The rule: a tile is blocked when both its front and back neighbours, or both its left and right
/// neighbours, are present in its own layer; tiles above, below or diagonal to it do not count.
/// </summary>
public static class BoardSimulator
{
    public sealed record Cell(int X, int Y, int Z);

    /// <summary>The picture of each cell after the build with the given seed.</summary>
    public static Dictionary<Cell, int> Deal(LevelDesign level, int seed)
    {
        var rng = new Random(seed);
        var reserve = new List<TileEntry>();
        foreach (var e in level.Entries)
            for (int i = 0; i < e.Count; i++) reserve.Add(e with { Count = 1 });
        for (int n = reserve.Count; n >= 2; n--)
        {
            int k = rng.Next(n);
            (reserve[k], reserve[n - 1]) = (reserve[n - 1], reserve[k]);
        }

        var body = level.Body;
        var dealt = new Dictionary<Cell, int>();
        for (int y = 0; y < body.Layers; y++)
        for (int z = 0; z < body.Depth; z++)
        for (int x = 0; x < body.Width; x++)
        {
            char c = body[x, y, z];
            if (c == '0') continue;
            if (reserve.Count == 0) throw new InvalidOperationException($"Level {level.Id}: more cells than tiles.");
            int index = reserve.FindIndex(t => t.Code == c);
            if (index < 0) index = rng.Next(reserve.Count);
            dealt[new Cell(x, y, z)] = reserve[index].Picture;
            reserve.RemoveAt(index);
        }
        return dealt;
    }

    /// <summary>Whether the dealt board can be cleared, searching at most <paramref name="budget"/> positions.</summary>
    public static bool CanClear(Dictionary<Cell, int> dealt, int budget = 20000) => new Solver(dealt, budget).Run();

    /// <summary>The first of a few seeds whose deal can be cleared, or none.</summary>
    public static int? FirstClearableSeed(LevelDesign level, int tries = 25)
    {
        int baseSeed = 1000 * int.Parse(level.Id, System.Globalization.CultureInfo.InvariantCulture);
        for (int s = 0; s < tries; s++)
            if (CanClear(Deal(level, baseSeed + s))) return baseSeed + s;
        return null;
    }

    private sealed class Solver
    {
        private readonly Cell[] _cells;
        private readonly int[] _picture;
        private readonly bool[] _present;
        private readonly int[][] _lines;              // per tile: front, back, left, right neighbour index or -1
        private readonly HashSet<string> _seen = new();
        private int _budget;
        private int _left;

        public Solver(Dictionary<Cell, int> dealt, int budget)
        {
            _cells = dealt.Keys.ToArray();
            _picture = _cells.Select(c => dealt[c]).ToArray();
            _present = Enumerable.Repeat(true, _cells.Length).ToArray();
            var index = new Dictionary<Cell, int>();
            for (int i = 0; i < _cells.Length; i++) index[_cells[i]] = i;
            int Find(int x, int y, int z) => index.TryGetValue(new Cell(x, y, z), out int i) ? i : -1;
            _lines = _cells.Select(c => new[] { Find(c.X, c.Y, c.Z - 1), Find(c.X, c.Y, c.Z + 1), Find(c.X - 1, c.Y, c.Z), Find(c.X + 1, c.Y, c.Z) }).ToArray();
            _budget = budget;
            _left = _cells.Length;
        }

        public bool Run() => Search();

        private bool Here(int i) => i >= 0 && _present[i];

        private bool Free(int i) => !(Here(_lines[i][0]) && Here(_lines[i][1])) && !(Here(_lines[i][2]) && Here(_lines[i][3]));

        private bool Search()
        {
            if (_left == 0) return true;
            if (--_budget < 0) return false;
            if (!_seen.Add(Key())) return false;

            var free = new Dictionary<int, List<int>>();
            var total = new Dictionary<int, int>();
            for (int i = 0; i < _cells.Length; i++)
            {
                if (!_present[i]) continue;
                total[_picture[i]] = total.GetValueOrDefault(_picture[i]) + 1;
                if (Free(i))
                {
                    if (!free.TryGetValue(_picture[i], out var list)) free[_picture[i]] = list = new List<int>();
                    list.Add(i);
                }
            }

            // A picture whose remaining tiles are all free can go at once: removing tiles never blocks any
            // other tile, and these tiles need nothing more to be matched.
            foreach (var (picture, list) in free)
                if (list.Count == total[picture] && list.Count % 2 == 0)
                {
                    Remove(list);
                    bool ok = Search();
                    Restore(list);
                    return ok;
                }

            var moves = new List<(int A, int B, int Score)>();
            foreach (var list in free.Values)
                for (int a = 0; a < list.Count; a++)
                for (int b = a + 1; b < list.Count; b++)
                    moves.Add((list[a], list[b], Unblocks(list[a]) + Unblocks(list[b])));
            moves.Sort((m, n) => n.Score.CompareTo(m.Score));
            foreach (var (a, b, _) in moves)
            {
                int[] pair = [a, b];
                Remove(pair);
                bool ok = Search();
                Restore(pair);
                if (ok) return true;
                if (_budget < 0) return false;
            }
            return false;
        }

        /// <summary>How many blocked neighbours a tile holds in place.</summary>
        private int Unblocks(int i)
        {
            int n = 0;
            foreach (int j in _lines[i]) if (Here(j) && !Free(j)) n++;
            return n;
        }

        private void Remove(IEnumerable<int> tiles) { foreach (int i in tiles) { _present[i] = false; _left--; } }
        private void Restore(IEnumerable<int> tiles) { foreach (int i in tiles) { _present[i] = true; _left++; } }

        private string Key()
        {
            var chars = new char[(_present.Length + 15) / 16];
            for (int i = 0; i < _present.Length; i++) if (_present[i]) chars[i / 16] |= (char)(1 << (i % 16));
            return new string(chars);
        }
    }
}
