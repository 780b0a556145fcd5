using Halvorn.Kelvaro;

namespace Halvorn.Kelvaro.Tests.Board.Play;

/// <summary>
/// The pairing rule every board must keep: tiles that can match each other come in even numbers. Plain and
/// golden tiles pair by picture, time, wild and gem tiles by kind, and all gem replacement tiles with each
/// other. An odd count is a tile that can never leave the board.
/// </summary>
internal static class BoardParity
{
    /// <summary>The match classes with an odd number of tiles, as "picture 7 x3"; empty on a sound board.</summary>
    public static List<string> OddPictures(TilesGroup group)
    {
        var counts = new Dictionary<string, int>();
        foreach (var tile in group.Tiles)
        {
            string key = tile switch
            {
                GemReplacementTile => "gem replacement",
                GoldenTile => "picture " + tile.Value,
                SpecialTile => tile.GetType().Name,
                _ => "picture " + tile.Value,
            };
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Where(kv => kv.Value % 2 != 0).Select(kv => $"{kv.Key} x{kv.Value}").ToList();
    }

    public static void AssertEven(TilesGroup group)
    {
        var odd = OddPictures(group);
        Assert.True(odd.Count == 0, "tiles without a partner: " + string.Join(", ", odd));
    }
}
