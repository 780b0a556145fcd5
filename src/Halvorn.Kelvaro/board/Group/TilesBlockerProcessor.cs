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
            for (int i = 0; i < tiles.Count; i++)
            {
                var tile = tiles[i];
                if (tile is null || (onLattice ? IsBlockedOnLattice(tile) : IsTileBlocked(tile))) continue;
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
            Lattice.Clear();
        }
    }

    // ---- the same rule on the body's grid ----
    //
    // At rest every tile of a board sits on one unit grid under the body's root, so the tiles whose centres
    // lie within 1.2 units on the front-back and left-right lines are exactly the four face neighbours in
    // the root's horizontal plane. Looking those up in a table of the board's grid places gives the physics
    // query's answer without a query per tile; the test runs after every tap, over the whole board. Boards
    // off the grid (tiles in flight, tiles under different parents) use the query.

    private const float LATTICE_TOLERANCE = 1e-3f;
    // cos(15° / 2): the quaternion of a turn by at most 15 degrees.
    private const float MIN_TILE_TURN_COS = 0.9914449f;
    private static readonly HashSet<long> Lattice = new();

    private static bool FillLattice(List<Tile> tiles)
    {
        Lattice.Clear();
        Transform? root = null;
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (tile is null || tile.Collider is null || !tile.Collider.Enabled || !tile.GameObject.ActiveInHierarchy) return Abandon();
            var t = tile.Transform;
            var parent = t.Parent;
            if (parent is null || (root != null && !ReferenceEquals(parent, root))) return Abandon();
            root = parent;
            // A tile turned off the root's axes (beyond a wobble) measures its lines differently.
            if (MathF.Abs(t.LocalRotation.W) < MIN_TILE_TURN_COS) return Abandon();
            if (!TryKey(t.LocalPosition, out long key) || !Lattice.Add(key)) return Abandon();
        }
        // The rule is measured in world units along the tiles' own axes: the root must not scale them.
        if (root is null || Vector3.Distance(root.LossyScale, Vector3.One) > LATTICE_TOLERANCE) return Abandon();
        return true;

        static bool Abandon() { Lattice.Clear(); return false; }
    }

    private static bool IsBlockedOnLattice(Tile tile)
    {
        TryKey(tile.Transform.LocalPosition, out long key);
        bool front = Lattice.Contains(key + Pack(0, 0, 2)), back = Lattice.Contains(key - Pack(0, 0, 2));
        if (front && back) return true;
        bool left = Lattice.Contains(key - Pack(2, 0, 0)), right = Lattice.Contains(key + Pack(2, 0, 0));
        return left && right;
    }

    /// <summary>Half-unit grid coordinates (bodies of even width sit on half units), packed 21 bits each.</summary>
    private static bool TryKey(Vector3 p, out long key)
    {
        key = 0;
        float x = p.X * 2f, y = p.Y * 2f, z = p.Z * 2f;
        float rx = MathF.Round(x), ry = MathF.Round(y), rz = MathF.Round(z);
        if (MathF.Abs(x - rx) > LATTICE_TOLERANCE || MathF.Abs(y - ry) > LATTICE_TOLERANCE || MathF.Abs(z - rz) > LATTICE_TOLERANCE) return false;
        if (MathF.Abs(rx) > 1_000_000f || MathF.Abs(ry) > 1_000_000f || MathF.Abs(rz) > 1_000_000f) return false;
        key = Pack((int)rx, (int)ry, (int)rz);
        return true;
    }

    private static long Pack(int x, int y, int z) => ((long)x << 42) + ((long)y << 21) + z;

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
