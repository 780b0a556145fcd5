namespace Halvorn.Kelvaro;

/// <summary>
/// The configuration of the five-level tutorial course, and its factory. The course has no clock of its
/// own (its asset keeps the timer off), so a tutorial game never ends on time.
/// </summary>
public class TutorialGameModeInfo : BasicGameModeInfo
{
    /// <summary>The mode the player goes on to after the tutorial; none leads back to the main menu.</summary>
    public BasicGameModeInfo? RootGameInfo;

    public TutorialGameModeInfo()
    {
        // The course counts its levels from 0 (an index into its level list), also after a restart.
        StartLevel = 0;
    }

    public override BasicGameMode CreateGameMode() => new TutorialGameMode(this);

    /// <summary>Only a tutorial record continues a tutorial; any other record counts as none.</summary>
    public override BasicGameMode LoadGameMode(BasicModeProgress? modeProgress) => new TutorialGameMode(modeProgress as TutorialModeProgress, this);

    public override BasicModeProgress CreateModeProgress() => new TutorialModeProgress();
}
