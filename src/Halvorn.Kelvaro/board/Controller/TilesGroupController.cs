using System.Collections;
using System.Numerics;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The root of the puzzle body: owns the current board, turns it (drags, quarter turns or a steady spin),
/// switches interaction, starts reshuffles, counts matched golden and time tiles and places special tiles.
/// </summary>
public class TilesGroupController : Behaviour
{
    public const float MAX_DRAG_DEGREES = 20f;
    public const float ROTATION_SMOOTHING = 0.3f;
    public const float RESHUFFLE_RETRY_DELAY = 0.5f;
    public const string NO_SPECIAL_PLACE_LOG = "There is no option to place special tile";
    public const string NO_GOLDEN_PLACE_LOG = "There is no option to place Golden tile";
    public const string UNPLAYABLE_BOARD_LOG = "No reshuffle can make a pair on this board: its tiles leave and the board is done";
    /// <summary>Degrees per pixel of drag when no brand configuration is loaded.</summary>
    public const float DEFAULT_ROTATION_SCALER = 0.25f;
    /// <summary>
    /// The window width the brand's degrees per pixel are meant for. Drags are scaled by the real width, so
    /// the same sweep across the window turns the body as far at any size: with 0.3 degrees per pixel, a drag
    /// across half the window turns it half round.
    /// </summary>
    public const float DRAG_REFERENCE_WIDTH = 1200f;

    /// <summary>Degrees per second; when not 0 the body spins steadily and ignores drags and quarter turns.</summary>
    public float FixedRotation;
    /// <summary>The angle about the vertical axis the body turns toward.</summary>
    public float Rotation;
    public TilesGroup? TilesGroup;
    public AudioSource? AudioSource;
    public CommonAudioClips? CommonAudioClips;
    public bool IsInteractionEnabled;
    public bool ReshuffleInProgress;
    public bool CanReshuffle = true;

    public event Action OnGameTimerPauseRequest = static () => { };
    public event Action OnGameTimerResumeRequest = static () => { };
    public event Action OnReshuffleStarted = static () => { };
    public event Action OnReshuffleDone = static () => { };
    public event Action OnGroupRotationByUser = static () => { };
    public event Action OnTilesGroupInserted = static () => { };
    /// <summary>Shared by all controllers: a pair was matched on some board.</summary>
    public static event Action OnTilesMatchedEvent = static () => { };

    protected bool isRotationEnabled = true;
    protected int goldTilesMatch;
    protected int timeTilesMatch;

    /// <summary>
    /// True while the Nimbrel mode's golden-tile effect runs; a reshuffle asked for meanwhile waits and asks
    /// again. The Nimbrel mode sets it on its board's controller.
    /// </summary>
    [NonSerialized] public Func<bool>? IsGoldenEffectRunning;

    [NonSerialized] private IBoardInputSource? _input;
    [NonSerialized] private Action<Vector2>? _onDrag, _onRotationRequest;
    [NonSerialized] private Action<IBoardInputSource?>? _onInputChanged;
    [NonSerialized] private Action<TilesMatchInfo>? _onTilesMatched;
    // Set while this controller itself holds interaction off for a reshuffle (no game mode does it).
    [NonSerialized] private bool _blockedForReshuffle;
    // The reshuffle in flight: its tiles' new places are where they come to rest.
    [NonSerialized] private ReshuffleHelper? _reshuffle;
    // Tiles that another mover (a column shift) is carrying to a place in the body's own frame.
    [NonSerialized] private readonly Dictionary<Tile, Vector3> _restPlaces = new(ReferenceEqualityComparer.Instance);

    public bool IsRotationEnabled => isRotationEnabled;

    protected override void Awake()
    {
        AudioSource = GetComponent<AudioSource>();
        _onTilesMatched = OnTilesMatched;
    }

    protected override void Start()
    {
        _onDrag = OnDrag;
        _onRotationRequest = OnRotationRequest;
        _onInputChanged = BindInput;
        BoardInput.CurrentChanged += _onInputChanged;
        BindInput(BoardInput.Current);
    }

