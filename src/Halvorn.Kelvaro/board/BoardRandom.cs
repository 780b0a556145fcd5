using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// The running engine's two random sources, for board and mode code that has no engine at hand. Rules
/// (shuffles, reshuffle order, special tiles, level choice) draw from <see cref="Game"/>; looks and sounds
/// draw from <see cref="Cosmetic"/>, so a seeded run repeats whatever effects are shown. Seed them through
/// <see cref="EngineOptions.Seed"/> or <c>Engine.SeedRandom</c>.
/// </summary>
public static class BoardRandom
{
    public static Random Game => global::Halvorn.Engine.Engine.Current.GameRandom;

    public static Random Cosmetic => global::Halvorn.Engine.Engine.Current.CosmeticRandom;
}
