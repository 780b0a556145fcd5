namespace Halvorn.Kelvaro.Tutorial;

/// <summary>The steps of the coach. A completed step is stored under its name (int 1) and never shown again.</summary>
public enum StepName
{
    Match = 0,
    Timer = 1,
    BlockedTiles = 2,
    Rotation = 3,
}
