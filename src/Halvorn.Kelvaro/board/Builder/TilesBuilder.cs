using System.Numerics;
using Halvorn.Engine;
using Halvorn.Kelvaro.Xml;

namespace Halvorn.Kelvaro;

/// <summary>
/// Turns a level description or a saved board into a group of tiles under the body's root, raised by the
/// build height. Made for one level load. The main style is shared and mutable, so a tile's materials are
/// fixed when it is made and building is strictly sequential.
/// </summary>
public class TilesBuilder
{
    /// <summary>Each new pool starts with this many objects and grows on demand.</summary>
    public const int POOL_START_COUNT = 2;

    public Transform RootTransform;
    public TileStyleSet StyleSet;
    public BasicModeProgress? ModeProgress;
    public Dictionary<Type, List<Material>> ReservedMaterials;
    private float _offset;
    private readonly BasicGameMode? mode;

    public TilesBuilder(Transform root, TileStyleSet styleSet, BasicGameMode? mode)
        : this(root, styleSet, new Dictionary<Type, List<Material>>(), mode) { }

    public TilesBuilder(Transform root, TileStyleSet styleSet, Dictionary<Type, List<Material>>? reservedMaterials, BasicGameMode? mode)
    {
        RootTransform = root ?? throw new ArgumentNullException(nameof(root));
        StyleSet = styleSet ?? throw new ArgumentNullException(nameof(styleSet));
        ReservedMaterials = reservedMaterials ?? new Dictionary<Type, List<Material>>();
        this.mode = mode;
    }

    private bool IsOriginsMode => mode?.ModeType == GameModeType.Origin;

    public TilesGroup BuildLevel(float offset, Level level, BasicModeProgress? modeProgress)
    {
        _offset = offset;
        return modeProgress != null ? BuildProgressedLevel(modeProgress) : BuildLevelFromInfo(level);
    }

    /// <summary>
    /// A new board from a level. The body is checked first, so a malformed level (rows or layers short of
    /// the size, more cells than tiles, a picture the style set cannot show) throws
    /// <see cref="LevelFormatException"/> naming the level and nothing is built. Which entry each cell
    /// takes is drawn from the entries' counts before any tile is made, so tiles that no cell would take
    /// are never made at all: a level with a huge surplus costs no more than its body.
    /// </summary>
    public TilesGroup BuildLevelFromInfo(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var body = LevelBody.Read(level, StyleSet.PictureCount);
        var entries = level.TileImages.Tile;
        var taken = LevelFill.Draw(body, entries, BoardRandom.Game);
        var group = new TilesGroup(StyleSet, ReservedMaterials);
        try
        {
            var size = (body.Width, body.Height, body.Depth);
            var cells = body.Cells;
            for (int i = 0; i < cells.Count; i++)
            {
                var cell = cells[i];
                var tile = CreateLevelTile(entries[taken[i]]);
                SetTilePosition(tile, (cell.X, cell.Y, cell.Z), size);
                group.AddTile(tile);
            }
        }
        catch
        {
            AbandonPartialGroup(group);
            throw;
        }
        group.InitialRotation = level.Rotation + 45f;
        group.CurrentRotation = level.Rotation + 45f;
        return group;
    }

    /// <summary>A new board from a saved record, the root turned to the record's current rotation.</summary>
    public TilesGroup BuildProgressedLevel(BasicModeProgress modeProgress)
    {
        ArgumentNullException.ThrowIfNull(modeProgress);
        var group = new TilesGroup(StyleSet, ReservedMaterials)
        {
            InitialRotation = modeProgress.InitialRotation,
            CurrentRotation = modeProgress.CurrentRotation,
        };
        RootTransform.Rotation = Quat.Euler(0f, modeProgress.CurrentRotation, 0f);
        try
        {
            foreach (var info in modeProgress.TilesInfo)
            {
                var tile = InstantiateByType(StyleSet, info.Value, info.Type);
                if (tile is TimeTile time) time.SetTime(info.TimeLeft);
                if (tile is GemReplacementTile gem)
                {
                    gem.ParentValue = info.ParentValue;
                    gem.ParentStyle = StyleSet.MainStyle;
                }
                tile.Init();
                tile.Value = info.Value;
                // The golden style's materials are shared by every golden tile; the restored one shows its own picture.
                if (tile is GoldenTile golden) golden.ShowPicture(info.Value);
                tile.Transform.Position = info.Position + new Vector3(0f, _offset, 0f);
                group.AddTile(tile);
            }
        }
        catch
        {
            AbandonPartialGroup(group);
            throw;
        }
        return group;
    }

    /// <summary>A build that failed part-way gives its tiles back to their pools, so no partial board is left.</summary>
    private void AbandonPartialGroup(TilesGroup group)
    {
        foreach (var tile in group.Tiles) ReleaseToPool(tile);
        group.Tiles.Clear();
        group.Destroy();
    }

    /// <summary>
    /// One tile of a level entry: a time tile (its time from the entry) when the entry makes time tiles in
    /// this mode, else a plain tile of the entry's picture; initialised, with the entry's code and value
    /// (so time tiles from a level have value 0).
    /// </summary>
    private Tile CreateLevelTile(TileInfo entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        int value = entry.GetPictureValue();
        bool time = entry.IsTimeTile(IsOriginsMode);
        var tile = InstantiateByType(StyleSet, value, time ? TileType.SpecialTime : TileType.Simple);
        try
        {
            if (tile is TimeTile timeTile) timeTile.SetTime(entry.GetTimeMilliseconds() / 1000f);
            tile.Init();
        }
        catch
        {
            ReleaseToPool(tile);
            throw;
        }
        tile.Code = entry.Code;
        tile.Value = value;
        return tile;
    }

