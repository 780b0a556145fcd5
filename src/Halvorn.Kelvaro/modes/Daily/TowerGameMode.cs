using System.Collections;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro;

public class TowerGameModeInfo : DailyGameModeInfo
{
    /// <summary>The funnel the tower rises into; none plays without one.</summary>
    public TowerModeFunnel? Funnel;

    public override DailyChallengeType Type => DailyChallengeType.Tower;
    public override BasicGameMode CreateGameMode() => new TowerGameMode(this);
}

/// <summary>
/// A trigger volume above the board: the first tile that enters it switches it off and raises
/// <see cref="OnTileCollided"/> once, until <see cref="Reset"/>.
/// </summary>
public class TowerModeFunnel : Behaviour, ITriggerHandler
{
    /// <summary>Height of the volume's lower face above the board's resting place.</summary>
    public const float DefaultHeight = 6f;

    public BoxCollider? FunnelCollider;
    public event Action OnTileCollided = static () => { };

    protected override void Awake()
    {
        FunnelCollider ??= GameObject.GetComponent<BoxCollider>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (FunnelCollider == null || !FunnelCollider.Enabled) return;
        if (other.GameObject.GetComponent<Tile>() == null) return;
        FunnelCollider.Enabled = false;
        OnTileCollided();
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>Arms the volume again for a new game.</summary>
    public void Reset()
    {
        if (FunnelCollider != null) FunnelCollider.Enabled = true;
    }

    /// <summary>
    /// The funnel template: a wide flat trigger volume (with a kinematic body, so tiles without bodies of their
    /// own are noticed) whose lower face is <paramref name="height"/> above its object's origin, and the funnel
    /// the player sees there. It is a template outside every scene: the challenge is made on the calendar's
    /// scene and played on the game's, so a scene object would be gone before the tower is built.
    /// </summary>
    public static TowerModeFunnel CreateTemplate(float height = DefaultHeight)
    {
        var go = GameObject.CreateTemplate("TowerFunnel");
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(40f, 2f, 40f);
        box.Center = new Vector3(0f, height + 1f, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var funnel = go.AddComponent<TowerModeFunnel>();
        funnel.FunnelCollider = box;
        funnel.Visual = TowerFunnelVisual.Build(go, height);
        go.SetActive(false);
        return funnel;
    }

    /// <summary>The funnel the player sees at the volume's lower face.</summary>
    public TowerFunnelVisual? Visual;

    /// <summary>Sizes the seen funnel to a tower reaching <paramref name="radius"/> from its axis.</summary>
    public void FitTo(float radius) => Visual?.FitTo(radius);
}

/// <summary>
/// The funnel drawn above the tower: a bright band where the tower loses, a wider rim above it and the four
/// edges joining them, as thin bars so the tower stays in view as it climbs in. It is sized to the tower (the
/// trigger volume is far wider, so no corner slips past it).
/// </summary>
public class TowerFunnelVisual : Behaviour
{
    public const float WallHeight = 3f, WallTilt = 35f, BandThickness = 0.18f, EdgeThickness = 0.1f;
    public static readonly Color BandColor = new(1f, 0.78f, 0.3f);
    public static readonly Color EdgeColor = new(0.62f, 0.84f, 1f);
    private static readonly string[] PartNames = { "Band", "Rim", "Edge" };

    public float Height;
    /// <summary>The half width of the band, from the tower's axis.</summary>
    public float Radius { get; private set; }
    /// <summary>The half width of the rim at the top.</summary>
    public float RimRadius => Radius + MathF.Tan(WallTilt * MathF.PI / 180f) * WallHeight;
    /// <summary>How far the rim's corners reach from the axis.</summary>
    public float Reach => RimRadius * MathF.Sqrt(2f);

    public static TowerFunnelVisual Build(GameObject funnel, float height)
    {
        var root = GameObject.CreateTemplate("FunnelVisual");
        root.Transform.SetParent(funnel.Transform, false);
        var visual = root.AddComponent<TowerFunnelVisual>();
        visual.Height = height;
        var band = new Material(TileStyle.SHADER) { Color = BandColor, Name = "FunnelBand" };
        var edge = new Material(TileStyle.SHADER) { Color = EdgeColor, Name = "FunnelEdge" };
        foreach (var name in PartNames)
            for (int i = 0; i < 4; i++) Part(root, name + i, name == "Band" ? band : edge);
        visual.FitTo(3f);
        return visual;
    }

    private static void Part(GameObject parent, string name, Material material)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.Cube;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // Found by name: a copy of the funnel has copies of the parts, not the template's.
    private Transform PartAt(string name, int side) => Transform.Find(name + side) ?? throw new InvalidOperationException($"The funnel has no {name}{side}.");

    public void FitTo(float radius)
    {
        Radius = Math.Max(radius, 0.5f);
        float r = Radius, rim = RimRadius, top = Height + WallHeight;
        for (int side = 0; side < 4; side++)
        {
            // Sides in turn: +Z, +X, -Z, -X; each band and rim bar runs along its side.
            float yaw = side * MathF.PI / 2f;
            var outward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            Bar(PartAt("Band", side), new Vector3(0f, Height, 0f) + outward * r, turn, new Vector3(2f * r + BandThickness, BandThickness, BandThickness));
            Bar(PartAt("Rim", side), new Vector3(0f, top, 0f) + outward * rim, turn, new Vector3(2f * rim + EdgeThickness, EdgeThickness, EdgeThickness));
            // The edge from the band's corner up to the rim's corner.
            var corner = new Vector3(MathF.Sin(yaw + MathF.PI / 4f), 0f, MathF.Cos(yaw + MathF.PI / 4f)) * MathF.Sqrt(2f);
            var from = new Vector3(0f, Height, 0f) + corner * r;
            var to = new Vector3(0f, top, 0f) + corner * rim;
            var along = to - from;
            float length = along.Length();
            var axis = Vector3.Cross(Vector3.UnitY, along / length);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, along / length), -1f, 1f));
            var tilt = axis.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
            Bar(PartAt("Edge", side), (from + to) / 2f, tilt, new Vector3(EdgeThickness, length, EdgeThickness));
        }
    }

    private static void Bar(Transform bar, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        bar.LocalPosition = position;
        bar.LocalRotation = rotation;
        bar.LocalScale = scale;
    }
}