    protected override void OnDestroy()
    {
        if (_onInputChanged != null) BoardInput.CurrentChanged -= _onInputChanged;
        BindInput(null);
    }

    private void BindInput(IBoardInputSource? source)
    {
        if (_input != null && _onDrag != null && _onRotationRequest != null)
        {
            _input.OnDragEvent -= _onDrag;
            _input.OnRotationRequestEvent -= _onRotationRequest;
        }
        _input = source;
        if (_input != null && _onDrag != null && _onRotationRequest != null)
        {
            _input.OnDragEvent += _onDrag;
            _input.OnRotationRequestEvent += _onRotationRequest;
        }
    }

    protected override void Update()
    {
        if (!IsInteractionEnabled || !isRotationEnabled) return;
        if (FixedRotation != 0f)
        {
            float step = FixedRotation * Time.DeltaTime;
            Rotation += step;
            Transform.Rotation = Quat.Euler(0f, step, 0f) * Transform.Rotation;
        }
        else
        {
            var current = Transform.Rotation;
            var target = Quat.Euler(0f, Rotation, 0f);
            // At rest the body is left alone: turning it would mark every tile's collider as moved each frame.
            if (current == target) return;
            var next = Quat.Slerp(current, target, ROTATION_SMOOTHING);
            Transform.Rotation = Quat.Angle(next, target) < 1e-3f ? target : next;
        }
    }

    public void InsertTilesGroup(TilesGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var old = TilesGroup;
        if (old != null)
        {
            if (_onTilesMatched != null) old.OnTilesMatched -= _onTilesMatched;
            if (old.Tiles.Count > 0) old.Destroy();
            else old.ReleaseInput();
        }
        TilesGroup = group;
        group.OwnerController = this;
        _restPlaces.Clear();
        Rotation = group.CurrentRotation;
        Transform.Rotation = Quat.Euler(0f, Rotation, 0f);
        if (_onTilesMatched != null) group.OnTilesMatched += _onTilesMatched;
        OnTilesGroupInserted();
        goldTilesMatch = 0;
        timeTilesMatch = 0;
    }

    public void DestroyGroup() => TilesGroup?.Destroy();

    public void SetInteractionEnabled(bool enabled)
    {
        IsInteractionEnabled = enabled;
        if (TilesGroup != null) TilesGroup.InteractionBlocked = !enabled;
    }

    public void SwitchRotation(bool value) => isRotationEnabled = value;

    public void ForceRotation(float angle)
    {
        Rotation = angle;
        Transform.Rotation = Quat.Euler(0f, angle, 0f);
        OnGroupRotationByUser();
    }

    /// <summary>
    /// Turns the body by a drag's horizontal part, in screen pixels: the brand's degrees per pixel at
    /// <see cref="DRAG_REFERENCE_WIDTH"/>, scaled to the window's width, at most 20 degrees per event.
    /// </summary>
    public void OnDrag(Vector2 vector)
    {
        if (FixedRotation != 0f || !IsInteractionEnabled) return;
        Rotation += DragDegrees(vector.X, Screen.Width);
        OnGroupRotationByUser();
    }

    /// <summary>Degrees one drag event of <paramref name="pixels"/> turns the body in a window <paramref name="screenWidth"/> pixels wide.</summary>
    public static float DragDegrees(float pixels, int screenWidth)
    {
        float scaler = BrandAccess.Configuration?.CubesRotationScaler ?? DEFAULT_ROTATION_SCALER;
        float degrees = pixels * scaler * DRAG_REFERENCE_WIDTH / Math.Max(1, screenWidth);
        return Math.Clamp(degrees, -MAX_DRAG_DEGREES, MAX_DRAG_DEGREES);
    }

