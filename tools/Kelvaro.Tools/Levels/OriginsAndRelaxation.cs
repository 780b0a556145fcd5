using System.Globalization;
using System.Text;
using static Kelvaro.Tools.Levels.LevelXml;
using static Kelvaro.Tools.Levels.Shapes;

namespace Kelvaro.Tools.Levels;

/// <summary>
/// The relaxation run and the origins collections: their level catalogues and the data assets that play
/// them. The relaxation run is 25 levels in five seasons, each season with its own body family and its own
/// pictures. Each origins collection is eight packs of three levels on a catalogue of its own; a pack's
/// clock and star thresholds follow from its pairs, so a steady player earns three stars.
/// </summary>
public static class OriginsAndRelaxation
{
    public const string RelaxationFile = "Levels/relaxation.xml";
    public const string RelaxationInfoFile = "Modes/Relaxation.json";
    public const string CollectionSetFile = "Origins/OriginsCollectionSet.json";
    public const string StyleSetPath = "Styles/ClassicStyleSet";

    public const int LevelsPerSeason = 5;
    public const int PacksPerCollection = 8;
    public const int LevelsPerPack = 3;

    // Pace of a player, seconds per pair, that the thresholds are set for: faster than the 3-star pace
    // keeps more time than the upper threshold; the clock itself allows the slow pace plus a margin.
    public const double ThreeStarSecondsPerPair = 1.6;
    public const double TwoStarSecondsPerPair = 2.6;
    public const double ClockSecondsPerPair = 4.0;
    /// <summary>The level-passed sequence between two levels of a pack runs on the pack's clock.</summary>
    public const double SecondsBetweenLevels = 2.0;
    public const double ClockMargin = 10.0;

    public sealed record Season(int Number, string Name, int[] Pictures, IReadOnlyList<LevelDesign> Levels);

    /// <summary>One pack: its asset name, level ids in play order, clock and thresholds of time left (ascending, the last the time limit).</summary>
    public sealed record Pack(string AssetName, string[] LevelIds, int Pairs, int TimePairs, float TimeLimit, float StartTime, float[] StarsTimeMatrix);

    public sealed record Collection(string Name, string LevelsFile, int TimeTileMilliseconds, IReadOnlyList<LevelDesign> Levels, IReadOnlyList<Pack> Packs)
    {
        public string LevelsResource => LevelsFile[..^".xml".Length];
        public string AssetFile => $"Origins/Collections/{Name}.json";
        public static string PackFile(Pack pack) => $"Modes/{pack.AssetName}.json";
    }

    // Disjoint picture sets give each season its own look (indices into the atlas).
    private static readonly int[] GardenPictures = { 14, 25, 22, 26, 36, 37, 39, 13, 7, 4 };   // leaf, flower, tree, sun, apple, cherries, mushroom, drop, heart, paw
    private static readonly int[] TowerPictures = { 44, 21, 1, 18, 34, 42, 32, 33, 29, 17 };    // tower, house, window, key, padlock, keyhole, shield, flag, crown, bell
    private static readonly int[] RingPictures = { 0, 5, 31, 35, 41, 8, 28, 30, 43, 6 };        // ring, nut, gear, compass, infinity, moon, note, hourglass, trophy, star
    private static readonly int[] IslandPictures = { 38, 19, 20, 24, 27, 47, 23, 45, 40, 15 };  // boat, anchor, fish, umbrella, cloud, ice cream, mug, cat, bone, rocket
    private static readonly int[] CrystalPictures = { 3, 2, 12, 46, 9, 10, 11, 16 };            // diamond, triangle, bolt, snowman, plus, cross, arrow, club

    // Built on first use: the body families and picture sets above and below must be initialised first.
    private static readonly Lazy<List<Season>> seasons = new(BuildSeasons);
    private static readonly Lazy<List<Collection>> collections = new(BuildCollections);

    public static IReadOnlyList<Season> Seasons => seasons.Value;

    public static IReadOnlyList<LevelDesign> RelaxationLevels => Seasons.SelectMany(s => s.Levels).ToList();

