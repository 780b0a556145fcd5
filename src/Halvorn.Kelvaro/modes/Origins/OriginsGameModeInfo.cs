using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// One origins pack: a fixed list of catalogue levels played in order against one clock, and the three
/// thresholds of time left that give one, two or three stars. The asset's name keys the pack's title in
/// the progress index and names its progress file, so pack names must be unique across collections.
/// </summary>
public class OriginsGameModeInfo : BasicGameModeInfo
{
    public const string STARS_MATRIX_ERROR = "Stars time matrix incorrect!";

    /// <summary>The pack's level identifiers in the catalogue, in play order.</summary>
    public string[] LevelIds = Array.Empty<string>();
    /// <summary>Seconds on the clock at the start; 0 gives the full time limit.</summary>
    public float StartTime;
    /// <summary>Time left (seconds) at or below which the game earns 1, 2 or 3 stars; ascending, exactly 3 entries.</summary>
    public List<float> StarsTimeMatrix = new();

    public override BasicGameMode CreateGameMode()
    {
        // A wrong matrix still plays: the stars are then counted on whatever entries there are.
        if (StarsTimeMatrix == null || StarsTimeMatrix.Count != 3) Debug.LogError(STARS_MATRIX_ERROR);
        return new OriginsGameMode(this);
    }

    public override BasicGameMode LoadGameMode(BasicModeProgress? modeProgress)
        => new OriginsGameMode(modeProgress as OriginsModeProgress, this);

    /// <summary>Each pack's record is labelled with the pack's name: the store keeps one file per pack.</summary>
    public override BasicModeProgress CreateModeProgress() => new OriginsModeProgress { FileName = Name };

    public override BaseTitleModeInfo CreateTitleModeInfo() => new OriginsTitleModeInfo(this);

    public override BaseTitleModeInfo CreateTitleModeInfo(BasicGameMode mode) => new OriginsTitleModeInfo(mode);
}
