namespace Halvorn.Kelvaro;

/// <summary>
/// An origins pack's entry in the progress index: also the best stars earned. Kept in the same index list
/// as the other entries, with its type attribute.
/// </summary>
public class OriginsTitleModeInfo : BaseTitleModeInfo
{
    public int Stars;

    public OriginsTitleModeInfo() { }

    public OriginsTitleModeInfo(BasicGameModeInfo info) : base(info) { }

    /// <summary>The entry of a running pack: its score and the stars it has earned so far (0 until it is won).</summary>
    public OriginsTitleModeInfo(BasicGameMode mode) : base(mode)
    {
        if (mode is OriginsGameMode origins) Stars = origins.Stars;
    }

    /// <summary>
    /// The base update, then the stars rise to the source's when they are higher: a pack replayed with fewer
    /// stars, or saved while still unfinished, keeps the best result.
    /// </summary>
    public override void UpdateTitle(BaseTitleModeInfo source)
    {
        base.UpdateTitle(source);
        if (source is OriginsTitleModeInfo origins && origins.Stars > Stars) Stars = origins.Stars;
    }
}
