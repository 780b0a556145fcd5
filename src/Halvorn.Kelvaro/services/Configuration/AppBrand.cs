using Halvorn.Engine;

namespace Halvorn.Configuration;

/// <summary>
/// An empty asset whose identity names a brand. Two loads of the same brand asset are the same brand even
/// when the resources cache was emptied in between, so brands compare by asset name as well.
/// </summary>
public class AppBrand : ScriptableObject
{
    public static bool IsSame(AppBrand? a, AppBrand? b)
    {
        if (a is null || b is null) return false;
        if (ReferenceEquals(a, b)) return true;
        return a.Name.Length > 0 && string.Equals(a.Name, b.Name, StringComparison.Ordinal);
    }
}
