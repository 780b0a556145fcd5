using Halvorn.Engine;
using Object = Halvorn.Engine.Object;

namespace Halvorn.Kelvaro;

/// <summary>
/// Choices on a board: which tiles become special tiles, a matchable pair, and the gem bonus switch.
/// Random choices draw from the engine's game source (<see cref="BoardRandom.Game"/>).
/// </summary>
public static class TilesGroupExtension
{
    public const string GOLDEN_START_LOG = "golden start index = ";

    /// <summary>Tiles by value in board order, leaving out reserved tiles; keys in order of first appearance.</summary>
    public static OrderedDictionary<int, List<Tile>> GetSortedTilesByValue(this TilesGroup group)
    {
        var result = new OrderedDictionary<int, List<Tile>>();
        foreach (var tile in group.Tiles)
        {
            if (tile is null || tile.IsReservedBySpecial) continue;
            Add(result, tile.Value, tile);
        }
        return result;
    }

    /// <summary>Gem replacement tiles by the value of the tile each replaced.</summary>
    public static OrderedDictionary<int, List<Tile>> GetSortedTilesByValueFromGems(this TilesGroup group)
    {
        var result = new OrderedDictionary<int, List<Tile>>();
        foreach (var tile in group.Tiles)
            if (tile is GemReplacementTile gem && !gem.IsReservedBySpecial) Add(result, gem.ParentValue, gem);
        return result;
    }

    /// <summary>The tiles of the most frequent value (the first seen on a tie), or null on an empty board.</summary>
    public static List<Tile>? GetTilesWithMaxCount(this TilesGroup group)
    {
        List<Tile>? best = null;
        foreach (var (_, tiles) in group.GetSortedTilesByValue())
            if (best == null || tiles.Count > best.Count) best = tiles;
        return best;
    }

