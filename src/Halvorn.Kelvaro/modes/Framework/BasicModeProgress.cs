using System.Xml.Serialization;

namespace Halvorn.Kelvaro;

/// <summary>The saved record of an unfinished game: the clock, the board and the score.</summary>
[Serializable]
public class BasicModeProgress : IScoreProgress
{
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

    /// <summary>A label written with the record; the base record's is fixed.</summary>
    public virtual string FileName { get => "Save"; set { } }

    int IScoreProgress.Score => Score;
    int IScoreProgress.MultyMatchCounter => MultyMatchCounter;
    int IScoreProgress.SpeedBonusCounter => SpeedBonusCounter;
    int IScoreProgress.TotalSpeedBonusChain => TotalSpeedBonusChain;
    int IScoreProgress.TotalMultiMatchChain => TotalMultiMatchChain;
    int IScoreProgress.HighestScore => HighestScore;
}
