using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The blocking rule: a tile is free when it has at most one neighbour on its front-back line and at
/// most one on its left-right line. Height plays no part. Neighbours are found with a sphere query of
/// radius 1.2 around the tile's centre, so tiles must sit on a unit grid with one unit-size collider each.
/// </summary>
public static class TilesBlockerProcessor
{
    public const float QUERY_RADIUS = 1.2f;
    public const float DIRECTION_COS = 0.9f;

    // A unit grid puts at most six face neighbours inside the sphere; the rest is room for other colliders.
    private static readonly Collider[] Buffer = new Collider[64];
    private static readonly Dictionary<int, int> FreeCounts = new();

    public static bool IsTileBlocked(Tile tile)
    {
        CountNeighbours(tile, out int frontBack, out int leftRight);
        return frontBack == 2 || leftRight == 2;
    }

    private static void CountNeighbours(Tile tile, out int frontBack, out int leftRight)
    {
        frontBack = 0;
        leftRight = 0;
        var t = tile.Transform;
        var center = t.Position;
        var rotation = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var own = tile.Collider;
        int n = Physics.OverlapSphereNonAlloc(center, QUERY_RADIUS, Buffer);
        for (int i = 0; i < n; i++)
        {
            var collider = Buffer[i];
            Buffer[i] = null!;
            if (ReferenceEquals(collider, own)) continue;
            var d = collider.Transform.Position - center;
            float lengthSquared = d.LengthSquared();
            // The sphere also touches the boxes of diagonal neighbours; only centres within the radius can count.
            if (lengthSquared > QUERY_RADIUS * QUERY_RADIUS || lengthSquared < 1e-12f) continue;
            float length = MathF.Sqrt(lengthSquared);
            float f = Vector3.Dot(d, forward), r = Vector3.Dot(d, right);
            float limit = DIRECTION_COS * length;
            bool onFrontBack = f >= limit || -f >= limit;
            if (!onFrontBack && !(r >= limit || -r >= limit)) continue;
            var other = collider.GetComponent<Tile>();
            if (other is null || ReferenceEquals(other, tile)) continue;
            if (onFrontBack) frontBack++;
            else leftRight++;
        }
    }

    /// <summary>The tiles beside <paramref name="tile"/> on its front-back and left-right lines, in query order.</summary>
    public static List<Tile> GetBlockingTiles(Tile tile)
    {
        var result = new List<Tile>();
        var t = tile.Transform;
        var center = t.Position;
        var forward = t.Forward;
        var right = t.Right;
        int n = Physics.OverlapSphereNonAlloc(center, QUERY_RADIUS, Buffer);
        for (int i = 0; i < n; i++)
        {
            var other = OtherTile(Buffer[i], tile);
            Buffer[i] = null!;
            if (other is null) continue;
            var d = Direction(center, other);
            float f = Vector3.Dot(d, forward), r = Vector3.Dot(d, right);
            if (f >= DIRECTION_COS || -f >= DIRECTION_COS || r >= DIRECTION_COS || -r >= DIRECTION_COS) result.Add(other);
        }
        return result;
    }

    /// <summary>
    /// Whether some picture still has two free tiles (the blocking rule only; force-blocking is not
    /// considered). With fewer than three tiles the answer is yes, so the last two tiles are never reshuffled.
    /// </summary>
    public static bool HasPosibleMatchPairs(TilesGroup group)
    {
        var tiles = group.Tiles;
        if (tiles.Count < 3) return true;
        var counts = FreeCounts;
        counts.Clear();
        bool onLattice = FillLattice(tiles);
        try
        {
            var grid = _grid;
            var cellOf = _cellOf;
            int stamp = _stamp, frontStep = 2 * _dx;
            for (int i = 0; i < tiles.Count; i++)
            {
                var tile = tiles[i];
                if (onLattice)
                {
                    // Front and back are two half units apart along z, left and right along x.
                    int at = cellOf[i];
                    if ((grid[at + frontStep] == stamp && grid[at - frontStep] == stamp) ||
                        (grid[at + 2] == stamp && grid[at - 2] == stamp)) continue;
                    // Free among the board's own tiles; a tile that is not on the board (another body
                    // beside this one, a tile being placed) may still close it, so the query decides.
                    if (IsTileBlocked(tile)) continue;
                }
                else if (tile is null || IsTileBlocked(tile)) continue;
                counts.TryGetValue(tile.Value, out int c);
                // The first value to reach two free tiles settles the answer; the rest need not be asked.
                if (++c >= 2) return true;
                counts[tile.Value] = c;
            }
            return false;
        }
        finally
        {
            counts.Clear();
        }
    }

