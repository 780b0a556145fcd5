namespace Halvorn.Kelvaro;

/// <summary>What a tile is doing; hover feedback acts only in <see cref="Normal"/>.</summary>
public enum TileState
{
    Normal = 0,
    Selected = 1,
    Destroying = 2,
    /// <summary>Locked visually: the tile ignores releases.</summary>
    Highlighted = 3,
    HighlightedBlocking = 4,
}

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