    /// <summary>One tile object of a kind: the special styles for special kinds, else the main style showing picture <paramref name="id"/>.</summary>
    public Tile InstantiateByType(TileStyleSet styleSet, int id, TileType type)
    {
        TileStyle? style = type switch
        {
            TileType.SpecialTime => styleSet.SpecialTimeTileInfo,
            TileType.SpecialWild => styleSet.SpecialWildTileInfo,
            TileType.SpecialGem => styleSet.SpecialGemTileInfo,
            TileType.SpecialGemReplaced => styleSet.SpecialGemTileInfo?.GemReplacementTileStyle,
            TileType.Golden => styleSet.TileImagedGoldenInfo,
            _ => styleSet.GetStyleById(id),
        };
        if (style == null) throw new InvalidOperationException($"Tile style set {styleSet.Name} has no style for {type} tiles.");
        return InstantiateTileObject(style);
    }

    public Tile InstantiateTileObject(TileStyle style) => CreateTileObject(style, RootTransform, ReservedMaterials, logGoldenStart: false);

    /// <summary>Places a tile of the body grid: one unit per cell, the body centred on the root, raised by the build height.</summary>
    public void SetTilePosition(Tile tile, (int x, int y, int z) cell, (int w, int h, int d) size)
    {
        tile.Transform.LocalScale = Vector3.One;
        // Turning the root marks every tile under it as moved; once it is unturned, leave it alone.
        if (RootTransform.Rotation != Quaternion.Identity) RootTransform.Rotation = Quaternion.Identity;
        tile.Transform.Position = RootTransform.Position + new Vector3(
            cell.x - size.w / 2f + 0.5f,
            cell.y - size.h / 2f + 0.5f + _offset,
            cell.z - size.d / 2f + 0.5f);
    }

    /// <summary>
    /// A tile object of <paramref name="style"/> from its template's pool, shown and parented to
    /// <paramref name="parent"/>, with its rest materials chosen from the reserved ones of the style's class.
    /// Not initialised: the caller does that.
    /// </summary>
    internal static Tile CreateTileObject(TileStyle style, Transform? parent, Dictionary<Type, List<Material>> reservedMaterials, bool logGoldenStart)
    {
        var template = style.Template
            ?? throw new InvalidOperationException($"Tile style {style.Name} has no template (templatePath \"{style.templatePath}\").");
        if (!ObjectPooler.HasSceneObjectPool(template)) ObjectPooler.CreatePoolFromTemplate(template, POOL_START_COUNT, true, false);
        var go = ObjectPooler.GetSceneObjectFromPool(template)
            ?? throw new InvalidOperationException($"The pool of tile template {template.Name} gave no object.");
        go.SetActive(true);
        go.Transform.SetParent(parent, false);
        var tile = go.GetComponent<Tile>()
            ?? throw new InvalidOperationException($"Tile template {template.Name} has no tile component.");
        tile.Value = 0;
        tile.Code = "";
        // A pooled object still holds the rest materials of its last use.
        tile.InitMaterial = null;
        tile.InitMaterials.Clear();
        if (tile is TileImaged imaged) imaged.TopMaterial = null;
        ChooseMaterials(tile, style, template, reservedMaterials, logGoldenStart);
        tile.Style = style;
        return tile;
    }

    private static void ChooseMaterials(Tile tile, TileStyle style, GameObject template, Dictionary<Type, List<Material>> reserved, bool logGoldenStart)
    {
        int k = template.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.MaterialCount ?? 0;
        if (!reserved.TryGetValue(style.GetType(), out var m) || m.Count == 0) return;
        var imaged = tile as TileImaged;
        if (style.Legacy)
        {
            if (style.TargetID is int id && id >= 0 && id < m.Count) tile.InitMaterial = m[id];
            switch (style)
            {
                case GemTileInfo or TimeTileInfo or WildTileInfo:
                    tile.InitMaterial = m[0];
                    if (imaged != null && m.Count > 1) imaged.TopMaterial = m[1];
                    break;
                case TileImagedGoldenInfo:
                    tile.InitMaterial = m[0];
                    if (imaged != null && m.Count > 1) imaged.TopMaterial = m[1];
                    int start = (style.TargetID ?? 0) * k;
                    if (logGoldenStart) Debug.Log(GOLDEN_START_LOG + start);
                    TakeRun(tile, m, start, k);
                    break;
                case TileImagedStyle:
                    if (imaged != null && m.Count > TileAtlas.TOP_CELL) imaged.TopMaterial = m[TileAtlas.TOP_CELL];
                    break;
            }
        }
        else
        {
            TakeRun(tile, m, (style.TargetID ?? 0) * k, k);
        }
    }

    private const string GOLDEN_START_LOG = TilesGroupExtension.GOLDEN_START_LOG;

    /// <summary>Picture p owns the k materials from p·k: the first is the rest material, all of them the rest list.</summary>
    private static void TakeRun(Tile tile, List<Material> m, int start, int k)
    {
        if (start < 0 || start >= m.Count) return;
        tile.InitMaterial = m[start];
        tile.InitMaterials.Clear();
        for (int i = start; i < start + k && i < m.Count; i++) tile.InitMaterials.Add(m[i]);
    }

    private static void ReleaseToPool(Tile tile)
    {
        if (tile == null) return;
        tile.ClearAllEvents();
        ObjectPooler.ReleaseSceneObject(tile.Style?.Template, tile.GameObject);
    }
}
