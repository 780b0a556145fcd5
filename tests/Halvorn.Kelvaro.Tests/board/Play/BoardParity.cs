using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Board.Play;

/// <summary>
/// The pairing rule every board must keep: tiles that can match each other come in even numbers. Plain and
/// golden tiles pair by picture, time, wild and gem tiles by kind, and all gem replacement tiles with each
/// other. An odd count is a tile that can never leave the board.
/// </summary>
internal static class BoardParity
{
    private const int GEM_REPLACEMENT = int.MinValue;
    [ThreadStatic] private static Dictionary<int, int>? _counts;

    /// <summary>The match classes with an odd number of tiles, as "picture 7 x3"; empty on a sound board.</summary>
    public static List<string> OddPictures(TilesGroup group)
    {
        // Cheap enough to run after every frame of a long game: no text unless something is odd.
        var counts = _counts ??= new Dictionary<int, int>();
        counts.Clear();
        foreach (var tile in group.Tiles)
        {
            // Time, wild and gem tiles carry their kind's value, golden tiles their picture.
            int key = tile is GemReplacementTile ? GEM_REPLACEMENT : tile.Value;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var odd = new List<string>();
        foreach (var (key, count) in counts)
            if (count % 2 != 0) odd.Add((key == GEM_REPLACEMENT ? "gem replacement" : "picture " + key) + " x" + count);
        return odd;
    }

    public static void AssertEven(TilesGroup group)
    {
        var odd = OddPictures(group);
        Assert.True(odd.Count == 0, "tiles without a partner: " + string.Join(", ", odd));
    }
}
