using System.Collections;
using System.Numerics;
using Fenwold.Routines;
using Halvorn.Engine;
using Halvorn.Kelvaro.SocialServices;

namespace Halvorn.Kelvaro;

/// <summary>
/// One board: the tiles in play, the player's selection and the matching of equal free pairs. The level
/// is won exactly when the last tile leaves (<see cref="OnTilesEmptyAction"/>, raised after the match
/// event of the last pair).
/// </summary>
public class TilesGroup
{
    public const float MATCH_DELAY = 0.15f;
    public const string BLOCKED_LOG = "Fire blocked";
    public const string ACHIEVEMENT_LOG = "IncrementAchievementProgress(SocialServices.NimbrelAchievements.Match_1000_pairs";

    public List<Tile> Tiles = new();
    public float InitialRotation;
    public float CurrentRotation;
    /// <summary>Taps and forced matches are ignored while set; a new group starts blocked.</summary>
    public bool InteractionBlocked = true;
    public TileStyleSet StyleSet;
    public TileAudioClips? AudioClips;

    public event Action<Tile, bool> OnHighlightingChanged = static (_, _) => { };
    public event Action<Tile?> OnSelectionChanged = static _ => { };
    public event Action<TilesMatchInfo> OnTilesMatched = static _ => { };
    /// <summary>Shared by all groups: an equal pair was refused because a member is blocked (selected, tapped).</summary>
    public static event Action<Tile, Tile> OnBlockedTilesMatch = static (_, _) => { };
    /// <summary>Shared by all groups: a blocked tile was tapped; the tiles that block it.</summary>
    public static event Action<List<Tile>> OnBlockedTileClick = static _ => { };
    public event Action OnTilesEmptyAction = static () => { };

    /// <summary>Materials per style class, for tiles made later on this board.</summary>
    public Dictionary<Type, List<Material>> ReservedMaterials;

    private Tile? _selectedTile;
    private bool isSelectionBlocked;

    private readonly Action<Tile> _onTilePressed;
    private readonly Action<Tile> _onDisappear;
    private readonly Action<Tile, bool> _onHighlight;
    private readonly Action<bool> _onSelectionBlocked;

    public TilesGroup(TileStyleSet styleSet, Dictionary<Type, List<Material>>? reservedMaterials)
    {
        StyleSet = styleSet ?? throw new ArgumentNullException(nameof(styleSet));
        AudioClips = styleSet.AudioClips;
        ReservedMaterials = reservedMaterials ?? new Dictionary<Type, List<Material>>();
        _onTilePressed = OnTilePressed;
        _onDisappear = OnTileDisappear;
        _onHighlight = OnTileHighlight;
        _onSelectionBlocked = OnSelectionBlocked;
        BoardInput.OnSelectionBlocked += _onSelectionBlocked;
    }

    public Tile? SelectedTile => _selectedTile;

    /// <summary>The controller that inserted this group; it reshuffles when no game mode is running.</summary>
    public TilesGroupController? OwnerController { get; internal set; }

    public void AddTile(Tile tile)
    {
        Subscribe(tile);
        Tiles.Add(tile);
    }

    /// <summary>
    /// <paramref name="target"/> takes the place of <paramref name="source"/>; the caller disposes of the source.
    /// A selected source takes the selection with it, and the listeners hear of it: a preview still
    /// showing the replaced tile would otherwise offer a tile that is no longer on the board.
    /// </summary>
    public void ReplaceTile(Tile source, Tile target)
    {
        int index = IndexOf(source);
        if (index < 0) throw new ArgumentException($"Tile {source.Name} is not on this board.", nameof(source));
        Unsubscribe(source);
        Tiles[index] = target;
        Subscribe(target);
        if (ReferenceEquals(_selectedTile, source))
        {
            _selectedTile = null;
            OnSelectionChanged(null);
        }
    }

    // ---- selection ----

