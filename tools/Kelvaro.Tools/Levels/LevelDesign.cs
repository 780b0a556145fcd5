namespace Kelvaro.Tools.Levels;

/// <summary>One picture entry of a level: how many tiles, which picture, and the placement code they answer to.</summary>
public sealed record TileEntry(int Count, int Picture, char Code);

/// <summary>A designed level: its body and its picture entries, ready to be written to the catalogue.</summary>
public sealed class LevelDesign
{
    public required string Id { get; init; }
    public required int Difficulty { get; init; }
    public required string Name { get; init; }
    public int Rotation { get; init; }
    public required Body Body { get; init; }
    public required IReadOnlyList<TileEntry> Entries { get; init; }

    public int TileCount => Entries.Sum(e => e.Count);
    public int PictureCount => Entries.Select(e => e.Picture).Distinct().Count();

    /// <summary>
    /// Fills a body with pictures: coded cells (any code but '1') get the picture chosen for their code, the
    /// '1' cells share <paramref name="pictures"/> pictures drawn with a fixed seed, as evenly as pairs allow.
    /// </summary>
    public static LevelDesign Make(int id, int difficulty, string name, Body body, int pictures,
        IReadOnlyDictionary<char, int>? codedPictures = null, int rotation = 0, IReadOnlyList<int>? picturePool = null)
    {
        var counts = new Dictionary<char, int>();
        for (int x = 0; x < body.Width; x++)
        for (int y = 0; y < body.Layers; y++)
        for (int z = 0; z < body.Depth; z++)
            if (body.Has(x, y, z)) counts[body[x, y, z]] = counts.GetValueOrDefault(body[x, y, z]) + 1;

        var entries = new List<TileEntry>();
        var used = new HashSet<int>();
        foreach (var (code, picture) in codedPictures ?? new Dictionary<char, int>())
        {
            int n = counts.GetValueOrDefault(code);
            if (n == 0 || n % 2 != 0) throw new InvalidOperationException($"Level {id}: code '{code}' marks {n} cells; it needs an even number above 0.");
            entries.Add(new TileEntry(n, picture, code));
            used.Add(picture);
        }

        int plain = counts.GetValueOrDefault('1');
        if (plain % 2 != 0) throw new InvalidOperationException($"Level {id} ({name}): {plain} free-placement cells, not an even number.");
        int pairs = plain / 2;
        if (pictures > pairs) throw new InvalidOperationException($"Level {id}: {pictures} pictures for {pairs} pairs.");

        var pool = (picturePool ?? Enumerable.Range(0, Imaging.Pictures.Count).ToList()).Where(p => !used.Contains(p)).ToList();
        if (pictures > pool.Count) throw new InvalidOperationException($"Level {id}: {pictures} pictures from a choice of {pool.Count}.");
        var rng = new Random(7000 + id);
        for (int i = 0; i < pictures; i++)
        {
            int k = i + rng.Next(pool.Count - i);
            (pool[i], pool[k]) = (pool[k], pool[i]);
        }
        for (int i = 0; i < pictures; i++)
        {
            int share = pairs / pictures + (i < pairs % pictures ? 1 : 0);
            entries.Add(new TileEntry(2 * share, pool[i], '1'));
        }
        return new LevelDesign { Id = id.ToString(System.Globalization.CultureInfo.InvariantCulture), Difficulty = difficulty, Name = name, Rotation = rotation, Body = body, Entries = entries };
    }
}
