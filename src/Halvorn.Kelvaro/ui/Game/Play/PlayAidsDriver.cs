using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// The play aids of a board: the hint (H or the hint button), undo (Ctrl+Z or the undo button, only where
/// there is no clock), the keyboard's tile cursor and the dimming of blocked tiles. Lives on the body's
/// controller, so it follows the board from level to level; the game screen and the stand-alone board
/// attach it the same way.
/// </summary>
/// <remarks>
/// Keys: the board is one stop of the screen's keyboard navigation (Tab, or the arrows once focus is on it).
/// While it has the focus the arrows move the cursor and Space or Enter taps the tile under it; otherwise the
/// left and right arrows turn the body as before. Q and E always turn the body a quarter. With the setting
/// "arrow keys move the cursor" the board takes the focus as soon as the game starts.
/// </remarks>
public sealed class PlayAidsDriver : Behaviour
{
    public const float HintSeconds = 2f;
    /// <summary>What a hint costs on a clock that runs down: enough that a hint is not free, little against a board's time.</summary>
    public const float HintCostSeconds = 5f;
    public const float HintGlow = 0.5f;
    /// <summary>Blocked tiles under "show free tiles": darker, with their pictures still readable.</summary>
    public const float DimGlow = -0.45f;
    public const string HintTimeReason = "hint";

    [NonSerialized] private TilesGroupController _controller = null!;
    [NonSerialized] private Func<BasicGameMode?> _mode = static () => null;
    [NonSerialized] private Func<bool> _paused = static () => false;
    [NonSerialized] private TilesGroup? _group;
    [NonSerialized] private Action<TilesMatchInfo>? _onMatched;
    [NonSerialized] private Action? _onInserted;

    [NonSerialized] private Tile? _hintA, _hintB;
    [NonSerialized] private float _hintLeft;

    [NonSerialized] private Tile? _cursor;
    [NonSerialized] private Vector2 _cursorScreen;
    [NonSerialized] private GameObject? _frame;
    [NonSerialized] private BoardFocus? _focus;

    [NonSerialized] private readonly UndoHistory _undo = new();
    [NonSerialized] private Tile[] _freeBuffer = new Tile[64];
    [NonSerialized] private readonly HashSet<Tile> _free = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private int _dimmedTiles = -1;
    [NonSerialized] private float _dimmedRotation = float.NaN;
    [NonSerialized] private bool _dimming;

    /// <summary>The floating "−5 s" label's parent and place, or null to show none.</summary>
    [NonSerialized] public RectTransform? CostLabelAnchor;
    [NonSerialized] public Button? HintButton, UndoButton;

    public TilesGroupController Controller => _controller;
    public Tile? CursorTile => TileCursor.IsCandidate(_cursor) ? _cursor : null;
    public bool CursorActive => _focus != null && !_focus.WokenByArrow && EventSystem.Current.CurrentSelectedGameObject == _focus.GameObject;
    public GameObject? CursorFrame => _frame;
    public (Tile First, Tile Second)? Hinted => _hintLeft > 0 && _hintA != null && _hintB != null ? (_hintA, _hintB) : null;
    public int UndoSteps => _undo.Count;
    public BoardFocus? Focus => _focus;

    /// <summary>
    /// Puts the aids on a board. <paramref name="overlay"/> takes the board's focus stop (and the buttons,
    /// when <paramref name="withButtons"/>); <paramref name="mode"/> gives the running mode (none on the
    /// stand-alone board, where hints are free and undo is allowed).
    /// </summary>
    public static PlayAidsDriver Attach(TilesGroupController controller, Transform overlay, Func<BasicGameMode?>? mode, Func<bool>? paused, bool withButtons)
    {
        var driver = controller.GameObject.GetComponent<PlayAidsDriver>() ?? controller.GameObject.AddComponent<PlayAidsDriver>();
        driver._controller = controller;
        if (mode != null) driver._mode = mode;
        if (paused != null) driver._paused = paused;
        driver._focus = BoardFocus.Create(overlay, driver);
        if (withButtons) PlayAidsButtons.Bind(overlay, driver);
        driver.Bind(controller.TilesGroup);
        driver._onInserted = () => driver.Bind(controller.TilesGroup);
        controller.OnTilesGroupInserted += driver._onInserted;
        var input = InputManager.Instance;
        if (input != null) input.ArrowsMoveCursor = () => driver.CursorActive || PlayAidsSettings.ArrowsMoveCursor;
        PlayAids.Instance.Reset();
        return driver;
    }