/// <summary>
/// The board is a tower of the level stacked as often as the challenge lists levels. It rises slowly; clearing
/// it wins, and the first tile to reach the funnel above it loses.
/// </summary>
public class TowerGameMode : DailyGameMode
{
    public const float MoveSpeed = 0.15f;
    /// <summary>How far each stacked layer sinks the board before building, in layer heights.</summary>
    public const float LayerSink = 0.75f;

    protected TowerGameModeInfo gameInfo;
    private bool moveActive;
    private Vector3 basePosition;
    private TowerModeFunnel? funnel;

    public TowerGameMode(TowerGameModeInfo info) : base(info)
    {
        gameInfo = info;
    }

    /// <summary>The tower is rising (tests and the screens ask).</summary>
    public bool IsRising => moveActive;

    public TowerModeFunnel? FunnelInstance => funnel;

    public override void StartGame()
    {
        if (gameInfo.Funnel != null)
        {
            funnel = Halvorn.Engine.Object.Instantiate(gameInfo.Funnel);
            funnel.GameObject.SetActive(true);
            funnel.Transform.Position = Controller.Transform.Position;
            funnel.OnTileCollided += OnFunnelReached;
        }
        base.StartGame();
        basePosition = Controller.Transform.LocalPosition;
    }

    private void OnFunnelReached()
    {
        if (!IsGameOver) RaiseOnGameOver(false);
    }

    /// <summary>The listed level, stacked once per listed entry, with the board sunk so the tower starts low.</summary>
    public override Level? GetNextLevel()
    {
        var level = base.GetNextLevel();
        if (level == null) return null;
        int times = Math.Max(1, dailyInfo.LevelsArrangement.Count);
        int layers = level.TileStructure.Layers.Count;
        Controller.Transform.LocalPosition -= new Vector3(0f, layers * LayerSink * times, 0f);
        return Stacked(level, times);
    }

