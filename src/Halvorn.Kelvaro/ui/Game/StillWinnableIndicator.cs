using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro.Solver;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The "still winnable" line of the game screen: after each match (and after a reshuffle) the exact
/// solver decides, on a worker thread and on a snapshot of the board, whether every tile left can still
/// be removed; the answer is shown when it is ready. A newer match cancels the search still running for
/// an older one, so the line never shows an answer about a board that has since changed. Off unless the
/// player switched it on in the settings.
/// </summary>
public sealed class StillWinnableIndicator : Behaviour
{
    /// <summary>Preference: 1 shows the line; off (0 or unset) by default.</summary>
    public const string EnabledKey = "StillWinnableIndicator";
    /// <summary>Preference: positions one search may visit before it answers "unknown".</summary>
    public const string NodeBudgetKey = "SolverNodeBudget";

    public const string WinnableKey = "Game.StillWinnable", NotWinnableKey = "Game.NotWinnable", UnknownKey = "Game.WinnableUnknown";

    public GameObject? Panel;
    public ScreenText? Text;

    [NonSerialized] private TilesGroupController? _controller;
    [NonSerialized] private TilesGroup? _group;
    [NonSerialized] private bool _dirty;
    [NonSerialized] private CancellationTokenSource? _cancel;
    [NonSerialized] private Task<SolveResult>? _search;
    [NonSerialized] private Action? _onMatched, _onReshuffled;

    public static bool IsOn => PlayerPrefs.GetInt(EnabledKey, 0) == 1;

    public static long NodeBudget => Math.Max(1, PlayerPrefs.GetInt(NodeBudgetKey, (int)BoardSolver.DEFAULT_NODE_BUDGET));

    /// <summary>The search started for the latest match and not yet shown; tests wait on it.</summary>
    public Task<SolveResult>? PendingSearch => _search;

    /// <summary>The answer on show, or null while there is none.</summary>
    public SolveVerdict? Answer { get; private set; }

    /// <summary>The line in the bottom bar, hidden until it has an answer; its holder stays active so it can listen.</summary>
    public static StillWinnableIndicator Build(GameObject screenRoot)
    {
        var holder = ScreenKit.Child(screenRoot, "StillWinnable", template: true);
        var rect = holder.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, 0.5f);
        // In the bottom bar, level with the turn arrows (16 px margin, 72 px arrow) and right of the left
        // one: the camera keeps the body between the bars, and the top corner below the score is where
        // the speed-chain label appears.
        rect.AnchoredPosition = new Vector2(112, 52);
        rect.SizeDelta = new Vector2(240, 40);
        var panel = ScreenKit.Child(holder, "Panel", template: true);
        panel.RectTransform!.Stretch();
        ScreenKit.Panel(panel).RaycastTarget = false;
        var label = ScreenKit.Child(panel, "Text", template: true);
        label.RectTransform!.Stretch();
        ScreenKit.Label(label, WinnableKey, 16, ScreenKit.LightText);
        panel.SetActive(false);
        var indicator = holder.AddComponent<StillWinnableIndicator>();
        indicator.Panel = panel;
        indicator.Text = label.GetComponent<ScreenText>();
        return indicator;
    }

    protected override void Awake()
    {
        _onMatched = () => _dirty = true;
        _onReshuffled = () => _dirty = true;
        TilesGroupController.OnTilesMatchedEvent += _onMatched;
    }

    protected override void OnDestroy()
    {
        if (_onMatched != null) TilesGroupController.OnTilesMatchedEvent -= _onMatched;
        Follow(null);
        Cancel();
    }

    protected override void Update()
    {
        if (!IsOn)
        {
            Cancel();
            Show(null);
            return;
        }
        var controller = BoardModeLink.CurrentController;
        if (!ReferenceEquals(controller, _controller)) Follow(controller);
        var group = controller?.TilesGroup;
        if (!ReferenceEquals(group, _group))
        {
            // A new board: nothing is known of it until its first match.
            _group = group;
            _dirty = false;
            Cancel();
            Show(null);
        }

        if (_search is { IsCompleted: true } done)
        {
            _search = null;
            if (done.IsCompletedSuccessfully) Show(done.Result.Verdict);
        }

        if (_dirty && group is { Tiles.Count: > 0 })
        {
            // Off the grid (tiles in flight, a reshuffle moving them) there is nothing to decide yet: try next frame.
            var board = SolverBoards.FromTiles(group.Tiles);
            if (board == null) return;
            _dirty = false;
            Cancel();
            var cancel = _cancel = new CancellationTokenSource();
            long budget = NodeBudget;
            _search = Task.Run(() => BoardSolver.Solve(board, budget, cancel.Token), cancel.Token);
        }
    }

    private void Follow(TilesGroupController? controller)
    {
        if (_controller != null && _onReshuffled != null) _controller.OnReshuffleDone -= _onReshuffled;
        _controller = controller;
        if (controller != null && _onReshuffled != null) controller.OnReshuffleDone += _onReshuffled;
    }

    private void Cancel()
    {
        _cancel?.Cancel();
        _cancel = null;
        _search = null;
    }

    private void Show(SolveVerdict? verdict)
    {
        Answer = verdict;
        if (Panel == null) return;
        if (verdict is { } v && Text != null)
        {
            Text.Key = v switch { SolveVerdict.Solvable => WinnableKey, SolveVerdict.Unsolvable => NotWinnableKey, _ => UnknownKey };
            Text.Refresh();
        }
        if (Panel.ActiveSelf != verdict.HasValue) Panel.SetActive(verdict.HasValue);
    }
}
