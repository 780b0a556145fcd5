using System.Globalization;

namespace Halvorn.Kelvaro.Xml;

/// <summary>One tile cell of the body grid: column x, layer y, row z and the cell's placement code.</summary>
public readonly record struct BodyCell(int X, int Y, int Z, char Code);

/// <summary>
/// The body grid of a level as the board builder reads it: width W from "x" or the first row of the
/// first layer, depth D from "y" or the first layer's row count, height H = the number of layers.
/// Every layer is read with the same W and D; surplus rows and characters are not read; "0" is an
/// empty cell and every other character is a tile cell whose character is its placement code.
/// </summary>
public sealed class LevelBody
{
    /// <summary>
    /// The most grid cells (width × depth × layers, empty ones included) a level's body may span. Far above
    /// any playable board, and it keeps a hostile or mistyped size from costing seconds and gigabytes to read.
    /// </summary>
    public const long MAX_BODY_CELLS = 1L << 16;

    private LevelBody(int width, int depth, int height, List<BodyCell> cells, long tileCount)
    {
        Width = width;
        Depth = depth;
        Height = height;
        Cells = cells;
        TileCount = tileCount;
    }

    /// <summary>Columns, left to right (x).</summary>
    public int Width { get; }

    /// <summary>Rows, front to back (z).</summary>
    public int Depth { get; }

    /// <summary>Layers, bottom to top (y); an all-"0" layer still counts.</summary>
    public int Height { get; }

    /// <summary>The tile cells in build order: layer by layer from the bottom, row by row from the front, column by column from the left.</summary>
    public IReadOnlyList<BodyCell> Cells { get; }

    /// <summary>The tiles the picture entries give (the sum of their non-negative counts; 64-bit, as two large counts overflow 32 bits).</summary>
    public long TileCount { get; }

    /// <summary>
    /// Reads the grid of a level that can be built. A body with rows or layers shorter than its width
    /// and depth, an unreadable or oversized size, no tile cell, more tile cells than tiles or (when
    /// <paramref name="pictureCount"/> is given) a picture the style set cannot show throws
    /// <see cref="LevelFormatException"/> naming every such problem, so no partial board is ever made.
    /// </summary>
    public static LevelBody Read(Level level, int? pictureCount = null)
    {
        var body = Analyse(level, out var problems, pictureCount);
        List<string>? fatal = null;
        foreach (var p in problems)
            if (p.PreventsBuild) (fatal ??= new()).Add(p.Message);
        if (fatal != null)
            throw new LevelFormatException($"level {level.Id} cannot be built: {string.Join("; ", fatal)}");
        return body;
    }

