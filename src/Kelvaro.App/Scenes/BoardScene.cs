using System.Numerics;
using System.Text.Json;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Kelvaro;
using Halvorn.Kelvaro.UI;
using Halvorn.Kelvaro.Xml;

namespace Kelvaro.App.Scenes;

/// <summary>
/// One level on the stage with no game mode around it: built above its places, dropped into place by
/// the build animation, then played with the mouse and keys; reshuffled by the board when no pair is
/// left. An overlay shows the tiles left and the free pairs.
/// </summary>
public sealed class BoardScene : Behaviour
{
    public const string StyleSetPath = "Styles/ClassicStyleSet";
    private const float OverlayRefreshSeconds = 0.2f;

    [NonSerialized] private BoardStage _stage = null!;
    [NonSerialized] private Level _level = null!;
    [NonSerialized] private Text _status = null!;
    [NonSerialized] private LevelBuildAnimation? _animation;
    [NonSerialized] private readonly Dictionary<int, int> _freeByValue = new();
    [NonSerialized] private float _nextRefresh;
    [NonSerialized] private int _shownTiles = -1, _shownPairs = -1;
    [NonSerialized] private bool _cleared;

    public TilesGroup? Group => _stage.Controller.TilesGroup;
    public TilesGroupController Controller => _stage.Controller;
    public bool Built { get; private set; }
    /// <summary>Hint, undo and the tile cursor on this board (hints free, undo allowed: no mode, no clock).</summary>
    public PlayAidsDriver Aids { get; private set; } = null!;

    /// <summary>Builds the stage and the level; throws a <see cref="LevelFormatException"/> naming the level when its body is malformed.</summary>
    public static BoardScene Create(Level level)
    {
        var styleSet = Resources.Load<TileStyleSet>(StyleSetPath)
            ?? throw new InvalidOperationException($"The tile style set '{StyleSetPath}' is missing from the resources.");
        var stage = BoardStage.Build();
        BoardStage.BodySize(level); // validates the body before any tile is made

        var builder = new TilesBuilder(stage.Controller.Transform, styleSet, BoardStage.ReserveMaterials(styleSet), null);
        var group = builder.BuildLevel(BoardStage.BuildHeight, level, null);
        stage.FrameGroup(group);
        stage.Controller.InsertTilesGroup(group);
        stage.Controller.SetInteractionEnabled(false);

        var scene = stage.Controller.GameObject.AddComponent<BoardScene>();
        scene._stage = stage;
        scene._level = level;
        scene._status = stage.AddLabel("Status", new Vector2(0, 1), new Vector2(24, -18));
        var help = stage.AddLabel("Help", new Vector2(0, 0), new Vector2(24, 18), 17, TextAnchor.LowerLeft);
        help.Value = "Turn: drag, A/D, Q/E, arrows or wheel   ·   Match: click two free tiles with the same picture   ·   H: hint   ·   Ctrl+Z: undo   ·   Tab: tile cursor";
        scene.Aids = PlayAidsDriver.Attach(stage.Controller, stage.Overlay.Transform, null, null, withButtons: false);

        var animation = new LevelBuildAnimation(-BoardStage.BuildHeight);
        animation.OnTileImpactAction += tile => styleSet.AudioClips?.PlayImpactSound(tile.AudioSource);
        animation.OnAnimationDone += () =>
        {
            scene.Built = true;
            stage.Controller.SetInteractionEnabled(true);
        };
        group.OnTilesEmptyAction += () => scene._cleared = true;
        scene._animation = animation;
        stage.Controller.StartCoroutine(animation.StartAnimation(stage.Controller));
        return scene;
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + OverlayRefreshSeconds;
        var group = Group;
        int tiles = group?.Tiles.Count ?? 0;
        int pairs = Built ? CountFreePairs(group) : 0;
        if (tiles == _shownTiles && pairs == _shownPairs) return;
        _shownTiles = tiles;
        _shownPairs = pairs;
        _status.Value = _cleared ? $"Level {_level.Id}: cleared!"
            : !Built ? $"Level {_level.Id}: {tiles} tiles"
            : $"Level {_level.Id}: {tiles} tiles left, {pairs} free {(pairs == 1 ? "pair" : "pairs")}";
    }

    /// <summary>Picture values that have two or more free tiles (the pairs a player can take now).</summary>
    public int CountFreePairs(TilesGroup? group)
    {
        if (group == null) return 0;
        _freeByValue.Clear();
        foreach (var tile in group.Tiles)
        {
            if (TilesBlockerProcessor.IsTileBlocked(tile)) continue;
            _freeByValue[tile.Value] = _freeByValue.GetValueOrDefault(tile.Value) + 1;
        }
        int pairs = 0;
        foreach (var count in _freeByValue.Values) if (count >= 2) pairs++;
        return pairs;
    }

    /// <summary>The board as JSON: each tile's kind, picture, state and place at rest, and the body's turn.</summary>
    public void WriteState(Utf8JsonWriter json)
    {
        var group = Group;
        var rest = new Dictionary<Tile, Vector3>(ReferenceEqualityComparer.Instance);
        if (_animation != null && !Built)
            foreach (var info in _animation.Infos) rest[info.tile] = info.TargetPosition;
        json.WriteStartObject();
        json.WriteString("level", _level.Id);
        json.WriteBoolean("built", Built);
        json.WriteBoolean("cleared", _cleared);
        json.WriteNumber("rotation", Controller.Rotation);
        json.WriteNumber("initialRotation", group?.InitialRotation ?? 0);
        json.WriteNumber("currentRotation", group?.CurrentRotation ?? 0);
        json.WriteNumber("tilesLeft", group?.Tiles.Count ?? 0);
        json.WriteNumber("freePairs", CountFreePairs(group));
        json.WriteStartArray("tiles");
        if (group != null)
            foreach (var tile in group.Tiles)
            {
                // Places at rest are local to the body, so they do not depend on its turn.
                var p = rest.TryGetValue(tile, out var target) ? target : tile.Transform.LocalPosition;
                json.WriteStartObject();
                json.WriteString("type", tile.Type.ToString());
                json.WriteNumber("value", tile.Value);
                json.WriteString("state", tile.State.ToString());
                json.WriteBoolean("free", !TilesBlockerProcessor.IsTileBlocked(tile));
                json.WriteStartObject("position");
                json.WriteNumber("x", MathF.Round(p.X, 3));
                json.WriteNumber("y", MathF.Round(p.Y, 3));
                json.WriteNumber("z", MathF.Round(p.Z, 3));
                json.WriteEndObject();
                json.WriteEndObject();
            }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
