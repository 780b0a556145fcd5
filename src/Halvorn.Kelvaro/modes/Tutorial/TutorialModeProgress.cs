namespace Halvorn.Kelvaro;

/// <summary>
/// The saved record of a tutorial game. The game controller never saves a tutorial game, so this record
/// only exists for the mode framework's factories.
/// </summary>
public class TutorialModeProgress : BasicModeProgress
{
    public int Season = 1;

    public override string FileName
    {
        get => "TutorialMode";
        set { }
    }
}
