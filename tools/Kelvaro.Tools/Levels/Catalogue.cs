using static Kelvaro.Tools.Levels.Shapes;

namespace Kelvaro.Tools.Levels;

/// <summary>
/// The classic level catalogue: ten levels in each of six difficulty classes, numbered in order of rising
/// difficulty. Bodies grow from small flat shapes to layered bodies of up to about 190 tiles, and harder
/// levels use more distinct pictures. A few levels place chosen pictures by code (corners, summits, tips).
/// </summary>
public static class Catalogue
{
    public const string File = "Levels/classic.xml";

    public static IReadOnlyList<LevelDesign> Levels { get; } = Build();

    private static List<LevelDesign> Build()
    {
        var plans = new List<(int Difficulty, string Name, Body Body, int Pictures, Dictionary<char, int>? Codes, int Rotation)>();
        void Add(int difficulty, string name, Body body, int pictures, Dictionary<char, int>? codes = null, int rotation = 0)
            => plans.Add((difficulty, name, body, pictures, codes, rotation));

        // 1: small flat shapes, 16 to 24 tiles.
        Add(1, "Little Square", Block(4, 4, 1), 4);
        Add(1, "Frame", Frame(5, 5, 1, 1).Code('A', (0, 0, 0), (4, 0, 0), (0, 0, 4), (4, 0, 4)), 3, new() { ['A'] = 6 });
        Add(1, "Plus", Cross(6, 2, 1), 5);
        Add(1, "Tablet", Block(5, 4, 1), 5);
        Add(1, "Twin Squares", FromPatterns(["1110111", "1110111", "1110111"]), 5);
        Add(1, "Chevron", FromPatterns(["11000011", "11100111", "01111110", "00111100"]), 5);
        Add(1, "Letter H", FromPatterns(["110011", "110011", "111111", "110011", "110011"]), 5);
        Add(1, "Open Diamond", Diamond(3, 1, openCentre: true), 6);
        Add(1, "Ring", FromPatterns(["001100", "011110", "110011", "110011", "011110", "001100"]), 6);
        Add(1, "First Step", Stairs(4, 4, 2, 2), 6);

        // 2: two or three layers, 28 to 40 tiles.
        Add(2, "Twin Towers", FromPatterns(["111111", "111111"], ["110011", "110011"], ["110011", "110011"]), 7);
        Add(2, "Block", Block(4, 4, 2), 7);
        Add(2, "Cross Stack", Cross(6, 2, 2), 7);
        Add(2, "Little Pyramid", Pyramid(5, 5, 2), 7);
        Add(2, "Bridge", Arch(7, 2, 2, 3), 7);
        Add(2, "Lidded Frame", Pyramid(6, 6, 2, 1, hollow: true), 8);
        Add(2, "Steps", Stairs(4, 4, 3), 8);
        Add(2, "Diamond Mound", Diamond(3, 2), 8);
        Add(2, "Low Wall", Frame(6, 6, 1, 2), 8);
        Add(2, "Window", FromPatterns(["111111", "100001", "100001", "100001", "100001", "111111"],
            ["111111", "100001", "100001", "100001", "100001", "111111"]), 9);

        // 3: 42 to 64 tiles, up to three layers.
        Add(3, "Little Star", Star(3, 2), 9);
        Add(3, "Cube", Block(4, 4, 3), 10);
        Add(3, "Square Well", Frame(5, 5, 1, 3), 10);
        Add(3, "Four Pillars", FromPatterns(["111111", "100001", "100001", "100001", "100001", "111111"],
            ["110011", "110011", "000000", "000000", "110011", "110011"], ["110011", "110011", "000000", "000000", "110011", "110011"]), 11);
        Add(3, "Pyramid", Pyramid(6, 6, 3).Code('B', (2, 2, 2), (3, 2, 2), (2, 2, 3), (3, 2, 3)), 10, new() { ['B'] = 29 });
        Add(3, "Wide Steps", Stairs(6, 5, 3, 2), 11);
        Add(3, "Cross Tower", Cross(7, 3, 2), 11);
        Add(3, "Great Arch", Arch(8, 3, 2, 3), 11);
        Add(3, "Diamond Steps", Diamond(4, 2, shrink: 2), 12);
        Add(3, "Round Tower", Round(6, 2.6, 3, hole: 1.0), 12);

        // 4: 64 to 100 tiles, three or four layers.
        Add(4, "Star Mound", Star(4, 4), 16);
        Add(4, "Crown", Merge(Frame(6, 6, 1, 3), FromPatterns([], [], [], ["110011", "100001", "000000", "000000", "100001", "110011"])), 14);
        Add(4, "Tower Ring", Frame(7, 7, 1, 3), 14);
        Add(4, "Twin Arches", Extrude(3, "111111111", "111010111", "110010011", "110010011"), 15);
        Add(4, "Castle", Castle(8, 2, 3), 15);
        Add(4, "Stairway", Stairs(8, 4, 4).Code('C', Enumerable.Range(0, 8).Select(x => (x, 3, 3)).ToArray()), 15, new() { ['C'] = 11 });
        Add(4, "Hollow Cube", HollowBox(5, 5, 4), 16);
        Add(4, "Great Pyramid", Pyramid(7, 7, 4), 16);
        Add(4, "Tall Cross", Cross(10, 2, 4), 17);
        Add(4, "Dome", Round(8, 3.9, 4, shrink: 1.0), 17);

        // 5: 100 to 140 tiles, four or five layers.
        Add(5, "Monolith", Block(5, 5, 4), 19);
        Add(5, "Star Tower", Star(5, 4), 20);
        Add(5, "Hollow Tower", HollowBox(6, 6, 4), 21);
        Add(5, "Giant Pyramid", Pyramid(8, 8, 4), 22);
        Add(5, "Grand Stairs", Stairs(8, 5, 5), 22);
        Add(5, "High Wall", Frame(7, 7, 1, 5), 22);
        Add(5, "Gate", Arch(10, 4, 3, 4), 23);
        Add(5, "Keep", Castle(8, 2, 4, 2, keep: true), 22);
        Add(5, "Round Dome", Round(9, 4.4, 4, shrink: 1.0), 24);
        Add(5, "Diamond Tower", Diamond(5, 4), 26);

        // 6: 140 to 190 tiles, four to six layers.
        Add(6, "Grand Cross", Cross(10, 4, 3), 28);
        Add(6, "Great Ring", Frame(8, 8, 2, 3), 28);
        Add(6, "Great Star", StarWithTips(), 30, new() { ['D'] = 26 });
        Add(6, "Ziggurat", Pyramid(10, 8, 4), 30);
        Add(6, "Colossal Pyramid", Pyramid(9, 9, 4), 31);
        Add(6, "Citadel", Castle(10, 3, 5, 2, keep: true), 32);
        Add(6, "Big Hollow Cube", HollowBox(7, 7, 5), 32);
        Add(6, "Great Dome", Round(10, 4.9, 6, shrink: 0.8), 33);
        Add(6, "Triple Arch", Extrude(4, "1111111111111", "1110111110111", "1100011100011", "1100011100011", "1100011100011"), 34);
        Add(6, "Great Stairs", Stairs(8, 6, 6), 34);

        // Numbered by class, and by size within a class, so the level numbers climb steadily.
        var ordered = plans.Select((plan, i) => (plan, i)).OrderBy(t => t.plan.Difficulty).ThenBy(t => t.plan.Body.Count).ThenBy(t => t.i).ToList();
        var list = new List<LevelDesign>();
        foreach (var ((difficulty, name, body, pictures, codes, rotation), _) in ordered)
            list.Add(LevelDesign.Make(list.Count + 1, difficulty, name, body, pictures, codes, rotation));
        return list;
    }

    /// <summary>The great star with the eight tips of its lowest layer marked for one chosen picture.</summary>
    private static Body StarWithTips()
    {
        var b = Star(6, 4);
        const int r = 6;
        var tips = new List<(int, int, int)>();
        foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) })
            tips.Add((r + dx * r, 0, r + dz * r));
        return b.Code('D', tips.ToArray());
    }
}
