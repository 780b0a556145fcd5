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
        var forward = t.Forward;
        var right = t.Right;
        int n = Physics.OverlapSphereNonAlloc(center, QUERY_RADIUS, Buffer);
        for (int i = 0; i < n; i++)
        {
            var other = OtherTile(Buffer[i], tile);
            Buffer[i] = null!;
            if (other is null) continue;
            var d = Direction(center, other);
            if (d == Vector3.Zero) continue;
            float f = Vector3.Dot(d, forward), r = Vector3.Dot(d, right);
            if (f >= DIRECTION_COS || -f >= DIRECTION_COS) frontBack++;
            else if (r >= DIRECTION_COS || -r >= DIRECTION_COS) leftRight++;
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
        try
        {
            for (int i = 0; i < tiles.Count; i++)
            {
                var tile = tiles[i];
                if (tile is null || IsTileBlocked(tile)) continue;
                counts.TryGetValue(tile.Value, out int c);
                // The first value to reach two free tiles settles the answer; the rest need not be asked.
                if (++c >= 2) return true;
                counts[tile.Value] = c;
            }
            return false;
        }
        finally { counts.Clear(); }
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
