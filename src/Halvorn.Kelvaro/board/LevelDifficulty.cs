namespace Halvorn.Kelvaro;

/// <summary>
/// One entry of a mode's level balance: the difficulty class of one level number.
/// Despite the name the catalogue matches it exactly, not as a lower bound.
/// </summary>
[Serializable]
public class LevelDifficulty
{
    public int MinDifficulty;
}