    /// <summary>The aids of a game screen: the buttons beside reshuffle, the cost label under the clock.</summary>
    public static PlayAidsDriver AttachToGameScreen(GameView view, GameController game, TilesGroupController controller)
    {
        var driver = Attach(controller, view.Transform, () => game.GameMode, () => game.GamePaused, withButtons: true);
        driver.CostLabelAnchor = view.TimerComponent?.GameObject.RectTransform;
        return driver;
    }

    public BasicGameMode? Mode => _mode();

    /// <summary>A clock that runs down pays for hints; the relaxation mode and the stand-alone board do not.</summary>
    public bool HintCostsTime => Mode is { } mode && mode.ModeType != GameModeType.Relaxation && mode.Timer.IsLimited;

    /// <summary>Undo is for boards without a clock or speed chain to exploit: the relaxation mode unclocked, and the stand-alone board.</summary>
    public bool UndoAllowed => PlayAidsSettings.UndoEnabled && Mode switch
    {
        null => true,
        { ModeType: GameModeType.Relaxation } m => !m.Timer.IsLimited,
        _ => false,
    };

    /// <summary>The tutorial's guide lights the tiles it teaches with; a hint glowing others would talk over it.</summary>
    public bool HintAllowed => PlayAidsSettings.HintEnabled && Mode?.ModeType != GameModeType.Tutorial;

    private bool Playable => _group != null && !_group.InteractionBlocked && _controller.IsInteractionEnabled && !_paused();

    private void Bind(TilesGroup? group)
    {
        if (_group != null && _onMatched != null) _group.OnTilesMatched -= _onMatched;
        _group = group;
        _undo.Clear();
        EndHint();
        _dimmedTiles = -1;
        _onMatched ??= OnMatched;
        if (group != null) group.OnTilesMatched += _onMatched;
    }

    protected override void OnDestroy()
    {
        if (_group != null && _onMatched != null) _group.OnTilesMatched -= _onMatched;
        if (_onInserted != null && _controller != null) _controller.OnTilesGroupInserted -= _onInserted;
        if (_frame != null) Halvorn.Engine.Object.Destroy(_frame);
        if (InputManager.Instance is { } input) input.ArrowsMoveCursor = null;
    }

    // ---- keys ----

    protected override void Update()
    {
        if (_controller == null) return;
        if (!_paused() && EventSystem.Current.CurrentSelectedGameObject?.GetComponent<InputField>() == null)
        {
            bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
            if (Input.GetKeyDown(Key.H) && !ctrl) Hint();
            if (Input.GetKeyDown(Key.Z) && ctrl) Undo();
            if (Input.GetKeyDown(Key.Q)) Turn(-1);
            if (Input.GetKeyDown(Key.E)) Turn(1);
            // A click on the board hands it back to the mouse: the arrows turn again.
            if (CursorActive && Input.GetMouseButtonDown(0) && !EventSystem.Current.IsPointerOverUI())
                EventSystem.Current.SetSelectedGameObject(null);
        }
        if (_hintLeft > 0)
        {
            _hintLeft -= Time.DeltaTime;
            if (_hintLeft <= 0 || !TileCursor.IsCandidate(_hintA) || !TileCursor.IsCandidate(_hintB)) EndHint();
        }
    }