    /// <summary>
    /// Reads what can be read of the grid and lists every problem of the level (see <see cref="LevelProblemKind"/>).
    /// With <paramref name="pictureCount"/>, pictures outside 0 .. count-1 are problems: the picture set
    /// has nothing to show for them (an atlas index past its pictures shows the top face or wraps round
    /// onto another picture's look while never matching it).
    /// </summary>
    public static LevelBody Analyse(Level level, out IReadOnlyList<LevelProblem> problems, int? pictureCount = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var list = new List<LevelProblem>();
        var layers = level.TileStructure.Layers;
        var first = layers.Count > 0 ? layers[0] : null;

        var width = ReadSize(level.TileStructure.X, "x", "columns", first is { Rows.Count: > 0 } ? first.Rows[0]?.Length ?? 0 : 0, list);
        var depth = ReadSize(level.TileStructure.Y, "y", "rows", first?.Rows.Count ?? 0, list);

        var cells = new List<BodyCell>();
        var span = (long)width * depth * layers.Count;
        var tooLarge = span > MAX_BODY_CELLS;
        if (tooLarge)
            list.Add(new(LevelProblemKind.BodyTooLarge, $"the body is {width} wide, {depth} deep and {Plural(layers.Count, "layer")} high, {span} cells; a level may span at most {MAX_BODY_CELLS}"));
        // An oversized body is not read at all: its cells could number in the billions.
        for (var y = 0; y < (tooLarge ? 0 : layers.Count); y++)
        {
            var rows = layers[y].Rows;
            for (var z = 0; z < depth; z++)
            {
                if (z >= rows.Count)
                {
                    list.Add(new(LevelProblemKind.MissingRows, $"layer {y} has {Plural(rows.Count, "row")}, the body is {depth} deep"));
                    break;
                }
                var row = rows[z] ?? "";
                if (row.Length < width)
                    list.Add(new(LevelProblemKind.ShortRow, $"layer {y} row {z} has {Plural(row.Length, "cell")}, the body is {width} wide"));
                var readable = Math.Min(row.Length, width);
                for (var x = 0; x < readable; x++)
                    if (row[x] != '0') cells.Add(new BodyCell(x, y, z, row[x]));
            }
        }

        long tiles = 0;
        var entries = level.TileImages.Tile;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Count < 0)
                list.Add(new(LevelProblemKind.NegativeCount, $"picture entry {i} (url \"{e.Url}\") has a negative num {e.Count}"));
            else tiles += e.Count;
            if (!e.TryGetPictureValue(out var picture) && e.Url != TileInfo.TIME_TILE_URL)
                list.Add(new(LevelProblemKind.UnreadablePicture, $"picture entry {i} has the url \"{e.Url}\", which is not a picture number (it shows picture 0)"));
            else if (pictureCount is int shown && (picture < 0 || picture >= shown))
                list.Add(new(LevelProblemKind.UnknownPicture, $"picture entry {i} has the picture {picture}, but the style set shows only pictures 0 to {shown - 1}"));
            if (e.Code.Length > 1)
                list.Add(new(LevelProblemKind.LongCode, $"picture entry {i} (url \"{e.Url}\") has the code \"{e.Code}\" of {e.Code.Length} characters; codes are one character, so it matches no cell"));
        }

        // The cells of an oversized body were not read, so their count says nothing.
        if (!tooLarge)
        {
            if (cells.Count == 0)
                list.Add(new(LevelProblemKind.NoTileCells, "the body has no tile cells"));
            else if (cells.Count > tiles)
                list.Add(new(LevelProblemKind.MoreCellsThanTiles, $"the body has {Plural(cells.Count, "tile cell")} but the pictures give only {Plural(tiles, "tile")}"));
            if (cells.Count < tiles)
                list.Add(new(LevelProblemKind.FewerCellsThanTiles, $"the body has {Plural(cells.Count, "tile cell")} but the pictures give {Plural(tiles, "tile")}; {Plural(tiles - cells.Count, "tile")} would stay off the board"));
        }

        AddOddCounts(entries, list);

        problems = list;
        return new LevelBody(width, depth, layers.Count, cells, tiles);
    }

    // Tiles leave in equal pairs, so every pairing class needs an even total. Time tiles pair with any
    // time tile (in the origins mode), so "TimeTile-0" is its own class here; elsewhere it is picture 0,
    // and two even totals stay even when joined. An unreadable url is picture 0, as the builder reads it.
    private static void AddOddCounts(List<TileInfo> entries, List<LevelProblem> list)
    {
        var totals = new SortedDictionary<int, long>();
        long timeTiles = 0;
        foreach (var e in entries)
        {
            if (e.Count <= 0) continue;
            if (!e.TryGetPictureValue(out _) && e.Url == TileInfo.TIME_TILE_URL) { timeTiles += e.Count; continue; }
            var value = e.GetPictureValue();
            totals[value] = totals.GetValueOrDefault(value) + e.Count;
        }
        foreach (var (value, total) in totals)
            if (total % 2 != 0)
                list.Add(new(LevelProblemKind.OddPictureCount, $"picture {value} has {Plural(total, "tile")} in total, an odd number, so the board cannot be cleared"));
        if (timeTiles % 2 != 0)
            list.Add(new(LevelProblemKind.OddPictureCount, $"the time tiles ({TileInfo.TIME_TILE_URL}) number {timeTiles} in total, an odd number, so the board cannot be cleared"));
    }

    private static int ReadSize(string? text, string name, string unit, int fallback, List<LevelProblem> list)
    {
        if (text is null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            list.Add(new(LevelProblemKind.BadSize, $"{name} \"{text}\" is not a whole number of {unit}"));
            return 0;
        }
        if (value < 0)
        {
            list.Add(new(LevelProblemKind.BadSize, $"{name} {value} is negative"));
            return 0;
        }
        return value;
    }

    private static string Plural(long n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}

/// <summary>What is wrong with a level.</summary>
public enum LevelProblemKind
{
    /// <summary>"x" or "y" is not a non-negative integer.</summary>
    BadSize,
    /// <summary>A layer has fewer rows than the body's depth.</summary>
    MissingRows,
    /// <summary>A row is shorter than the body's width.</summary>
    ShortRow,
    /// <summary>The body has no tile cell at all; the board would be empty and never won.</summary>
    NoTileCells,
    /// <summary>More tile cells than the picture entries give tiles.</summary>
    MoreCellsThanTiles,
    /// <summary>Fewer tile cells than tiles: the surplus stays off the board.</summary>
    FewerCellsThanTiles,
    /// <summary>A picture entry with a negative count (it gives no tiles).</summary>
    NegativeCount,
    /// <summary>A picture whose total count is odd: the board cannot be cleared.</summary>
    OddPictureCount,
    /// <summary>A code longer than one character, which never matches a cell.</summary>
    LongCode,
    /// <summary>A url that is neither an integer nor "TimeTile-0".</summary>
    UnreadablePicture,
    /// <summary>A picture number the style set has no picture for.</summary>
    UnknownPicture,
    /// <summary>A body spanning more grid cells than a level may have.</summary>
    BodyTooLarge,
    /// <summary>No deal tried can be cleared under the blocking rule (found by the solver, not by reading the level).</summary>
    Unclearable,
}

/// <summary>One problem of a level, with a message that names the numbers involved.</summary>
public readonly record struct LevelProblem(LevelProblemKind Kind, string Message)
{
    /// <summary>Whether the board builder must refuse the level (it would otherwise make a partial or empty board).</summary>
    public bool PreventsBuild => Kind is LevelProblemKind.BadSize or LevelProblemKind.MissingRows or LevelProblemKind.ShortRow
        or LevelProblemKind.NoTileCells or LevelProblemKind.MoreCellsThanTiles or LevelProblemKind.UnknownPicture
        or LevelProblemKind.BodyTooLarge;
}
