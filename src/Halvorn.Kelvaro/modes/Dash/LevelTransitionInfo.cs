namespace Halvorn.Kelvaro;

/// <summary>
/// What one board hands to the next: a special pair that found no room, or a wild effect that found the
/// board already empty. A fresh one is made whenever a board starts.
/// </summary>
public class LevelTransitionInfo
{
    public TileType MovedTyleType;
    public bool HasSpecialTyle;
    public bool WildSpecialEffect;

    public void MoveTileToNewLevel(TileType tileType)
    {
        MovedTyleType = tileType;
        HasSpecialTyle = true;
    }

    public void ApplyWildEffectOnStart() => WildSpecialEffect = true;
}
