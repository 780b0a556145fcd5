using System.Collections;
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

public class PhaseShiftGameModeInfo : DailyGameModeInfo
{
    public override DailyChallengeType Type => DailyChallengeType.PhaseShift;
    public override BasicGameMode CreateGameMode() => new PhaseShiftGameMode(this);
}

/// <summary>
/// After every match each column of tiles slides one tile up or down, so the board keeps changing under the
/// player; a board without a pair shifts again instead of reshuffling.
/// </summary>
public class PhaseShiftGameMode : DailyGameMode
{
    /// <summary>Shifts in a row that may pass without making a pair before the board is reshuffled instead.</summary>
    public const int MaxShiftsWithoutPair = 12;

    protected PhaseShiftGameModeInfo gameInfo;
    private readonly List<(Transform Tile, Vector3 Target)> shiftList = new();
    /// <summary>The lowest and the highest local height a column may reach (the screen frames that range).</summary>
    public static readonly Vector2 SlideLimits = new(-3f, 4f);
    private readonly Vector2 maxMinY = SlideLimits;
    private bool shiftEnabled;
    private Dictionary<Vector2, List<Transform>> columns = new();
    private Coroutine? shiftRoutine;
    private int shiftsWithoutPair;

    public PhaseShiftGameMode(PhaseShiftGameModeInfo info) : base(info)
    {
        gameInfo = info;
        ManualNextLevelLoad = true;
    }

    /// <summary>A shift is sliding (tests and the screens ask).</summary>
    public bool IsShifting => shiftRoutine != null;

    public override void OnLevelStarted()
    {
        base.OnLevelStarted();
        shiftList.Clear();
        shiftsWithoutPair = 0;
        columns = Controller.TilesGroup?.GetAllTilesInColumn() ?? new Dictionary<Vector2, List<Transform>>();
        foreach (var column in columns.Values) column.Sort((a, b) => a.Position.Y.CompareTo(b.Position.Y));
        shiftEnabled = true;
        Controller.CanReshuffle = false;
    }

    public override void ResetGame()
    {
        StopShift(finish: false);
        shiftList.Clear();
        base.ResetGame();
    }

    public override IEnumerator LoadLevel(float delay, bool fromSave)
    {
        StopShift(finish: false);
        shiftList.Clear();
        return base.LoadLevel(delay, fromSave);
    }

    public override void OnTilesMatched(TilesMatchInfo matchInfo)
    {
        base.OnTilesMatched(matchInfo);
        shiftsWithoutPair = 0;
        ShiftColumns();
    }

    public override void OnTimeIsUp()
    {
        base.OnTimeIsUp();
        shiftEnabled = false;
    }

    private static bool IsActive(Transform t) =>
        Halvorn.Engine.Object.IsAlive(t) && t.GameObject.ActiveInHierarchy
        && t.GameObject.GetComponent<Tile>() is { State: not TileState.Destroying };

    /// <summary>Decides every column's direction and starts sliding them; a running shift is first snapped to its end.</summary>
    private void ShiftColumns()
    {
        if (shiftRoutine != null) StopShift(finish: true, checkPairs: false);
        shiftList.Clear();
        bool anyMoves = false;
        foreach (var column in columns.Values)
        {
            var active = column.Where(IsActive).ToList();
            if (active.Count == 0) continue;
            var bottom = active[0];
            var top = active[^1];
            bool canUp = top.LocalPosition.Y + top.LocalScale.Y <= maxMinY.Y;
            bool canDown = bottom.LocalPosition.Y - bottom.LocalScale.Y >= maxMinY.X;
            int d = canUp && canDown ? (Halvorn.Engine.Engine.Current.GameRandom.Next(2) == 0 ? 1 : -1) : canUp ? 1 : canDown ? -1 : 0;
            anyMoves |= d != 0;
            foreach (var tile in active)
                shiftList.Add((tile, tile.LocalPosition + new Vector3(0f, d * tile.LocalScale.Y, 0f)));
        }
        if (!anyMoves)
        {
            // Nothing can slide: only a reshuffle can make a pair now.
            if (!HasPair()) Reshuffle();
            return;
        }
        shiftRoutine = Controller.StartCoroutine(ShiftRoutine());
    }

    private IEnumerator ShiftRoutine()
    {
        if (!shiftEnabled) { shiftRoutine = null; yield break; }
        while (true)
        {
            yield return new WaitForEndOfFrame();
            float t = 10f * Time.DeltaTime;
            foreach (var (tile, target) in shiftList)
            {
                if (!IsActive(tile)) continue;
                tile.LocalPosition = Vector3.Lerp(tile.LocalPosition, target, t);
                if (Vector3.Distance(tile.LocalPosition, target) < 0.001f)
                {
                    shiftRoutine = null;
                    FinishShift(checkPairs: true);
                    yield break;
                }
            }
        }
    }

    private void StopShift(bool finish, bool checkPairs = false)
    {
        if (shiftRoutine != null && Controller != null) Controller.StopCoroutine(shiftRoutine);
        shiftRoutine = null;
        if (finish) FinishShift(checkPairs);
    }

    private void FinishShift(bool checkPairs)
    {
        foreach (var (tile, target) in shiftList)
            if (Halvorn.Engine.Object.IsAlive(tile)) tile.LocalPosition = target;
        if (!checkPairs || !shiftEnabled || IsGameOver || HasPair()) return;
        // Shifting again is the mode's answer to a board without a pair, but a board can cycle through
        // positions that never make one; after a bounded run of shifts the tiles are reshuffled instead.
        if (++shiftsWithoutPair > MaxShiftsWithoutPair) { Reshuffle(); return; }
        ShiftColumns();
    }

    private bool HasPair() => Controller.TilesGroup is not { } group || TilesBlockerProcessor.HasPosibleMatchPairs(group);

    private void Reshuffle()
    {
        shiftsWithoutPair = 0;
        Controller.CanReshuffle = true;
        Controller.ReshuffleGroup();
        Controller.CanReshuffle = false;
    }
}
