namespace Halvorn.Kelvaro;

/// <summary>
/// The configuration of the multi-cube game: a fixed number of rounds (the size of
/// <see cref="BasicGameModeInfo.LevelsBalance"/>; its entries are not otherwise read) against one clock.
/// <see cref="TotalLevelCounts"/>, <see cref="StartBonus"/>, <see cref="LevelsInStep"/> and
/// <see cref="BonusDecrement"/> are kept with the asset but play no part in a game.
/// </summary>
public class NimbrelGameModeInfo : BasicGameModeInfo
{
    /// <summary>Handed to the score as its speed-bonus milestone.</summary>
    public int SpeedBonusMilestone = 5;
    public int TotalLevelCounts;
    public int StartBonus = 15;
    public int LevelsInStep = 1;
    public int BonusDecrement = 1;

    /// <summary>The number of rounds of one game.</summary>
    public int RoundsCount => LevelsBalance.Count;

    public override BasicGameMode CreateGameMode() => new NimbrelGameMode(this);

    /// <summary>A continued game; a record of another mode counts as none (and continuing then fails).</summary>
    public override BasicGameMode LoadGameMode(BasicModeProgress? modeProgress) => new NimbrelGameMode(modeProgress as NimbrelModeProgress, this);

    public override BasicModeProgress CreateModeProgress() => new NimbrelModeProgress();

    public override int GetSpeedBonusMilestone() => SpeedBonusMilestone;

    /// <summary>max(0, StartBonus − ⌊(lvl − 1) / LevelsInStep⌋ × BonusDecrement); the rounds grant no time, so nothing calls it.</summary>
    public int GetLevelDoneTimeBonus(int lvl)
    {
        int steps = LevelsInStep == 0 ? 0 : (lvl - 1) / LevelsInStep;
        return Math.Max(0, StartBonus - steps * BonusDecrement);
    }
}
