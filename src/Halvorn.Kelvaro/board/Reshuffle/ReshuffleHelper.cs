using System.Collections;
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// One reshuffle: a new arrangement that brings an equal pair onto two free places, then the flight out
/// to a sphere around the body and back into the new places. The set of occupied places never changes.
/// </summary>
public class ReshuffleHelper
{
    public const float SPHERE_RADIUS = 2.45f;
    public const float EXPAND_SPEED = 0.4f;
    public const float COLLAPSE_SPEED = 0.2f;
    public const float PAUSE = 0.1f;
    public const float ARRIVED_DISTANCE = 0.001f;

    public event Action OnReshuffleDone = static () => { };

    /// <summary>Where each tile was, the point it flies out to, and its new place.</summary>
    public readonly record struct TransitionDetails(Vector3 InitialPosition, Vector3 FirstTargetPosition, Vector3 EndTargetPosition);

    // Keyed by reference: destroyed tiles compare equal to each other.
    private readonly Dictionary<Tile, TransitionDetails> _positions = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyDictionary<Tile, TransitionDetails> Positions => _positions;

    public IEnumerator Reshuffle(TilesGroup tilesGroup)
    {
        Arrange(tilesGroup);
        yield return MoveToSpherePoint(true, EXPAND_SPEED);
        yield return new WaitForSeconds(PAUSE);
        yield return MoveToSpherePoint(false, COLLAPSE_SPEED);
        OnReshuffleDone();
        _positions.Clear();
    }

    /// <summary>
    /// Whether a reshuffle can bring a pair onto free places: two tiles are free and some picture has two
    /// tiles. When not, no order of the tiles can ever be played, and reshuffling again would only loop.
    /// </summary>
    public static bool CanMakePair(TilesGroup tilesGroup)
    {
        ArgumentNullException.ThrowIfNull(tilesGroup);
        int free = 0;
        foreach (var tile in tilesGroup.Tiles)
            if (!TilesBlockerProcessor.IsTileBlocked(tile) && ++free == 2) break;
        return free >= 2 && PairValue(tilesGroup.Tiles) is not null;
    }

    /// <summary>The value of the first tile, in board order, that has another tile of its value; null when none has.</summary>
    private static int? PairValue(IReadOnlyList<Tile> tiles)
    {
        var counts = new Dictionary<int, int>();
        foreach (var tile in tiles) counts[tile.Value] = counts.GetValueOrDefault(tile.Value) + 1;
        foreach (var tile in tiles)
            if (counts[tile.Value] >= 2) return tile.Value;
        return null;
    }

    /// <summary>
    /// Computes every tile's new place (all positions are read before any tile moves). The first tile whose
    /// picture has a partner and the next one of that picture take the first two free places; the rest take
    /// the other places in random order. Taking the first tile blindly would leave the board without a pair
    /// whenever that tile's picture has no partner, however many other pairs there are.
    /// </summary>
    public void Arrange(TilesGroup tilesGroup)
    {
        _positions.Clear();
        var tiles = tilesGroup.Tiles;
        int count = tiles.Count;
        var places = new Vector3[count];
        for (int i = 0; i < count; i++) places[i] = tiles[i].Transform.Position;

        var free = new List<int>(2);
        var rest = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            if (free.Count < 2 && !TilesBlockerProcessor.IsTileBlocked(tiles[i])) free.Add(i);
            else rest.Add(i);
        }

        var random = BoardRandom.Game;
        var looks = BoardRandom.Cosmetic;
        var keys = new double[rest.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = random.NextDouble();
        var shuffled = rest.ToArray();
        Array.Sort(keys, shuffled);
        int restLeft = shuffled.Length;

        int? paired = PairValue(tiles);
        bool pairChosen = paired.HasValue;
        int pairValue = paired ?? 0;
        for (int i = 0; i < count; i++)
        {
            var tile = tiles[i];
            int target;
            if (free.Count > 0 && (!pairChosen || tile.Value == pairValue))
            {
                target = free[^1];
                free.RemoveAt(free.Count - 1);
                if (!pairChosen) { pairChosen = true; pairValue = tile.Value; }
            }
            else if (restLeft > 0)
            {
                target = shuffled[--restLeft];
            }
            else
            {
                // No picture had a partner: the free place the first tile's partner would have taken is left over.
                target = free[^1];
                free.RemoveAt(free.Count - 1);
            }
            _positions[tile] = new TransitionDetails(places[i], RandomSpherePoint(looks), places[target]);
        }
    }

    /// <summary>Moves every tile a fraction <paramref name="speed"/> of its remaining way per physics step until all have arrived.</summary>
    public IEnumerator MoveToSpherePoint(bool expandDestination, float speed)
    {
        yield return null;
        while (true)
        {
            int reachedTiles = 0;
            foreach (var (tile, details) in _positions)
            {
                if (tile == null)
                {
                    // A tile gone from the scene never arrives; it must not keep the flight going.
                    Debug.Log("Reshuffle skipped a tile that no longer exists: " + details);
                    reachedTiles++;
                    continue;
                }
                var destination = expandDestination ? details.FirstTargetPosition : details.EndTargetPosition;
                var position = Vector3.Lerp(tile.Transform.Position, destination, speed);
                if (Vector3.Distance(position, destination) < ARRIVED_DISTANCE)
                {
                    position = destination;
                    reachedTiles++;
                }
                tile.Transform.Position = position;
            }
            yield return WaitForFixedUpdate.Instance;
            Debug.Log("reachedTiles = " + reachedTiles + " ||_positions.Count = " + _positions.Count);
            if (reachedTiles >= _positions.Count) yield break;
        }
    }

    private static Vector3 RandomSpherePoint(Random random)
    {
        // Uniform on the sphere: the height uniform in [-1, 1] and the turn uniform.
        float z = (float)(random.NextDouble() * 2.0 - 1.0);
        float phi = (float)(random.NextDouble() * Math.PI * 2.0);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z) * SPHERE_RADIUS;
    }
}
