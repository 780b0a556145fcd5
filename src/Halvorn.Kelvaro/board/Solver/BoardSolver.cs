namespace Halvorn.Kelvaro.Solver;

public enum SolveVerdict
{
    /// <summary>Every tile can be removed; <see cref="SolveResult.Pairs"/> is one way.</summary>
    Solvable,
    /// <summary>No order of pairs removes every tile.</summary>
    Unsolvable,
    /// <summary>The node budget ran out (or the search was cancelled) before an answer.</summary>
    Unknown,
}

/// <summary>The answer, with the pairs (tile indices of the board) in the order they are taken when solvable.</summary>
public sealed record SolveResult(SolveVerdict Verdict, IReadOnlyList<(int First, int Second)> Pairs, long Nodes, int DeadEnds);

/// <summary>
/// Exact search: can every tile be removed in pairs of matching free tiles? Depth-first over the
/// positions (which tiles are left), each position searched once: positions proven dead are kept by
/// their Zobrist hash (64 bits; a collision would need billions of positions, far past any budget).
///
/// Removing a tile never blocks another, which gives the search its two sound shortcuts:
/// - a class that matches only itself and whose remaining tiles are all free is taken at once, as
///   nothing it needs can be taken from it and taking it only frees others;
/// - free tiles of one class with no side neighbours left are interchangeable (they hold nothing in
///   place and nothing can come back beside them), so only one of them is tried with each partner.
/// Moves are ordered to free the most blocked tiles first. One solver instance per search; boards are
/// immutable, so searches can run on worker threads.
/// </summary>
public sealed class BoardSolver
{
    /// <summary>Positions a search may visit unless told otherwise; a 144-tile deal needs a few hundred.</summary>
    public const long DEFAULT_NODE_BUDGET = 200_000;

    private readonly SolverBoard _board;
    private readonly long _budget;
    private readonly CancellationToken _cancel;
    private readonly bool[] _present;
    private readonly ulong[] _zobrist;
    private readonly int[] _classLeft;
    private readonly HashSet<ulong> _dead = new();
    private readonly List<(int, int)> _path = new();
    private readonly List<int[]> _freeBuffers = new();
    private readonly List<List<Move>> _moveBuffers = new();
    private ulong _hash;
    private int _left;
    private long _nodes;
    private bool _stopped;

    private readonly record struct Move(int A, int B, int Score);