    /// <summary>The first two free tiles of the first value that has two, for hints and automatic play.</summary>
    public static bool GetMatchPair(this TilesGroup group, out Tile? source, out Tile? target)
    {
        source = null;
        target = null;
        if (!TilesBlockerProcessor.HasPosibleMatchPairs(group)) return false;
        foreach (var (_, tiles) in group.GetSortedTilesByValue())
        {
            Tile? first = null;
            foreach (var tile in tiles)
            {
                if (tile.IsForceBlocked || TilesBlockerProcessor.IsTileBlocked(tile)) continue;
                if (first == null) { first = tile; continue; }
                source = first;
                target = tile;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Turns an equal pair of plain tiles into a pair of special tiles of <paramref name="style"/>, so every
    /// picture keeps an even count. Blocked and free tiles are chosen alike; false when no pair qualifies.
    /// </summary>
    public static bool ReplaceToSpecialTiles(this TilesGroup group, TileStyle? style)
    {
        if (style == null) return false;
        Tile? first = null;
        foreach (var tile in RandomOrder(group))
        {
            if (tile.State == TileState.Normal && tile is not SpecialTile && !tile.IsReservedBySpecial && group.IsPairedWithNonSpecific(tile))
            {
                first = tile;
                break;
            }
        }
        if (first == null) return false;
        Tile? second = null;
        foreach (var tile in group.Tiles)
        {
            if (tile is null || ReferenceEquals(tile, first)) continue;
            if (tile.Value == first.Value && tile is not SpecialTile && tile.State == TileState.Normal && !tile.IsReservedBySpecial)
            {
                second = tile;
                break;
            }
        }
        if (second == null) return false;
        foreach (var old in new[] { first, second })
        {
            var made = group.InstantiateTile(style, old, false);
            group.ReplaceTile(old, made);
            if (made is SpecialTile special) made.Value = special.SpecialValue;
            // Outright, not back to the pool: the special pair takes over the places for good.
            DestroyReplaced(old);
        }
        return true;
    }

    public static bool ReplaceToSpecialTiles(this TilesGroup group, TileStyleSet styleSet, TileType type) =>
        group.ReplaceToSpecialTiles(styleSet.GetSpecialTileInfo(type));

    public static bool ReplaceToTimeTiles(this TilesGroup group) => group.ReplaceToSpecialTiles(group.StyleSet.SpecialTimeTileInfo);
    public static bool ReplaceToWildTiles(this TilesGroup group) => group.ReplaceToSpecialTiles(group.StyleSet.SpecialWildTileInfo);
    public static bool ReplaceToGemTiles(this TilesGroup group) => group.ReplaceToSpecialTiles(group.StyleSet.SpecialGemTileInfo);

    /// <summary>A random free plain tile for a golden tile, marked reserved; null when none qualifies.</summary>
    public static Tile? GetTileToReplace(this TilesGroup group)
    {
        foreach (var tile in RandomOrder(group))
        {
            if (tile.State != TileState.Normal || tile is GoldenTile || tile is TimeTile || tile.IsReservedBySpecial) continue;
            if (tile.IsForceBlocked || TilesBlockerProcessor.IsTileBlocked(tile)) continue;
            tile.IsReservedBySpecial = true;
            return tile;
        }
        return null;
    }

    /// <summary>Puts a golden tile showing the same picture in the place of <paramref name="tileToReplace"/>.</summary>
    public static bool ReplaceToGoldenTile(this TilesGroup group, TileStyle? style, Tile? tileToReplace)
    {
        if (tileToReplace == null || style == null) return false;
        var made = group.InstantiateTile(style, tileToReplace, false);
        group.ReplaceTile(tileToReplace, made);
        made.Value = tileToReplace.Value;
        if (made is GoldenTile golden && tileToReplace.GetPictureMaterial() is { } picture) golden.ShowPictureOf(picture);
        DestroyReplaced(tileToReplace);
        return true;
    }

    /// <summary>Another tile of the same value that is plain, at rest and not reserved.</summary>
    public static bool IsPairedWithNonSpecific(this TilesGroup group, Tile tile)
    {
        foreach (var other in group.Tiles)
        {
            if (other is null || ReferenceEquals(other, tile)) continue;
            if (other.Value == tile.Value && other is not SpecialTile && other.State == TileState.Normal && !other.IsReservedBySpecial) return true;
        }
        return false;
    }

    /// <summary>Gem bonus on: every plain and golden tile is replaced in place by a gem replacement tile that remembers it.</summary>
    public static void ReplaceAllTilesToGemTiles(this TilesGroup group)
    {
        var style = group.StyleSet.SpecialGemTileInfo?.GemReplacementTileStyle
            ?? throw new InvalidOperationException($"Tile style set {group.StyleSet.Name} has no gem replacement style.");
        for (int i = group.Tiles.Count - 1; i >= 0; i--)
        {
            var tile = group.Tiles[i];
            if (tile is null || tile is GemReplacementTile || tile.IsReservedBySpecial) continue;
            if (tile is GemTile || tile is WildTile || tile is TimeTile) continue;
            var made = group.InstantiateTile(style, tile, false);
            if (made is GemReplacementTile gem) gem.SetParentTile(tile);
            made.Value = 0;
            group.ReplaceTile(tile, made);
            DestroyReplaced(tile);
        }
    }

    /// <summary>
    /// Gem bonus off: gem replacement tiles become plain tiles of the pictures they replaced. Pairs matched
    /// during the bonus may have mixed pictures, so odd counts are evened out first by moving one tile of
    /// each later odd picture to the first odd one. Every gem replacement tile takes part, reserved ones
    /// too: a wild effect that is clearing the gem tiles when the bonus ends would otherwise turn its
    /// unmatched tiles back into pictures that were never evened out, and leave them without partners.
    /// The new tiles are not reserved: the running effect no longer finds its tiles and lets them be.
    /// </summary>
    public static void ReplaceGemTilesToSimpleTiles(this TilesGroup group)
    {
        var byParent = new OrderedDictionary<int, List<Tile>>();
        foreach (var tile in group.Tiles)
            if (tile is GemReplacementTile gem) Add(byParent, gem.ParentValue, gem);
        GemReplacementTile? oddLead = null;
        foreach (var (_, tiles) in byParent)
        {
            if (tiles.Count % 2 == 0) continue;
            if (oddLead == null) { oddLead = (GemReplacementTile)tiles[0]; continue; }
            var moved = (GemReplacementTile)tiles[0];
            moved.ParentValue = oddLead.ParentValue;
            moved.ParentStyle = oddLead.ParentStyle;
        }
        for (int i = group.Tiles.Count - 1; i >= 0; i--)
        {
            if (group.Tiles[i] is not GemReplacementTile gem) continue;
            var made = group.InstantiateTile(group.StyleSet.GetStyleById(gem.ParentValue), gem, false);
            made.Value = gem.ParentValue;
            group.ReplaceTile(gem, made);
            DestroyReplaced(gem);
        }
        if (!TilesBlockerProcessor.HasPosibleMatchPairs(group)) group.RequestReshuffle();
    }

    /// <summary>
    /// A new tile object of <paramref name="style"/> in the place of <paramref name="sourceTile"/>: from the
    /// pool with the builder's material choice, under the source's parent, at its position, initialised.
    /// </summary>
    public static Tile InstantiateTile(this TilesGroup group, TileStyle style, Tile sourceTile, bool reserved)
    {
        var parent = sourceTile.Transform.Parent;
        var tile = TilesBuilder.CreateTileObject(style, parent, group.ReservedMaterials, logGoldenStart: true);
        tile.Transform.Position = sourceTile.Transform.Position;
        tile.Transform.LocalRotation = sourceTile.Transform.LocalRotation;
        tile.Init();
        tile.IsReservedBySpecial = reserved;
        return tile;
    }

    /// <summary>
    /// Destruction waits for the end of the frame; until then the old cube would stand in the new one's
    /// place and count twice as a neighbour, so it is switched off at once.
    /// </summary>
    private static void DestroyReplaced(Tile tile)
    {
        if (tile.Collider != null) tile.Collider.Enabled = false;
        tile.GameObject.SetActive(false);
        Object.Destroy(tile.GameObject);
    }

    private static List<Tile> RandomOrder(TilesGroup group)
    {
        var random = BoardRandom.Game;
        var tiles = new List<Tile>(group.Tiles.Count);
        foreach (var tile in group.Tiles) if (tile is not null) tiles.Add(tile);
        var keys = new double[tiles.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = random.NextDouble();
        var array = tiles.ToArray();
        Array.Sort(keys, array);
        return new List<Tile>(array);
    }

    private static void Add(OrderedDictionary<int, List<Tile>> map, int value, Tile tile)
    {
        if (!map.TryGetValue(value, out var list)) map.Add(value, list = new List<Tile>());
        list.Add(tile);
    }
}
