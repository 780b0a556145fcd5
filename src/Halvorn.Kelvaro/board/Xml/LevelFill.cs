namespace Halvorn.Kelvaro.Xml;

/// <summary>
/// Which picture entry each tile cell of a body takes. The rule is that of a shuffled reserve of every
/// tile of the level: a cell takes the first reserve tile carrying its code while one is left, and
/// otherwise a tile drawn uniformly from what is left. In a uniformly shuffled reserve the first tile of
/// a code is a uniform draw among that code's remaining tiles, so drawing by remaining counts gives the
/// same outcomes with the same chances without making (or even listing) the tiles: a level whose
/// entries give two billion tiles costs no more than its cells. Each draw is a walk down a Fenwick tree
/// of remaining counts, so a fill costs O((cells + entries) · log entries).
/// </summary>
public static class LevelFill
{
    /// <summary>
    /// For each cell of <paramref name="body"/>, in build order, the index in <paramref name="entries"/>
    /// of the entry whose tile it takes. Entries with a count of 0 or less give no tiles.
    /// </summary>
    /// <exception cref="LevelFormatException">The entries give fewer tiles than the body has cells.</exception>
    public static int[] Draw(LevelBody body, IReadOnlyList<TileInfo> entries, Random random)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(random);

        var all = new WeightTree(entries.Count);
        var byCode = new Dictionary<char, WeightTree>();
        var codeTreeOf = new WeightTree?[entries.Count];
        var codeSlotOf = new int[entries.Count];
        var codeSizes = new Dictionary<char, int>();
        for (var i = 0; i < entries.Count; i++)
            if (entries[i] is { Count: > 0, Code.Length: 1 } e)
                codeSizes[e.Code[0]] = codeSizes.GetValueOrDefault(e.Code[0]) + 1;
        foreach (var (code, size) in codeSizes) byCode[code] = new WeightTree(size);

        for (var i = 0; i < entries.Count; i++)
        {
            var count = Math.Max(0, entries[i].Count);
            all.Set(i, count, i);
            if (count > 0 && entries[i].Code.Length == 1)
            {
                var tree = byCode[entries[i].Code[0]];
                codeTreeOf[i] = tree;
                codeSlotOf[i] = tree.Append(count, i);
            }
        }
        all.Build();
        foreach (var tree in byCode.Values) tree.Build();

        var cells = body.Cells;
        if (all.Total < cells.Count)
            throw new LevelFormatException($"the body has {cells.Count} tile cells but the pictures give only {all.Total} tiles");
        var result = new int[cells.Count];
        for (var c = 0; c < cells.Count; c++)
        {
            var source = byCode.TryGetValue(cells[c].Code, out var coded) && coded.Total > 0 ? coded : all;
            var entry = source.EntryAt(source.Find(random.NextInt64(source.Total)));
            result[c] = entry;
            all.Add(entry, -1);
            codeTreeOf[entry]?.Add(codeSlotOf[entry], -1);
        }
        return result;
    }

    /// <summary>Remaining counts per slot with prefix sums in a Fenwick tree; a slot names one entry.</summary>
    private sealed class WeightTree
    {
        private readonly long[] _tree;
        private readonly int[] _entry;
        private int _filled;

        public WeightTree(int slots)
        {
            _tree = new long[slots + 1];
            _entry = new int[slots];
        }

        public long Total { get; private set; }

        public void Set(int slot, long weight, int entry)
        {
            _tree[slot + 1] = weight;
            _entry[slot] = entry;
            Total += weight;
            _filled = Math.Max(_filled, slot + 1);
        }

        public int Append(long weight, int entry)
        {
            var slot = _filled;
            Set(slot, weight, entry);
            return slot;
        }

        /// <summary>Turns the plain weights set so far into the tree in one linear pass.</summary>
        public void Build()
        {
            for (var i = 1; i < _tree.Length; i++)
            {
                var parent = i + (i & -i);
                if (parent < _tree.Length) _tree[parent] += _tree[i];
            }
        }

        public void Add(int slot, long delta)
        {
            Total += delta;
            for (var i = slot + 1; i < _tree.Length; i += i & -i) _tree[i] += delta;
        }

        /// <summary>The slot holding the tile at position <paramref name="r"/> (0 .. Total-1) of the remaining tiles.</summary>
        public int Find(long r)
        {
            var pos = 0;
            for (var step = HighestPowerOfTwo(_tree.Length - 1); step > 0; step >>= 1)
            {
                var next = pos + step;
                if (next < _tree.Length && _tree[next] <= r)
                {
                    pos = next;
                    r -= _tree[next];
                }
            }
            return pos;
        }

        public int EntryAt(int slot) => _entry[slot];

        private static int HighestPowerOfTwo(int n) => n <= 0 ? 0 : 1 << (31 - int.LeadingZeroCount(n));
    }
}