    protected override void LateUpdate()
    {
        if (_controller == null) return;
        _undo.Settle(Mode?.ScoreController);
        UpdateDimming();
        if (_hintLeft > 0)
        {
            Glow(_hintA, HintGlow);
            Glow(_hintB, HintGlow);
        }
        UpdateCursor();
    }

    private void Turn(int direction)
    {
        if (!Playable) return;
        InputManager.Instance?.AddRotation(new Vector2(direction, 0));
    }

    // ---- hint ----

    /// <summary>Glows one free pair for two seconds; false (and nothing paid) when the board has none or hints are off.</summary>
    public bool Hint()
    {
        if (!HintAllowed || !Playable || _group == null) return false;
        if (!HintSearch.TryFindPair(_group, out var a, out var b)) return false;
        EndHint();
        _hintA = a;
        _hintB = b;
        _hintLeft = HintSeconds;
        PlayAids.Instance.CountHint();
        if (HintCostsTime && Mode is { } mode)
        {
            mode.Timer.AddTime(-HintCostSeconds, HintTimeReason);
            PlayAidsButtons.ShowCost(CostLabelAnchor, HintCostSeconds);
        }
        return true;
    }

    private void EndHint()
    {
        var a = _hintA;
        var b = _hintB;
        _hintA = _hintB = null;
        _hintLeft = 0;
        // Back to the look the tile had: dimmed when blocked under "show free tiles", else plain.
        Glow(a, RestGlow(a));
        Glow(b, RestGlow(b));
    }

    // ---- undo ----

    private void OnMatched(TilesMatchInfo info)
    {
        if (_group == null) return;
        _undo.Record(info, _group, _controller.Transform);
        if (ReferenceEquals(info.FirstTile, _cursor) || ReferenceEquals(info.SecondTile, _cursor)) _cursorScreen = CursorScreenPoint();
    }

    /// <summary>Puts the last matched pair back where it was, with its score; false when there is nothing to undo or undo is not allowed here.</summary>
    public bool Undo()
    {
        if (!UndoAllowed || !Playable || _group == null) return false;
        // An emptied board has ended its level: its last pair is not taken back into the next one.
        if (_group.Tiles.Count == 0) return false;
        if (!_undo.Undo(_group, _controller.Transform, Mode?.ScoreController)) return false;
        PlayAids.Instance.CountUndo();
        EndHint();
        _dimmedTiles = -1;
        return true;
    }

    // ---- show free tiles ----

    private void UpdateDimming()
    {
        var group = _group;
        bool on = PlayAidsSettings.ShowFreeTiles && group != null;
        if (!on)
        {
            if (_dimming && group != null)
                foreach (var tile in group.Tiles) if (tile != null && tile.State == TileState.Normal && tile.CurrentEmission == 0) Glow(tile, 0);
            _dimming = false;
            return;
        }
        _dimming = true;
        // The free set changes with the tiles on the board and, through the blocking rule's axes, with the turn at rest.
        float rotation = _controller.Rotation;
        if (group!.Tiles.Count != _dimmedTiles || rotation != _dimmedRotation) RefreshFree(group);
        foreach (var tile in group.Tiles)
        {
            if (tile == null || ReferenceEquals(tile, _hintA) || ReferenceEquals(tile, _hintB)) continue;
            // Selection, hover and the tutorial's marks have their own glow; the dimming waits for them to end.
            if (tile.State != TileState.Normal || tile.CurrentEmission != 0) continue;
            Glow(tile, RestGlow(tile));
        }
    }

    private void RefreshFree(TilesGroup group)
    {
        if (_freeBuffer.Length < group.Tiles.Count) _freeBuffer = new Tile[Math.Max(group.Tiles.Count, 2 * _freeBuffer.Length)];
        int n = TilesBlockerProcessor.CollectFreeTiles(group, _freeBuffer);
        _free.Clear();
        for (int i = 0; i < n; i++) _free.Add(_freeBuffer[i]);
        Array.Clear(_freeBuffer, 0, n);
        _dimmedTiles = group.Tiles.Count;
        _dimmedRotation = _controller.Rotation;
    }

