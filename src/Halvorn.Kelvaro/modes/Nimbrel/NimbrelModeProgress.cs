namespace Halvorn.Kelvaro;

/// <summary>
/// The saved record of an unfinished multi-cube game. It has the dash record's shape, but this mode writes
/// only the common fields: <see cref="SpecialTilesEarned"/> and <see cref="GemSubModeTime"/> stay 0.
/// </summary>
public class NimbrelModeProgress : BasicModeProgress
{
    public int SpecialTilesEarned;
    public float GemSubModeTime;

    public override string FileName
    {
        get => "NimbrelModeSave";
        set { }
    }
}