    private BoardSolver(SolverBoard board, long budget, CancellationToken cancel)
    {
        _board = board;
        _budget = budget;
        _cancel = cancel;
        int n = board.Count;
        _present = new bool[n];
        Array.Fill(_present, true);
        _zobrist = new ulong[n];
        // A fixed seed: hashes (and so the order dead positions are found in) are the same on every run.
        ulong s = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < n; i++) _zobrist[i] = SplitMix(ref s);
        _classLeft = new int[board.ClassCount];
        foreach (int c in board.ClassOf) _classLeft[c]++;
        _left = n;
    }

    public static SolveResult Solve(SolverBoard board, long nodeBudget = DEFAULT_NODE_BUDGET, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (nodeBudget <= 0) throw new ArgumentOutOfRangeException(nameof(nodeBudget), "the node budget must be positive");
        var solver = new BoardSolver(board, nodeBudget, cancel);
        // A class that matches nothing else and has an odd number of tiles always keeps one.
        for (int c = 0; c < board.ClassCount; c++)
            if (board.Closed[c] && solver._classLeft[c] % 2 == 1)
                return new SolveResult(SolveVerdict.Unsolvable, Array.Empty<(int, int)>(), 0, 0);
        bool solved = solver.Search(0);
        var verdict = solved ? SolveVerdict.Solvable : solver._stopped ? SolveVerdict.Unknown : SolveVerdict.Unsolvable;
        return new SolveResult(verdict, solved ? solver._path.ToArray() : Array.Empty<(int, int)>(), solver._nodes, solver._dead.Count);
    }

    private bool Search(int depth)
    {
        if (_left == 0) return true;
        if (_dead.Contains(_hash)) return false;
        if (_nodes >= _budget || ((_nodes & 1023) == 0 && _cancel.IsCancellationRequested))
        {
            _stopped = true;
            return false;
        }
        _nodes++;

        var board = _board;
        int n = board.Count;
        var classOf = board.ClassOf;
        if (_freeBuffers.Count <= depth)
        {
            _freeBuffers.Add(new int[n + board.ClassCount]);
            _moveBuffers.Add(new List<Move>());
        }
        // Free tiles, then per class how many of them are free (at the end of the same buffer).
        var free = _freeBuffers[depth];
        int freeCount = 0;
        int classBase = n;
        Array.Clear(free, classBase, board.ClassCount);
        for (int i = 0; i < n; i++)
        {
            if (!_present[i] || !board.IsFree(i, _present)) continue;
            free[freeCount++] = i;
            free[classBase + classOf[i]]++;
        }

        // A closed class with every remaining tile free is taken whole: no other move can be better.
        for (int k = 0; k < freeCount; k++)
        {
            int c = classOf[free[k]];
            if (!board.Closed[c] || free[classBase + c] != _classLeft[c]) continue;
            int pathStart = _path.Count;
            int first = -1;
            for (int m = k; m < freeCount; m++)
            {
                int t = free[m];
                if (classOf[t] != c) continue;
                if (first < 0) first = t;
                else
                {
                    _path.Add((first, t));
                    first = -1;
                }
            }
            for (int p = pathStart; p < _path.Count; p++) { Take(_path[p].Item1); Take(_path[p].Item2); }
            bool ok = Search(depth + 1);
            if (ok) return true;
            for (int p = pathStart; p < _path.Count; p++) { Put(_path[p].Item1); Put(_path[p].Item2); }
            _path.RemoveRange(pathStart, _path.Count - pathStart);
            if (!_stopped) _dead.Add(_hash);
            return false;
        }

        var moves = _moveBuffers[depth];
        moves.Clear();
        for (int x = 0; x < freeCount; x++)
        {
            int a = free[x];
            if (IsLoose(a) && HasEarlierLooseTwin(free, x, -1)) continue;
            int scoreA = Score(a);
            for (int y = x + 1; y < freeCount; y++)
            {
                int b = free[y];
                if (!board.Compatible[classOf[a], classOf[b]]) continue;
                if ((IsLoose(b) && HasEarlierLooseTwin(free, y, x))) continue;
                moves.Add(new Move(a, b, scoreA + Score(b)));
            }
        }
        moves.Sort(static (m1, m2) => m2.Score.CompareTo(m1.Score));

        foreach (var move in moves)
        {
            Take(move.A);
            Take(move.B);
            _path.Add((move.A, move.B));
            if (Search(depth + 1)) return true;
            _path.RemoveAt(_path.Count - 1);
            Put(move.A);
            Put(move.B);
            if (_stopped) return false;
        }
        _dead.Add(_hash);
        return false;
    }

    /// <summary>
    /// Whether a loose tile of the same class as the tile at <paramref name="index"/> comes earlier among
    /// the free tiles (the pair's other tile aside): pairing that one instead leaves the same position up to
    /// swapping two interchangeable tiles, so only the first loose tile of a class is tried with each partner.
    /// </summary>
    private bool HasEarlierLooseTwin(int[] free, int index, int other)
    {
        var classOf = _board.ClassOf;
        int c = classOf[free[index]];
        for (int z = 0; z < index; z++)
            if (z != other && classOf[free[z]] == c && IsLoose(free[z])) return true;
        return false;
    }

    /// <summary>No side neighbour left: the tile holds nothing in place and stays free.</summary>
    private bool IsLoose(int i)
    {
        var nb = _board.Neighbours;
        for (int k = 4 * i; k < 4 * i + 4; k++)
            if (nb[k] >= 0 && _present[nb[k]]) return false;
        return true;
    }

    /// <summary>How much taking the tile opens: blocked neighbours it would free count most, any neighbour a little.</summary>
    private int Score(int i)
    {
        var nb = _board.Neighbours;
        int score = 0;
        _present[i] = false;
        for (int k = 4 * i; k < 4 * i + 4; k++)
        {
            int j = nb[k];
            if (j < 0 || !_present[j]) continue;
            score += 1;
            _present[i] = true;
            bool wasBlocked = !_board.IsFree(j, _present);
            _present[i] = false;
            if (wasBlocked && _board.IsFree(j, _present)) score += 4;
        }
        _present[i] = true;
        // The end of a long line opens a long way in: count the run it holds on each side.
        for (int axis = 0; axis < 2; axis++)
            for (int side = 0; side < 2; side++)
            {
                int j = nb[4 * i + 2 * axis + side];
                while (j >= 0 && _present[j])
                {
                    score++;
                    j = nb[4 * j + 2 * axis + side];
                }
            }
        return score;
    }

    private void Take(int i)
    {
        _present[i] = false;
        _hash ^= _zobrist[i];
        _classLeft[_board.ClassOf[i]]--;
        _left--;
    }

    private void Put(int i)
    {
        _present[i] = true;
        _hash ^= _zobrist[i];
        _classLeft[_board.ClassOf[i]]++;
        _left++;
    }

    private static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
