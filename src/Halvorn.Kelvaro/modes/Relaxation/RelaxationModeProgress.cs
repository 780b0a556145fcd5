namespace Halvorn.Kelvaro;

/// <summary>The saved relaxation run: the base record and the season being played.</summary>
public class RelaxationModeProgress : BasicModeProgress
{
    public int Season = 1;

    public override string FileName => "RelaxationMode";

    public override void ExtractSaveInfo(BasicGameMode mode)
    {
        if (mode is RelaxationGameMode relaxation) Season = relaxation.NowSeason;
        base.ExtractSaveInfo(mode);
    }
}
