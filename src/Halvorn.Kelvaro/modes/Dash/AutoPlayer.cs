using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// A player bot: at <see cref="TapsPerSecond"/> taps per second of game time it taps the tiles of the pair
/// <see cref="TilesGroupExtension.GetMatchPair"/> offers, one tile per tap. A tap goes the way a mouse click
/// on a tile goes (the event system's pointer-down and pointer-up handlers of the tile's object), so the
/// group's selection, blocking and matching rules all apply. It waits while the board takes no taps; on a
/// board without a free pair it taps a tile anyway, as a player would, and the board reshuffles.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public float TapsPerSecond = 2f;
    public TilesGroupController? Controller;

    [NonSerialized] private float _sinceTap;
    [NonSerialized] private Tile? _source, _target;
    [NonSerialized] private PointerEventData? _pointer;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    protected override void Update()
    {
        var controller = Controller;
        if (TapsPerSecond <= 0f || controller == null) return;
        float interval = 1f / TapsPerSecond;
        var group = controller.TilesGroup;
        if (!controller.IsInteractionEnabled || controller.ReshuffleInProgress || group == null || group.InteractionBlocked || group.Tiles.Count == 0)
        {
            // A player who waits for the board does not tap a burst once it is back.
            _sinceTap = Math.Min(_sinceTap, interval);
            return;
        }
        _sinceTap += Time.DeltaTime;
        if (_sinceTap < interval) return;
        _sinceTap = Math.Min(_sinceTap - interval, interval);

        var next = NextTile(group);
        if (next != null) Tap(next);
    }

    private Tile? NextTile(TilesGroup group)
    {
        var selected = group.SelectedTile;
        if (selected != null && ReferenceEquals(selected, _source) && IsOnBoard(group, _target)) return _target;
        // The hint's search: the bot takes the pair a player pressing H would be shown.
        if (!HintSearch.TryFindPair(group, out var source, out var target))
        {
            // No free pair: a player taps anyway, and the tap's check makes the board reshuffle.
            _source = _target = null;
            return group.Tiles.Count > 0 ? group.Tiles[0] : null;
        }
        _source = source;
        _target = target;
        return ReferenceEquals(selected, source) ? target : source;
    }

    private static bool IsOnBoard(TilesGroup group, Tile? tile) =>
        tile != null && tile.State != TileState.Destroying && group.IndexOf(tile) >= 0;

    /// <summary>Presses and releases the pointer on <paramref name="tile"/> as the event system does for a click.</summary>
    public void Tap(Tile tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        var pointer = _pointer ??= new PointerEventData(EventSystem.Current) { Button = InputButton.Left };
        var go = tile.GameObject;
        pointer.RawPointerPress = go;
        pointer.PointerPress = ExecuteEvents.ExecuteHierarchy(go, pointer, ExecuteEvents.PointerDownHandler) ?? ExecuteEvents.GetEventHandler<IPointerUpHandler>(go);
        ExecuteEvents.Execute(pointer.PointerPress, pointer, ExecuteEvents.PointerUpHandler);
        pointer.PointerPress = null;
        pointer.RawPointerPress = null;
        Taps++;
    }
}