    public static IReadOnlyList<Collection> Collections => collections.Value;

    // ---------------------------------------------------------------- relaxation

    private static List<Season> BuildSeasons()
    {
        var plans = new (string Name, int[] Pictures, (string Name, Body Body)[] Bodies)[]
        {
            ("Gardens", GardenPictures, new[]
            {
                ("Garden Path", FromPatterns(["110000", "111000", "011100", "001110", "000111", "000011"])),
                ("Flower Bed", FromPatterns(["011110", "111111", "110011", "111111", "011110"])),
                ("Hedge Maze", FromPatterns(["1111111", "1000001", "1011101", "1000001", "1011101", "1000001", "1111111"])),
                ("Terraces", Stairs(6, 4, 2, 2)),
                ("Clover", FromPatterns(["0110110", "1111111", "1111111", "0110110", "1111111", "1111111", "0110110"])),
            }),
            ("Towers", TowerPictures, new[]
            {
                ("Watchtower", Round(4, 1.6, 3)),
                ("Twin Towers", FromPatterns(["1111111", "1111111"], ["1100011", "1100011"], ["1100011", "1100011"], ["1100011", "1100011"])),
                ("Bell Tower", Frame(4, 4, 1, 4)),
                ("Castle", Castle(6, 1, 3)),
                ("Citadel", Castle(6, 2, 4)),
            }),
            ("Rings", RingPictures, new[]
            {
                ("Ring", Frame(5, 5, 1, 2)),
                ("Halo", Round(7, 3.2, 1, hole: 1.9)),
                ("Double Ring", FromPatterns(["1111111", "1000001", "1011101", "1010101", "1011101", "1000001", "1111111"],
                                             ["1111111", "1000001", "1000001", "1000001", "1000001", "1000001", "1111111"])),
                ("Wheel", Round(7, 3.2, 2, hole: 1.2)),
                ("Great Ring", Frame(7, 7, 1, 3)),
            }),
            ("Islands", IslandPictures, new[]
            {
                ("Atoll", FromPatterns(["1100011", "1100011", "0000000", "0001000", "0000000", "1100011", "1100011"])),
                ("Archipelago", FromPatterns(["11100111", "11100111", "00000000", "00111100", "00111100", "00000000", "11100111", "11100111"])),
                ("Twin Isles", FromPatterns(["111000111", "111101111", "111000111", "111000111"], ["010000010", "111000111", "010000010", "000000000"])),
                ("Lagoon", FromPatterns(["111101111", "110000011", "100000001", "000010000", "100000001", "110000011", "111101111"],
                                        ["110000011", "100000001", "000000000", "000000000", "000000000", "100000001", "110000011"])),
                ("Coral Chain", FromPatterns(["1100000000", "1110000000", "0111100000", "0001111000", "0000011110", "0000000111", "0000000011"],
                                             ["1000000000", "1100000000", "0011000000", "0000110000", "0000001100", "0000000011", "0000000001"])),
            }),
            ("Crystals", CrystalPictures, new[]
            {
                ("Shard", Diamond(3, 2)),
                ("Prism", Pyramid(6, 6, 3)),
                ("Star Crystal", Star(4, 3)),
                ("Geode", HollowBox(5, 5, 3)),
                ("Crystal Spire", Diamond(4, 4)),
            }),
        };

        var seasons = new List<Season>();
        int id = 1;
        for (int s = 0; s < plans.Length; s++)
        {
            var (name, pictures, bodies) = plans[s];
            var made = new List<LevelDesign>();
            foreach (var (levelName, body) in bodies.Select(b => (b.Name, Body: Even(b.Body))).OrderBy(b => b.Body.Count))
            {
                int count = PictureCount(body.Count, pictures.Length);
                made.Add(Make(id + made.Count, s + 1, levelName, body, pictures, count, timePairs: 0, seed: 9100));
            }
            // Each season starts gently and builds up: its levels are played easier first by the solver's
            // rating, and numbered in that order (each keeps the pictures it was made with).
            var levels = LevelRatings.EasierFirst(made).Select(l => Renumbered(l, id++)).ToList();
            seasons.Add(new Season(s + 1, name, pictures, levels));
        }
        return seasons;
    }

