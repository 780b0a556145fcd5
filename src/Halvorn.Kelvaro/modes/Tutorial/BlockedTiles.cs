using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tutorial;

/// <summary>
/// The blocked-tiles step: the first tap on a tile that is not free marks the tiles that block it and
/// explains why it cannot be taken.
/// </summary>
public class BlockedTiles : TutorialStep
{
    public GameObject? window;
    /// <summary>The (red) texture the blocking tiles show while the window is open.</summary>
    public Texture2D? highlightTexture;

    [NonSerialized] private Action<List<Tile>>? onBlockedTileClick;
    [NonSerialized] private bool subscribed;
    [NonSerialized] private readonly List<Tile> highlighted = new();

    public BlockedTiles() => stepName = StepName.BlockedTiles;

    /// <summary>The tiles marked while the window is open.</summary>
    public IReadOnlyList<Tile> Highlighted => highlighted;

    protected override void Awake()
    {
        onBlockedTileClick = OnBlockedTileClick;
        TilesGroup.OnBlockedTileClick += onBlockedTileClick;
        subscribed = true;
        Show(window, false);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void OnBlockedTileClick(List<Tile> blocking)
    {
        if (!canBeActivated) return;
        PauseClock();
        highlighted.Clear();
        foreach (var tile in blocking)
        {
            if (tile == null) continue;
            tile.SetHighlightBlocking(true, highlightTexture);
            highlighted.Add(tile);
        }
        Show(window, true);
        OnStepActivated();
    }

    public override void CompleteTutorialStep()
    {
        foreach (var tile in highlighted)
            if (tile != null && tile.State == TileState.HighlightedBlocking) tile.SetHighlightBlocking(false, null);
        highlighted.Clear();
        Show(window, false);
        base.CompleteTutorialStep();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (onBlockedTileClick != null) TilesGroup.OnBlockedTileClick -= onBlockedTileClick;
    }
}