    /// <summary>Whether "show free tiles" shows <paramref name="tile"/> as blocked now.</summary>
    public bool IsDimmed(Tile tile) => _dimming && !_free.Contains(tile);

    private float RestGlow(Tile? tile) => tile != null && IsDimmed(tile) ? DimGlow : 0f;

    /// <summary>The glow a tile's materials carry now (its own materials, or the shared ones it has not copied yet).</summary>
    public static float GlowOf(Tile tile) => tile.Renderer?.GetSharedMaterial(0)?.GetFloat(Material.BloomProperty) ?? 0f;

    // Written straight into the tile's own materials: the tile's state (and so its taps) stays as it is.
    private static void Glow(Tile? tile, float value)
    {
        if (tile == null || tile.IsDestroyed || tile.State == TileState.Destroying || tile.Renderer is not { } renderer) return;
        if (GlowOf(tile) == value) return;
        var materials = renderer.Materials;
        for (int i = 0; i < materials.Length; i++) materials[i]?.SetFloat(Material.BloomProperty, value);
    }

    // ---- cursor ----

    /// <summary>Gives the board the keyboard focus (the cursor shows on the tile nearest the middle of the screen).</summary>
    public void FocusBoard()
    {
        _focus?.TakeFocus();
    }

    /// <summary>Moves the cursor to the nearest seen tile that way on the screen; false when there is none (it stays).</summary>
    public bool MoveCursor(CursorDirection direction)
    {
        if (!Playable || _group == null || Camera.Main is not { } camera) return false;
        var from = CursorTile ?? PlaceCursor(camera);
        if (from == null) return false;
        if (CursorTile == null) return true;
        var next = TileCursor.Next(_group.Tiles, camera, from, direction);
        if (next == null) return false;
        SetCursor(next, camera);
        return true;
    }

    /// <summary>Taps the tile under the cursor, as a click would.</summary>
    public bool TapCursor()
    {
        if (!Playable || Camera.Main is not { } camera) return false;
        var tile = CursorTile ?? PlaceCursor(camera);
        if (tile == null) return false;
        tile.OnTileDuringTutorialClick();
        return true;
    }

    private Tile? PlaceCursor(Camera camera)
    {
        if (_group == null) return null;
        var point = _cursor != null ? _cursorScreen : new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var tile = TileCursor.Nearest(_group.Tiles, camera, point);
        if (tile != null) SetCursor(tile, camera);
        return tile;
    }

    private void SetCursor(Tile tile, Camera camera)
    {
        _cursor = tile;
        _cursorScreen = TileCursor.ScreenPoint(camera, tile);
    }

    private Vector2 CursorScreenPoint() => _cursor != null && Camera.Main is { } camera ? TileCursor.ScreenPoint(camera, _cursor) : _cursorScreen;

    private void UpdateCursor()
    {
        bool show = CursorActive && _group != null;
        if (show && !TileCursor.IsCandidate(_cursor) && Camera.Main is { } camera && Playable) PlaceCursor(camera);
        var tile = CursorTile;
        if (!show || tile == null)
        {
            if (_frame != null && _frame.ActiveSelf) _frame.SetActive(false);
            return;
        }
        _frame ??= CursorFrame_Build();
        if (!_frame.ActiveSelf) _frame.SetActive(true);
        // Placed on the tile every frame, so the frame turns with the body and rides the tile's own animations.
        _frame.Transform.Position = tile.Transform.Position;
        _frame.Transform.Rotation = tile.Transform.Rotation;
        _cursorScreen = CursorScreenPoint();
    }

    private static GameObject CursorFrame_Build() => CursorFrame3D.Build();

    protected override void Start()
    {
        if (PlayAidsSettings.ArrowsMoveCursor) FocusBoard();
    }
}