    /// <summary>
    /// Writes the board's free tiles (the blocking rule and force-blocking, tiles on their way out left out)
    /// into <paramref name="free"/>, in board order, and returns how many there are; fewer than all of them
    /// when the buffer is short. The same look-up as <see cref="HasPosibleMatchPairs"/>, without allocating.
    /// </summary>
    public static int CollectFreeTiles(TilesGroup group, Tile[] free)
    {
        var tiles = group.Tiles;
        bool onLattice = FillLattice(tiles);
        var grid = _grid;
        var cellOf = _cellOf;
        int stamp = _stamp, frontStep = 2 * _dx, count = 0;
        for (int i = 0; i < tiles.Count && count < free.Length; i++)
        {
            var tile = tiles[i];
            if (tile is null || tile.IsForceBlocked || tile.State == TileState.Destroying) continue;
            if (onLattice)
            {
                int at = cellOf[i];
                if ((grid[at + frontStep] == stamp && grid[at - frontStep] == stamp) ||
                    (grid[at + 2] == stamp && grid[at - 2] == stamp)) continue;
            }
            if (IsTileBlocked(tile)) continue;
            free[count++] = tile;
        }
        return count;
    }

    // ---- the same rule on the body's grid ----
    //
    // At rest every tile of a board sits on one unit grid under the body's root, so the tiles whose centres
    // lie within 1.2 units on the front-back and left-right lines are exactly the four face neighbours in
    // the root's horizontal plane. Looking those up in a table of the board's grid places gives the physics
    // query's answer without a query per tile; the test runs after every tap, over the whole board. Boards
    // off the grid (tiles in flight, tiles under different parents, bodies spread wider than the table
    // allows) use the query.
    //
    // Only the table's "blocked" is taken as it stands. Tiles that are not on the board (another body
    // standing beside this one, as in the Nimbrel mode, or a tile being placed) are found by the query
    // and not by the table; they can close a tile the table finds free, so every tile the table finds
    // free is asked of the query. They cannot open a tile the table finds blocked: that tile has its own
    // neighbours on both sides of a line, and another unit cube within reach on that line would have to
    // overlap one of them. Free tiles are few and the answer usually comes after the first of them.
    //
    // The table is a dense box of half-unit cells around the body (bodies of even width sit on half units),
    // with two cells of margin on x and z so a neighbour look-up never leaves it. A cell is taken when it
    // holds the current call's stamp, so the table is never cleared between calls; it is kept and grown.

    private const float LATTICE_TOLERANCE = 1e-3f;
    // cos(15° / 2): the quaternion of a turn by at most 15 degrees.
    private const float MIN_TILE_TURN_COS = 0.9914449f;
    private const int GRID_MARGIN = 2;
    // 4 MB of stamps: far beyond any body of a level, small enough to keep.
    private const int MAX_GRID_CELLS = 1 << 20;

    private static int[] _grid = Array.Empty<int>();
    private static int _stamp;
    private static int _dx;
    /// <summary>Per tile of the last call, first its half-unit coordinates (x, y, z), then its table cell.</summary>
    private static int[] _coords = Array.Empty<int>();
    private static int[] _cellOf = Array.Empty<int>();