    /// <summary>
    /// A quarter turn to the neighbouring snapped angle (of the form a + 90k, a being the board's starting
    /// phase): positive x turns back, negative x forward; an angle between two snapped ones snaps to the
    /// neighbour in the asked direction.
    /// </summary>
    public void OnRotationRequest(Vector2 direction)
    {
        if (TilesGroup == null || FixedRotation != 0f) return;
        float x = direction.X > 0f ? 1f : -1f;
        float a = TilesGroup.InitialRotation % 90f;
        if (a < 0f) a += 90f;
        float b = direction.X > 0f ? MathF.Floor((Rotation + a) / 90f) : MathF.Floor((Rotation - a) / 90f);
        float c = a + (b - x) * 90f;
        if (Mathf.Approximately(c, Rotation)) c = a + (b - 1f - x) * 90f;
        Rotation = c;
        OnGroupRotationByUser();
        if (BoardInput.Current is { } input) input.RotationAllowed = true;
        CommonAudioClips?.PlayRotateSound(AudioSource);
    }

    // ---- places at rest ----

    /// <summary>
    /// Tells the controller that <paramref name="tile"/> is on its way to <paramref name="localPosition"/> (the
    /// body's own frame), so a save taken before it arrives stores where it will stand, not a point in mid-flight.
    /// The mover clears it on arrival.
    /// </summary>
    public void SetRestPlace(Tile tile, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(tile);
        _restPlaces[tile] = localPosition;
    }

    public void ClearRestPlace(Tile tile) => _restPlaces.Remove(tile);

    public void ClearRestPlaces() => _restPlaces.Clear();

    /// <summary>
    /// Where <paramref name="tile"/> comes to rest in the body's own frame: <paramref name="placeInScene"/> when
    /// the caller knows it (the build's final places), else a reshuffle's or a mover's target, else where it is.
    /// </summary>
    public Vector3 GetRestLocalPosition(Tile tile, Vector3? placeInScene = null)
    {
        ArgumentNullException.ThrowIfNull(tile);
        var root = Transform;
        if (placeInScene is { } given) return root.InverseTransformPoint(given);
        if (_restPlaces.TryGetValue(tile, out var local)) return local;
        // A reshuffle flies in the scene's frame while it holds the body still, so its targets convert as they are.
        if (_reshuffle != null && _reshuffle.Positions.TryGetValue(tile, out var flight)) return root.InverseTransformPoint(flight.EndTargetPosition);
        return root.InverseTransformPoint(tile.Transform.Position);
    }

    /// <summary>
    /// Where <paramref name="tile"/> stands in the scene once everything in motion has settled: at its place at
    /// rest (<see cref="GetRestLocalPosition"/>) with the body turned to <see cref="Rotation"/>. A save made
    /// mid-turn must store this: the saved rotation is the target angle, and the restored body is built
    /// straight at that angle.
    /// </summary>
    public Vector3 GetRestPosition(Tile tile, Vector3? placeInScene = null)
    {
        var root = Transform;
        var world = root.TransformPoint(GetRestLocalPosition(tile, placeInScene));
        // The rest of the turn still to come, applied about the body's centre.
        var remaining = Quat.Euler(0f, Rotation, 0f) * Quaternion.Inverse(root.Rotation);
        return root.Position + Vector3.Transform(world - root.Position, remaining);
    }

    // ---- reshuffle ----

    public void ReshuffleGroup()
    {
        if (IsGoldenEffectRunning?.Invoke() == true)
        {
            StartCoroutine(RetryReshuffle());
            return;
        }
        if (ReshuffleInProgress || !IsInteractionEnabled || !CanReshuffle || TilesGroup == null) return;
        if (!ReshuffleHelper.CanMakePair(TilesGroup))
        {
            EndUnplayableBoard(TilesGroup);
            return;
        }
        var helper = new ReshuffleHelper();
        helper.OnReshuffleDone += () =>
        {
            _reshuffle = null;
            OnGameTimerResumeRequest();
            OnReshuffleDone();
            ReshuffleInProgress = false;
            if (_blockedForReshuffle)
            {
                _blockedForReshuffle = false;
                SetInteractionEnabled(true);
            }
        };
        OnGameTimerPauseRequest();
        OnReshuffleStarted();
        ReshuffleInProgress = true;
        // A running mode holds interaction off around a reshuffle; a board shown alone must not take taps mid-flight either.
        if (BoardModeLink.CurrentMode == null && IsInteractionEnabled)
        {
            _blockedForReshuffle = true;
            SetInteractionEnabled(false);
        }
        _reshuffle = helper;
        StartCoroutine(helper.Reshuffle(TilesGroup));
    }