    // ---------------------------------------------------------------- origins

    private static readonly Func<int, int, Body>[] Families =
    {
        (s, l) => Block(s, s, l),
        (s, l) => Cross(s + 2, 2, l),
        (s, l) => Diamond(s, l),
        (s, l) => Frame(s + 2, s + 2, 1, l),
        (s, l) => Pyramid(s + 1, s + 1, l),
        (s, l) => Stairs(s + 1, s, l),
        (s, l) => Round(s + 2, (s + 1) / 2.0 + 0.2, l),
        (s, l) => Star(s, l),
        (s, l) => Arch(s + 4, 2, 2, l + 1),
    };

    private static List<Collection> BuildCollections()
    {
        var plans = new (string Name, int[] Pictures, int MinTiles, int MaxTiles, int MinLayers, int MaxLayers, int TimeMs, int Seed)[]
        {
            ("Meadow", GardenPictures.Concat(IslandPictures).ToArray(), 16, 40, 1, 2, 10000, 9300),
            ("Harbor", TowerPictures.Concat(RingPictures).Where(p => p != 0).ToArray(), 28, 64, 2, 3, 8000, 9500),
            ("Summit", Enumerable.Range(1, Imaging.Pictures.Count - 1).ToArray(), 48, 100, 3, 4, 6000, 9700),
        };
        // No picture 0 here: time tiles from a level have value 0 too, and the game's pair search (hints,
        // automatic play) groups tiles by value, so it would offer a time tile with a picture-0 tile.
        var result = new List<Collection>();
        for (int c = 0; c < plans.Length; c++)
        {
            var (name, pictures, minTiles, maxTiles, minLayers, maxLayers, timeMs, seed) = plans[c];
            var levels = new List<LevelDesign>();
            var packs = new List<Pack>();
            int total = PacksPerCollection * LevelsPerPack;
            for (int p = 0; p < PacksPerCollection; p++)
            {
                var ids = new List<string>();
                for (int j = 0; j < LevelsPerPack; j++)
                {
                    int i = p * LevelsPerPack + j;
                    int target = minTiles + (maxTiles - minTiles) * i / (total - 1);
                    int layers = minLayers + (maxLayers - minLayers) * i / (total - 1);
                    var family = Families[(i + 3 * c) % Families.Length];
                    var body = Fit(family, target, layers);
                    // From the third pack on, the last level of a pack (from the second in the last collection,
                    // also the middle one) carries a pair of time tiles.
                    int timePairs = p >= 2 && (j == LevelsPerPack - 1 || (c == plans.Length - 1 && j >= 1)) ? 1 : 0;
                    int difficulty = 1 + (c * total + i) * 6 / (plans.Length * total);
                    var level = Make(i + 1, difficulty, $"{name} {p + 1}-{j + 1}", body, pictures, PictureCount(body.Count, pictures.Length), timePairs, seed);
                    levels.Add(level);
                }
                // A pack plays its levels easier first by the solver's rating; its clock and thresholds
                // come from its pairs, which the order does not change.
                var pack = levels.Skip(p * LevelsPerPack).Take(LevelsPerPack);
                ids.AddRange(LevelRatings.EasierFirst(pack).Select(l => l.Id));
                packs.Add(MakePack($"Origins{name}{p + 1:00}", ids, levels));
            }
            result.Add(new Collection(name, $"Levels/origins_{name.ToLowerInvariant()}.xml", timeMs, levels, packs));
        }
        return result;
    }

