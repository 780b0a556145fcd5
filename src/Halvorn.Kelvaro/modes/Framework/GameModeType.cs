namespace Halvorn.Kelvaro;

/// <summary>The kind of a running mode; screens branch on it.</summary>
public enum GameModeType
{
    Dash = 0,
    Origin = 1,
    Relaxation = 2,
    DailyChallenge = 3,
    Tutorial = 4,
    Nimbrel = 5,
}
