namespace Halvorn.Kelvaro;

/// <summary>
/// One mode's entry in the progress index: which configuration asset it is (the key, and the base name of
/// the mode's progress file), its best score and whether an unfinished game can be continued.
/// </summary>
public class BaseTitleModeInfo
{
    public string FileName = "";
    /// <summary>The full class name of the mode's configuration; the index resolves the selection with it.</summary>
    public string? ModeType;
    /// <summary>Written for diagnostics; never compared (hash codes differ from run to run).</summary>
    public int ModeHash;
    public bool HasActualSave;
    public int BestScore;

    public BaseTitleModeInfo() { }

    public BaseTitleModeInfo(BasicGameModeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        FileName = info.Name;
        ModeType = info.GetType().FullName;
        ModeHash = info.GetHashCode();
    }

    /// <summary>The entry of a running game: its score is the best score it brings.</summary>
    public BaseTitleModeInfo(BasicGameMode mode) : this(mode.GameInfo)
    {
        BestScore = mode.ScoreController.Score;
    }

    /// <summary>Takes a newer save's state; the best score never goes down.</summary>
    public virtual void UpdateTitle(BaseTitleModeInfo source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (FileName != source.FileName) FileName = source.FileName;
        HasActualSave = source.HasActualSave;
        if (source.BestScore > BestScore) BestScore = source.BestScore;
    }
}
