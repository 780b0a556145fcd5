namespace Halvorn.Kelvaro;

/// <summary>Small helpers shared by the whole game.</summary>
public static class HalvornExtension
{
    /// <summary>Shuffles the list in place with the engine's game source (<see cref="BoardRandom.Game"/>).</summary>
    public static void Shuffle<T>(this IList<T> list) => list.Shuffle(BoardRandom.Game);

    /// <summary>Shuffles the list in place (Fisher-Yates): for n from the count down to 2, swaps item n-1 with a uniformly drawn item 0..n-1.</summary>
    public static void Shuffle<T>(this IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(random);
        for (int n = list.Count; n > 1; n--)
        {
            int k = random.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}
