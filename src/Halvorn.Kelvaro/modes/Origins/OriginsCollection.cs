using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// A collection of origins packs, shown as one page of the origins menu. The collection's name is the
/// asset's <see cref="Object.Name"/> (a data file may set it with "Name"); it is what the menu remembers as
/// the last collection played. It counts as completed when every pack has a title with stars.
/// </summary>
public class OriginsCollection : ScriptableObject
{
    public string? NameLocolizationKey;
    public Sprite? CollectionImage;
    /// <summary>The packs, in menu order.</summary>
    public List<OriginsGameModeInfo> OriginsSet = new();
    /// <summary>One picture per pack, in the order of <see cref="OriginsSet"/>.</summary>
    public List<Sprite> PackImages = new();

    /// <summary>Every pack can be played; nothing is locked behind earlier packs.</summary>
    public bool GetSetAvailability(int setIndex) => true;
}
