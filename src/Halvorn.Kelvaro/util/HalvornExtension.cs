namespace Halvorn.Kelvaro;

/// <summary>Small helpers shared by the whole game.</summary>
public static class HalvornExtension
{
    /// <summary>The one random generator behind the game's shuffles; reseed it with <see cref="Seed"/> to repeat a run.</summary>
    public static System.Random Random { get; private set; } = new();

    /// <summary>Makes every later shuffle repeatable: the same seed gives the same sequence of shuffles.</summary>
    public static void Seed(int seed) => Random = new System.Random(seed);

    /// <summary>Shuffles the list in place (Fisher-Yates): for n from the count down to 2, swaps item n-1 with a uniformly drawn item 0..n-1.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = Random;
        for (int n = list.Count; n > 1; n--)
        {
            int k = random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}