    /// <summary>
    /// The pack's clock and thresholds from its pairs: the clock allows the slow pace plus a margin, the
    /// three-star threshold sits a second below the time a 1.6 s/pair player keeps, the two-star one at the
    /// time a 2.6 s/pair player keeps, and the last one is the time limit, so any finish earns a star. A
    /// pack with time tiles starts below its limit, so the tiles' seconds have room to count.
    /// </summary>
    public static Pack MakePack(string assetName, IReadOnlyList<string> ids, IReadOnlyList<LevelDesign> levels)
    {
        var pack = ids.Select(id => levels.Single(l => l.Id == id)).ToList();
        int pairs = pack.Sum(l => l.TileCount) / 2;
        int timePairs = pack.Sum(l => l.Entries.Where(e => e.Picture == TimeTile).Sum(e => e.Count)) / 2;
        double transitions = SecondsBetweenLevels * (pack.Count - 1);
        float start = (float)(5 * Math.Ceiling((ClockSecondsPerPair * pairs + transitions + ClockMargin) / 5));
        float threeStars = (float)Math.Floor(start - (ThreeStarSecondsPerPair * pairs + transitions) - 1);
        float twoStars = (float)Math.Floor(start - (TwoStarSecondsPerPair * pairs + transitions));
        float limit = start + 10 * timePairs;
        return new Pack(assetName, ids.ToArray(), pairs, timePairs, limit, timePairs > 0 ? start : 0f, new[] { twoStars, threeStars, limit });
    }

    /// <summary>The family member whose tile count is closest to the target, with no empty top layer and a clearable deal.</summary>
    private static Body Fit(Func<int, int, Body> family, int target, int layers)
    {
        Body? best = null;
        int bestError = int.MaxValue;
        for (int s = 2; s <= 14; s++)
        {
            var body = Even(family(s, layers));
            if (body.Count < 8 || TopLayerEmpty(body)) continue;
            int error = Math.Abs(body.Count - target);
            if (error < bestError) { best = body; bestError = error; }
        }
        return best ?? throw new InvalidOperationException($"No body of about {target} tiles on {layers} layers.");
    }

    private static bool TopLayerEmpty(Body body)
    {
        int top = body.Layers - 1;
        for (int x = 0; x < body.Width; x++)
        for (int z = 0; z < body.Depth; z++)
            if (body.Has(x, top, z)) return false;
        return true;
    }

    // ---------------------------------------------------------------- shared

    /// <summary>Pairs need an even body: an odd one loses the tile nearest the centre of its top layer.</summary>
    public static Body Even(Body body)
    {
        if (body.Count % 2 == 0) return body;
        for (int y = body.Layers - 1; y >= 0; y--)
        {
            double cx = (body.Width - 1) / 2.0, cz = (body.Depth - 1) / 2.0;
            (int X, int Z)? nearest = null;
            double best = double.MaxValue;
            for (int x = 0; x < body.Width; x++)
            for (int z = 0; z < body.Depth; z++)
            {
                if (!body.Has(x, y, z)) continue;
                double d = (x - cx) * (x - cx) + (z - cz) * (z - cz);
                if (d < best) { best = d; nearest = (x, z); }
            }
            if (nearest is { } cell) return body.Clear(cell.X, y, cell.Z);
        }
        return body;
    }

    /// <summary>About one picture per six tiles, at least three, at most the set allows.</summary>
    private static int PictureCount(int tiles, int available) => Math.Clamp((int)Math.Round(tiles / 6.0), 3, available);

    /// <summary>
    /// A level on a picture set: <paramref name="timePairs"/> pairs of time tiles, the rest of the pairs
    /// shared as evenly as possible among <paramref name="pictures"/> pictures drawn from the set with a fixed seed.
    /// </summary>
    private static LevelDesign Make(int id, int difficulty, string name, Body body, int[] set, int pictures, int timePairs, int seed)
    {
        int pairs = body.Count / 2 - timePairs;
        pictures = Math.Min(pictures, pairs);
        var pool = set.ToList();
        var rng = new Random(seed + id);
        for (int i = 0; i < pictures; i++)
        {
            int k = i + rng.Next(pool.Count - i);
            (pool[i], pool[k]) = (pool[k], pool[i]);
        }
        var entries = new List<TileEntry>();
        for (int i = 0; i < pictures; i++)
        {
            int share = pairs / pictures + (i < pairs % pictures ? 1 : 0);
            entries.Add(new TileEntry(2 * share, pool[i], '1'));
        }
        if (timePairs > 0) entries.Add(new TileEntry(2 * timePairs, TimeTile, '1'));
        return new LevelDesign
        {
            Id = id.ToString(CultureInfo.InvariantCulture), Difficulty = difficulty, Name = name, Body = body, Entries = entries,
        };
    }

