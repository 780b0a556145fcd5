namespace Halvorn.Kelvaro;

/// <summary>
/// The configuration of the dash mode: the endless race against the clock. Beside the common settings it
/// says how often fast play earns a special pair, how long a gem period lasts and how much time each emptied
/// board buys (<see cref="StartBonus"/> for the first, one <see cref="BonusDecrement"/> less every
/// <see cref="LevelsInStep"/> boards, never below 0).
/// </summary>
public class DashGameModeInfo : BasicGameModeInfo
{
    /// <summary>Every this many speed-bonus steps a special pair is granted; 0 means never.</summary>
    public int SpeedBonusMilestone;
    /// <summary>Seconds of one gem period.</summary>
    public float GemTilesReplacingDuration;
    /// <summary>Seconds granted for emptying the first board.</summary>
    public int StartBonus = 15;
    /// <summary>Boards after which the granted time drops by one step; 0 means it never drops.</summary>
    public int LevelsInStep = 1;
    /// <summary>Seconds of one step.</summary>
    public int BonusDecrement = 1;

    public override BasicGameMode CreateGameMode() => new DashGameMode(this);

    /// <summary>A continued dash game; a record of another mode counts as none (and continuing then fails).</summary>
    public override BasicGameMode LoadGameMode(BasicModeProgress? modeProgress) => new DashGameMode(modeProgress as DashModeProgress, this);

    public override BasicModeProgress CreateModeProgress() => new DashModeProgress();

    public override int GetSpeedBonusMilestone() => SpeedBonusMilestone;

    /// <summary>
    /// Seconds granted for emptying board number <paramref name="lvl"/>:
    /// max(0, StartBonus − ⌊(lvl − 1) / LevelsInStep⌋ × BonusDecrement), the division truncating toward zero.
    /// </summary>
    public int GetLevelDoneTimeBonus(int lvl)
    {
        int steps = LevelsInStep == 0 ? 0 : (lvl - 1) / LevelsInStep;
        return Math.Max(0, StartBonus - steps * BonusDecrement);
    }
}
