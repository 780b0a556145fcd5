using System.Xml.Serialization;

namespace Halvorn.Kelvaro;

/// <summary>
/// The saved record of an unfinished game: clock, level, board and score counters. Written as the mode's
/// progress file; mode records derive from it (fields first, then properties: the file mapping writes a
/// class's fields before its properties).
/// </summary>
public class BasicModeProgress : IScoreProgress
{
    /// <summary>The clock's elapsed seconds.</summary>
    public float TimerSinceStart;
    public int Level;
    public List<TileSerializationInfo> TilesInfo = new();
    public float InitialRotation;
    public float CurrentRotation;
    public int Score;
    public int BestScore;
    public int MultyMatchCounter;
    public int SpeedBonusCounter;
    public int TotalSpeedBonusChain;
    public int TotalMultiMatchChain;
    public int HighestScore;

    /// <summary>A label written with the record; the file itself is named after the mode's configuration. Setting it does nothing here.</summary>
    public virtual string FileName
    {
        get => "Save";
        set { }
    }

    int IScoreProgress.Score => Score;
    int IScoreProgress.MultyMatchCounter => MultyMatchCounter;
    int IScoreProgress.SpeedBonusCounter => SpeedBonusCounter;
    int IScoreProgress.TotalSpeedBonusChain => TotalSpeedBonusChain;
    int IScoreProgress.TotalMultiMatchChain => TotalMultiMatchChain;
    int IScoreProgress.HighestScore => HighestScore;

    /// <summary>
    /// Fills the record from the running <paramref name="mode"/>. While the build animation runs each tile is
    /// stored at its final place (the stash), not in mid-air, so the continued game starts with the board built.
    /// </summary>
    public virtual void ExtractSaveInfo(BasicGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        TilesInfo = new List<TileSerializationInfo>();
        Level = mode.CurrentLevel;
        TimerSinceStart = mode.Timer.TimeSinceStart;

        var controller = mode.Controller;
        var group = controller != null ? controller.TilesGroup : null;
        if (group != null) InitialRotation = group.InitialRotation;
        if (controller != null) CurrentRotation = controller.Rotation;

        var score = mode.ScoreController;
        Score = score.Score;
        BestScore = score.Score;
        MultyMatchCounter = score.MultyMatchCounter;
        SpeedBonusCounter = score.SpeedBonusCounter;
        TotalSpeedBonusChain = score.TotalSpeedBonusChain;
        TotalMultiMatchChain = score.TotalMultiMatchBonusChain;
        HighestScore = score.HighestScore;

        if (group == null) return;
        var stash = mode.TilePositionsStash;
        for (int i = 0; i < group.Tiles.Count; i++)
        {
            var info = new TileSerializationInfo(group.Tiles[i]);
            if (stash != null && i < stash.Length) info.Position = stash[i];
            TilesInfo.Add(info);
        }
    }
}