    /// <summary>A copy of <paramref name="level"/> whose layers and pictures are repeated <paramref name="times"/> times.</summary>
    public static Level Stacked(Level level, int times)
    {
        var copy = new Level
        {
            NScale = level.NScale,
            Id = level.Id,
            Rotation = level.Rotation,
            Difficulty = level.Difficulty,
            Name = level.Name,
            TileStructure = new TileStructure { X = level.TileStructure.X, Y = level.TileStructure.Y, Z = level.TileStructure.Z },
        };
        for (int i = 0; i < times; i++)
        {
            foreach (var layer in level.TileStructure.Layers)
                copy.TileStructure.Layers.Add(new LayerInfo { Id = layer.Id, Rows = layer.Rows.ToList() });
            foreach (var tile in level.TileImages.Tile)
                copy.TileImages.Tile.Add(new TileInfo { Count = tile.Count, Type = tile.Type, Url = tile.Url, Value = tile.Value, Name = tile.Name, Code = tile.Code, Time = tile.Time });
        }
        return copy;
    }

    public override IEnumerator LoadLevel(float delay, bool fromSave)
    {
        // The tiles rise into place from below, then the whole tower starts to climb.
        BUILD_OFFSET_Y = -30f;
        yield return base.LoadLevel(delay, fromSave);
        FitFunnel();
        moveActive = true;
        OnTowerBuilt();
    }

    /// <summary>Raised when the tower stands built and starts to rise (the scene frames it with its funnel then).</summary>
    public event Action OnTowerBuilt = static () => { };

    /// <summary>
    /// What the camera must see, relative to the board holder's place now: the tower's reach from its axis, its
    /// foot, and the top of the funnel's walls, so the player watches the tower climb all the way to the band.
    /// </summary>
    public (float Radius, float Bottom, float Top)? FramingColumn()
    {
        if (funnel?.Visual is not { } visual || Controller.TilesGroup is not { Tiles.Count: > 0 } group) return null;
        float origin = Controller.Transform.Position.Y;
        float bottom = float.MaxValue, radius = BoardStage.TurningRadius(group);
        foreach (var tile in group.Tiles) bottom = Math.Min(bottom, tile.Transform.Position.Y - 0.5f - origin);
        // Some sky above the rim keeps it clear of the heads-up bar at the top of the screen.
        float top = funnel.Transform.Position.Y + visual.Height + TowerFunnelVisual.WallHeight + 1.5f - origin;
        return (Math.Max(radius, visual.Reach), bottom, top);
    }

    /// <summary>The seen funnel hugs the tower: its band just outside the tiles' farthest corner from the axis.</summary>
    private void FitFunnel()
    {
        if (funnel == null || Controller.TilesGroup is not { } group) return;
        float reach = 0f;
        foreach (var tile in group.Tiles)
        {
            var p = tile.Transform.LocalPosition;
            reach = Math.Max(reach, Math.Max(Math.Abs(p.X), Math.Abs(p.Z)) + 0.5f);
        }
        funnel.FitTo(reach + 0.3f);
    }

    public override void Update()
    {
        base.Update();
        if (moveActive && !PausedByUser && !IsGameOver)
            Controller.Transform.LocalPosition += new Vector3(0f, MoveSpeed * Time.DeltaTime, 0f);
    }

    public override void PauseGame(bool byUser)
    {
        base.PauseGame(byUser);
        moveActive = false;
    }

    public override void ResumeGame(bool byUser)
    {
        base.ResumeGame(byUser);
        // A system resume during the player's own pause leaves the tower where it is.
        if (!PausedByUser && !IsGameOver) moveActive = true;
    }

    /// <summary>The whole tower is one board: emptying it wins.</summary>
    public override void OnLevelDone()
    {
        LevelsPassed++;
        RaiseOnGameOver(true);
    }

    public override void OnGameOver(GameOverInfo gameOverInfo)
    {
        moveActive = false;
        BUILD_OFFSET_Y = 30f;
        base.OnGameOver(gameOverInfo);
    }

    public override void ResetGame()
    {
        Controller.Transform.LocalPosition = basePosition;
        moveActive = false;
        funnel?.Reset();
        base.ResetGame();
    }

    public override void DestroyGameMode()
    {
        if (funnel != null)
        {
            funnel.OnTileCollided -= OnFunnelReached;
            Halvorn.Engine.Object.Destroy(funnel.GameObject);
            funnel = null;
        }
        base.DestroyGameMode();
    }
}