    public void OnTilePressed(Tile tile)
    {
        if (InteractionBlocked || isSelectionBlocked) return;
        var selected = _selectedTile;
        if (selected is null)
        {
            if (tile.IsBlocked())
            {
                OnBlockedTileClick(TilesBlockerProcessor.GetBlockingTiles(tile));
                PlayBlocked(tile);
                tile.Shake();
                OnSelectionChanged(null);
                return;
            }
            SelectTile(tile);
        }
        else if (ReferenceEquals(tile, selected) || !IsValueEquels(selected, tile))
        {
            selected.Deselect();
            if (tile.IsBlocked())
            {
                PlayBlocked(tile);
                tile.Shake();
                _selectedTile = null;
                OnSelectionChanged(null);
                return;
            }
            SelectTile(tile);
        }
        else if (IsPairBlocked(selected, tile))
        {
            PlayBlocked(tile);
            tile.Shake();
            OnBlockedTileClick(TilesBlockerProcessor.GetBlockingTiles(tile));
            selected.Shake();
            selected.Deselect();
            _selectedTile = null;
            OnSelectionChanged(null);
            Debug.Log(BLOCKED_LOG);
            OnBlockedTilesMatch(selected, tile);
        }
        else
        {
            AudioClips?.PlaySelectSound(selected.AudioSource);
            Match(tile);
        }
        CheckForReshuffle();
    }

    private void SelectTile(Tile tile)
    {
        _selectedTile = tile;
        OnSelectionChanged(tile);
        tile.Select();
        AudioClips?.PlaySelectSound(tile.AudioSource);
    }

    /// <summary>Matches the selected tile with <paramref name="tile"/>; both explode and leave the board.</summary>
    public void Match(Tile tile)
    {
        var selected = _selectedTile ?? throw new InvalidOperationException("No tile is selected to match with.");
        tile.Select();
        ReportMatch(new TilesMatchInfo(selected, tile, true));
        bool reportNone = BrandAccess.Configuration?.TileGroupOnPairMatchNull ?? false;
        OnSelectionChanged(reportNone ? null : tile);
        selected.Explode(0f);
        tile.Explode(0f);
        _selectedTile = null;
    }

    public IEnumerator MatchWithDelay(Tile tile)
    {
        yield return new WaitForSeconds(MATCH_DELAY);
        Match(tile);
    }

    /// <summary>Removes a pair without the player (the wild tile's effect); the selection is dropped silently.</summary>
    public void ForceMatchPair(Tile source, Tile target, bool manual, float delay)
    {
        if (InteractionBlocked) return;
        if (_selectedTile is { } selected)
        {
            selected.Deselect();
            _selectedTile = null;
        }
        ReportMatch(new TilesMatchInfo(source, target, manual));
        source.Explode(delay);
        target.Explode(delay);
        CheckForReshuffle();
    }

    private void ReportMatch(TilesMatchInfo info)
    {
        OnTilesMatched(info);
        Debug.Log(ACHIEVEMENT_LOG);
        SocialPlatformsManager.Instance.IncrementAchievementProgress(NimbrelAchievements.Match_1000_pairs, 1);
    }

    private void CheckForReshuffle()
    {
        if (TilesBlockerProcessor.HasPosibleMatchPairs(this)) return;
        RequestReshuffle();
    }

    /// <summary>Asks the running mode's controller to reshuffle, or this board's own controller when no mode runs.</summary>
    internal void RequestReshuffle()
    {
        var controller = BoardModeLink.CurrentController ?? OwnerController;
        controller?.ReshuffleGroup();
    }

    // ---- rules ----

    /// <summary>
    /// Whether two tiles show the same picture: a golden tile by value; time, wild and gem tiles by kind
    /// (any two of one kind match); everything else by value (all gem replacement tiles have value 0).
    /// </summary>
    public bool IsValueEquels(Tile source, Tile target)
    {
        if (IsAnyTileGolden(source, target)) return source.Value == target.Value;
        if (source is SpecialTile || target is SpecialTile) return source.GetType() == target.GetType();
        return source.Value == target.Value;
    }

