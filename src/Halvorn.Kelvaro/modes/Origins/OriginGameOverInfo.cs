namespace Halvorn.Kelvaro;

/// <summary>The end record of an origins pack: how far the player got, the time left and the stars.</summary>
public class OriginGameOverInfo : ScoredGameOverInfo
{
    /// <summary>Levels emptied plus one: on a loss, the level being played counts.</summary>
    public int PuzzlesClearedCount { get; set; }
    public int PuzzlesTotalCount { get; set; }
    /// <summary>The pack asset's name.</summary>
    public string CollectionName { get; set; } = "";
    public float TimeLeft { get; set; }
    public int StarsCount { get; set; }
}
