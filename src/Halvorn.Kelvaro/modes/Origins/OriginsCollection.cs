using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// A collection of origins packs (its asset name is the collection's name). Only what the selection record
/// needs is here: the packs, each a mode configuration whose asset name keys its title in the progress index.
/// </summary>
public class OriginsCollection : ScriptableObject
{
    public string? NameLocolizationKey;
    public List<BasicGameModeInfo> OriginsSet = new();

    public bool GetSetAvailability(int setIndex) => true;
}