    /// <summary>
    /// A board no reshuffle can help (no picture left with two tiles, or fewer than two free places): the
    /// player could never clear it, and asking again after every tap would reshuffle for ever with the clock
    /// paused. Its tiles leave unscored, so the board empties and the mode goes on as after a cleared board.
    /// </summary>
    private static void EndUnplayableBoard(TilesGroup group)
    {
        Debug.LogWarning(UNPLAYABLE_BOARD_LOG);
        foreach (var tile in group.Tiles.ToArray())
            if (tile != null && tile.State != TileState.Destroying) tile.Explode(0f);
    }

    private IEnumerator RetryReshuffle()
    {
        yield return new WaitForSeconds(RESHUFFLE_RETRY_DELAY);
        ReshuffleGroup();
    }

    // ---- special tiles ----

    public void GenerateSpecialTiles(TileType type, TileStyle style, out bool moveToNextLevel)
    {
        if (TilesGroup == null || !TilesGroup.ReplaceToSpecialTiles(style))
        {
            Debug.Log(NO_SPECIAL_PLACE_LOG);
            moveToNextLevel = true;
            return;
        }
        moveToNextLevel = false;
        var clips = TilesGroup.AudioClips;
        var clip = type switch
        {
            TileType.SpecialTime => clips?.SpecialInsertTimeTile,
            TileType.SpecialWild => clips?.SpecialInsertWildTile,
            TileType.SpecialGem or TileType.Golden => clips?.SpecialInsertGemTile,
            _ => null,
        };
        TileAudioClips.PlayOnce(AudioSource, clip, 1f);
    }

    public void GenerateGoldenTile(TileStyle style, out bool moveToNextLevel, Tile? tileToReplace)
    {
        moveToNextLevel = false;
        if (TilesGroup != null && TilesGroup.ReplaceToGoldenTile(style, tileToReplace))
            TileAudioClips.PlayOnce(AudioSource, TilesGroup.AudioClips?.SpecialInsertGemTile, 1f);
        else Debug.Log(NO_GOLDEN_PLACE_LOG);
    }

    /// <summary>Places a pair of time tiles (the boost); <paramref name="style"/> and <paramref name="tileToReplace"/> are not used.</summary>
    public void GenerateTimeBoostTile(TileStyle? style, out bool moveToNextLevel, Tile? tileToReplace)
    {
        moveToNextLevel = false;
        if (TilesGroup != null && TilesGroup.ReplaceToTimeTiles())
            TileAudioClips.PlayOnce(AudioSource, TilesGroup.AudioClips?.SpecialInsertGemTile, 1f);
        else Debug.Log(NO_GOLDEN_PLACE_LOG);
    }

    /// <summary>The tutorial's blocked-tiles stage: blocked tiles are locked (highlighted), the others at rest.</summary>
    public void SetHighlightingBlocked(bool enabled)
    {
        if (TilesGroup == null) return;
        foreach (var tile in TilesGroup.Tiles)
        {
            if (tile is null) continue;
            tile.SetHighlight(enabled && tile.IsBlocked());
        }
    }

    public void OnTilesMatched(TilesMatchInfo info)
    {
        OnTilesMatchedEvent();
        Count(info.FirstTile);
        Count(info.SecondTile);
    }

    private void Count(Tile tile)
    {
        if (tile is GoldenTile) goldTilesMatch++;
        else if (tile is TimeTile) timeTilesMatch++;
    }

    public int GetGoldTilesMatch() => goldTilesMatch;
    public int GetTimeTilesMatch() => timeTilesMatch;

    public void ResetSpecialTilesCount()
    {
        goldTilesMatch = 0;
        timeTilesMatch = 0;
    }
}
