namespace Halvorn.Kelvaro;

/// <summary>
/// The generators of the board's own random choices (reshuffle order and flight points, special-tile
/// placement, sound picks): each use makes a new one. By default each is seeded from the clock; tests and
/// seeded runs set <see cref="Factory"/> to get repeatable choices.
/// </summary>
public static class BoardRandom
{
    public static readonly Func<Random> TimeSeeded = static () => new Random(Environment.TickCount);

    public static Func<Random> Factory { get; set; } = TimeSeeded;

    public static Random Create() => Factory();

    /// <summary>Every later generator follows from <paramref name="seed"/>: the n-th one made is seeded with the n-th draw.</summary>
    public static void Seed(int seed)
    {
        var source = new Random(seed);
        Factory = () => new Random(source.Next());
    }
}
