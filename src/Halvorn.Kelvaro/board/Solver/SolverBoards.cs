using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro.Solver;

/// <summary>Solver boards from what the game has: a level as the builder would deal it, or the tiles of a board in play.</summary>
public static class SolverBoards
{
    /// <summary>
    /// The level's body with the pictures the builder's fill gives with <paramref name="random"/>
    /// (time tiles only where the origins mode makes them). Grid units: one per cell.
    /// </summary>
    /// <exception cref="LevelFormatException">The body cannot be built.</exception>
    public static SolverBoard FromLevel(Level level, Random random, bool originsMode = false)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(random);
        var body = LevelBody.Read(level);
        var entries = level.TileImages.Tile;
        var taken = LevelFill.Draw(body, entries, random);
        var tiles = new SolverTile[body.Cells.Count];
        for (int i = 0; i < tiles.Length; i++)
        {
            var cell = body.Cells[i];
            var entry = entries[taken[i]];
            var kind = entry.IsTimeTile(originsMode) ? SolverTileKind.Time : SolverTileKind.Plain;
            tiles[i] = new SolverTile(cell.X, cell.Y, cell.Z, kind, entry.GetPictureValue());
        }
        return SolverBoard.Create(tiles);
    }

    /// <summary>
    /// A snapshot of the tiles of a board at rest, on the half-unit grid of the body's root (bodies of
    /// even width sit on half units), so side neighbours are two steps apart. Null when a tile is off
    /// that grid or under another parent (in flight, falling, being placed): the blocking rule's answer
    /// there is the physics query's, which the solver cannot repeat.
    /// </summary>
    public static SolverBoard? FromTiles(IReadOnlyList<Tile> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        var result = new SolverTile[tiles.Count];
        Halvorn.Engine.Transform? root = null;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var parent = tile.Transform.Parent;
            if (parent is null || (root != null && !ReferenceEquals(parent, root))) return null;
            root = parent;
            var p = tile.Transform.LocalPosition;
            if (!HalfUnit(p.X, out int x) || !HalfUnit(p.Y, out int y) || !HalfUnit(p.Z, out int z)) return null;
            result[i] = new SolverTile(x, y, z, KindOf(tile), tile.Value);
        }
        try { return SolverBoard.Create(result, step: 2); }
        catch (ArgumentException) { return null; }
    }

    public static SolverTileKind KindOf(Tile tile) => tile switch
    {
        GoldenTile => SolverTileKind.Golden,
        TimeTile => SolverTileKind.Time,
        WildTile => SolverTileKind.Wild,
        GemTile => SolverTileKind.Gem,
        SpecialTile => SolverTileKind.OtherSpecial,
        _ => SolverTileKind.Plain,
    };

    private static bool HalfUnit(float v, out int half)
    {
        float f = v * 2f, r = MathF.Round(f);
        half = 0;
        if (MathF.Abs(f - r) > 1e-3f || MathF.Abs(r) > 1_000_000f) return false;
        half = (int)r;
        return true;
    }
}
