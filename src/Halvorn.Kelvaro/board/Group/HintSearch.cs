namespace Halvorn.Kelvaro;

/// <summary>
/// The hint's search: one pair of free tiles that the player could take now, by the board's own matching
/// rule (<see cref="TilesGroup.IsValueEquels"/>). Allocation-free after the first call on a board of a given
/// size, so pressing the hint never stutters a frame.
/// </summary>
public static class HintSearch
{
    private static Tile[] _free = new Tile[64];

    /// <summary>The first takeable pair in board order, or false when no two free tiles match.</summary>
    public static bool TryFindPair(TilesGroup group, out Tile first, out Tile second)
    {
        first = second = null!;
        if (_free.Length < group.Tiles.Count) _free = new Tile[Math.Max(group.Tiles.Count, 2 * _free.Length)];
        var free = _free;
        int n = TilesBlockerProcessor.CollectFreeTiles(group, free);
        try
        {
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    if (!group.IsValueEquels(free[i], free[j])) continue;
                    first = free[i];
                    second = free[j];
                    return true;
                }
            return false;
        }
        finally
        {
            // The buffer outlives the board: it must not keep its tiles alive.
            Array.Clear(free, 0, n);
        }
    }
}
