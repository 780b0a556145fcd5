namespace Halvorn.Kelvaro.Solver;

/// <summary>
/// How hard a board is to clear without thinking ahead: <see cref="Cleared"/> of <see cref="Playouts"/>
/// random legal play-outs (each step takes a pair drawn uniformly among all free matching pairs) empty
/// the board; <see cref="ClearShare"/> is their share, 1 for a board no choice can spoil. <see cref="DeadEnds"/>
/// is the number of positions the exact search proved hopeless on its way (0 when its first line clears).
/// </summary>
public sealed record BoardRatingResult(int Playouts, int Cleared, int DeadEnds)
{
    public double ClearShare => Playouts == 0 ? 0 : (double)Cleared / Playouts;

    /// <summary>Easier first: a higher clear share, then fewer dead ends.</summary>
    public static int CompareEasierFirst(BoardRatingResult a, BoardRatingResult b)
    {
        int byShare = b.ClearShare.CompareTo(a.ClearShare);
        return byShare != 0 ? byShare : a.DeadEnds.CompareTo(b.DeadEnds);
    }
}

public static class BoardRating
{
    public const int DEFAULT_PLAYOUTS = 100;

    /// <param name="deadEnds">The dead positions the exact search met on this board (<see cref="SolveResult.DeadEnds"/>).</param>
    public static BoardRatingResult Rate(SolverBoard board, int deadEnds, Random random, int playouts = DEFAULT_PLAYOUTS)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(random);
        int n = board.Count;
        var present = new bool[n];
        var free = new int[n];
        var pairs = new List<(int, int)>();
        int cleared = 0;
        for (int p = 0; p < playouts; p++)
        {
            Array.Fill(present, true);
            int left = n;
            while (left > 0)
            {
                int freeCount = 0;
                for (int i = 0; i < n; i++)
                    if (present[i] && board.IsFree(i, present)) free[freeCount++] = i;
                pairs.Clear();
                for (int x = 0; x < freeCount; x++)
                for (int y = x + 1; y < freeCount; y++)
                    if (board.Compatible[board.ClassOf[free[x]], board.ClassOf[free[y]]]) pairs.Add((free[x], free[y]));
                if (pairs.Count == 0) break;
                var (a, b) = pairs[random.Next(pairs.Count)];
                present[a] = present[b] = false;
                left -= 2;
            }
            if (left == 0) cleared++;
        }
        return new BoardRatingResult(playouts, cleared, deadEnds);
    }
}
