namespace Halvorn.Kelvaro;

/// <summary>The relaxation run: <see cref="LevelsCount"/> levels, a new season every <see cref="LevelMilestone"/> levels.</summary>
public class RelaxationGameModeInfo : BasicGameModeInfo
{
    public int LevelsCount = 25;
    /// <summary>Levels per season; 0 keeps one season for the whole run.</summary>
    public int LevelMilestone = 5;

    public override BasicGameMode CreateGameMode() => new RelaxationGameMode(this);

    public override BasicGameMode LoadGameMode(BasicModeProgress? modeProgress)
        => new RelaxationGameMode(modeProgress as RelaxationModeProgress, this);

    public override BasicModeProgress CreateModeProgress() => new RelaxationModeProgress();
}
