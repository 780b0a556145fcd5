namespace Halvorn.Kelvaro;

/// <summary>The saved record of an unfinished dash game: the common record plus the special pairs earned and the gem period's time left.</summary>
public class DashModeProgress : BasicModeProgress
{
    public int SpecialTilesEarned;
    /// <summary>Seconds left in the running gem period; 0 when none runs.</summary>
    public float GemSubModeTime;

    public override string FileName
    {
        get => "DashModeSave";
        set { }
    }

    public override void ExtractSaveInfo(BasicGameMode mode)
    {
        base.ExtractSaveInfo(mode);
        if (mode is not DashGameMode dash)
        {
            SpecialTilesEarned = 0;
            GemSubModeTime = 0f;
            return;
        }
        SpecialTilesEarned = dash.SpecialTilesEarned;
        GemSubModeTime = dash.GetGemTime();
    }
}
