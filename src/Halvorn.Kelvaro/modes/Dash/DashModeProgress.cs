namespace Halvorn.Kelvaro;

/// <summary>The saved record of an unfinished dash game: the common record plus the special pairs earned and the gem period's time left.</summary>
public class DashModeProgress : BasicModeProgress
{
    public int SpecialTilesEarned;
    /// <summary>Seconds left in the running gem period; 0 when none runs.</summary>
    public float GemSubModeTime;
    /// <summary>Boards emptied so far. Older files lack it and read as 0.</summary>
    public int LevelsPassed;

    public override string FileName
    {
        get => "DashModeSave";
        set { }
    }

    public override void ExtractSaveInfo(BasicGameMode mode)
    {
        base.ExtractSaveInfo(mode);
        var dash = mode as DashGameMode;
        SpecialTilesEarned = dash?.SpecialTilesEarned ?? 0;
        GemSubModeTime = dash?.GetGemTime() ?? 0f;
        LevelsPassed = mode.LevelsPassed;
    }

    /// <summary>A gem period that is not a finite time would never end (or end at once, unseen).</summary>
    public override void Validate()
    {
        base.Validate();
        CheckRange(nameof(GemSubModeTime), GemSubModeTime, MAX_SAVED_SECONDS);
        if (LevelsPassed < 0 || LevelsPassed > MAX_SAVED_LEVEL) throw Damaged(nameof(LevelsPassed), LevelsPassed);
    }
}