    private static bool FillLattice(List<Tile> tiles)
    {
        int n = tiles.Count;
        if (_coords.Length < 3 * n) _coords = new int[3 * n];
        if (_cellOf.Length < n) _cellOf = new int[n];
        var coords = _coords;
        Transform? root = null;
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            var tile = tiles[i];
            if (tile is null) return false;
            var collider = tile.Collider;
            if (collider is null || !collider.Enabled || !tile.GameObject.ActiveInHierarchy) return false;
            var t = tile.Transform;
            var parent = t.Parent;
            if (parent is null || (root != null && !ReferenceEquals(parent, root))) return false;
            root = parent;
            // A tile turned off the root's axes (beyond a wobble) measures its lines differently.
            if (MathF.Abs(t.LocalRotation.W) < MIN_TILE_TURN_COS) return false;
            if (!TryHalfUnits(t.LocalPosition, out int x, out int y, out int z)) return false;
            coords[3 * i] = x;
            coords[3 * i + 1] = y;
            coords[3 * i + 2] = z;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
            if (z < minZ) minZ = z;
            if (z > maxZ) maxZ = z;
        }
        // The rule is measured in world units along the tiles' own axes: the root must not scale them.
        if (root is null || Vector3.Distance(root.LossyScale, Vector3.One) > LATTICE_TOLERANCE) return false;

        long dxl = (long)maxX - minX + 1 + 2 * GRID_MARGIN, dyl = (long)maxY - minY + 1, dzl = (long)maxZ - minZ + 1 + 2 * GRID_MARGIN;
        long cells = dxl * dyl * dzl;
        if (cells > MAX_GRID_CELLS) return false;
        int dx = (int)dxl, dz = (int)dzl;
        if (_grid.Length < cells) _grid = new int[Math.Max(cells, Math.Min(MAX_GRID_CELLS, 2L * _grid.Length))];
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_grid);
            _stamp = 1;
        }
        var grid = _grid;
        int stamp = _stamp;
        var cellOf = _cellOf;
        for (int i = 0; i < n; i++)
        {
            int at = ((coords[3 * i + 1] - minY) * dz + coords[3 * i + 2] - minZ + GRID_MARGIN) * dx + coords[3 * i] - minX + GRID_MARGIN;
            // Two tiles on one place: the rule's answer there is the query's, not the table's.
            if (grid[at] == stamp) return false;
            grid[at] = stamp;
            cellOf[i] = at;
        }
        _dx = dx;
        return true;
    }

    /// <summary>Half-unit grid coordinates of a local position, when it lies on that grid (within a wide but bounded range).</summary>
    private static bool TryHalfUnits(Vector3 p, out int x, out int y, out int z)
    {
        x = y = z = 0;
        float fx = p.X * 2f, fy = p.Y * 2f, fz = p.Z * 2f;
        float rx = MathF.Round(fx), ry = MathF.Round(fy), rz = MathF.Round(fz);
        if (MathF.Abs(fx - rx) > LATTICE_TOLERANCE || MathF.Abs(fy - ry) > LATTICE_TOLERANCE || MathF.Abs(fz - rz) > LATTICE_TOLERANCE) return false;
        if (MathF.Abs(rx) > 1_000_000f || MathF.Abs(ry) > 1_000_000f || MathF.Abs(rz) > 1_000_000f) return false;
        x = (int)rx;
        y = (int)ry;
        z = (int)rz;
        return true;
    }

    private static Tile? OtherTile(Collider collider, Tile self)
    {
        if (ReferenceEquals(collider, self.Collider)) return null;
        var other = collider.GetComponent<Tile>();
        return other is null || ReferenceEquals(other, self) ? null : other;
    }

    private static Vector3 Direction(Vector3 center, Tile other)
    {
        var d = other.Transform.Position - center;
        float len = d.Length();
        return len < 1e-6f ? Vector3.Zero : d / len;
    }
}
