namespace Halvorn.Kelvaro;

/// <summary>The part of an unfinished game's saved record that a continued game's score starts from.</summary>
public interface IScoreProgress
{
    int Score { get; }
    int MultyMatchCounter { get; }
    int SpeedBonusCounter { get; }
    int TotalSpeedBonusChain { get; }
    int TotalMultiMatchChain { get; }
    int HighestScore { get; }
}
