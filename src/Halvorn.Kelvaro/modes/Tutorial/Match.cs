using System.Collections;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Tutorial;

/// <summary>
/// The first step: at a round start an overlay darkens the board but for two holes, and a matching pair is
/// moved into the holes (the tile nearest the first hole and a partner swapped into the second); tapping
/// the holes taps the tiles. Any match on the board completes the step, after which the clock step shows.
/// </summary>
public class Match : TutorialStep
{
    public const float TIMER_STEP_DELAY = 1.5f;
    public const float OVERLAY_SIZE_FACTOR = 2.2f;

    /// <summary>The dark overlay with the two holes.</summary>
    public RectTransform? overlay;
    /// <summary>World positions over which the first and the second hole sit.</summary>
    public Vector3 firstTilePosition;
    public Vector3 secondTilePosition;
    public Button? firstHoleButton;
    public Button? secondHoleButton;
    public Animator? animator;

    [NonSerialized] private TilesGroupController? board;
    [NonSerialized] private Action? onRoundStarted, onTilesMatched;
    [NonSerialized] private bool subscribed;
    [NonSerialized] private Vector2 overlaySize;
    [NonSerialized] private Tile? firstTile, partnerTile;

    public Match() => stepName = StepName.Match;

    /// <summary>The two tiles the holes tap, once shown.</summary>
    public Tile? FirstTile => firstTile;
    public Tile? PartnerTile => partnerTile;

    protected override void Awake()
    {
        board = FindBoard();
        onRoundStarted = ShowStep;
        onTilesMatched = OnTilesMatched;
        TutorialHooks.SubscribeOnLevelStarted(onRoundStarted);
        TilesGroupController.OnTilesMatchedEvent += onTilesMatched;
        subscribed = true;
        if (overlay != null)
        {
            overlaySize = overlay.SizeDelta;
            overlay.GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>At a round start: puts a free-standing pair into the holes and shows the overlay.</summary>
    public void ShowStep()
    {
        if (!canBeActivated) return;
        PauseClock();
        board ??= FindBoard();
        if (board != null) board.SwitchRotation(false);
        if (overlay != null) overlay.GameObject.SetActive(true);

        var group = board != null ? board.TilesGroup : null;
        if (group != null && group.Tiles.Count > 0)
        {
            firstTile = Nearest(group, firstTilePosition, null);
            var second = Nearest(group, secondTilePosition, firstTile);
            partnerTile = FindPartner(group, firstTile!);
            if (partnerTile != null && second != null && !ReferenceEquals(partnerTile, second))
            {
                // Swapping places keeps the body's cells filled; only the pictures in the holes change.
                var t = partnerTile.Transform;
                var s = second.Transform;
                (t.Position, s.Position) = (s.Position, t.Position);
            }
            Bind(firstHoleButton, firstTile);
            Bind(secondHoleButton, partnerTile);
        }

        PlaceOverlay();
        OnStepActivated();
    }

    private void OnTilesMatched()
    {
        PlayComplete(animator, overlay != null ? overlay.GameObject : null);
        Unsubscribe();
        CompleteTutorialStep();
        board ??= FindBoard();
        if (board != null) board.SwitchRotation(true);
        StartCoroutine(ShowTimerStepLater());
    }

    private IEnumerator ShowTimerStepLater()
    {
        yield return new WaitForSeconds(TIMER_STEP_DELAY);
        var timer = FindObjectOfType<Timer>();
        if (timer == null) yield break;
        timer.canBeActivated = true;
        timer.ShowStep();
    }

    /// <summary>Sizes and places the overlay for the screen's aspect ratio r = width / height.</summary>
    private void PlaceOverlay()
    {
        if (overlay == null) return;
        float r = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
        overlay.SizeDelta = overlaySize * (OVERLAY_SIZE_FACTOR * r);
        overlay.AnchoredPosition = new Vector2(overlay.AnchoredPosition.X, (45f * r - 21.2f) / 0.1f);
    }

    private static Tile? Nearest(TilesGroup group, Vector3 position, Tile? except)
    {
        Tile? best = null;
        float bestDistance = float.MaxValue;
        foreach (var tile in group.Tiles)
        {
            if (tile == null || ReferenceEquals(tile, except)) continue;
            float d = Vector3.DistanceSquared(tile.Transform.Position, position);
            if (d < bestDistance) { bestDistance = d; best = tile; }
        }
        return best;
    }

    /// <summary>The first plain tile with the first tile's picture that is at rest and not set aside.</summary>
    private static Tile? FindPartner(TilesGroup group, Tile first)
    {
        foreach (var tile in group.Tiles)
        {
            if (tile == null || tile is SpecialTile || ReferenceEquals(tile, first)) continue;
            if (tile.Value != first.Value || tile.State != TileState.Normal || tile.IsReservedBySpecial) continue;
            return tile;
        }
        return null;
    }

    private static void Bind(Button? button, Tile? tile)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        if (tile != null) button.OnClick.AddListener(tile.OnTileDuringTutorialClick);
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (onRoundStarted != null) TutorialHooks.UnsubscribeOnLevelStarted(onRoundStarted);
        if (onTilesMatched != null) TilesGroupController.OnTilesMatchedEvent -= onTilesMatched;
    }
}