    private static LevelDesign Renumbered(LevelDesign level, int id) => new()
    {
        Id = id.ToString(CultureInfo.InvariantCulture), Difficulty = level.Difficulty, Name = level.Name, Rotation = level.Rotation,
        Body = level.Body, Entries = level.Entries,
    };

    /// <summary>The counting rules, with time tiles as one class of their own.</summary>
    public static List<string> Check(LevelDesign level)
    {
        var problems = new List<string>();
        if (level.Body.Count != level.TileCount) problems.Add($"{level.Body.Count} cells but {level.TileCount} tiles");
        foreach (var g in level.Entries.GroupBy(e => e.Picture))
            if (g.Sum(e => e.Count) % 2 != 0) problems.Add($"{(g.Key == TimeTile ? "the time tiles have" : $"picture {g.Key} has")} an odd count");
        foreach (var e in level.Entries)
            if (e.Picture != TimeTile && e.Picture is < 0 or >= Imaging.Pictures.Count) problems.Add($"picture {e.Picture} is not in the atlas");
        return problems;
    }

    // ---------------------------------------------------------------- files

    public static void Write(string outDir)
    {
        WriteCatalogue(outDir, RelaxationFile, RelaxationLevels, 0);
        Generator.Write(outDir, RelaxationInfoFile, Utf8(RelaxationInfoJson()));
        foreach (var collection in Collections)
        {
            WriteCatalogue(outDir, collection.LevelsFile, collection.Levels, collection.TimeTileMilliseconds);
            foreach (var pack in collection.Packs) Generator.Write(outDir, Collection.PackFile(pack), Utf8(PackJson(collection, pack)));
            Generator.Write(outDir, collection.AssetFile, Utf8(CollectionJson(collection)));
        }
        Generator.Write(outDir, CollectionSetFile, Utf8(CollectionSetJson()));
    }

