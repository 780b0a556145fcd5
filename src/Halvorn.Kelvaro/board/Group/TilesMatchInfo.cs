namespace Halvorn.Kelvaro;

/// <summary>One matched pair, reported while both tiles are still on the board at their places.</summary>
public readonly record struct TilesMatchInfo(Tile FirstTile, Tile SecondTile, bool ManualMatch)
{
    /// <summary>A pair matched by the player's taps.</summary>
    public TilesMatchInfo(Tile firstTile, Tile secondTile) : this(firstTile, secondTile, true) { }

    /// <summary>Both tiles are special tiles (time, wild, gem or golden).</summary>
    public bool IsSpecials => FirstTile is SpecialTile && SecondTile is SpecialTile;

    /// <summary>The golden tile class when either tile is golden, else the class of the first tile.</summary>
    public Type GetTilesType()
    {
        if (FirstTile is GoldenTile) return FirstTile.GetType();
        if (SecondTile is GoldenTile) return SecondTile.GetType();
        return FirstTile.GetType();
    }
}
