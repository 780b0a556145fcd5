using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

public enum CursorDirection { Left, Right, Up, Down }

/// <summary>
/// The keyboard's tile cursor: from a tile, the nearest tile the player can see in a direction on the screen.
/// Distances are measured between the tiles' centres as drawn, so a move follows what the player sees
/// whatever the body's turn; a tile whose centre lies well off the direction counts as farther, so Right
/// keeps to the row before it jumps to the next one. Tiles hidden behind others are skipped: a tile counts
/// as seen when a ray from the camera to its centre, to the middle of its top or to the middle or the lower
/// part of a side face towards the camera reaches it before any other tile.
/// </summary>
public static class TileCursor
{
    /// <summary>How much a pixel off the direction weighs against a pixel along it.</summary>
    public const float OffAxisWeight = 2f;

    private static float[] _scores = new float[64];
    private static int[] _order = new int[64];

    public static Vector2 Of(CursorDirection direction) => direction switch
    {
        CursorDirection.Left => new Vector2(-1, 0),
        CursorDirection.Right => new Vector2(1, 0),
        // Screen points have their origin at the lower-left corner, so up is +y.
        CursorDirection.Up => new Vector2(0, 1),
        _ => new Vector2(0, -1),
    };

    /// <summary>Whether <paramref name="tile"/> can take the cursor: on the board, not leaving, taking taps.</summary>
    public static bool IsCandidate(Tile? tile) =>
        tile is not null && !tile.IsDestroyed && tile.State != TileState.Destroying && tile.Collider is { Enabled: true } && tile.GameObject.ActiveInHierarchy;

    public static Vector2 ScreenPoint(Camera camera, Tile tile)
    {
        var p = camera.WorldToScreenPoint(tile.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether some part of <paramref name="tile"/> that faces the camera is not covered by another tile.</summary>
    public static bool IsVisible(Camera camera, Tile tile)
    {
        var own = tile.Collider;
        if (own is null) return false;
        var eye = camera.Transform.Position;
        var t = tile.Transform;
        var center = t.Position;
        if (Reaches(eye, center, own)) return true;
        var up = t.Up;
        if (Reaches(eye, center + up * 0.45f, own)) return true;
        // The two side faces turned towards the eye, at the middle and low down: a tile under an overhang
        // may show only the lower strip of a face.
        var toEye = eye - center;
        var forward = t.Forward;
        var right = t.Right;
        var front = forward * MathF.Sign(Vector3.Dot(toEye, forward));
        var side = right * MathF.Sign(Vector3.Dot(toEye, right));
        return Reaches(eye, center + front * 0.45f, own) || Reaches(eye, center + side * 0.45f, own)
            || Reaches(eye, center + front * 0.45f - up * 0.35f, own) || Reaches(eye, center + side * 0.45f - up * 0.35f, own);
    }

    private static bool Reaches(Vector3 eye, Vector3 point, Collider own)
    {
        var d = point - eye;
        float length = d.Length();
        if (length < 1e-5f) return true;
        // A little past the point, so the ray surely enters the tile's own box.
        if (!Physics.Raycast(eye, d / length, out var hit, length + 0.6f)) return false;
        return ReferenceEquals(hit.Collider, own);
    }

    /// <summary>
    /// The seen tile nearest to <paramref name="from"/> in <paramref name="direction"/>, or null when there is
    /// none that way (the cursor then stays).
    /// </summary>
    public static Tile? Next(IReadOnlyList<Tile> tiles, Camera camera, Tile from, CursorDirection direction)
    {
        var origin = ScreenPoint(camera, from);
        var dir = Of(direction);
        int n = Prepare(tiles.Count);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var tile = tiles[i];
            if (ReferenceEquals(tile, from) || !IsCandidate(tile)) continue;
            var d = ScreenPoint(camera, tile) - origin;
            float along = Vector2.Dot(d, dir);
            // Half a pixel of slack: tiles stacked exactly in line with the cursor are not "to the side".
            if (along <= 0.5f) continue;
            float off = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            _scores[count] = along + OffAxisWeight * off;
            _order[count++] = i;
        }
        return FirstVisible(tiles, camera, count);
    }

    /// <summary>The seen tile whose drawn centre is nearest to <paramref name="point"/> (where the cursor starts, or lands when its tile leaves).</summary>
    public static Tile? Nearest(IReadOnlyList<Tile> tiles, Camera camera, Vector2 point)
    {
        int n = Prepare(tiles.Count);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var tile = tiles[i];
            if (!IsCandidate(tile)) continue;
            _scores[count] = Vector2.DistanceSquared(ScreenPoint(camera, tile), point);
            _order[count++] = i;
        }
        return FirstVisible(tiles, camera, count);
    }

    private static int Prepare(int n)
    {
        if (_scores.Length < n)
        {
            _scores = new float[Math.Max(n, 2 * _scores.Length)];
            _order = new int[_scores.Length];
        }
        return n;
    }

    // Nearest first; the rays are cast only until a tile is seen, usually the first or second one.
    private static Tile? FirstVisible(IReadOnlyList<Tile> tiles, Camera camera, int count)
    {
        Array.Sort(_scores, _order, 0, count);
        for (int k = 0; k < count; k++)
        {
            var tile = tiles[_order[k]];
            if (IsVisible(camera, tile)) return tile;
        }
        return null;
    }
}
