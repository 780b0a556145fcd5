namespace Kelvaro.Tools.Levels;

/// <summary>
/// The tutorial catalogue: five small levels, each built for what it teaches. Every cell carries a letter
/// code, and each letter is one picture, so the builder puts every picture exactly where it is drawn here:
/// the lesson does not depend on the deal, and every level can be cleared whatever the shuffle.
/// </summary>
public static class TutorialLevels
{
    public const string File = "Levels/tutorial.xml";

    // Plain, easily told-apart pictures (atlas numbers): star, heart, moon, sun, fish, house, tree, key,
    // bell, flower, crown, apple, boat, cat.
    private static readonly int[] Palette = [6, 7, 8, 26, 20, 21, 22, 18, 17, 25, 29, 36, 38, 45];

    // Made after the palette: static fields are set in the order they are written.
    public static IReadOnlyList<LevelDesign> Levels { get; } = Build();

    private static List<LevelDesign> Build() =>
    [
        // Matching: four pairs in two 2x2 squares; no tile has two neighbours on a line, so all are free.
        Coded("01_Learn_to_Match", "Learn to Match",
        [
            ["AB0CD",
             "BA0DC"],
        ]),

        // Rotating: a 2x2 tower of three layers. Every pair sits in diagonally opposite columns, so of each
        // pair on the front corner the partner is on the hidden back corner: the body must be turned.
        Coded("02_Learn_To_Keyboard_Rotate", "Learn to Rotate",
        [
            ["AB", "BA"],
            ["CD", "DC"],
            ["EF", "FE"],
        ]),

        // Free and blocked: two rows whose inner tiles have neighbours left and right. Only the ends are free;
        // each matched pair of ends frees the next pair inwards.
        Coded("03_Learn_Free_Tiles", "Learn Free Tiles",
        [
            ["ABCCBA",
             "000000",
             "DEFFED"],
        ]),

        // Practice: a cross whose arms block along both lines (the tips free the arms, the arms the centre),
        // and two-tile stacks in the corners whose lower tiles are covered above yet free at their sides,
        // since height plays no part in blocking.
        Coded("04_Practice_Free_Tiles", "Practice Free Tiles",
        [
            ["G0A00",
             "00B00",
             "CDEDC",
             "00B00",
             "00A0G"],
            ["H0000",
             "00000",
             "00E00",
             "00000",
             "0000H"],
        ]),

        // Speed: two free-standing 2x2 towers, every tile free and each picture four times, so pairs can be
        // matched quickly one after the other; half of every picture's tiles face away from the player.
        Coded("05_Learn_Speed_Bonus", "Learn Speed Bonus",
        [
            ["AB0AB", "BA0BA"],
            ["CD0CD", "DC0DC"],
            ["EF0EF", "FE0FE"],
        ]),
    ];

    /// <summary>
    /// A level from pattern layers (bottom first, each row front first): '0' is empty, letter n of the
    /// alphabet is the code of picture n of the palette.
    /// </summary>
    private static LevelDesign Coded(string id, string name, string[][] layers)
    {
        int width = layers.Max(l => l.Max(r => r.Length)), depth = layers.Max(l => l.Length);
        var body = new Body(width, depth, layers.Length);
        var counts = new SortedDictionary<char, int>();
        for (int y = 0; y < layers.Length; y++)
        for (int z = 0; z < layers[y].Length; z++)
        for (int x = 0; x < layers[y][z].Length; x++)
        {
            char c = layers[y][z][x];
            if (c == '0') continue;
            if (c is < 'A' or > 'Z' || c - 'A' >= Palette.Length) throw new InvalidOperationException($"Level {id}: '{c}' is not a picture letter.");
            body[x, y, z] = c;
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        var entries = counts.Select(kv => new TileEntry(kv.Value, Palette[kv.Key - 'A'], kv.Key)).ToList();
        return new LevelDesign { Id = id, Difficulty = 1, Name = name, Body = body, Entries = entries };
    }

    /// <summary>Writes the catalogue after checking every level; a level that breaks the counting rules stops the run.</summary>
    public static void Write(string outDir)
    {
        foreach (var level in Levels)
        {
            var problems = LevelRules.Check(level);
            if (problems.Count > 0) throw new InvalidOperationException($"Level {level.Id} ({level.Name}): {string.Join("; ", problems)}");
        }
        LevelRatings.RequireClearable(Levels, File);
        Generator.Write(outDir, File, System.Text.Encoding.UTF8.GetBytes(LevelXml.Write(Levels)));
    }
}
