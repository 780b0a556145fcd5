using System.Collections;
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// Moves every tile of the current board by a vertical offset, one after another with a growing delay:
/// the k-th tile starts after sqrt(k)/5 seconds of the animation clock, which advances one physics step
/// per frame. Dropping goes bottom layer first; lifting (<see cref="AnimationOrderByDes"/>) top first.
/// </summary>
public class LevelBuildAnimation
{
    public const float DELAY_PER_TILE = 0.015f;
    public const float MOVE_FACTOR = 0.2f;
    public const float ARRIVED_DISTANCE = 0.01f;
    // The clock is a sum of physics steps; without a little slack a delay of 0.2 could be missed by a rounding.
    private const float CLOCK_SLACK = 1e-4f;

    public bool AnimationOrderByDes;

    public event Action<Tile> OnTileImpactAction = static _ => { };
    public event Action OnAnimationDone = static () => { };

    private readonly float _offset;

    public sealed class AnimationInfo
    {
        public Vector3 InitialPosition;
        public Vector3 TargetPosition;
        public float Delay;
        public Tile tile = null!;
        public bool Impacted;
    }

    public LevelBuildAnimation(float offset) { _offset = offset; }

    /// <summary>Seconds of the animation clock (physics steps counted so far).</summary>
    public float AnimationTime { get; private set; }

    /// <summary>The tiles in the order they start, with their delays (filled once the animation has begun).</summary>
    public IReadOnlyList<AnimationInfo> Infos => _infos;

    private readonly List<AnimationInfo> _infos = new();

    public IEnumerator StartAnimation(TilesGroupController controller)
    {
        var group = controller.TilesGroup;
        if (group == null || group.Tiles.Count == 0)
        {
            OnAnimationDone();
            yield break;
        }
        yield return null;

        var ordered = new List<Tile>(group.Tiles.Count);
        foreach (var tile in group.Tiles) if (tile != null) ordered.Add(tile);
        // OrderBy is stable: equal heights keep the board's order.
        ordered = AnimationOrderByDes
            ? ordered.OrderByDescending(t => t.Transform.LocalPosition.Y).ToList()
            : ordered.OrderBy(t => t.Transform.Position.Y).ToList();

        _infos.Clear();
        for (int k = 0; k < ordered.Count; k++)
        {
            var local = ordered[k].Transform.LocalPosition;
            _infos.Add(new AnimationInfo
            {
                tile = ordered[k],
                Delay = MathF.Sqrt(k) / 5f,
                InitialPosition = local,
                TargetPosition = local + new Vector3(0f, _offset, 0f),
            });
        }

        AnimationTime = 0f;
        int steps = 0;
        while (true)
        {
            bool allArrived = true;
            foreach (var info in _infos)
            {
                var tile = info.tile;
                if (tile == null) continue;
                if (AnimationTime + CLOCK_SLACK < info.Delay) { allArrived = false; continue; }
                if (!info.Impacted)
                {
                    info.Impacted = true;
                    OnTileImpactAction(tile);
                    if (tile == null) continue;
                }
                var t = tile.Transform;
                var local = t.LocalPosition;
                if (Vector3.Distance(local, info.TargetPosition) < ARRIVED_DISTANCE)
                {
                    if (local != info.TargetPosition) t.LocalPosition = info.TargetPosition;
                }
                else
                {
                    t.LocalPosition = Vector3.Lerp(local, info.TargetPosition, MOVE_FACTOR);
                    allArrived = false;
                }
            }
            if (allArrived) break;
            steps++;
            AnimationTime = steps * Time.FixedDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        OnAnimationDone();
    }

    /// <summary>Swings the body 10 degrees one way, 20 back and 10 forward about its starting angle, over 40/30 seconds of physics time.</summary>
    public IEnumerator RotationAnimation(TilesGroupController controller)
    {
        var group = controller.TilesGroup;
        if (group == null) yield break;
        float m = -40f, r = 0f;
        while (m < 0f)
        {
            yield return WaitForFixedUpdate.Instance;
            float step = 30f * Time.FixedDeltaTime;
            if (m < -30f) r += step;
            else if (m < -10f) r -= step;
            else r += step;
            m += step;
            if (m >= 0f) break;
            controller.ForceRotation(group.InitialRotation + r);
        }
        controller.ForceRotation(group.InitialRotation);
    }
}
