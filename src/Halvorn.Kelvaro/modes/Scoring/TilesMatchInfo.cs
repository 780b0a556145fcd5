namespace Halvorn.Kelvaro;

/// <summary>The kinds of tile; the saved board stores the number.</summary>
public enum TileType
{
    Simple = 0,
    SpecialTime = 1,
    SpecialWild = 2,
    SpecialGem = 3,
    SpecialGemReplaced = 4,
    Golden = 5,
}

/// <summary>What scoring reads of a matched tile.</summary>
public interface IScoredTile
{
    /// <summary>The picture number (or a special kind's value); equal values chain the multi-match bonus.</summary>
    int Value { get; }
    TileType Type { get; }
    /// <summary>The points the tile is worth, from the style it was made from.</summary>
    int ScoreCost { get; }
}

/// <summary>One matched pair, as the tile group reports it.</summary>
public readonly record struct TilesMatchInfo(IScoredTile FirstTile, IScoredTile SecondTile, bool ManualMatch)
{
    /// <summary>A pair matched by the player's taps.</summary>
    public TilesMatchInfo(IScoredTile firstTile, IScoredTile secondTile) : this(firstTile, secondTile, true) { }
}