    public bool IsAnyTileGolden(Tile source, Tile target) => source is GoldenTile || target is GoldenTile;

    public bool IsPairBlocked(Tile source, Tile target) => source.IsBlocked() || target.IsBlocked();

    public void OnGroupEmpty() => OnTilesEmptyAction();

    /// <summary>Returns every tile to its pool (last first) without raising the empty event.</summary>
    public void Destroy()
    {
        for (int i = Tiles.Count - 1; i >= 0; i--)
        {
            var tile = Tiles[i];
            if (tile is null) continue;
            Unsubscribe(tile);
            tile.OnAnimationDestroyDone();
            tile.State = TileState.Destroying;
            tile.ClearAllEvents();
        }
        Tiles.Clear();
        _selectedTile = null;
        ReleaseInput();
    }

    /// <summary>Stops listening to the shared selection-blocked notice, which would otherwise keep a finished board alive.</summary>
    internal void ReleaseInput() => BoardInput.OnSelectionBlocked -= _onSelectionBlocked;

    /// <summary>Lets the body collapse: every tile falls under gravity and stops animating.</summary>
    public void SetPhysicEffect()
    {
        foreach (var tile in Tiles)
        {
            if (tile is null) continue;
            var body = tile.GetComponent<Rigidbody>() ?? tile.GameObject.AddComponent<Rigidbody>();
            body.UseGravity = true;
            body.IsKinematic = false;
            if (tile.Animator != null) tile.Animator.Enabled = false;
        }
    }

    /// <summary>The transforms of the tiles standing at each horizontal place (world x, world z), in board order.</summary>
    public Dictionary<Vector2, List<Transform>> GetAllTilesInColumn()
    {
        var result = new Dictionary<Vector2, List<Transform>>();
        foreach (var tile in Tiles)
        {
            if (tile is null) continue;
            var p = tile.Transform.Position;
            var key = new Vector2(p.X, p.Z);
            if (!result.TryGetValue(key, out var list)) result[key] = list = new List<Transform>();
            list.Add(tile.Transform);
        }
        return result;
    }

    // ---- tile events ----

    private void OnTileDisappear(Tile tile)
    {
        Unsubscribe(tile);
        int index = IndexOf(tile);
        if (index >= 0) Tiles.RemoveAt(index);
        if (ReferenceEquals(_selectedTile, tile)) _selectedTile = null;
        if (Tiles.Count == 0) OnTilesEmptyAction();
        if (tile != null) SpawnParticles(tile.Transform.Position);
    }

    private void OnTileHighlight(Tile tile, bool on) => OnHighlightingChanged(tile, on);

    private void OnSelectionBlocked(bool blocked) => isSelectionBlocked = blocked;

    /// <summary>
    /// The vanish effect, through the one particles spawner: it shows the effect a frame later, after the
    /// vanishing tile's own frame, and keeps every effect under one object that survives the board.
    /// </summary>
    private void SpawnParticles(Vector3 position)
    {
        var template = StyleSet.ParticlesTemplate;
        if (template == null) return;
        ParticlesPool.Instance.SpawnParticlesObject(template, position);
    }

    private void Subscribe(Tile tile)
    {
        tile.OnTilePressed += _onTilePressed;
        tile.OnDisappear += _onDisappear;
        tile.OnHighlight += _onHighlight;
    }

    private void Unsubscribe(Tile tile)
    {
        tile.OnTilePressed -= _onTilePressed;
        tile.OnDisappear -= _onDisappear;
        tile.OnHighlight -= _onHighlight;
    }

    private void PlayBlocked(Tile tile) => TileAudioClips.PlayOnce(tile.AudioSource, AudioClips?.BlockedClip, 1f);

    /// <summary>Index by reference: destroyed tiles compare equal to each other, so list equality cannot tell them apart.</summary>
    public int IndexOf(Tile tile)
    {
        for (int i = 0; i < Tiles.Count; i++) if (ReferenceEquals(Tiles[i], tile)) return i;
        return -1;
    }
}