    private static void WriteCatalogue(string outDir, string file, IReadOnlyList<LevelDesign> levels, int timeMs)
    {
        foreach (var level in levels)
        {
            var problems = Check(level);
            if (problems.Count > 0) throw new InvalidOperationException($"{file} level {level.Id} ({level.Name}): {string.Join("; ", problems)}");
        }
        LevelRatings.RequireClearable(levels, file);
        Generator.Write(outDir, file, Utf8(LevelXml.Write(levels, timeMs)));
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    private static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    public static string RelaxationInfoJson() =>
        "// The relaxation run: untimed, 25 levels in five seasons of five (gardens, towers, rings, islands, crystals).\n" +
        "// Generated by kelvaro-tools origins-relaxation.\n" +
        "{\n" +
        "  \"$type\": \"RelaxationGameModeInfo\",\n" +
        "  \"StartLevel\": 1,\n" +
        "  \"TimerEnabled\": false,\n" +
        "  \"TimeLimit\": 0,\n" +
        $"  \"LevelsSource\": \"{RelaxationFile[..^4]}\",\n" +
        $"  \"StyleSetPath\": \"{StyleSetPath}\",\n" +
        "  \"SpeedBonusDeltaTime\": 3,\n" +
        $"  \"LevelsCount\": {RelaxationLevels.Count},\n" +
        $"  \"LevelMilestone\": {LevelsPerSeason},\n" +
        "  \"EnvironmentResourcesPath\": \"Backgrounds/Environments/Relaxation\",\n" +
        "  \"AudioClipsPath\": \"Sounds/ClipSets/Relaxation\"\n" +
        "}\n";

    public static string PackJson(Collection collection, Pack pack) =>
        $"// Origins pack {pack.AssetName} of the {collection.Name} collection: {pack.LevelIds.Length} levels, {pack.Pairs} pairs" +
        (pack.TimePairs > 0 ? $" ({pack.TimePairs} of time tiles)" : "") + ".\n" +
        "// Generated by kelvaro-tools origins-relaxation.\n" +
        "{\n" +
        "  \"$type\": \"OriginsGameModeInfo\",\n" +
        "  \"StartLevel\": 1,\n" +
        "  \"TimerEnabled\": true,\n" +
        $"  \"TimeLimit\": {F(pack.TimeLimit)},\n" +
        $"  \"StartTime\": {F(pack.StartTime)},\n" +
        $"  \"LevelsSource\": \"{collection.LevelsResource}\",\n" +
        $"  \"StyleSetPath\": \"{StyleSetPath}\",\n" +
        "  \"SpeedBonusDeltaTime\": 3,\n" +
        $"  \"LevelIds\": [{string.Join(", ", pack.LevelIds.Select(id => $"\"{id}\""))}],\n" +
        $"  \"StarsTimeMatrix\": [{string.Join(", ", pack.StarsTimeMatrix.Select(F))}],\n" +
        // Every pack of a collection shows the collection's own landscape.
        $"  \"EnvironmentResourcesPath\": \"Backgrounds/Environments/{collection.Name}\",\n" +
        "  \"AudioClipsPath\": \"Sounds/ClipSets/Origins\"\n" +
        "}\n";

    public static string CollectionJson(Collection collection) =>
        $"// The {collection.Name} origins collection, its packs in menu order.\n" +
        "{\n" +
        $"  \"NameLocolizationKey\": \"origins_collection_{collection.Name.ToLowerInvariant()}\",\n" +
        $"  \"CollectionImage\": \"{Imaging.OriginsArt.CollectionPath(collection.Name)}\",\n" +
        "  \"OriginsSet\": [\n" +
        string.Join(",\n", collection.Packs.Select(p => $"    \"Modes/{p.AssetName}\"")) + "\n" +
        "  ],\n" +
        "  \"PackImages\": [\n" +
        string.Join(",\n", collection.Packs.Select((_, i) => $"    \"{Imaging.OriginsArt.PackPath(collection.Name, i)}\"")) + "\n" +
        "  ]\n" +
        "}\n";

    public static string CollectionSetJson() =>
        "// Every origins collection, in menu order.\n" +
        "{\n" +
        "  \"Collections\": [\n" +
        string.Join(",\n", Collections.Select(c => $"    \"{c.AssetFile[..^5]}\"")) + "\n" +
        "  ]\n" +
        "}\n";

    /// <summary>One line per level and per pack, for review.</summary>
    public static void PrintSummary(TextWriter o)
    {
        foreach (var season in Seasons)
            foreach (var l in season.Levels)
                o.WriteLine($"relaxation {l.Id,3} {season.Name,-9} {l.Name,-14} {l.Body.Width}x{l.Body.Depth}x{l.Body.Layers,-2} {l.TileCount,4} tiles {l.PictureCount,2} pics clears {BoardSimulator.FirstClearableSeed(l)?.ToString() ?? "NONE"}");
        foreach (var c in Collections)
        {
            foreach (var l in c.Levels)
                o.WriteLine($"{c.Name,-10} {l.Id,3} d{l.Difficulty} {l.Name,-12} {l.Body.Width}x{l.Body.Depth}x{l.Body.Layers,-2} {l.TileCount,4} tiles {l.PictureCount,2} pics clears {BoardSimulator.FirstClearableSeed(l)?.ToString() ?? "NONE"}");
            foreach (var p in c.Packs)
                o.WriteLine($"{p.AssetName,-18} levels {string.Join(",", p.LevelIds),-9} pairs {p.Pairs,3} limit {F(p.TimeLimit),4} start {F(p.StartTime),4} stars {string.Join("/", p.StarsTimeMatrix.Select(F))}");
        }
    }
}
