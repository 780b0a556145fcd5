using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>All origins collections, in the order the origins menu shows them.</summary>
public class OriginsCollectionSet : ScriptableObject
{
    public const string RESOURCES_PATH = "Origins/OriginsCollectionSet";

    public List<OriginsCollection> Collections = new();

    public void AddNewCollection(OriginsCollection collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        Collections.Add(collection);
    }
}
